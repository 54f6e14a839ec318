using Gribbet.Engine;
using Gribbet.FighterKit;
using Gribbet.Multiplayer.Integration;
using Gribbet.Multiplayer.Protocol;

namespace Gribbet.Game;

/// <summary>
/// How well the bots of a match play. The player chooses it in the menu (kept in the preferences); the master
/// puts its choice into the room on joining, and every peer builds its bots at the room's level, so a new master
/// that takes the bots over runs them as the old one did.
/// </summary>
public static class BotLevels
{
    /// <summary>Preference key of the menu's choice.</summary>
    public const string PrefsKey = "BotLevel";
    /// <summary>Room property key; an int, the level's number.</summary>
    public const string RoomKey = "BotLevel";

    public static readonly string[] Names = { "Easy", "Normal", "Hard" };
    private static readonly string[] Labels = Names.Select(n => "Bots: " + n).ToArray();

    /// <summary>"Bots: Hard": the menu's and the arena's line for a level.</summary>
    public static string Label(BotDifficulty level) => Labels[(int)Clamp((int)level)];

    /// <summary>The name players read for a level.</summary>
    public static string NameOf(BotDifficulty level) => Names[(int)Clamp((int)level)];

    /// <summary>A stored or received number as a level: anything out of range plays Normal.</summary>
    public static BotDifficulty Clamp(int value) =>
        value >= (int)BotDifficulty.Easy && value <= (int)BotDifficulty.Hard ? (BotDifficulty)value : BotDifficulty.Normal;

    /// <summary>A level typed by name (any case), or null.</summary>
    public static BotDifficulty? Parse(string? text)
    {
        for (int i = 0; i < Names.Length; i++)
            if (string.Equals(Names[i], text, StringComparison.OrdinalIgnoreCase)) return (BotDifficulty)i;
        return null;
    }

    /// <summary>The menu's choice: the settings' while they exist, else the stored one.</summary>
    public static BotDifficulty Chosen =>
        MultiplayerSettings.multiplayersetting is { } s && s.IsAlive() ? s.BotLevel : Clamp(Prefs.GetInt(PrefsKey, (int)BotDifficulty.Normal));

    /// <summary>
    /// The level bots play at here: the room's; a master whose choice has not reached the room yet plays its own;
    /// a room that never said (another build's) plays Normal; out of a room, the menu's choice.
    /// </summary>
    public static BotDifficulty Current
    {
        get
        {
            var room = Net.CurrentRoom;
            if (room == null) return Chosen;
            // The raw values: the boxed view is made again after every change of the room's properties.
            if (room.RawProperties.TryGetValue(RoomKey, out var v)) return v.Kind == NetValueKind.Int ? Clamp(v.AsInt) : BotDifficulty.Normal;
            return Net.IsMasterClient ? Chosen : BotDifficulty.Normal;
        }
    }

    /// <summary>The level after <paramref name="level"/>, Hard coming round to Easy: the lobby's button steps through them.</summary>
    public static BotDifficulty Next(BotDifficulty level) => (BotDifficulty)(((int)Clamp((int)level) + 1) % Names.Length);

    /// <summary>
    /// This peer may change the room's level now: it is the room's master and the match has not begun. Once the arena
    /// loads the level holds for the room's matches: bots that are already fighting keep the level they were built at.
    /// </summary>
    public static bool CanChange =>
        Net.CurrentRoom != null && Net.IsMasterClient && QuorvRoom.quorvRoom is { isGameLoaded: false } && GameSetup.GS == null;

    /// <summary>
    /// Master, in the room lobby: the room's bots play at <paramref name="level"/>, on every peer and under any later
    /// master, and it becomes this player's choice for the rooms it makes. Refused (false, nothing changes) for a guest
    /// and once the match is under way.
    /// </summary>
    public static bool Change(BotDifficulty level)
    {
        if (!CanChange) return false;
        level = Clamp((int)level);
        if (!Net.CurrentRoom!.SetCustomProperties(new Dictionary<string, object> { [RoomKey] = (int)level })) return false;
        if (MultiplayerSettings.multiplayersetting is { } s && s.IsAlive()) s.ChooseBotLevel(level);
        Log.Info("Bots of the room: " + NameOf(level));
        return true;
    }

    /// <summary>Master, on joining: the room takes this peer's choice unless it has a level already.</summary>
    public static void Publish()
    {
        var room = Net.CurrentRoom;
        if (room == null || !Net.IsMasterClient || room.CustomProperties.ContainsKey(RoomKey)) return;
        Net.CurrentRoom!.SetCustomProperties(new Dictionary<string, object> { [RoomKey] = (int)Chosen });
    }
}

/// <summary>The arena's line for the bots' level: "Bots: Hard" while the match has bots, empty otherwise.</summary>
public sealed class BotLevelLabel : Component
{
    private Text? _text;
    private float _nextLook;

    protected override void Awake() => _text = GetComponent<Text>();

    protected override void Update()
    {
        if (_text == null || Time.Now < _nextLook) return;
        // Twice a second is plenty for a line that changes once a match.
        _nextLook = (float)Time.Now + 0.5f;
        bool any = QuorvRoom.quorvRoom is { BotsInGame: > 0 };
        string line = any ? BotLevels.Label(BotLevels.Current) : "";
        if (_text.Value != line) _text.Value = line;
    }
}

/// <summary>
/// The room lobby's "Bots: Hard" button: the master steps the room's level with it, Easy, Normal, Hard and round again.
/// A guest does not see it and reads the level in the room line; a new master finds it at the level the room has.
/// </summary>
public sealed class LobbyBotLevelButton : NetBehaviour
{
    public Button? Button;
    public Text? Label;

    protected override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    /// <summary>The button's click: the next level, if this peer may change it.</summary>
    public void Step()
    {
        BotLevels.Change(BotLevels.Next(BotLevels.Current));
        Refresh();
    }

    /// <summary>Shown to the master before the match, reading the room's level.</summary>
    public void Refresh()
    {
        if (Label.IsAlive()) Label!.Value = BotLevels.Label(BotLevels.Current);
        if (Button.IsAlive() && Button!.GameObject.ActiveSelf != BotLevels.CanChange) Button.GameObject.SetActive(BotLevels.CanChange);
    }

    public override void OnJoinedRoom() => Refresh();
    public override void OnLeftRoom() => Refresh();
    public override void OnMasterClientSwitched(NetPlayer newMasterClient) => Refresh();

    public override void OnRoomPropertiesUpdate(IReadOnlyList<string> changedKeys)
    {
        if (changedKeys.Contains(BotLevels.RoomKey)) Refresh();
    }
}

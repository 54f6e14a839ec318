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

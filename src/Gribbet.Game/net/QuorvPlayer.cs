using System.Numerics;
using Gribbet.Engine;
using Gribbet.Multiplayer.Integration;
using Gribbet.Multiplayer.Protocol;

namespace Gribbet.Game;

/// <summary>
/// A participant's slot in the match: one per player, owned by that player's peer, and one per bot,
/// owned by the room. It outlives the participant's fighters and keeps the number in the room, the
/// team and, for a bot, its character and name. Whenever the match runs and the slot has no fighter, the
/// slot's owner spawns one, so the same step makes the first fighter and every later life.
/// </summary>
/// <remarks>
/// The master hands out numbers and teams. A number is the lowest one no other slot holds, so numbers are
/// reused after leaves and never collide; it and the team travel with the slot as last-value buffered calls,
/// so every peer (a later one, a new master) knows them. A bot's name and character are shared values of its
/// slot, which a new master reads to spawn the bot's next life.
/// </remarks>
public sealed class QuorvPlayer : NetBehaviour
{
    public const string BotNameKey = "BotName";
    public const string BotCharacterKey = "BotChar";
    /// <summary>Longest wait between two tries of a spawn that failed.</summary>
    public const float MaxSpawnBackOff = 4f;
    public const float FirstSpawnBackOff = 0.25f;

    public NetView? PV;
    /// <summary>The index of the spawn point drawn for the next spawn.</summary>
    private int SpawnPicker;
    /// <summary>
    /// The slot's current fighter; empty before the first spawn and once that life ends. Held for the one life: a
    /// fighter kept for reuse may come back as another slot's.
    /// </summary>
    public LifeRef<GameObject> player;
    /// <summary>0 until the master hands out a team; then 1 or 2.</summary>
    public int MyTeam;
    /// <summary>Number in the room, from 1; 0 until the master hands one out.</summary>
    public int MyNumber;
    /// <summary>The slot's kill count as last counted by the master (the board holds it; this mirrors it).</summary>
    public int MyKills;
    public bool IsBot;
    /// <summary>For a bot: the character index.</summary>
    public int MyBotCharacter;
    public string BotName = "";
    /// <summary>Colour index: the slot's number - 1, or in the team mode its team's colour.</summary>
    public int MyColor;
    /// <summary>The game mode the master's team hand-out was made in.</summary>
    public int GameMode;

    /// <summary>Fighters this slot spawned (first life and respawns).</summary>
    public int Lives { get; private set; }

    private float _nextSpawnAt;
    private float _backOff = FirstSpawnBackOff;
    private bool _askedForTeam;

    protected override void Awake() => PV = GetComponent<NetView>();

    protected override void Start()
    {
        PV = GetComponent<NetView>();
        if (PV == null || !PV.IsMine) { ReadShared(); return; }
        if (IsBot)
        {
            if (BotName.Length == 0)
            {
                MyBotCharacter = Rand.Range(0, FighterTemplates.Count);
                BotName = UnusedBotName();
            }
            PV.SetShared(BotNameKey, BotName);
            PV.SetShared(BotCharacterKey, MyBotCharacter);
        }
        AskForTeam();
    }

    private void AskForTeam()
    {
        if (_askedForTeam || PV == null) return;
        _askedForTeam = true;
        PV.RPC(NetVocabulary.Rpcs.RPC_GetTeam, RpcTarget.MasterClient);
    }

    /// <summary>A bot name no other slot of the arena carries (drawn at random); any name once all are taken.</summary>
    private string UnusedBotName()
    {
        var gs = GameSetup.GS;
        if (gs == null) return GameSetup.FallbackBotName;
        var taken = new HashSet<string>();
        foreach (var s in AllSlots()) if (s != this && s.IsBot) taken.Add(s.BotName);
        var free = gs.BotNames.Where(n => !string.IsNullOrEmpty(n) && !taken.Contains(n)).ToList();
        return free.Count > 0 ? free[Rand.Range(0, free.Count)] : gs.RandomBotName();
    }

    /// <summary>Reads a bot's name and character from its slot's shared values (on peers that did not make it).</summary>
    private void ReadShared()
    {
        if (PV == null || !IsBot) return;
        if (PV.TryGetShared(BotNameKey, out var n) && n.Kind == NetValueKind.String && n.AsString.Length > 0) BotName = n.AsString;
        if (PV.TryGetShared(BotCharacterKey, out var c) && c.Kind == NetValueKind.Int) MyBotCharacter = FighterTemplates.Clamp(c.AsInt);
    }

    // ---- numbers and teams (the master decides) --------------------------------------------------

    /// <summary>The master hands this slot a team and, when it has none, the lowest free number.</summary>
    [NetRpc(RpcCaller.OwnerOnly)]
    public void RPC_GetTeam()
    {
        if (!Net.IsMasterClient || PV == null) return;
        var gs = GameSetup.GS;
        if (MyNumber <= 0 || NumberTakenByOther(MyNumber)) MyNumber = LowestFreeNumber(this);
        if (MyTeam == 0)
        {
            int next = gs?.NextPlayerTeam ?? 1;
            MyTeam = next is 1 or 2 ? next : 1;
            gs?.UpdateTeam();
        }
        var settings = MultiplayerSettings.multiplayersetting;
        int mode = settings?.SelectedGameMode ?? 0;
        Prefs.SetInt(MultiplayerSettings.GameModeKey, mode);
        PV.RPC(NetVocabulary.Rpcs.SetMyNumber, RpcTarget.AllBufferedLast, PV.ViewID, MyNumber);
        RPC_SetTeam(MyTeam, mode);
        PV.RPC(NetVocabulary.Rpcs.RPC_SetTeam, RpcTarget.OthersBufferedLast, MyTeam, mode);
    }

    /// <summary>The number the master gave this slot; the owner of a player slot publishes it with its colour.</summary>
    [NetRpc(RpcCaller.MasterOnly)]
    public void SetMyNumber(int _viewID, int mynumber)
    {
        var view = Net.FindView(_viewID);
        var slot = view != null ? view.GetComponent<QuorvPlayer>() : null;
        if (slot == null || mynumber <= 0) return;
        slot.MyNumber = mynumber;
        slot.UpdateColor();
    }

    [NetRpc(RpcCaller.MasterOnly)]
    public void RPC_SetTeam(int WhichTeam, int WhichMode)
    {
        if (!Net.IsMasterClient) Log.Info("Setting Team");
        Prefs.SetInt(MultiplayerSettings.GameModeKey, WhichMode);
        GameMode = WhichMode;
        MyTeam = WhichTeam is 1 or 2 ? WhichTeam : 1;
        UpdateColor();
    }

    /// <summary>Free-for-all: the slot's own colour; the team mode: the team's. Known once number and team are.</summary>
    private void UpdateColor()
    {
        MyColor = GameMode == 1 && MyTeam > 0 ? MyTeam - 1 : Math.Max(0, MyNumber - 1);
        if (IsBot || PV == null || !PV.IsMine || MyNumber <= 0) return;
        var props = GameSetup.GS?.PlayerCustomProperties ?? new Dictionary<string, object>();
        props[NetVocabulary.PlayerProps.MyNumber] = MyNumber;
        props[NetVocabulary.PlayerProps.MyColor] = MyColor;
        props[NetVocabulary.PlayerProps.MyKills] = MyKills;
        if (MyTeam > 0) props[NetVocabulary.PlayerProps.Team] = MyTeam;
        Net.SetLocalPlayerProperties(props);
        if (GameSetup.GS is { } gs) gs.LocalSlot = MyNumber;
    }

    /// <summary>Every slot of this world's arena.</summary>
    public static List<QuorvPlayer> AllSlots() => World.Current.FindObjectsOfType<QuorvPlayer>();

    private bool NumberTakenByOther(int number)
    {
        foreach (var s in AllSlots())
            if (s != this && s.MyNumber == number) return true;
        return false;
    }

    /// <summary>The lowest number from 1 that no slot but <paramref name="self"/> holds.</summary>
    public static int LowestFreeNumber(QuorvPlayer? self)
    {
        var slots = AllSlots();
        for (int n = 1; ; n++)
        {
            bool taken = false;
            foreach (var s in slots)
                if (s != self && s.MyNumber == n) { taken = true; break; }
            if (!taken) return n;
        }
    }

    // ---- spawning ----------------------------------------------------------------------------------

    public override void OnMasterClientSwitched(NetPlayer newMasterClient)
    {
        // A bot slot passes to the new master with its number, team, name and character; its next life is spawned here.
        if (PV == null || !PV.IsMine) return;
        ReadShared();
        if (MyTeam == 0 || MyNumber == 0) { _askedForTeam = false; AskForTeam(); }
        // The life under way (alive or dying) was spawned by the old master: it is this slot's until it goes, or the
        // slot would spawn a second fighter beside it.
        if (!player.IsAlive) player = CurrentLife();
        _nextSpawnAt = 0f;
        _backOff = FirstSpawnBackOff;
    }

    /// <summary>This slot's fighter in the arena, whoever spawned it, or null.</summary>
    private GameObject? CurrentLife()
    {
        foreach (var f in World.FindObjectsOfType<NetworkPlayer>())
            if (f.Slot == this && !f.GameObject.IsDestroyed) return f.GameObject;
        return null;
    }

    protected override void LateUpdate()
    {
        if (PV == null || !PV.IsMine) return;
        var gs = GameSetup.GS;
        if (gs == null || gs.gamePaused || !gs.IsGameStarted) return;
        if (player.IsAlive) return;
        player = null;
        if (MyTeam == 0 || MyNumber == 0) return;
        if (Time.Now < _nextSpawnAt) return;
        if (Spawn(gs)) { _backOff = FirstSpawnBackOff; _nextSpawnAt = 0f; return; }
        // A refused or impossible spawn is tried again later, each wait twice the last, not every frame.
        _nextSpawnAt = Time.Now + _backOff;
        _backOff = MathF.Min(_backOff * 2f, MaxSpawnBackOff);
    }

    private bool Spawn(GameSetup gs)
    {
        Transform? point;
        string path;
        if (IsBot)
        {
            point = gs.BotSpawnPoint(MyNumber);
            path = FighterTemplates.BotPathOf(MyBotCharacter);
        }
        else
        {
            int count = gs.SpawnPointsOf(MyTeam).Length;
            SpawnPicker = count > 0 ? Rand.Range(0, count) : 0;
            if (MyTeam != 1) Log.Info("Spawning Player Avatar in Team 2");
            point = gs.TeamSpawnPoint(MyTeam, SpawnPicker);
            path = FighterTemplates.PlayerPathOf(FighterTemplates.SelectedCharacter());
        }
        if (point == null) { Log.Info("No spawn point for slot " + MyNumber); return false; }
        // The slot's view id as a plain value: nothing is boxed per life.
        var go = Net.Module.InstantiateValues(path, point.Position, point.Rotation, 0, [PV!.ViewID], roomObject: IsBot);
        if (go == null) return false;
        player = go;
        Lives++;
        // The player's team is published with its first life and whenever it changes; a life in the same team repeats nothing.
        if (!IsBot && GameSetup.GS is { } s
            && !(s.PlayerCustomProperties.TryGetValue(NetVocabulary.PlayerProps.Team, out var team) && team is int t && t == MyTeam))
        {
            s.PlayerCustomProperties[NetVocabulary.PlayerProps.Team] = MyTeam;
            Net.SetLocalPlayerProperties(s.PlayerCustomProperties);
        }
        return true;
    }

    /// <summary>The slot of a view id, or null.</summary>
    public static QuorvPlayer? Of(int viewId)
    {
        var v = Net.FindView(viewId);
        return v != null ? v.GetComponent<QuorvPlayer>() : null;
    }

    public override string ToString() => $"slot {MyNumber} ({(IsBot ? "bot " + BotName : "player")}, team {MyTeam})";
}

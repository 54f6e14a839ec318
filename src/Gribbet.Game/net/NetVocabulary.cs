using System.Collections.Concurrent;
using System.Globalization;
using Gribbet.Multiplayer.Integration;
using Gribbet.Multiplayer.Protocol;

namespace Gribbet.Game;

/// <summary>
/// Everything of the game that crosses the wire, in one place: remote calls with their arguments and targets,
/// player custom property keys, spawnable resources, room naming and scene indices.
/// </summary>
public static class NetVocabulary
{
    /// <summary>Remote call names; the handlers are methods of the same names.</summary>
    public static class Rpcs
    {
        // Lobby chat box.
        public const string RPC_SendMessage = "RPC_SendMessage";
        // Room controller.
        public const string SyncBotsNumber = "SyncBotsNumber";
        public const string SyncBotsClients = "SyncBotsClients";
        public const string ShowLoadingScreen = "ShowLoadingScreen";
        public const string RPC_LoadedGameScene = "RPC_LoadedGameScene";
        public const string RPC_CreatePlayer = "RPC_CreatePlayer";
        public const string BotSpawned = "BotSpawned";
        public const string SortLists = "SortLists";
        public const string RPC_StartCountdown = "RPC_StartCountdown";
        // Player slot.
        public const string SetMyNumber = "SetMyNumber";
        public const string RPC_GetTeam = "RPC_GetTeam";
        public const string RPC_SetTeam = "RPC_SetTeam";
        // Match controller.
        public const string SyncTimeWithMaster = "SyncTimeWithMaster";
        public const string SyncClientsTime = "SyncClientsTime";
        public const string SendReward = "SendReward";
        // Fighter.
        public const string AddPlayertoCam = "AddPlayertoCam";
        public const string RemoveFromCam = "RemoveFromCam";
        public const string AddPlayerToGS = "AddPlayerToGS";
        public const string SyncGSWithClients = "SyncGSWithClients";
        public const string SyncHealth = "SyncHealth";
        public const string AddKill = "AddKill";
        public const string DeductKill = "DeductKill";
        public const string SyncKill = "SyncKill";
        public const string SyncBoard = "SyncBoard";
        public const string ReportAnswered = "ReportAnswered";
        public const string SyncKillBot = "SyncKillBot";
        public const string SyncSprintTrail = "SyncSprintTrail";
        public const string GauntletSync = "GauntletSync";
        public const string AssignBomber = "AssignBomber";
        // Pickups.
        public const string RPC_DestroyGola = "RPC_DestroyGola";
    }

    /// <summary>One argument of a remote call: its name in the handler and its wire kind.</summary>
    public readonly record struct RpcArg(string Name, NetValueKind Kind);

    /// <summary>
    /// One remote call: name, target, the object whose view carries it, who may send it (the handler's marking
    /// says the same), and the arguments in order.
    /// </summary>
    public sealed record RpcEntry(string Name, RpcTarget Target, string CarriedBy, RpcCaller Caller, params RpcArg[] Args);

    private static RpcArg I(string name) => new(name, NetValueKind.Int);
    private static RpcArg F(string name) => new(name, NetValueKind.Float);
    private static RpcArg S(string name) => new(name, NetValueKind.String);

    public const string ChatBox = "chat box";
    public const string RoomController = "QuorvRoom";
    public const string PlayerSlot = "QuorvPlayer";
    public const string MatchController = "GameSetup";
    public const string Fighter = "NetworkPlayer";
    public const string Pickup = "pickup";

    /// <summary>
    /// Every remote call the game sends. Buffered calls that only say how things are now (a count, a health, a
    /// registration repeated by every peer) are last-value: the room keeps the newest per view and method, so a long
    /// stay in one room does not fill its buffer, and a joiner learns the same.
    /// </summary>
    public static readonly IReadOnlyList<RpcEntry> Table =
    [
        new(Rpcs.RPC_SendMessage, RpcTarget.Others, ChatBox, RpcCaller.Anyone, S("playerName"), S("message")),
        new(Rpcs.SyncBotsNumber, RpcTarget.MasterClient, RoomController, RpcCaller.Anyone),
        new(Rpcs.SyncBotsClients, RpcTarget.AllBufferedLast, RoomController, RpcCaller.MasterOnly, I("_bots")),
        new(Rpcs.ShowLoadingScreen, RpcTarget.OthersBufferedLast, RoomController, RpcCaller.MasterOnly),
        new(Rpcs.RPC_LoadedGameScene, RpcTarget.MasterClient, RoomController, RpcCaller.Anyone),
        new(Rpcs.RPC_CreatePlayer, RpcTarget.AllBufferedLast, RoomController, RpcCaller.MasterOnly),
        new(Rpcs.BotSpawned, RpcTarget.AllBufferedLast, RoomController, RpcCaller.MasterOnly),
        new(Rpcs.SortLists, RpcTarget.All, RoomController, RpcCaller.Anyone),
        new(Rpcs.RPC_StartCountdown, RpcTarget.Others, RoomController, RpcCaller.MasterOnly, F("seconds")),
        new(Rpcs.SetMyNumber, RpcTarget.AllBufferedLast, PlayerSlot, RpcCaller.MasterOnly, I("_viewID"), I("mynumber")),
        new(Rpcs.RPC_GetTeam, RpcTarget.MasterClient, PlayerSlot, RpcCaller.OwnerOnly),
        new(Rpcs.RPC_SetTeam, RpcTarget.OthersBufferedLast, PlayerSlot, RpcCaller.MasterOnly, I("WhichTeam"), I("WhichMode")),
        new(Rpcs.SyncTimeWithMaster, RpcTarget.MasterClient, MatchController, RpcCaller.Anyone),
        new(Rpcs.SyncClientsTime, RpcTarget.AllBufferedLast, MatchController, RpcCaller.MasterOnly, F("timeleft")),
        new(Rpcs.SendReward, RpcTarget.All, MatchController, RpcCaller.MasterOnly, I("position"), I("slotNumber")),
        new(Rpcs.AddPlayertoCam, RpcTarget.AllBufferedLast, Fighter, RpcCaller.Anyone, I("viewid")),
        new(Rpcs.RemoveFromCam, RpcTarget.AllBufferedLast, Fighter, RpcCaller.Anyone, I("ViewID")),
        new(Rpcs.AddPlayerToGS, RpcTarget.MasterClient, Fighter, RpcCaller.OwnerOnly, I("ViewId"), S("myname"), I("myNoInRoom"), I("Color"), I("myCharacter")),
        new(Rpcs.SyncGSWithClients, RpcTarget.OthersBufferedLast, Fighter, RpcCaller.MasterOnly, I("ViewId"), S("NameIn"), I("MyNumber"), I("Colour"), I("character"), I("kills")),
        new(Rpcs.SyncHealth, RpcTarget.AllBufferedLast, Fighter, RpcCaller.OwnerOnly, I("ViewID"), F("_newhealth")),
        // The kill traffic rides on the match controller, which outlives every fighter; each report carries its sender's number for it.
        new(Rpcs.AddKill, RpcTarget.MasterClient, MatchController, RpcCaller.Anyone, I("KillerNoInRoom"), S("KillerName"), S("KilledName"), I("WeaponUsed"), I("Killercolor"), I("KillerViewID"), I("reportId")),
        new(Rpcs.DeductKill, RpcTarget.MasterClient, MatchController, RpcCaller.Anyone, I("killer"), S("KillerName"), S("KilledName"), I("WeaponUsed"), I("Killercolor"), I("KillerviewID"), I("reportId")),
        new(Rpcs.SyncKill, RpcTarget.Others, MatchController, RpcCaller.MasterOnly, I("Killer"), I("score"), S("KillerName_"), S("KilledName_"), I("WeaponUsed_"), I("Killercolor_"), I("plyrID"), I("reporter"), I("reportId")),
        new(Rpcs.ReportAnswered, RpcTarget.Others, MatchController, RpcCaller.MasterOnly, I("reporter"), I("reportId")),
        new(Rpcs.SyncBoard, RpcTarget.OthersBufferedLast, MatchController, RpcCaller.MasterOnly, I("s1"), I("s2"), I("s3"), I("s4"), I("s5"), I("s6"), I("s7"), I("s8")),
        new(Rpcs.SyncKillBot, RpcTarget.OthersBufferedLast, Fighter, RpcCaller.MasterOnly, I("viewid")),
        new(Rpcs.SyncSprintTrail, RpcTarget.All, Fighter, RpcCaller.OwnerOnly, I("ViewID"), F("trailtime")),
        new(Rpcs.GauntletSync, RpcTarget.OthersBufferedLast, Fighter, RpcCaller.OwnerOnly, I("id"), I("gauntletid")),
        new(Rpcs.RPC_DestroyGola, RpcTarget.MasterClient, Pickup, RpcCaller.Anyone, I("viewid")),
        new(Rpcs.AssignBomber, RpcTarget.Others, Fighter, RpcCaller.OwnerOnly, I("ViewID"), I("BombId")),
    ];

    /// <summary>The entry of a remote call, or null for a name the game never sends.</summary>
    public static RpcEntry? Find(string name)
    {
        foreach (var e in Table) if (e.Name == name) return e;
        return null;
    }

    /// <summary>How a kill report says the victim died.</summary>
    public static class WeaponUsed
    {
        public const int Explosion = 0;
        public const int Melee = 1;
        public const int Fall = 2;
    }

    /// <summary>Keys of the local player's custom properties; every value is an int.</summary>
    public static class PlayerProps
    {
        public const string MyNumber = "MyNumber";
        public const string MyColor = "MyColor";
        public const string MyKills = "MyKills";
        public const string Team = "Team";
        public const string Ping = "Ping";
        /// <summary>The arena (build index) and game mode this player would host.</summary>
        public const string Level = "Level";
        public const string Mode = "Mode";
    }

    /// <summary>Folders of the networked resources.</summary>
    public static class Folders
    {
        public const string QuorvPrefabs = "QuorvPrefabs";
        public const string Players = "Players";
        public const string Bots = "Bots";
        public const string Bombs = "Bombs";
        public const string Props = "Props";
        public const string Particles = "Particles";
    }

    /// <summary>Names of the networked resources with fixed names; the others are template or effect names.</summary>
    public static class Resources
    {
        public const string QuorvNetworkPlayer = "QuorvNetworkPlayer";
        public const string QuorvBotPlayer = "QuorvBotPlayer";
        public const string Unagi = "Unagi";
        public const string Gola = "Gola";
        /// <summary>A held Gola prop is its kind followed by this suffix, in the props folder.</summary>
        public const string GolaPropSuffix = "G";

        public const string PlayerSlotPath = Folders.QuorvPrefabs + "/" + QuorvNetworkPlayer;
        public const string BotSlotPath = Folders.QuorvPrefabs + "/" + QuorvBotPlayer;
        public const string UnagiPath = Folders.Bombs + "/" + Unagi;
        public const string GolaPath = Folders.Bombs + "/" + Gola;
    }

    /// <summary>
    /// Folder and name joined with "/". Spawns ask for the same few paths all match long, so each is made once; names
    /// that came from elsewhere (a peer's character) cannot grow the kept ones past a bound, and never push out the
    /// game's own.
    /// </summary>
    public static string PathOf(string folder, string name)
    {
        if (Paths.TryGetValue((folder, name), out var path)) return path;
        path = folder + "/" + name;
        // The game's own resources are always kept, however many other names came first.
        if (Paths.Count < KeptPaths || NetPrefabs.Global.Contains(path)) Paths.TryAdd((folder, name), path);
        return path;
    }

    private const int KeptPaths = 256;
    private static readonly ConcurrentDictionary<(string Folder, string Name), string> Paths = new();
    private static readonly ConcurrentDictionary<string, string> GolaProps = new(StringComparer.Ordinal);

    public static string PlayerPath(string characterName) => PathOf(Folders.Players, characterName);
    public static string BotPath(string characterName) => PathOf(Folders.Bots, characterName);
    public static string GolaPropPath(string golaKind)
    {
        if (GolaProps.TryGetValue(golaKind, out var path)) return path;
        path = PathOf(Folders.Props, golaKind + Resources.GolaPropSuffix);
        if (GolaProps.Count < KeptPaths) GolaProps.TryAdd(golaKind, path);
        return path;
    }
    public static string ParticlePath(string effectName) => PathOf(Folders.Particles, effectName);

    /// <summary>Room names and options.</summary>
    public static class Rooms
    {
        public const string RandomRoomPrefix = "Room";
        /// <summary>The random part of a random room's name is drawn from 0 to this, inclusive.</summary>
        public const int MaxRandomSuffix = 9998;
    }

    /// <summary>"Room" followed by the level's build index plus <paramref name="r"/> (level 2, r 17: "Room19").</summary>
    public static string RoomNameFor(int level, int r) =>
        Rooms.RandomRoomPrefix + (level + r).ToString(CultureInfo.InvariantCulture);

    /// <summary>Options of every room the game creates: visible, open, user ids published, the size as 8 bits (300 gives 44).</summary>
    public static RoomOptions RoomOptionsFor(int maxPlayers) =>
        new(IsVisible: true, IsOpen: true, MaxPlayers: unchecked((byte)maxPlayers), PublishUserId: true);

    /// <summary>Scene names and build indices the peers load.</summary>
    public static class Scenes
    {
        public const string MainMenu = GameScenes.MainMenu;
        public const int MenuIndex = GameScenes.MenuIndex;
        /// <summary>The arena played when nothing was saved.</summary>
        public const int DefaultLevel = 2;
        /// <summary>A random next arena is drawn from these build indices, inclusive.</summary>
        public const int FirstRandomArena = 2;
        public const int LastRandomArena = 5;
    }

    /// <summary>Every scene with a build index above the menu's is an arena.</summary>
    public static bool IsArena(int buildIndex, int menuScene) => buildIndex > menuScene;
}

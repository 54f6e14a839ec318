using System.Globalization;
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
        public const string SyncKillBot = "SyncKillBot";
        public const string SyncSprintTrail = "SyncSprintTrail";
        public const string GauntletSync = "GauntletSync";
        public const string AssignBomber = "AssignBomber";
        // Pickups.
        public const string RPC_DestroyGola = "RPC_DestroyGola";
    }

    /// <summary>One argument of a remote call: its name in the handler and its wire kind.</summary>
    public readonly record struct RpcArg(string Name, NetValueKind Kind);

    /// <summary>One remote call: name, arguments in order, target, and the object whose view carries it.</summary>
    public sealed record RpcEntry(string Name, RpcTarget Target, string CarriedBy, params RpcArg[] Args);

    private static RpcArg I(string name) => new(name, NetValueKind.Int);
    private static RpcArg F(string name) => new(name, NetValueKind.Float);
    private static RpcArg S(string name) => new(name, NetValueKind.String);

    public const string ChatBox = "chat box";
    public const string RoomController = "QuorvRoom";
    public const string PlayerSlot = "QuorvPlayer";
    public const string MatchController = "GameSetup";
    public const string Fighter = "NetworkPlayer";
    public const string Pickup = "pickup";

    /// <summary>Every remote call the game sends.</summary>
    public static readonly IReadOnlyList<RpcEntry> Table =
    [
        new(Rpcs.RPC_SendMessage, RpcTarget.Others, ChatBox, S("playerName"), S("message")),
        new(Rpcs.SyncBotsNumber, RpcTarget.MasterClient, RoomController),
        new(Rpcs.SyncBotsClients, RpcTarget.AllBuffered, RoomController, I("_bots")),
        new(Rpcs.ShowLoadingScreen, RpcTarget.OthersBuffered, RoomController),
        new(Rpcs.RPC_LoadedGameScene, RpcTarget.MasterClient, RoomController),
        new(Rpcs.RPC_CreatePlayer, RpcTarget.AllBuffered, RoomController),
        new(Rpcs.BotSpawned, RpcTarget.AllBuffered, RoomController),
        new(Rpcs.SortLists, RpcTarget.All, RoomController),
        new(Rpcs.RPC_StartCountdown, RpcTarget.Others, RoomController, F("seconds")),
        new(Rpcs.SetMyNumber, RpcTarget.AllBuffered, PlayerSlot, I("_viewID"), I("mynumber")),
        new(Rpcs.RPC_GetTeam, RpcTarget.MasterClient, PlayerSlot),
        new(Rpcs.RPC_SetTeam, RpcTarget.OthersBuffered, PlayerSlot, I("WhichTeam"), I("WhichMode")),
        new(Rpcs.SyncTimeWithMaster, RpcTarget.MasterClient, MatchController),
        new(Rpcs.SyncClientsTime, RpcTarget.AllBuffered, MatchController, F("timeleft")),
        new(Rpcs.SendReward, RpcTarget.AllBuffered, MatchController, I("position")),
        new(Rpcs.AddPlayertoCam, RpcTarget.AllBuffered, Fighter, I("viewid")),
        new(Rpcs.RemoveFromCam, RpcTarget.AllBuffered, Fighter, I("ViewID")),
        new(Rpcs.AddPlayerToGS, RpcTarget.MasterClient, Fighter, I("ViewId"), S("myname"), I("myNoInRoom"), I("Color"), I("myCharacter")),
        new(Rpcs.SyncGSWithClients, RpcTarget.OthersBuffered, Fighter, I("ViewId"), S("NameIn"), I("MyNumber"), I("Colour"), I("character")),
        new(Rpcs.SyncHealth, RpcTarget.AllBuffered, Fighter, I("ViewID"), F("_newhealth")),
        new(Rpcs.AddKill, RpcTarget.MasterClient, Fighter, I("KillerNoInRoom"), S("KillerName"), S("KilledName"), I("WeaponUsed"), I("Killercolor"), I("KillerViewID")),
        new(Rpcs.DeductKill, RpcTarget.MasterClient, Fighter, I("killer"), S("KillerName"), S("KilledName"), I("WeaponUsed"), I("Killercolor"), I("KillerviewID")),
        new(Rpcs.SyncKill, RpcTarget.OthersBuffered, Fighter, I("Killer"), I("score"), S("KillerName_"), S("KilledName_"), I("WeaponUsed_"), I("Killercolor_"), I("plyrID")),
        new(Rpcs.SyncKillBot, RpcTarget.OthersBuffered, Fighter, I("viewid")),
        new(Rpcs.SyncSprintTrail, RpcTarget.All, Fighter, I("ViewID"), F("trailtime")),
        new(Rpcs.GauntletSync, RpcTarget.OthersBuffered, Fighter, I("id"), I("gauntletid")),
        new(Rpcs.RPC_DestroyGola, RpcTarget.AllBuffered, Pickup, I("viewid")),
        new(Rpcs.AssignBomber, RpcTarget.Others, Fighter, I("ViewID"), I("BombId")),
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

    /// <summary>Folder and name joined with "/".</summary>
    public static string PathOf(string folder, string name) => folder + "/" + name;

    public static string PlayerPath(string characterName) => PathOf(Folders.Players, characterName);
    public static string BotPath(string characterName) => PathOf(Folders.Bots, characterName);
    public static string GolaPropPath(string golaKind) => PathOf(Folders.Props, golaKind + Resources.GolaPropSuffix);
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

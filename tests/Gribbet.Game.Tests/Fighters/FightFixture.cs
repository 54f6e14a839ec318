using System.Numerics;
using Gribbet.Engine;
using Gribbet.FighterKit;
using Gribbet.Game;
using Gribbet.Game.Tests.Networking;
using Gribbet.Multiplayer.Integration;

namespace Gribbet.Game.Tests.Fighters;

/// <summary>
/// Peers of one room in an arena whose match has started and whose fighters have spawned: players without input
/// (they stand until a test moves or swings them) and, when asked, bots on the master.
/// </summary>
internal sealed class FightFixture : IDisposable
{
    public static readonly string[] Names = ["Alice", "Bobby", "Carol", "David", "Erica"];

    public readonly GamePeers Peers = new();
    public readonly List<GamePeer> Players = new();
    public readonly int Bots;

    /// <param name="prepare">Called for each player (and its index) once it is in the menu, before the room is made: menu choices.</param>
    public FightFixture(int players, int bots, int latencyMs = 30, double loss = 0, int mode = 0, GameOptions? options = null,
        Action<GamePeer, int>? prepare = null)
    {
        Bots = bots;
        _options = options;
        Peers.Network.LatencyMs = latencyMs;
        Peers.Network.LossRate = loss;
        for (int i = 0; i < players; i++) Players.Add(Connect(Names[i]));
        for (int i = 0; i < players; i++) prepare?.Invoke(Players[i], i);
        var host = Players[0];
        host.Type("RoomNameInput", "Pond");
        host.Click("CreateRoomButton");
        Peers.StepUntil(() => host.InRoom, what: "host in room");
        host.Do(() => QuorvRoom.quorvRoom!.TotalBots = players + bots);
        host.Do(() => MultiplayerSettings.multiplayersetting!.SelectedGameMode = mode);
        foreach (var p in Players.Skip(1)) JoinRoom(p);
        Peers.Settle();
        host.Click("StartButton");
        Peers.StepUntil(() => Players.All(p => p.SceneName == "Arena2" && p.Setup != null), 1500, "arena on every peer");
        Peers.StepUntil(() => Players.All(p => FighterCount(p) == players + bots && AllRegistered(p)), 1500, "every fighter on every peer");
    }

    private readonly GameOptions? _options;

    public GamePeer Connect(string name) => Peers.Online(name, _options);

    public void JoinRoom(GamePeer p) => Peers.JoinRoom(p, "Pond");

    /// <summary>The player picks a character as the menu's choice does.</summary>
    public static void Choose(GamePeer p, int character) => p.Do(() => Playerinfo.PI!.mySelectedChar = character);

    /// <summary>A player who joins while the match runs; it follows the room into the arena.</summary>
    public GamePeer LateJoiner(string name, int? character = null)
    {
        var master = Master;
        master.Do(() => Gribbet.Multiplayer.Integration.Net.CurrentRoom!.IsOpen = true);
        Peers.Settle();
        var late = Connect(name);
        if (character is { } c) Choose(late, c);
        JoinRoom(late);
        Peers.StepUntil(() => late.SceneName == "Arena2" && late.Setup != null, 1500, name + " in the arena");
        Players.Add(late);
        return late;
    }

    public GamePeer Master => Players.First(p => p.InRoom && p.In(() => Gribbet.Multiplayer.Integration.Net.IsMasterClient));

    public IEnumerable<GamePeer> InRoom => Players.Where(p => p.InRoom);

    public static List<NetworkPlayer> Fighters(GamePeer p) =>
        p.In(() => p.World.FindObjectsOfType<NetworkPlayer>().Where(n => n.IsAlive() && !n.GameObject.IsDestroyed).ToList());

    public static int FighterCount(GamePeer p) => Fighters(p).Count;

    public static bool AllRegistered(GamePeer p) => Fighters(p).All(n => n.Registered || n.PV!.IsMine && p.In(() => Gribbet.Multiplayer.Integration.Net.IsMasterClient));

    public static List<QuorvPlayer> Slots(GamePeer p) => p.In(() => QuorvPlayer.AllSlots());

    /// <summary>This peer's copy of the fighter of slot <paramref name="number"/>.</summary>
    public static NetworkPlayer FighterOf(GamePeer p, int number) =>
        Fighters(p).Single(n => n.Slot != null && n.Slot.MyNumber == number && !n.Fighter!.IsDead);

    /// <summary>The human fighter that <paramref name="owner"/> steers.</summary>
    public static NetworkPlayer OwnFighter(GamePeer owner) => Fighters(owner).Single(n => n.PV!.IsMine && !n.IsBot);

    public static int NumberOf(GamePeer owner) => OwnFighter(owner).MyNoinRoom;

    public static int[] Scores(GamePeer p) => p.In(() => p.Setup!.playerScores.ToArray());

    public static FightStats Stats(GamePeer p) => p.In(() => p.World.Module<FightStats>());

    /// <summary>
    /// Puts the owner's fighter of <paramref name="attacker"/> facing the victim's owner's fighter at a jab's reach,
    /// each moved by its own peer, and waits until every peer shows them there.
    /// </summary>
    public void Face(GamePeer attacker, GamePeer victim, Vector3 at)
    {
        var a = OwnFighter(attacker);
        var v = OwnFighter(victim);
        // Placed as a portal would: the copies jump there instead of sliding through the others.
        victim.Do(() => { v.GetComponent<FighterStateView>()!.Snap(); v.Fighter!.Motor.Teleport(at + new Vector3(0, 0, 1.0f)); v.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); });
        attacker.Do(() => { a.GetComponent<FighterStateView>()!.Snap(); a.Fighter!.Motor.Teleport(at); a.Transform.Rotation = Quaternion.Identity; });
        Peers.StepSeconds(0.6f);
    }

    /// <summary>
    /// The owner puts <paramref name="fighter"/> on the first portal's pad; two seconds later every peer must show it at
    /// the far portal's exit.
    /// </summary>
    public void RidePortal(GamePeer owner, NetworkPlayer fighter)
    {
        int view = fighter.PV!.ViewID;
        var entry = owner.In(() => owner.World.Find("Portal0")!.Transform.Position);
        var exit = owner.In(() => owner.World.Find("Portal1")!.Transform.Find("Exit")!.Position);
        owner.Do(() => FighterMoves.Teleport(fighter.GameObject, entry + new Vector3(0, 0.1f, 0), Quaternion.Identity));
        Peers.StepSeconds(2f);
        foreach (var p in Players)
        {
            var at = p.In(() => Gribbet.Multiplayer.Integration.Net.FindView(view)!.Transform.Position);
            Assert.True(Vector2.Distance(new(at.X, at.Z), new(exit.X, exit.Z)) < 1f, $"{p.Name} sees {fighter.MyName} at {at}, the exit is {exit}");
        }
    }

    public void Jab(GamePeer attacker)
    {
        var a = OwnFighter(attacker);
        attacker.Do(() => a.Fighter!.Melee.RequestLight());
    }

    /// <summary>The victim's owner brings it down to 1 health; the attacker's jab then kills it.</summary>
    public void KillWithAJab(GamePeer attacker, GamePeer victim, Vector3 at)
    {
        Face(attacker, victim, at);
        var v = OwnFighter(victim);
        victim.Do(() => v.Fighter!.Health.CurrentHealth = 1f);
        Peers.StepSeconds(0.3f);
        Jab(attacker);
        Peers.StepSeconds(0.8f);
        Assert.True(v.Fighter!.IsDead, victim.Name + " died of the jab");
    }

    /// <summary>
    /// One of the master's bots is dying as the master leaves the room; returns that bot's copy on the master
    /// once <paramref name="next"/> has become the master.
    /// </summary>
    public NetworkPlayer MasterLeavesAsABotDies(GamePeer host, GamePeer next)
    {
        var dying = Fighters(host).First(f => f.IsBot);
        host.Do(() => dying.Fighter!.Health.CurrentHealth = 0f);
        Peers.StepSeconds(0.3f);
        host.Do(() => Gribbet.Multiplayer.Integration.Net.LeaveRoom(false));
        Peers.StepUntil(() => next.In(() => Gribbet.Multiplayer.Integration.Net.IsMasterClient), what: "a new master");
        return dying;
    }

    public void Dispose() => Peers.Dispose();
}

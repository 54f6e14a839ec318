using Gribbet.Engine;
using Gribbet.Game;
using Gribbet.Game.Tests.Networking;
using Gribbet.Multiplayer.Integration;

namespace Gribbet.Game.Tests.Match;

/// <summary>
/// Peers of one room in an arena, with the board rows registered as the fighters' wiring will do it: each peer's
/// slot is its place in the join order, and every peer shows every taken row.
/// </summary>
internal sealed class MatchFixture : IDisposable
{
    public static readonly string[] Names = ["Alice", "Bob", "Carol", "Dave", "Eve"];

    public readonly GamePeers Peers = new();
    public readonly List<GamePeer> Players = new();
    public readonly float MatchSeconds;

    public MatchFixture(int players, float matchSeconds = 60f, int latencyMs = 30)
    {
        MatchSeconds = matchSeconds;
        Peers.Network.LatencyMs = latencyMs;
        for (int i = 0; i < players; i++) Players.Add(Connect(Names[i]));
        var host = Players[0];
        host.Type("RoomNameInput", "Pond");
        host.Click("CreateRoomButton");
        Peers.StepUntil(() => host.InRoom, what: "host in room");
        // The board's players only: no bots fill the room.
        host.Do(() => QuorvRoom.quorvRoom!.TotalBots = players);
        foreach (var p in Players.Skip(1)) JoinRoom(p);
        Peers.Settle();
        host.Click("StartButton");
        Peers.StepUntil(() => Players.All(p => p.SceneName == "Arena2" && p.Setup != null), 1500, "arena on every peer");
        for (int i = 0; i < Players.Count; i++) Register(Players[i], i + 1);
    }

    public GamePeer Connect(string name) => Peers.Online(name, new GameOptions { MatchSeconds = MatchSeconds });

    public void JoinRoom(GamePeer p) => Peers.JoinRoom(p, "Pond");

    /// <summary>A player who joins the room while its match runs; it follows the room into the arena.</summary>
    public GamePeer LateJoiner(string name)
    {
        var master = Players.First(p => p.In(() => Gribbet.Multiplayer.Integration.Net.IsMasterClient));
        master.Do(() => Gribbet.Multiplayer.Integration.Net.CurrentRoom!.IsOpen = true);
        Peers.Settle();
        var late = Connect(name);
        JoinRoom(late);
        Peers.StepUntil(() => late.SceneName == "Arena2" && late.Setup != null, what: name + " in the arena");
        Players.Add(late);
        Register(late, Players.Count);
        return late;
    }

    /// <summary>Every peer's board shows the taken rows; <paramref name="own"/> is this peer's slot number.</summary>
    public void Register(GamePeer peer, int own)
    {
        peer.Do(() => peer.Setup!.LocalSlot = own);
        for (int i = 0; i < Players.Count; i++)
        {
            int slot = i + 1;
            string name = Players[i].Name;
            foreach (var p in Players) p.Do(() => p.Setup!.SetSlot(slot, 0, name));
        }
    }

    public GamePeer Master => Players.First(p => p.InRoom && p.In(() => Gribbet.Multiplayer.Integration.Net.IsMasterClient));

    public static Countdown? ClockOf(GamePeer p) => p.In(() => Countdown.Clock);
    public static float TimeLeft(GamePeer p) => ClockOf(p)!.timeLeft;
    public static bool Running(GamePeer p) => ClockOf(p) is { Running: true };

    /// <summary>A kill as the fighters will report it: the master counts it and every other peer takes its count.</summary>
    public void Kill(int killerSlot, int victimSlot, int weapon = NetVocabulary.WeaponUsed.Melee, IEnumerable<GamePeer>? peers = null)
    {
        var master = Master;
        string killer = Players[killerSlot - 1].Name, victim = Players[victimSlot - 1].Name;
        int score = master.In(() => master.Setup!.CountKill(killerSlot, killer, victim, weapon, killerSlot - 1));
        Assert.True(score > 0, "the master counted the kill");
        foreach (var p in peers ?? Players.Where(p => p.InRoom && p != master))
            p.Do(() => p.Setup!.ApplyKill(killerSlot, score, killer, victim, weapon, killerSlot - 1));
    }

    /// <summary>The board's shown rows as "name:kills", top first.</summary>
    public static List<string> Board(GamePeer p) => p.In(() => Rows(p.Setup!));

    public static List<string> Rows(GameSetup gs) =>
        ShownSlots(gs).Select(slot => gs.scoreOrder[slot]!.GetChild(0).GameObject.GetComponent<Text>()!.Value + ":" + gs.playerScoreText[slot]!.Value).ToList();

    /// <summary>The slot index of each row the board shows, top first, as drawn now.</summary>
    public static List<int> ShownSlots(GameSetup gs)
    {
        gs.RefreshBoard();
        var slots = new List<int>();
        for (int i = 0; i < gs.Scorelist!.ChildCount; i++)
        {
            var row = gs.Scorelist.GetChild(i);
            if (row.GameObject.ActiveSelf) slots.Add(Array.IndexOf(gs.scoreOrder, row));
        }
        return slots;
    }

    public void Dispose() => Peers.Dispose();
}

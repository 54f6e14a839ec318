using System.CommandLine;
using System.Diagnostics;
using Gribbet.Engine;
using Gribbet.Game;
using Gribbet.Multiplayer.Integration;
using Gribbet.Multiplayer.Server;
using Gribbet.Multiplayer.Transport;

namespace Gribbet.Bench;

/// <summary>
/// Whole online matches in one process, each on its own in-memory relay whose links lose datagrams (remote calls come
/// through resends) and jitter: humans on autopilot, bots filling eight places, a leaver, a late joiner and the master
/// leaving: mid-fight in every other match, in the start countdown or the next-arena countdown in the rest. At game over it
/// compares every remaining peer with the master: board, kill feed, clock, the kills against what the victims'
/// peers reported, and the Souls each human was paid against its place.
/// </summary>
public static class MatchesBench
{
    private const float Dt = 0.02f;
    private const int Places = 8;
    private const int LatencyMs = 20;
    private const int JitterMs = 100;
    private const double Loss = 0.05;
    // The clocks end on one relay moment; the bench sees it within a frame plus the worst one-way delay.
    private const double ClockSlack = Dt + (LatencyMs + JitterMs) / 1000.0;

    public static void Add(RootCommand root)
    {
        var count = new Option<int>("--count") { Description = "matches to play", DefaultValueFactory = _ => 100 };
        var seconds = new Option<int>("--match-seconds") { Description = "clock length of each match", DefaultValueFactory = _ => 60 };
        var first = new Option<int>("--first") { Description = "seed of the first match (a failing match is replayed alone with --first SEED --count 1)", DefaultValueFactory = _ => 0 };
        var trace = new Option<bool>("--trace") { Description = "print every match's boards and kill events, not only a failing match's" };
        var cmd = new Command("matches", "online matches under loss, jitter, joins and leaves, checked for agreement at game over") { count, seconds, first, trace };
        cmd.SetAction(r => Run(r.GetValue(count), r.GetValue(seconds), r.GetValue(first), r.GetValue(trace)));
        root.Subcommands.Add(cmd);
    }

    private enum Phase { Fight, StartCountdown, NextArenaCountdown }

    private sealed class Outcome
    {
        public bool Finished, Consistent;
        public int KillsLost, KillsDoubled, RewardsWrong;
        public double GameSeconds;
        public int Pickups, Throws, Explosions, Falls, Teleports, Kills;
        public long DatagramsSent, DatagramsLost;
        public int LateReports, LeaversReports;
        public readonly List<string> Faults = new();
        public Phase Phase;
        public int[] Rewards = [];
        public List<string>? FinalBoard;
        /// <summary>Each peer's boards and every kill event, printed for a failing match.</summary>
        public string Dump = "";
        /// <summary>A digest of what happened, the same on every replay of the seed.</summary>
        public string Digest = "";
    }

    public static int Run(int count, int seconds, int first = 0, bool trace = false)
    {
        var outcomes = new Outcome[count];
        var sw = Stopwatch.StartNew();
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, m =>
        {
            try { outcomes[m] = Play(first + m, seconds); }
            catch (Exception e)
            {
                var o = new Outcome();
                o.Faults.Add("crashed: " + e.GetType().Name + ": " + e.Message);
                outcomes[m] = o;
            }
        });
        sw.Stop();
        for (int m = 0; m < count; m++)
        {
            var o = outcomes[m];
            foreach (var f in o.Faults) Console.Error.WriteLine($"match {first + m}: {f}");
            if (trace || !o.Consistent)
                Console.Error.WriteLine($"match {first + m}: seed {first + m}, digest {o.Digest}, replay with --first {first + m} --count 1 --match-seconds {seconds}\n{o.Dump}");
        }
        double game = outcomes.Sum(o => o.GameSeconds);
        Console.WriteLine(FormattableString.Invariant(
            $"matches: count={count} consistent={outcomes.Count(o => o.Consistent)} kills_lost={outcomes.Sum(o => o.KillsLost)} kills_doubled={outcomes.Sum(o => o.KillsDoubled)} rewards_wrong={outcomes.Sum(o => o.RewardsWrong)} sim_speed_x={game / sw.Elapsed.TotalSeconds:0.0} pickups={outcomes.Sum(o => o.Pickups)} throws={outcomes.Sum(o => o.Throws)} explosions={outcomes.Sum(o => o.Explosions)} falls={outcomes.Sum(o => o.Falls)} teleports={outcomes.Sum(o => o.Teleports)} kills={outcomes.Sum(o => o.Kills)} master_left=fight:{outcomes.Count(o => o.Phase == Phase.Fight)},start_countdown:{outcomes.Count(o => o.Phase == Phase.StartCountdown)},next_arena_countdown:{outcomes.Count(o => o.Phase == Phase.NextArenaCountdown)} datagrams_lost={outcomes.Sum(o => o.DatagramsLost)}/{outcomes.Sum(o => o.DatagramsSent)} late_reports={outcomes.Sum(o => o.LateReports)} reports_for_leavers={outcomes.Sum(o => o.LeaversReports)}"));
        return 0;
    }

    private sealed class Peer
    {
        public required World World;
        public required string Name;
        public int SoulsBefore;
        public bool Left;
        public double? EndedAt;
        public int[]? ScoresAtEnd;
        public T In<T>(Func<T> f) { using (World.Enter()) return f(); }
        public void Do(Action a) { using (World.Enter()) a(); }
        public bool InRoom => In(() => Net.InRoom);
        public bool IsMaster => In(() => Net.InRoom && Net.IsMasterClient);
        public GameSetup? Setup => In(() => GameSetup.GS);
        public bool Ended => In(() => Net.InRoom && GameSetup.GS is { } gs && !gs.GameObject.IsDestroyed && gs.MatchEnded);
    }

    private static Outcome Play(int m, int seconds)
    {
        var o = new Outcome();
        var rnd = new Random(1000 + m);
        var net = new InMemoryNetwork(new RelayServerOptions { AppId = GameNetwork.AppId, Version = GameNetwork.AppVersion }, seed: m + 1)
        {
            LatencyMs = LatencyMs,
            JitterMs = JitterMs,
            LossRate = Loss,
            // The loss falls on datagrams, remote calls among them: they come through the link's resends, late and in order.
            Datagrams = true,
        };
        var settings = new NetworkSettings { TransportFactory = net.CreateTransport, AppId = GameNetwork.AppId, AppVersion = GameNetwork.AppVersion };
        var peers = new List<Peer>();
        var ledgers = new List<FightStats>();
        // A leaver's row leaves the board with its kills: (relay time, slot) of each leave.
        var resets = new List<(double At, int Slot)>();
        long frames = 0;

        Peer NewPeer(string name)
        {
            var world = GameWorlds.Create(new GameOptions
            {
                Profile = name, InMemoryPrefs = true, Seed = m * 16 + peers.Count + 1, StartScene = GameScenes.Splash,
                Autopilot = true, MatchSeconds = seconds,
            }, settings);
            world.Prefs.SetString(Profile.NameKey, name);
            // A fixed installation id, so a seed replays the same match.
            world.Prefs.SetString(NetworkSettings.UserIdKey, $"bench-{m}-{name}");
            var p = new Peer { World = world, Name = name };
            using (world.Enter()) p.SoulsBefore = Profile.Souls;
            p.Do(() =>
            {
                world.Scenes.LoadImmediately(GameScenes.MainMenu);
                var stats = world.Module<FightStats>();
                stats.KeepLedger = true;
                ledgers.Add(stats);
            });
            peers.Add(p);
            return p;
        }

        void Step()
        {
            net.Advance((long)(Dt * 1000));
            foreach (var p in peers) p.World.Frame(Dt);
            frames++;
            foreach (var p in peers)
                if (!p.Left && p.EndedAt == null && p.Ended)
                {
                    p.EndedAt = p.In(() => Net.Time);
                    p.ScoresAtEnd = p.In(() => GameSetup.GS!.playerScores.ToArray());
                }
        }

        bool Until(Func<bool> done, float limitSeconds)
        {
            for (int i = 0; i < limitSeconds / Dt && !done(); i++) Step();
            return done();
        }

        bool Connected(Peer p) => p.In(() => p.World.Module<UiSystem>().IsShown("RandomBattlebtn"));
        bool InArena(Peer p) => p.In(() => GameSetup.GS is { } gs && !gs.GameObject.IsDestroyed && gs.IsGameStarted);
        bool Loaded(Peer p) => p.In(() => GameSetup.GS is { } gs && !gs.GameObject.IsDestroyed);

        void MasterLeaves()
        {
            var master = peers.First(p => !p.Left && p.IsMaster);
            master.Left = true;
            resets.Add(master.In(() => (Net.Time, GameSetup.GS?.LocalSlot ?? 0)));
            master.Do(() => Net.LeaveRoom());
        }

        bool Join(Peer p)
        {
            if (!Until(() => Connected(p), 20)) return false;
            // As a player would, it asks again when it was turned away: the master's opening of the room may still
            // be on its way, held up by a lost datagram.
            for (int attempt = 0; attempt < 10 && !p.InRoom; attempt++)
            {
                p.Do(() => Net.JoinRoom("Pond"));
                Until(() => p.InRoom, 2);
            }
            return p.InRoom;
        }

        try
        {
            var host = NewPeer("Host");
            var humans = new List<Peer> { host, NewPeer("Bobby"), NewPeer("Carol") };
            if (!Until(() => humans.All(Connected), 30)) { o.Faults.Add("peers did not connect"); return o; }
            host.Do(() =>
            {
                var ui = host.World.Module<UiSystem>();
                ui.Type("RoomNameInput", "Pond");
                ui.Click("CreateRoomButton");
            });
            if (!Until(() => host.InRoom, 20)) { o.Faults.Add("no room"); return o; }
            host.Do(() =>
            {
                QuorvRoom.quorvRoom!.TotalBots = Places;
                MultiplayerSettings.multiplayersetting!.SelectedGameMode = 0;
            });
            foreach (var p in humans.Skip(1))
                if (!Join(p)) { o.Faults.Add(p.Name + " did not join"); return o; }
            for (int i = 0; i < 10; i++) Step();
            foreach (var p in humans) p.SoulsBefore = p.In(() => Profile.Souls);
            host.Do(() => host.World.Module<UiSystem>().Click("StartButton"));
            // When the master leaves: every other match at a random moment of the clock, the others in one of the
            // two countdowns, the start's or the next arena's.
            var phase = (m % 4) switch { 1 or 3 => Phase.Fight, 0 => Phase.StartCountdown, _ => Phase.NextArenaCountdown };
            o.Phase = phase;
            if (phase == Phase.StartCountdown)
            {
                if (!Until(() => humans.All(Loaded), 40)) { o.Faults.Add("the arena did not load everywhere"); return o; }
                // Within the countdown (it runs 5 s from the arena's start on each peer).
                Until(() => false, (float)(rnd.NextDouble() * 4.5));
                if (humans.Any(InArena)) o.Faults.Add("the start countdown ended before the master left");
                MasterLeaves();
            }
            if (!Until(() => humans.Where(p => !p.Left).All(InArena), 40)) { o.Faults.Add("the match did not start everywhere"); return o; }

            // The faults' moments, as fractions of the clock.
            double leaveAt = 0.2 + rnd.NextDouble() * 0.15;
            double joinAt = 0.4 + rnd.NextDouble() * 0.15;
            double? masterLeavesAt = phase == Phase.Fight ? 0.05 + rnd.NextDouble() * 0.9 : null;
            double start = peers.First(p => !p.Left).In(() => Net.Time);
            bool leaverGone = false, joined = false, masterGone = false;
            Peer? late = null;
            var leaver = humans[1];
            double limit = seconds + 30;
            while (true)
            {
                double t = (peers.First(p => !p.Left).In(() => Net.Time) - start) / seconds;
                if (!leaverGone && t >= leaveAt)
                {
                    leaverGone = true;
                    leaver.Left = true;
                    resets.Add(leaver.In(() => (Net.Time, GameSetup.GS?.LocalSlot ?? 0)));
                    leaver.Do(() => Net.LeaveRoom());
                }
                if (!joined && t >= joinAt)
                {
                    joined = true;
                    var master = peers.First(p => !p.Left && p.IsMaster);
                    master.Do(() => Net.CurrentRoom!.IsOpen = true);
                    late = NewPeer("Lately");
                    if (!Join(late)) o.Faults.Add("the late joiner did not get in");
                    else late.SoulsBefore = late.In(() => Profile.Souls);
                }
                if (!masterGone && masterLeavesAt is { } at && t >= at)
                {
                    masterGone = true;
                    MasterLeaves();
                }
                var staying = peers.Where(p => !p.Left).ToList();
                if (staying.All(p => p.EndedAt != null) && (!joined || late == null || late.EndedAt != null)) break;
                if (t * seconds > limit) { o.Faults.Add("no game over within " + limit + " s of clock"); break; }
                Step();
            }
            // Let what was on its way at the end arrive (the rewards among it).
            for (int i = 0; i < 2 / Dt; i++) Step();
            o.Finished = o.Faults.Count == 0;
            var arenas = peers.Where(p => !p.Left).ToDictionary(p => p, p => p.Setup);
            Check(o, peers.Where(p => !p.Left).ToList(), ledgers, resets);

            // The next arena loads for the whole room, though the master leaves while its countdown runs.
            if (phase == Phase.NextArenaCountdown)
            {
                Until(() => false, (float)(rnd.NextDouble() * (GameSetup.DefaultNextLevelTime - 3)));
                if (peers.Any(p => !p.Left && p.Setup != arenas[p])) o.Faults.Add("the next arena loaded before the master left");
                MasterLeaves();
            }
            var remaining = peers.Where(p => !p.Left).ToList();
            if (!Until(() => remaining.All(p => p.Setup is { } gs && gs != arenas[p] && !gs.GameObject.IsDestroyed), GameSetup.DefaultNextLevelTime + 12))
                o.Faults.Add("the next arena did not load for " + string.Join(", ", remaining.Where(p => p.Setup == arenas[p] || p.Setup == null).Select(p => p.Name)));
            // Paid once, whoever took the master's place: the rewards are read after the next arena came.
            CheckRewards(o, remaining);
            o.Consistent = o.Consistent && o.Faults.Count == 0;
        }
        finally
        {
            o.GameSeconds = frames * Dt;
            (o.DatagramsSent, o.DatagramsLost) = (net.DatagramsSent, net.DatagramsLost);
            try { (o.Dump, o.Digest) = Describe(peers, resets); }
            catch (Exception e) { o.Dump = "no dump: " + e.Message; }
            foreach (var p in peers) p.World.Dispose();
        }
        return o;
    }

    // Every peer's boards and the kill events it sent, counted and logged, in relay time.
    private static (string Dump, string Digest) Describe(List<Peer> peers, List<(double At, int Slot)> resets)
    {
        var sb = new System.Text.StringBuilder();
        string Rows(IReadOnlyList<(string Name, int Kills)>? b) => b == null ? "none" : string.Join(",", b.Select(r => r.Name + ":" + r.Kills));
        string T(double t) => t.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture);
        foreach (var (at, slot) in resets) sb.Append("  leave ").Append(T(at)).Append(" slot ").Append(slot).Append('\n');
        foreach (var p in peers)
        {
            p.Do(() =>
            {
                var stats = p.World.Module<FightStats>();
                var gs = GameSetup.GS;
                bool alive = gs != null && !gs.GameObject.IsDestroyed;
                sb.Append($"  {p.Name}{(p.Left ? " (left)" : "")}{(Net.InRoom && Net.IsMasterClient ? " (master)" : "")} slot {(alive ? gs!.LocalSlot : 0)}")
                  .Append($" game-over board {Rows(stats.LastBoard)}; live {(alive ? Rows(gs!.Board()) : "none")}; scores at end [{string.Join(",", p.ScoresAtEnd ?? [])}] ended {(p.EndedAt is { } e ? T(e) : "-")}\n");
                foreach (var r in stats.Reported) sb.Append($"    {T(r.At)} reported {r.Actor}/{r.Id}: slot {r.Slot} {(r.Delta > 0 ? "+" : "")}{r.Delta}\n");
                foreach (var l in stats.UncountedReports) sb.Append($"    {T(l.At)} report {l.Actor}/{l.Id} counted for nothing: {l.Why}\n");
                foreach (var c in stats.Counted) sb.Append($"    {T(c.At)} counted slot {c.Slot} = {c.Score} ({c.How}{(c.Id != 0 ? $" {c.Actor}/{c.Id}" : "")})\n");
                foreach (var line in p.World.Log.Lines)
                    if (line.Contains("Kill", StringComparison.Ordinal) || line.Contains("RPC", StringComparison.Ordinal) || line.Contains("master", StringComparison.Ordinal) || line.Contains("efus", StringComparison.Ordinal) || line.Contains("xception", StringComparison.Ordinal))
                        sb.Append("    log: ").Append(line).Append('\n');
            });
        }
        string dump = sb.ToString();
        // The digest leaves out the log (its lines carry no relay time): the same seed gives the same events.
        ulong h = 14695981039346656037UL;
        foreach (var line in dump.Split('\n'))
        {
            if (line.Contains("log: ", StringComparison.Ordinal)) continue;
            foreach (char c in line) h = (h ^ c) * 1099511628211UL;
        }
        return (dump, h.ToString("x16"));
    }

    // Each human still in the room is paid its place on the master's final board, once.
    private static void CheckRewards(Outcome o, List<Peer> staying)
    {
        if (o.FinalBoard == null) return;
        foreach (var p in staying)
        {
            string name = p.In(() => Profile.Name);
            int place = o.FinalBoard.IndexOf(name);
            int expected = place >= 0 && place < o.Rewards.Length ? o.Rewards[place] : 0;
            int paid = p.In(() => Profile.Souls) - p.SoulsBefore;
            if (paid != expected) { o.RewardsWrong++; o.Faults.Add($"{name} was paid {paid} for place {place + 1}, not {expected}"); }
        }
        if (o.RewardsWrong > 0) o.Consistent = false;
    }

    private static void Check(Outcome o, List<Peer> staying, List<FightStats> ledgers, List<(double At, int Slot)> resets)
    {
        var master = staying.FirstOrDefault(p => p.IsMaster);
        if (master == null) { o.Faults.Add("no master at the end"); return; }
        var ms = master.In(() => master.World.Module<FightStats>());
        var board = ms.LastBoard;
        if (board == null) { o.Faults.Add("the master saw no game over"); return; }
        string Text(IReadOnlyList<(string Name, int Kills)> b) => string.Join(",", b.Select(r => r.Name + ":" + r.Kills));
        string masterBoard = Text(board);
        var masterFeed = master.In(() => master.Setup!.FeedTexts());
        double masterEnd = master.EndedAt!.Value;
        double? masterEndsAt = master.In(() => Countdown.Clock?.EndsAt);
        int before = o.Faults.Count;
        foreach (var p in staying.Where(p => p != master))
        {
            var b = p.In(() => p.World.Module<FightStats>().LastBoard);
            if (b == null) { o.Faults.Add(p.Name + " saw no game over"); continue; }
            if (Text(b) != masterBoard)
            {
                // Whether the boards came together afterwards tells a count in flight at the end from one lost.
                bool settled = Text(p.In(() => p.Setup!.Board())) == Text(master.In(() => master.Setup!.Board()));
                o.Faults.Add($"{p.Name}'s board {Text(b)} is not the master's {masterBoard} ({(settled ? "agreeing 2 s later" : "still apart 2 s later")})");
            }
            var feed = p.In(() => p.Setup!.FeedTexts());
            // A line at the fading end may have gone a frame sooner on one peer: the shorter feed ends the longer.
            var (shortF, longF) = feed.Count <= masterFeed.Count ? (feed, masterFeed) : (masterFeed, feed);
            if (!longF.Skip(longF.Count - shortF.Count).SequenceEqual(shortF))
                o.Faults.Add($"{p.Name}'s feed [{string.Join("|", feed)}] is not the master's [{string.Join("|", masterFeed)}]");
            if (Math.Abs(p.EndedAt!.Value - masterEnd) > ClockSlack)
                o.Faults.Add($"{p.Name}'s clock ended {p.EndedAt.Value - masterEnd:0.000} s from the master's");
            var endsAt = p.In(() => Countdown.Clock?.EndsAt);
            if (endsAt is { } e && masterEndsAt is { } me && Math.Abs(e - me) > ClockSlack)
                o.Faults.Add($"{p.Name}'s clock end {e:0.000} is not the master's {me:0.000}");
        }

        // Every kill and fall a victim's peer reported is counted once, by whichever master held the room then: a
        // report is lost when no master counted it, doubled when two did. One that reached the master after its game
        // over counts for nothing (the board is final then): under loss a report sent a resend or two before the end
        // comes too late. So may one sent within the clock slack of the end, which may still have been on its way,
        // and a kill credited to a leaver's cleared row.
        var reports = ledgers.SelectMany(l => l.Reported).ToList();
        var counts = ledgers.SelectMany(l => l.CountedReports).GroupBy(c => (c.Actor, c.Id)).ToDictionary(g => g.Key, g => g.Count());
        var uncounted = ledgers.SelectMany(l => l.UncountedReports).ToList();
        var refused = uncounted.Select(l => (l.Actor, l.Id)).ToHashSet();
        o.LeaversReports = uncounted.Count(u => u.Why == FightStats.NobodysRow);
        // The ones sent before the end (most come later: a fighter still falls after its game over).
        var afterEnd = uncounted.Where(u => u.Why == FightStats.AfterGameOver).Select(u => (u.Actor, u.Id)).ToHashSet();
        o.LateReports = reports.Count(r => r.At < masterEnd && afterEnd.Contains((r.Actor, r.Id)));
        foreach (var r in reports)
        {
            int n = counts.GetValueOrDefault((r.Actor, r.Id));
            if (n == 0 && r.At < masterEnd - ClockSlack && !refused.Contains((r.Actor, r.Id)))
            {
                o.KillsLost++;
                o.Faults.Add($"the report {r.Actor}/{r.Id} (slot {r.Slot} {r.Delta:+0;-0}, sent {r.At:0.000}) was never counted");
            }
            if (n > 1)
            {
                o.KillsDoubled += n - 1;
                o.Faults.Add($"the report {r.Actor}/{r.Id} (slot {r.Slot} {r.Delta:+0;-0}) was counted {n} times");
            }
        }
        // The master's board is what its counts make, replayed in the order it took them (its own and the old
        // master's), with a leaver's row cleared: a count written from a stale board shows here.
        var delta = reports.GroupBy(r => (r.Actor, r.Id)).ToDictionary(g => g.Key, g => g.First().Delta);
        var replay = new int[GameSetup.MaxSlots];
        foreach (var c in ms.Counted)
        {
            if (c.Slot < 1 || c.Slot > replay.Length) continue;
            if (c.How == "left") replay[c.Slot - 1] = 0;
            else if (c.Id != 0 && delta.TryGetValue((c.Actor, c.Id), out int d)) replay[c.Slot - 1] = Math.Max(0, replay[c.Slot - 1] + d);
        }
        var final = master.ScoresAtEnd!;
        for (int i = 0; i < final.Length && i < replay.Length; i++)
        {
            if (final[i] < replay[i]) o.KillsLost += replay[i] - final[i];
            if (final[i] > replay[i]) o.KillsDoubled += final[i] - replay[i];
        }
        if (!final.SequenceEqual(replay)) o.Faults.Add($"board [{string.Join(",", final)}] against its counts [{string.Join(",", replay)}]");

        o.Rewards = master.In(() => master.Setup!.SoulReward.ToArray());
        o.FinalBoard = board.Select(r => r.Name).ToList();

        o.Kills = board.Sum(r => r.Kills);
        var pu = master.In(() => master.World.Module<PowerUpStats>());
        (o.Pickups, o.Throws, o.Explosions, o.Falls, o.Teleports) = (pu.Pickups, pu.Throws, pu.Explosions, pu.Falls, pu.Teleports);
        o.Consistent = o.Finished && o.Faults.Count == before && o.KillsLost == 0 && o.KillsDoubled == 0;
    }
}

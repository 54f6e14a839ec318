using Gribbet.Engine;
using Gribbet.FighterKit;
using Gribbet.FighterKit.Tests;
using Gribbet.Game;

namespace Gribbet.Game.Tests.Fighters;

/// <summary>A match's fighters dying and coming back, each new life the copy its peer kept, make no garbage once warm.</summary>
public class KeptLifeSteadyPlayTests
{
    private const float Dt = 1f / 60f;

    [Fact]
    public void Fighters_dying_and_coming_back_as_kept_copies_in_a_practice_match_allocate_nothing_once_warm()
    {
        using var w = GameWorlds.Create(new GameOptions
        {
            InMemoryPrefs = true, Seed = 5, Name = "Tester", Practice = true, Level = 2, Players = 6, MatchSeconds = 900,
        });
        int Fighters() { using (w.Enter()) return w.FindObjectsOfType<NetworkPlayer>().Count; }
        for (int i = 0; i < 60 * 60 && Fighters() < 6; i++)
        {
            using (w.Enter())
                if (QuorvRoom.quorvRoom is { } room && !room.isGameLoaded) room.TotalBots = 6;
            w.Frame(Dt);
        }
        Assert.Equal(6, Fighters());
        using (w.Enter())
        {
            // Only the lives are measured: everyone on one side (no blows, throws or knocks off the edge), no pickups,
            // no portals. Each slot's next life takes the side from its slot.
            foreach (var slot in QuorvPlayer.AllSlots()) { slot.MyTeam = 1; slot.GameMode = 1; }
            foreach (var f in w.Module<FighterRegistry>().Fighters) f.Team = 1;
            var spawner = w.Find("GameSetup")!.GetComponent<PowerUpSpawner>()!;
            (spawner.FirstGolaMin, spawner.FirstGolaMax, spawner.FirstUnagiMin, spawner.FirstUnagiMax) = (99999, 99999, 99999, 99999);
            (spawner.GolaMin, spawner.GolaMax, spawner.UnagiMin, spawner.UnagiMax) = (99999, 99999, 99999, 99999);
            foreach (var p in w.FindObjectsOfType<PowerUpPickup>()) p.GameObject.SetActive(false);
            foreach (var t in w.FindObjectsOfType<Teleportation>()) t.GameObject.SetActive(false);
        }
        var stats = w.Module<FightStats>();
        int frame = 0, next = 0;
        // Every half second one fighter that is alive dies; its owner spawns its next life after the death's effects.
        void Frame()
        {
            w.Frame(Dt);
            if (++frame % 30 != 0) return;
            using var _ = w.Enter();
            var fighters = w.Module<FighterRegistry>().Fighters;
            for (int k = 0; k < fighters.Count; k++)
            {
                var f = fighters[(next + k) % fighters.Count];
                if (f.IsDead) continue;
                f.Health.Kill();
                next = (next + k + 1) % Math.Max(1, fighters.Count);
                return;
            }
        }
        // Warm: every slot has lived a few kept lives, so every shelf and buffer has its size.
        for (int i = 0; i < 60 * 120 && stats.Respawns < 18; i++) Frame();
        Assert.True(stats.Respawns >= 18, "too few new lives to warm up: " + stats.Respawns);

        int respawns = stats.Respawns;
        Assert.Equal(0, SteadyBrawl.FewestBytes(Frame));
        Assert.True(stats.Respawns - respawns >= 10, "the windows held too few new lives to tell: " + (stats.Respawns - respawns));
    }
}

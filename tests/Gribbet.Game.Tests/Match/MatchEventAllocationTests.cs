using Gribbet.Engine;

namespace Gribbet.Game.Tests.Match;

/// <summary>
/// A practice match of bots on autopilot (throws, blasts, portals, pickups, deaths): the code that runs on those events
/// makes no garbage by itself once warm. Networked spawns and the service's own work are parts of their own.
/// </summary>
public class MatchEventAllocationTests
{
    // Parts that run on events, each allocating nothing of its own once the match is warm.
    private static readonly string[] Parts =
    [
        "PowerUpThrower.Update",
        "PowerUpHolder.DestroyGauntlets",
        "BotLevelLabel.Update",
        "ThrownExplosive.OnCollision",
        "GameSetup.LateUpdate",
        "Teleportation.OnTriggerEnter",
        "Teleportation.OnTriggerStay",
        "Teleportation.Arrive",
        "Teleportation.Update",
        "BurstOnStart.Start",
        "RenderWorld.AfterFrame",
        "Fall.OnTriggerEnter",
        "PowerUpSpawner.Update",
        "ThrownExplosive.Update",
    ];

    [Fact]
    public void Throws_blasts_and_portal_rides_allocate_nothing_by_themselves_once_warm()
    {
        const float dt = 1f / 60f;
        using var w = GameWorlds.Create(new GameOptions
        {
            Profile = "event-allocations",
            InMemoryPrefs = true,
            Seed = 11,
            Name = "Tester",
            Practice = true,
            Autopilot = true,
            Level = 2,
            Players = 6,
            MatchSeconds = 600,
        });
        int Fighters() { using (w.Enter()) return w.FindObjectsOfType<NetworkPlayer>().Count; }
        for (int i = 0; i < 60 * 60 && Fighters() < 6; i++)
        {
            using (w.Enter())
                if (QuorvRoom.quorvRoom is { } room && !room.isGameLoaded) room.TotalBots = 6;
            w.Frame(dt);
        }
        Assert.Equal(6, Fighters());
        for (int i = 0; i < 60 * 30; i++) w.Frame(dt);

        PowerUpStats Stats() { using (w.Enter()) return w.Module<PowerUpStats>(); }
        int throws = Stats().Throws, explosions = Stats().Explosions, teleports = Stats().Teleports;
        // The cleanest of three windows of a minute: the runtime's one-off work while it optimises code shows in one at most.
        var fewest = Parts.ToDictionary(p => p, _ => long.MaxValue);
        for (int window = 0; window < 3 && fewest.Values.Any(v => v != 0); window++)
        {
            var probe = new AllocationProbe();
            w.Probe = probe;
            for (int i = 0; i < 60 * 60; i++) w.Frame(dt);
            w.Probe = null;
            foreach (var part in Parts) fewest[part] = Math.Min(fewest[part], probe.SelfBytes(part));
        }
        Assert.True(Stats().Throws - throws >= 10, "too few throws to tell");
        Assert.True(Stats().Explosions - explosions >= 10, "too few blasts to tell");
        Assert.True(Stats().Teleports - teleports >= 3, "too few portal rides to tell");
        Assert.All(Parts, part => Assert.True(fewest[part] == 0, $"{part} allocated {fewest[part]} bytes by itself"));
    }
}

using Gribbet.Multiplayer.Client;

namespace Gribbet.Multiplayer.Tests;

/// <summary>The state send clock: an exact rate at any frame rate, one grid for a room, no bursts after a stall.</summary>
public class SendClockTests
{
    // Checks the clock once per frame of <paramref name="frameMs"/> for <paramref name="seconds"/>; returns the send times.
    private static List<double> Run(SendClock clock, double frameMs, double startMs, double seconds)
    {
        var sends = new List<double>();
        for (double t = startMs; t < startMs + seconds * 1000; t += frameMs)
        {
            if (!clock.IsDue(t)) continue;
            clock.Take(t);
            sends.Add(t);
        }
        return sends;
    }

    [Theory]
    [InlineData(20, 1000.0 / 60)]
    [InlineData(20, 1000.0 / 144)]
    [InlineData(20, 1000.0 / 30)]
    [InlineData(20, 7.0)]
    [InlineData(30, 1000.0 / 144)]
    public void SendsExactlyItsRateWhateverTheFrameRate(int rate, double frameMs)
    {
        var sends = Run(new SendClock(rate), frameMs, 12.3, 10);
        Assert.InRange(sends.Count, rate * 10 - 1, rate * 10 + 1);
        // After the first (at once), each send is the first frame at or after its grid point: never a frame late.
        var gaps = sends.Skip(1).Zip(sends.Skip(2), (x, y) => y - x).ToList();
        Assert.All(gaps, g => Assert.InRange(g, 1000.0 / rate - frameMs, 1000.0 / rate + frameMs));
    }

    [Fact]
    public void PeersOfOneRoomSendOnTheSameGridWhateverTheirFramePhase()
    {
        double phase = SendClock.PhaseFor("Arena 7", 20);
        Assert.Equal(phase, SendClock.PhaseFor("Arena 7", 20));
        Assert.InRange(phase, 0, 50);
        var a = new SendClock(20) { PhaseMs = phase };
        var b = new SendClock(20) { PhaseMs = phase };
        var sa = Run(a, 1000.0 / 60, 3.1, 2);
        var sb = Run(b, 1000.0 / 144, 40.7, 2);
        // Both send once per grid point, each within its own frame of it.
        foreach (double t in sa.Skip(1)) Assert.Contains(sb, u => Math.Abs(u - t) < 1000.0 / 60);
        foreach (double t in sa.Skip(1)) Assert.InRange((t - phase) % 50, 0, 1000.0 / 60);
    }

    [Fact]
    public void AfterAStallItSendsOnceAndGoesBackToItsGrid()
    {
        var clock = new SendClock(20);
        Assert.True(clock.IsDue(0));
        clock.Take(0);
        Assert.False(clock.IsDue(49));
        Assert.True(clock.IsDue(50));
        clock.Take(1234); // a stall of over a second
        Assert.False(clock.IsDue(1249)); // no burst of missed sends
        Assert.True(clock.IsDue(1250));
    }

    [Fact]
    public void AClockThatJumpsBackIsDueAtOnce()
    {
        var clock = new SendClock(20);
        clock.Take(1_000_000);
        Assert.True(clock.IsDue(5_000)); // the relay's clock, once reckoned, is far behind the local one
    }
}

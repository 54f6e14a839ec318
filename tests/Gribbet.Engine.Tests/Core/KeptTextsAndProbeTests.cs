using System.Globalization;
using Gribbet.Engine;

namespace Gribbet.Engine.Tests.Core;

/// <summary>Texts and boxes made once and handed out again, and the probe that tells which part of a frame allocated.</summary>
public class KeptTextsAndProbeTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(1023)]
    [InlineData(1024)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void A_number_reads_as_the_invariant_culture_writes_it_and_a_small_one_is_made_once(int value)
    {
        string text = Texts.Of(value);
        Assert.Equal(value.ToString(CultureInfo.InvariantCulture), text);
        Assert.Equal(value, Boxes.Of(value));
        bool kept = value is >= 0 and < 1024;
        Assert.Equal(kept, ReferenceEquals(text, Texts.Of(value)));
        Assert.Equal(kept, ReferenceEquals(Boxes.Of(value), Boxes.Of(value)));
    }

    [Fact]
    public void A_line_is_made_once_while_kept_and_the_cache_never_holds_more_than_its_bound()
    {
        var cache = new LineCache<(string Who, int N)>(bound: 3);
        int made = 0;
        string Make((string Who, int N) k) { made++; return k.Who + ":" + k.N; }
        var keys = new[] { ("a", 1), ("b", 1), ("a", 2), ("a", 1), ("b", 1) };
        var lines = keys.Select(k => cache.Get(k, Make)).ToArray();
        Assert.Equal(new[] { "a:1", "b:1", "a:2", "a:1", "b:1" }, lines);
        Assert.Equal(3, made);
        Assert.Same(lines[0], lines[3]);
        // A fourth key goes past the bound: the kept lines are dropped, so it stays bounded, and made again on demand.
        Assert.Equal("c:9", cache.Get(("c", 9), Make));
        Assert.Equal(1, cache.Count);
        Assert.Equal("a:1", cache.Get(("a", 1), Make));
        Assert.Equal(5, made);
    }

    private sealed class Outer;
    private sealed class Inner;

    [Fact]
    public void A_part_counts_what_ran_inside_it_in_its_bytes_but_not_in_its_own()
    {
        var probe = new AllocationProbe();
        long innerBytes = 0;
        byte[]? keep = null;
        // The first run fills the probe's own tables, which would count in the part around; the rest are measured.
        for (int run = 0; run < 3; run++)
        {
            if (run == 1) { probe.Clear(); innerBytes = 0; }
            probe.Begin();
            keep = new byte[1000];
            long before = GC.GetAllocatedBytesForCurrentThread();
            probe.Begin();
            keep = new byte[4000];
            probe.End(typeof(Inner), "Step");
            innerBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            // A part that allocates nothing is not listed, and takes nothing from the part around it.
            probe.Begin();
            probe.End(typeof(Inner), "Idle");
            probe.End(typeof(Outer), "Update");
        }
        GC.KeepAlive(keep);
        var parts = probe.Parts().ToDictionary(p => p.Part);
        Assert.Equal(new[] { "Outer.Update", "Inner.Step" }, probe.Parts().Select(p => p.Part));
        Assert.Equal(2, parts["Outer.Update"].Times);
        Assert.InRange(parts["Inner.Step"].Bytes, 2 * 4000, innerBytes);
        Assert.Equal(parts["Inner.Step"].Bytes, probe.SelfBytes("Inner.Step"));
        Assert.Equal(parts["Outer.Update"].Bytes - parts["Inner.Step"].Bytes, probe.SelfBytes("Outer.Update"));
        Assert.InRange(probe.SelfBytes("Outer.Update"), 2 * 1000, 2 * 1050);
        Assert.Equal(0, probe.SelfBytes("Inner.Idle"));
        Assert.Equal(new[] { "Inner.Step", "Outer.Update" }, probe.SelfParts().Select(p => p.Part));
    }
}

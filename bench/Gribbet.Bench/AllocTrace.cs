using System.Diagnostics.Tracing;
using Gribbet.Engine;

namespace Gribbet.Bench;

/// <summary>
/// Which types a timed window allocates: listens to the runtime's allocation ticks (one about every
/// 100 KB a thread allocates, naming the type whose allocation crossed the mark) and prints the types
/// by share of ticks. Sampled, so a type that allocates a few bytes a frame shows only over a long window.
/// </summary>
public sealed class AllocTrace : EventListener
{
    private const string RuntimeSource = "Microsoft-Windows-DotNETRuntime";
    private const EventKeywords GcKeyword = (EventKeywords)0x1;

    private readonly Dictionary<string, int> _byType = new();
    private readonly object _gate = new();
    private volatile bool _recording;
    private int _ticks;

    private readonly AllocationProbe _parts = new();
    private World? _world;

    public static AllocTrace? StartIf(bool wanted) => wanted ? new AllocTrace() : null;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == RuntimeSource) EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    /// <summary>Counts from now on (warm-up allocations are left out), the parts of <paramref name="world"/>'s frames too.</summary>
    public void Record(World world)
    {
        _world = world;
        world.Probe = _parts;
        _recording = true;
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_recording || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        int at = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        string type = at >= 0 && e.Payload[at] is string t ? t : "?";
        lock (_gate)
        {
            _ticks++;
            _byType[type] = _byType.GetValueOrDefault(type) + 1;
        }
    }

    /// <summary>Stops counting and prints the <paramref name="top"/> types by ticks, with their share.</summary>
    public void Report(TextWriter output, int top = 25)
    {
        _recording = false;
        if (_world != null) _world.Probe = null;
        // Ticks are delivered from the runtime's event thread a moment after they happen.
        Thread.Sleep(1500);
        List<KeyValuePair<string, int>> rows;
        int total;
        lock (_gate) { rows = _byType.ToList(); total = _ticks; }
        output.WriteLine($"alloc trace: {total} allocation ticks (about 100 KB each)");
        foreach (var (type, ticks) in rows.OrderByDescending(r => r.Value).Take(top))
            output.WriteLine(FormattableString.Invariant($"  {ticks * 100.0 / Math.Max(1, total),5:F1}%  ticks={ticks,-5} {type}"));
        output.WriteLine("alloc trace: bytes by part of the frame, and its runs that allocated (a part inside another counts in both)");
        foreach (var (part, bytes, times) in _parts.Parts().Take(top * 2))
            output.WriteLine(FormattableString.Invariant($"  {bytes,12}  {times,7}x  {part}  (by itself {_parts.SelfBytes(part)})"));
    }
}

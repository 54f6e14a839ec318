using System.Numerics;

namespace Gribbet.Engine;

public readonly record struct TrailPoint(Vector3 Position, double Born);

/// <summary>
/// A ribbon behind a moving object: positions dropped every <see cref="MinDistance"/> into a ring buffer of
/// fixed size, each fading over <see cref="Lifetime"/> seconds. The newest point is always the object's
/// current position, so the ribbon stays attached.
/// </summary>
public sealed class Trail : RenderComponent, IPooledReset, IRemembersBuilt
{
    public int Capacity = 32;
    /// <summary>Seconds a point stays.</summary>
    public float Lifetime = 0.4f;
    /// <summary>Distance the object moves before a new point is dropped.</summary>
    public float MinDistance = 0.1f;
    public float Width = 0.3f;
    /// <summary>Colour at the object (head) and at the oldest point (tail).</summary>
    public Color HeadColor = Color.White, TailColor = Color.White.WithAlpha(0f);
    public bool Emitting = true;

    [NonSerialized] private TrailPoint[]? _ring;
    [NonSerialized] private int _start, _count;
    [NonSerialized] private double _now;
    [NonSerialized] private Vector3 _boundsMin, _boundsMax;

    /// <summary>Points held, oldest first.</summary>
    public int Count => _count;
    public TrailPoint this[int index] => _ring![(_start + index) % _ring.Length];
    /// <summary>0 for a point dropped just now, 1 for one about to go.</summary>
    public float Age01(int index) => Lifetime > 0 ? (float)Math.Clamp((_now - this[index].Born) / Lifetime, 0, 1) : 1f;
    public Vector3 BoundsCenter => (_boundsMin + _boundsMax) * 0.5f;
    public float BoundsRadius => (_boundsMax - _boundsMin).Length() * 0.5f + Width;

    private protected override void Join(RenderWorld r)
    {
        // Coming back (re-enabled, respawned) starts a fresh ribbon instead of a streak from where it was.
        _count = 0;
        r.Trails.Add(this);
    }

    private protected override void Leave(RenderWorld r) => r.Trails.Remove(this);

    [NonSerialized] private (int capacity, float lifetime, float minDistance, float width, Color head, Color tail, bool emitting) _built;
    [NonSerialized] private bool _builtKnown;

    // What it was built with, taken before its first frame: play switches it on and off.
    protected override void Start()
    {
        if (!_builtKnown && JustBuilt) RememberBuilt();
    }

    public void RememberBuilt() { _built = (Capacity, Lifetime, MinDistance, Width, HeadColor, TailColor, Emitting); _builtKnown = true; }

    void IPooledReset.ResetForReuse()
    {
        // Its ring goes back to the shelf, as a destroyed trail's does; the next use takes one again when first drawn.
        World.TryModule<RenderWorld>()?.TrailBuffers.Put(_ring);
        _ring = null;
        _start = _count = 0;
        _now = 0;
        _boundsMin = _boundsMax = default;
        if (_builtKnown) (Capacity, Lifetime, MinDistance, Width, HeadColor, TailColor, Emitting) = _built;
    }

    protected override void OnDestroy()
    {
        World.TryModule<RenderWorld>()?.TrailBuffers.Put(_ring);
        _ring = null;
        _count = 0;
    }

    internal void Sample(double now)
    {
        _now = now;
        int cap = Math.Max(2, Capacity);
        if (_ring == null || _ring.Length != cap)
        {
            // Sampled only by the render world, which keeps the buffers of trails that went.
            var shelf = World.Module<RenderWorld>().TrailBuffers;
            shelf.Put(_ring);
            _ring = shelf.Take(cap);
            _start = 0;
            _count = 0;
        }
        while (_count > 0 && now - _ring[_start].Born > Lifetime)
        {
            _start = (_start + 1) % _ring.Length;
            _count--;
        }
        var pos = Transform.Position;
        if (Emitting)
        {
            // The head follows the object; once it is far enough from the point before it, it stays put and a new head starts.
            if (_count >= 2 && Vector3.Distance(this[_count - 2].Position, this[_count - 1].Position) < MinDistance)
                _ring[(_start + _count - 1) % _ring.Length] = new TrailPoint(pos, now);
            else Push(new TrailPoint(pos, now));
        }
        if (_count == 0) { _boundsMin = _boundsMax = pos; return; }
        _boundsMin = _boundsMax = this[0].Position;
        for (int i = 1; i < _count; i++)
        {
            var p = this[i].Position;
            _boundsMin = Vector3.Min(_boundsMin, p);
            _boundsMax = Vector3.Max(_boundsMax, p);
        }
    }

    private void Push(TrailPoint p)
    {
        var ring = _ring!;
        if (_count == ring.Length)
        {
            // Full: the oldest point makes room.
            _start = (_start + 1) % ring.Length;
            _count--;
        }
        ring[(_start + _count) % ring.Length] = p;
        _count++;
    }
}

using System.Numerics;

namespace Gribbet.Engine;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;
    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float Life01 => Lifetime > 0 ? Age / Lifetime : 1f;
}

/// <summary>
/// Bursts and streams of particles from the object's position, kept in a fixed-capacity array that is
/// filled once: a dead particle's place is taken by the last live one, new particles go at the end, so
/// steady play allocates nothing; the array goes back to the render world with the emitter, for the next
/// one. Particles live in world space and do not follow the emitter once born.
/// </summary>
public sealed class ParticleEmitter : RenderComponent, IPooledReset, IRemembersBuilt
{
    /// <summary>Most particles alive at once; a burst past it is cut short.</summary>
    public int Capacity = 64;
    /// <summary>Particles per second while <see cref="Emitting"/> (0 for bursts only).</summary>
    public float Rate;
    public bool Emitting = true;
    public float LifetimeMin = 0.5f, LifetimeMax = 1f;
    public float SpeedMin = 1f, SpeedMax = 3f;
    /// <summary>Main direction of launch, in the object's space.</summary>
    public Vector3 Direction = Vector3.UnitY;
    /// <summary>Half-angle of the launch cone in degrees; 180 throws every way.</summary>
    public float Spread = 30f;
    public Vector3 Gravity = new(0, -9.81f, 0);
    /// <summary>Share of speed lost per second.</summary>
    public float Drag;
    public float StartSize = 0.2f, EndSize = 0.05f;
    public Color StartColor = Color.White, EndColor = Color.White.WithAlpha(0f);
    /// <summary>Destroys the object once it has emitted, stopped emitting and its last particle died.</summary>
    public bool DestroyWhenDone;
    /// <summary>
    /// Deactivates the object at the same moment instead, for an effect kept for reuse: activated again and burst,
    /// it plays afresh, and no object is built for it.
    /// </summary>
    public bool DeactivateWhenDone;

    [NonSerialized] private Particle[]? _pool;
    [NonSerialized] private int _alive;
    [NonSerialized] private float _carry;
    [NonSerialized] private uint _rng;
    [NonSerialized] private bool _emittedAny;
    [NonSerialized] private Vector3 _boundsMin, _boundsMax;

    public int AliveCount => _alive;
    public ReadOnlySpan<Particle> Particles => _pool == null ? default : _pool.AsSpan(0, _alive);
    public Vector3 BoundsCenter => (_boundsMin + _boundsMax) * 0.5f;
    public float BoundsRadius => (_boundsMax - _boundsMin).Length() * 0.5f + StartSize + EndSize;
    /// <summary>The pooled array (tests check it is reused); null before first use.</summary>
    internal Particle[]? Pool => _pool;

    // What it was built with, for a reuse: play (an effect that stops emitting) changes it.
    [NonSerialized] private bool _builtEmitting;
    [NonSerialized] private bool _builtKnown;

    protected override void Awake() => _rng = (uint)World.Random.Range(1, int.MaxValue);

    // Taken when the builder is done with it, before its first frame of play.
    protected override void Start()
    {
        if (!_builtKnown && JustBuilt) RememberBuilt();
    }

    public void RememberBuilt() { _builtEmitting = Emitting; _builtKnown = true; }

    void IPooledReset.ResetForReuse()
    {
        World.TryModule<RenderWorld>()?.ParticleBuffers.Put(_pool);
        _pool = null;
        _alive = 0;
        _carry = 0f;
        _rng = 0;
        _emittedAny = false;
        _boundsMin = _boundsMax = default;
        if (_builtKnown) Emitting = _builtEmitting;
    }

    private protected override void Join(RenderWorld r) => r.Emitters.Add(this);
    private protected override void Leave(RenderWorld r) => r.Emitters.Remove(this);

    protected override void OnDestroy()
    {
        World.TryModule<RenderWorld>()?.ParticleBuffers.Put(_pool);
        _pool = null;
        _alive = 0;
    }

    /// <summary>Emits up to <paramref name="count"/> particles at once; returns how many fitted.</summary>
    public int Burst(int count)
    {
        var pool = EnsurePool();
        int n = Math.Clamp(count, 0, pool.Length - _alive);
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        for (int i = 0; i < n; i++) Spawn(pool, origin, rotation);
        if (n > 0) _emittedAny = true;
        return n;
    }

    /// <summary>Kills every particle at once.</summary>
    public void Clear() => _alive = 0;

    private Particle[] EnsurePool()
    {
        int cap = Math.Max(1, Capacity);
        if (_pool == null || _pool.Length != cap)
        {
            var shelf = World.Module<RenderWorld>().ParticleBuffers;
            var fresh = shelf.Take(cap);
            if (_pool != null) { _alive = Math.Min(_alive, cap); Array.Copy(_pool, fresh, _alive); }
            shelf.Put(_pool);
            _pool = fresh;
        }
        return _pool;
    }

    private void Spawn(Particle[] pool, Vector3 origin, Quaternion rotation)
    {
        var dir = Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(Direction) : Vector3.UnitY;
        dir = Vector3.Transform(RandomInCone(dir, Spread), rotation);
        ref var p = ref pool[_alive++];
        p.Position = origin;
        p.Velocity = dir * Lerp(SpeedMin, SpeedMax, Next01());
        p.Age = 0f;
        p.Lifetime = MathF.Max(1e-3f, Lerp(LifetimeMin, LifetimeMax, Next01()));
        p.Size = StartSize;
        p.Color = StartColor;
        Grow(ref _boundsMin, ref _boundsMax, origin, _alive == 1);
    }

    /// <summary>Ages, moves and retires particles; streams emit. Called once a frame by the render world.</summary>
    internal void Simulate(float dt)
    {
        if (dt > 0f && Emitting && Rate > 0f)
        {
            _carry += Rate * dt;
            int due = (int)_carry;
            if (due > 0) { _carry -= due; Burst(due); }
        }
        if (_pool == null) return;
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        var gravityStep = Gravity * dt;
        var pool = _pool;
        int alive = _alive;
        // Fields read once: the loop runs for every live particle every frame.
        float size0 = StartSize, size1 = EndSize;
        var color0 = StartColor;
        var color1 = EndColor;
        for (int i = 0; i < alive; i++)
        {
            ref var p = ref pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // The last live particle fills the gap; look at this slot again.
                pool[i] = pool[--alive];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + gravityStep) * keep;
            p.Position += p.Velocity * dt;
            float t = p.Age / p.Lifetime;
            p.Size = Lerp(size0, size1, t);
            p.Color = Color.Lerp(color0, color1, t);
            Grow(ref _boundsMin, ref _boundsMax, p.Position, i == 0);
        }
        _alive = alive;
        if (alive == 0) _boundsMin = _boundsMax = Transform.Position;
        if (_emittedAny && alive == 0 && !(Emitting && Rate > 0f))
        {
            if (DestroyWhenDone) GameObject.Destroy(GameObject);
            else if (DeactivateWhenDone)
            {
                _emittedAny = false;
                GameObject.SetActive(false);
            }
        }
    }

    private static void Grow(ref Vector3 min, ref Vector3 max, Vector3 p, bool first)
    {
        if (first) { min = max = p; return; }
        min = Vector3.Min(min, p);
        max = Vector3.Max(max, p);
    }

    private Vector3 RandomInCone(Vector3 axis, float halfAngleDegrees)
    {
        // Uniform over the spherical cap: cos of the angle evenly between 1 and cos(half-angle).
        float cosMax = MathF.Cos(Math.Clamp(halfAngleDegrees, 0f, 180f) * MathF.PI / 180f);
        float cos = 1f - Next01() * (1f - cosMax);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float phi = Next01() * 2f * MathF.PI;
        var side = MathF.Abs(axis.Y) < 0.99f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY)) : Vector3.UnitX;
        var other = Vector3.Cross(axis, side);
        return axis * cos + (side * MathF.Cos(phi) + other * MathF.Sin(phi)) * sin;
    }

    private float Next01()
    {
        // xorshift32: cheap, allocation-free, and seeded from the world so runs repeat.
        uint x = _rng == 0 ? 0x9E3779B9u : _rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}

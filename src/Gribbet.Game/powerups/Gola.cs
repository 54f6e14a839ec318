using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.Game;

/// <summary>
/// The Gola's flight: a shot thrown with a push flies straight along it, without gravity, for <see cref="Range"/>
/// metres, then drops where it got to. One left without a push just falls. Every peer's copy flies the same way
/// from the same start and push, so the aim line the thrower saw is where it goes everywhere.
/// </summary>
public sealed class Gola : Component, IPooledReset
{
    public const float DefaultRange = 12f, DefaultSpeed = 16f;
    public float Range = DefaultRange;
    /// <summary>Metres per second along the shot; the thrower pushes it this fast.</summary>
    public float Speed = DefaultSpeed;
    /// <summary>Where the straight flight ends (its start moved by <see cref="Range"/> along the push).</summary>
    public Vector3 TargetPos { get; private set; }
    public bool Flying { get; private set; }

    private Rigidbody? _body;
    private Vector3 _from, _dir;
    // The body's fall as built: a launch turns gravity and drag off for the straight part.
    [NonSerialized] private bool _builtKnown, _builtGravity;
    [NonSerialized] private float _builtDrag;

    // Kept for the next shot: not flying, no flight remembered, the body falling as built.
    void IPooledReset.ResetForReuse()
    {
        if (_builtKnown && _body != null)
        {
            _body.UseGravity = _builtGravity;
            _body.Drag = _builtDrag;
        }
        _body = null;
        _from = _dir = Vector3.Zero;
        TargetPos = Vector3.Zero;
        Flying = false;
    }

    /// <summary>Starts the straight flight along <paramref name="push"/> (metres per second); none for a zero push.</summary>
    protected override void Awake()
    {
        _body = GetComponent<Rigidbody>();
        if (!_builtKnown && _body != null) { _builtKnown = true; _builtGravity = _body.UseGravity; _builtDrag = _body.Drag; }
    }

    public void Launch(Vector3 push)
    {
        _body ??= GetComponent<Rigidbody>();
        if (_body == null || push.LengthSquared() < 1e-8f) return;
        _from = Transform.Position;
        _dir = Vector3.Normalize(push);
        TargetPos = _from + _dir * Range;
        _body.UseGravity = false;
        _body.Drag = 0f;
        _body.Velocity = push;
        Flying = true;
    }

    protected override void FixedUpdate()
    {
        if (!Flying || _body == null) return;
        float travelled = Vector3.Dot(Transform.Position - _from, _dir);
        // Stop within half a step of the end, so the drop starts where the aim line ended.
        if (travelled + _body.Velocity.Length() * Time.FixedDeltaTime * 0.5f < Range) return;
        Flying = false;
        _body.Velocity = Vector3.Zero;
        _body.UseGravity = true;
    }
}

using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.FighterKit;

/// <summary>
/// Throwing for a fighter: the aim point, the start velocity of a throw (towards the aim point, as fast
/// as the distance to it, shortened to the first obstacle in the way and capped), the ballistic preview,
/// and the strafe lock that keeps the fighter facing its aim while it throws.
/// </summary>
public class ThrowComponent : Component
{
    /// <summary>Where thrown objects leave the hand; the fighter's chest when unset.</summary>
    public Transform? ThrowStartPoint;
    public float ThrowMaxForce = 15f;
    /// <summary>How far ahead the aim point sits when nobody sets it.</summary>
    public float AimDistance = 6f;
    public int ObstacleLayers = Physics.AllLayers;

    private Vector3? _aim;
    private Fighter? _fighter;

    /// <summary>Where the throw goes; ahead of the fighter unless set.</summary>
    public Vector3 AimPoint
    {
        get => _aim ?? Transform.Position + Transform.Forward * AimDistance;
        set => _aim = value;
    }

    public Vector3 StartPosition => ThrowStartPoint?.Position ?? Transform.Position + new Vector3(0, 1.2f, 0) + Transform.Forward * 0.5f;

    public event Action<Rigidbody>? Thrown;

    protected override void Awake() => _fighter = GetComponent<Fighter>();

    public void ClearAim() => _aim = null;

    /// <summary>Keeps the fighter strafing (facing its aim) until released.</summary>
    public void LockStrafe(bool locked)
    {
        if (_fighter != null) _fighter.StrafeLock = locked;
    }

    /// <summary>The throw's start velocity from <paramref name="from"/> towards <paramref name="aim"/>.</summary>
    public Vector3 StartVelocity(Vector3 from, Vector3 aim, float maxForce)
    {
        var d = aim - from;
        float dist = d.Length();
        if (dist < 1e-5f || maxForce <= 0f) return Vector3.Zero;
        var dir = d / dist;
        if (World.Module<PhysicsWorld>().Raycast(from, dir, dist, out var hit, false, ObstacleLayers)
            && hit.Transform.Root != Transform.Root)
            dist = hit.Distance;
        return dir * MathF.Min(dist, maxForce);
    }

    /// <summary>Launches <paramref name="body"/> from the start point towards the aim point, pushed by at most <paramref name="maxForce"/>.</summary>
    public Vector3 Throw(Rigidbody body, float maxForce)
    {
        var from = StartPosition;
        var v = StartVelocity(from, AimPoint, maxForce);
        body.IsKinematic = false;
        body.Position = from;
        if (v != Vector3.Zero) body.AddForce(v, ForceMode.Impulse);
        Thrown?.Invoke(body);
        return v;
    }

    /// <summary>
    /// The ballistic path of a throw at <paramref name="velocity"/>, one point per <paramref name="step"/>
    /// seconds up to <paramref name="maxTime"/>, ending at the first obstacle; returns the count of points.
    /// </summary>
    public int Trajectory(Vector3 from, Vector3 velocity, float step, float maxTime, List<Vector3> points, out Vector3 end)
    {
        points.Clear();
        var physics = World.Module<PhysicsWorld>();
        var g = World.Module<PhysicsWorld>().Gravity;
        var p = from;
        points.Add(p);
        end = p;
        for (float t = step; t <= maxTime + 1e-5f; t += step)
        {
            var next = from + velocity * t + 0.5f * g * t * t;
            var seg = next - p;
            float len = seg.Length();
            if (len > 1e-6f && physics.Raycast(p, seg / len, len, out var hit, false, ObstacleLayers) && hit.Transform.Root != Transform.Root)
            {
                points.Add(hit.Point);
                end = hit.Point;
                return points.Count;
            }
            points.Add(next);
            end = p = next;
        }
        return points.Count;
    }
}

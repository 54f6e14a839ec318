using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.FighterKit;

/// <summary>
/// Throwing for a fighter: the aim point, the start velocity of a throw (towards the aim point, as fast
/// as the distance to it, shortened to the first obstacle in the way and capped), the launch that lands a lob
/// on its aim within a range, the straight path of a shot, the ballistic preview, and the strafe lock that keeps
/// the fighter facing its aim while it throws.
/// </summary>
public class ThrowComponent : Component, IPooledReset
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

    /// <summary>The hand: clear of the fighter's own body, so nothing thrown starts inside it.</summary>
    public Vector3 StartPosition => ThrowStartPoint?.Position
        ?? Transform.Position + new Vector3(0, 1.2f, 0) + Transform.Forward * ((_body?.Radius ?? 0.2f) + 0.3f);

    private CharacterController? _body;

    public event Action<Rigidbody>? Thrown;

    protected override void Awake()
    {
        _fighter = GetComponent<Fighter>();
        _body = GetComponent<CharacterController>();
    }

    public void ClearAim() => _aim = null;

    void IPooledReset.ResetForReuse() => ResetForReuse();

    /// <summary>No aim set, for the fighter's next use. A subclass with state of its own overrides it and calls this.</summary>
    protected virtual void ResetForReuse() => _aim = null;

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
        if (FirstObstacle(from, dir, dist, out var hit)) dist = hit.Distance;
        return dir * MathF.Min(dist, maxForce);
    }

    /// <summary>
    /// The first obstacle along a segment that is not part of this fighter (whose own colliders the segment
    /// passes through); the hit's distance is from <paramref name="from"/>.
    /// </summary>
    public bool FirstObstacle(Vector3 from, Vector3 dir, float dist, out RaycastHit hit)
    {
        var physics = World.Module<PhysicsWorld>();
        float skipped = 0f;
        var p = from;
        for (int i = 0; i < 4; i++)
        {
            if (!physics.Raycast(p, dir, dist - skipped, out hit, false, ObstacleLayers)) return false;
            if (hit.Transform.Root != Transform.Root)
            {
                hit = new RaycastHit(hit.Point, hit.Normal, skipped + hit.Distance, hit.Collider);
                return true;
            }
            skipped += hit.Distance + 0.01f;
            p = from + dir * skipped;
            if (skipped >= dist) break;
        }
        hit = default;
        return false;
    }

    /// <summary>
    /// <paramref name="target"/> moved towards <paramref name="from"/> until it lies at most <paramref name="range"/>
    /// away across the ground, in the same direction and at the same height.
    /// </summary>
    public static Vector3 ClampToRange(Vector3 from, Vector3 target, float range)
    {
        var flat = new Vector3(target.X - from.X, 0f, target.Z - from.Z);
        float len = flat.Length();
        if (len <= range || len < 1e-6f) return target;
        var p = from + flat * (MathF.Max(0f, range) / len);
        return new Vector3(p.X, target.Y, p.Z);
    }

    /// <summary>
    /// The start velocity of a lob from <paramref name="from"/> that comes down on <paramref name="target"/> under
    /// <paramref name="gravity"/>: the least-effort arc, launched halfway between the line to the target and
    /// straight up. Zero for a target straight below or above (it is dropped).
    /// </summary>
    public static Vector3 LobVelocity(Vector3 from, Vector3 target, Vector3 gravity)
    {
        float g = -gravity.Y;
        var d = target - from;
        var flat = new Vector3(d.X, 0f, d.Z);
        float x = flat.Length();
        if (x < 1e-3f || g <= 0f) return Vector3.Zero;
        float phi = MathF.Atan2(d.Y, x);
        float theta = (phi + MathF.PI / 2f) / 2f;
        float cos = MathF.Cos(theta), sin = MathF.Sin(theta);
        // x = v cos t and y = v sin t - g t^2 / 2 give v^2 = g x^2 / (2 cos^2 (x tan - y)); theta above phi keeps it positive.
        float denom = 2f * cos * cos * (x * sin / cos - d.Y);
        if (denom <= 1e-6f) return Vector3.Zero;
        float v = MathF.Sqrt(g * x * x / denom);
        return flat / x * (v * cos) + new Vector3(0f, v * sin, 0f);
    }

    /// <summary>The lob towards the aim point, which is brought within <paramref name="range"/> first.</summary>
    public Vector3 LobTowards(Vector3 from, Vector3 aim, float range) =>
        LobVelocity(from, ClampToRange(from, aim, range), World.Module<PhysicsWorld>().Gravity);

    /// <summary>
    /// A straight shot's path from <paramref name="from"/> along <paramref name="dir"/>: it ends at the first
    /// obstacle or after <paramref name="range"/>; <paramref name="landing"/> is the obstacle's point, or the ground
    /// under the end of the range (the end itself over a void). Returns whether an obstacle stops it.
    /// </summary>
    public bool StraightPath(Vector3 from, Vector3 dir, float range, out Vector3 end, out Vector3 landing, float maxDrop = 50f)
    {
        if (dir.LengthSquared() < 1e-8f) dir = Transform.Forward;
        dir = Vector3.Normalize(dir);
        if (FirstObstacle(from, dir, range, out var hit))
        {
            end = landing = hit.Point;
            return true;
        }
        end = landing = from + dir * range;
        if (FirstObstacle(end, -Vector3.UnitY, maxDrop, out var ground)) landing = ground.Point;
        return false;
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
        var g = World.Module<PhysicsWorld>().Gravity;
        var p = from;
        points.Add(p);
        end = p;
        for (float t = step; t <= maxTime + 1e-5f; t += step)
        {
            var next = from + velocity * t + 0.5f * g * t * t;
            var seg = next - p;
            float len = seg.Length();
            if (len > 1e-6f && FirstObstacle(p, seg / len, len, out var hit))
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

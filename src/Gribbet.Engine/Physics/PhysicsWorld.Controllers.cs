using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Gribbet.Engine;

// Capsule casts and the character controller's collide-and-slide.
//
// A move is split into pieces no longer than the capsule's radius, so one Move of a slow frame climbs
// the same stairs as several Moves of a fast one. Each piece goes sideways (sliding along walls;
// unwalkable slopes count as walls), then down (the piece's fall, and a snap onto walkable ground up
// to a step below while walking on the ground). When the sideways leg is blocked, the piece is tried
// again lifted by the step offset first, and kept if it got further and landed on walkable ground no
// higher than a step. Every leg is a swept capsule that stops a skin short of what it meets, so no leg
// passes through anything, however long.
public sealed partial class PhysicsWorld
{
    private const int MaxSlides = 4;
    private const int MaxPieces = 16;

    private readonly DynamicTree.SweepCastFilterPre _controllerPre;
    private readonly DynamicTree.SweepCastFilterPost _controllerPost;
    private readonly DynamicTree.RayCastFilterPre _controllerRayPre;
    private CharacterController? _mover;
    // Counts changes that may have pushed geometry into a resting controller: static or kinematic bodies
    // moved, colliders built. A controller whose last move saw the current count cannot be overlapped.
    private int _sceneryVersion;

    private struct SweepHit
    {
        public Vector3 Point, Normal;
        public float Distance;
        public Collider Collider;
    }

    /// <summary>
    /// Sweeps a capsule whose cap centres are <paramref name="point1"/> and <paramref name="point2"/> along the
    /// direction; the hit point is on the collider met. Colliders overlapping the capsule at the start are not hit.
    /// </summary>
    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance,
        out RaycastHit hit, bool hitTriggers = false, int layerMask = Physics.AllLayers)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-12f || !(maxDistance > 0f) || !(radius > 0f)) return false;
        PrepareQuery();
        var axis = point2 - point1;
        float axisLen = axis.Length();
        JQuaternion rot = axisLen > 1e-9f ? UpTo(axis / axisLen) : Quaternion.Identity;
        JVector pos = (point1 + point2) * 0.5f;
        JVector dir = direction / len;
        _queryTriggers = hitTriggers;
        _queryMask = layerMask;
        float half = axisLen * 0.5f;
        bool found = maxDistance >= float.MaxValue
            ? _sim.DynamicTree.SweepCastCapsule(radius, half, in rot, in pos, in dir, _sweepPre, _sweepPost, out var proxy, out _, out var pointB, out var normal, out float lambda)
            : _sim.DynamicTree.SweepCastCapsule(radius, half, in rot, in pos, in dir, maxDistance, _sweepPre, _sweepPost, out proxy, out _, out pointB, out normal, out lambda);
        if (!found || proxy is not ColliderShape cs) return false;
        hit = new RaycastHit(pointB, -(Vector3)normal, lambda, cs.Collider);
        return true;
    }

    /// <summary>The shortest turn taking world up onto the unit vector <paramref name="to"/>.</summary>
    private static Quaternion UpTo(Vector3 to)
    {
        float dot = to.Y;
        if (dot < -0.999999f) return new Quaternion(1f, 0f, 0f, 0f); // half a turn about X
        var axis = Vector3.Cross(Vector3.UnitY, to);
        return Quaternion.Normalize(new Quaternion(axis, 1f + dot));
    }

    // What a controller's sweep stops at: solid static and kinematic colliders (other controllers are
    // static) on layers it collides with, never its own object's or its children's.
    private bool ControllerPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape cs || cs.IsTrigger) return false;
        var c = cs.Collider;
        var me = _mover!;
        if (c == me || c.Body == me.Body) return false;
        if (c.Body!.Rigidbody is { IsKinematic: false }) return false;
        if (c is CharacterController { DetectCollisions: false }) return false;
        var go = c.GameObject;
        return LayersCollide(me.GameObject.Layer, go.Layer) && !IsGoingAway(go) && !IsUnder(go.Transform, me.Transform);
    }

    private bool Sweep(CharacterController cc, in Geometry g, Vector3 center, Vector3 dir, float distance, out SweepHit hit)
    {
        hit = default;
        if (dir == -Vector3.UnitY && TryDropOntoBoxes(g, center, distance, out bool found, out hit)) return found;
        JQuaternion rot = g.Rotation;
        JVector pos = center;
        JVector d = dir;
        _sweepFrom = center;
        _sweepDir = dir;
        _sweepRotation = g.Rotation;
        if (!_sim.DynamicTree.SweepCastCapsule(g.Radius, g.Half, in rot, in pos, in d, distance, _controllerPre, _controllerPost,
                out var proxy, out _, out var pointB, out var normal, out float lambda)
            || proxy is not ColliderShape cs) return false;
        if (normal == JVector.Zero)
        {
            // Already touching and moving into it: blocked where it stands.
            hit.Point = _overlapPoint;
            hit.Normal = _overlapNormal;
            hit.Distance = 0f;
        }
        else
        {
            hit.Point = pointB;
            hit.Normal = -(Vector3)normal;
            hit.Distance = lambda;
        }
        hit.Collider = cs.Collider;
        return true;
    }

    private readonly List<IDynamicTreeProxy> _dropCandidates = new();

    /// <summary>
    /// The downward sweep worked out exactly when all that lies under the capsule is box tops (the common case:
    /// walking on floors, platforms and ramps). An upright capsule going down leads with its lower cap; while
    /// that sphere stays a radius or more above a box's top plane, the whole capsule stays outside the box, and
    /// where it comes down onto the inside of the top face it meets the box there first. Anything else (another
    /// capsule below, a rim under the cap, a capsule already touching a top) gives false, and Jitter's sweep answers.
    /// </summary>
    private bool TryDropOntoBoxes(in Geometry g, Vector3 center, float distance, out bool found, out SweepHit hit)
    {
        found = false;
        hit = default;
        var axis = Vector3.Transform(Vector3.UnitY, g.Rotation);
        if (axis.Y < 0.99999f) return false;
        var reach = new Vector3(g.Radius, g.Half + g.Radius, g.Radius) + new Vector3(1e-3f);
        var min = center - reach - new Vector3(0f, distance, 0f);
        var max = center + reach;
        var sink = new ProxySink { List = _dropCandidates };
        _dropCandidates.Clear();
        _sim.DynamicTree.Query(ref sink, new JBoundingBox(min, max));
        var foot = center - axis * g.Half;
        float best = float.MaxValue;
        bool ok = true;
        for (int i = 0; i < _dropCandidates.Count && ok; i++)
        {
            var proxy = _dropCandidates[i];
            var box = proxy.WorldBoundingBox;
            if (box.Max.X < min.X || box.Min.X > max.X || box.Max.Y < min.Y || box.Min.Y > max.Y || box.Max.Z < min.Z || box.Min.Z > max.Z)
                continue;
            if (!ControllerPre(proxy)) continue;
            if (proxy is not ColliderShape { Collider: BoxCollider c, OriginalShape: BoxShape shape } cs) { ok = false; break; }
            var j = cs.RigidBody;
            Quaternion bodyRot = j.Orientation;
            var rot = bodyRot * c.RotationInBody;
            var boxCentre = (Vector3)j.Position + Vector3.Transform(c.OffsetInBody, bodyRot);
            var half = (Vector3)shape.Size * 0.5f;
            // The face turned most upwards is the top.
            var ax = Vector3.Transform(Vector3.UnitX, rot);
            var ay = Vector3.Transform(Vector3.UnitY, rot);
            var az = Vector3.Transform(Vector3.UnitZ, rot);
            Vector3 n, u, v;
            float h, hu, hv;
            if (MathF.Abs(ay.Y) >= MathF.Abs(ax.Y) && MathF.Abs(ay.Y) >= MathF.Abs(az.Y)) { n = ay; h = half.Y; u = ax; hu = half.X; v = az; hv = half.Z; }
            else if (MathF.Abs(ax.Y) >= MathF.Abs(az.Y)) { n = ax; h = half.X; u = ay; hu = half.Y; v = az; hv = half.Z; }
            else { n = az; h = half.Z; u = ax; hu = half.X; v = ay; hv = half.Y; }
            if (n.Y < 0f) n = -n;
            if (n.Y < 0.05f) { ok = false; break; }
            float above = Vector3.Dot(foot - boxCentre, n) - h; // the cap centre's height over the top plane
            if (above < g.Radius + 1e-4f) { ok = false; break; } // touching or in it: the careful sweep decides
            float t = (above - g.Radius) / n.Y;
            if (t > distance) continue; // clear of the top plane all the way down: the box is never met
            var point = foot - new Vector3(0f, t, 0f) - n * g.Radius;
            var local = point - boxCentre;
            if (MathF.Abs(Vector3.Dot(local, u)) > hu || MathF.Abs(Vector3.Dot(local, v)) > hv) { ok = false; break; }
            if (t < best)
            {
                best = t;
                hit.Point = point;
                hit.Normal = n;
                hit.Distance = t;
                hit.Collider = c;
            }
        }
        _dropCandidates.Clear();
        if (!ok) { hit = default; return false; }
        found = best < float.MaxValue;
        return true;
    }

    // The sweep under way, for the post filter.
    private Vector3 _sweepFrom, _sweepDir, _overlapPoint, _overlapNormal;
    private Quaternion _sweepRotation;

    /// <summary>
    /// A shape the capsule starts in (or touches closer than Jitter can tell apart) blocks a sweep that goes
    /// into it and lets one that leaves it pass, so a controller never slips through what it rubs against.
    /// </summary>
    private bool ControllerPost(DynamicTree.SweepCastResult result)
    {
        if (result.Normal != JVector.Zero) return true;
        var capsule = _mover!.MoveShape;
        if (capsule == null || result.Entity is not ColliderShape os) return false;
        var body = os.RigidBody;
        JQuaternion rotA = _sweepRotation, rotB = body.Orientation;
        JVector posA = _sweepFrom, posB = body.Position;
        if (!NarrowPhase.Collision(capsule, os, in rotA, in rotB, in posA, in posB, out _, out var pointB, out var normal, out _))
            return true; // no answer: safer to stop than to pass
        // The normal points from the capsule towards the other shape.
        if (Vector3.Dot(_sweepDir, normal) <= 0f) return false;
        _overlapPoint = pointB;
        _overlapNormal = -(Vector3)normal;
        return true;
    }

    private readonly struct Geometry
    {
        public readonly float Radius, Half, MinGroundUp, Skin;
        public readonly Quaternion Rotation;

        public Geometry(CharacterController cc, Vector3 absScale)
        {
            Radius = cc.ScaledRadius(absScale);
            Half = cc.HalfSegment(absScale);
            MinGroundUp = cc.MinGroundUp;
            Skin = Math.Clamp(cc.SkinWidth, 1e-4f, Radius * 0.25f);
            Rotation = cc.Transform.Rotation;
        }
    }

    internal CollisionFlags MoveController(CharacterController cc, Vector3 motion)
    {
        if (!cc.Registered || cc.Sim != this) return CollisionFlags.None;
        if (motion.Length() < cc.MinMoveDistance)
        {
            cc.Velocity = Vector3.Zero;
            return cc.CollisionFlags;
        }
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z))
        {
            World.Log.Write($"Physics: {cc} was asked to move by {motion}; ignored.");
            return CollisionFlags.None;
        }
        PrepareQuery();
        if (cc.Shape == null) return CollisionFlags.None;

        var t = cc.Transform;
        var g = new Geometry(cc, cc.BuiltScale);
        var offset = Vector3.Transform(cc.ScaledCenter, g.Rotation);
        var center = t.Position + offset;
        var start = center;
        _mover = cc;
        try
        {
            if (cc.EnableOverlapRecovery && cc.CheckedScenery != _sceneryVersion) RecoverOverlaps(cc, g, ref center);
            RideGround(cc, g, ref center);

            var flags = CollisionFlags.None;
            float rise = motion.Y;
            var flat = new Vector3(motion.X, 0f, motion.Z);
            int pieces = Math.Clamp((int)MathF.Ceiling(flat.Length() / g.Radius), 1, MaxPieces);
            var flatPiece = flat / pieces;
            float risePiece = rise / pieces;
            bool grounded = cc.IsGrounded;
            SweepHit ground = default;
            bool onGround = false;
            for (int i = 0; i < pieces; i++)
            {
                flags |= MovePiece(cc, g, ref center, flatPiece, risePiece, grounded, out onGround, out ground);
                grounded = onGround;
            }

            // The ground probe: a short sweep down from where the move ended.
            if (rise <= 1e-6f && !onGround && Sweep(cc, g, center, -Vector3.UnitY, g.Skin * 2f + 0.02f, out var probe)
                && StandsOn(g, center, ref probe))
            {
                onGround = true;
                ground = probe;
            }
            if (rise > 1e-6f) onGround = false;

            cc.IsGrounded = onGround;
            NoteGround(cc, onGround ? ground.Collider : null, center);
            cc.GroundCollider = onGround ? ground.Collider : null;
            cc.GroundNormal = onGround ? ground.Normal : Vector3.UnitY;
            cc.GroundPoint = onGround ? ground.Point : default;
            if (onGround) flags |= CollisionFlags.Below;
            cc.CollisionFlags = flags;
            float dt = World.Time.DeltaTime;
            cc.Velocity = dt > 0f ? (center - start) / dt : Vector3.Zero;

            t.Position = center - offset;
            Teleport(cc.Body!);
            cc.CheckedScenery = _sceneryVersion;
            PushBodiesAround(cc, g, center, cc.Velocity);
            return flags;
        }
        finally { _mover = null; }
    }

    private CollisionFlags MovePiece(CharacterController cc, in Geometry g, ref Vector3 center, Vector3 flat, float rise,
        bool grounded, out bool onGround, out SweepHit ground)
    {
        var before = center;
        bool walking = flat.LengthSquared() > 1e-12f;
        float step = grounded && walking && rise <= 1e-6f ? MathF.Max(0f, cc.StepOffset) : 0f;
        var flags = TryPiece(g, ref center, flat, rise, 0f, step, out onGround, out ground, out _, out bool blocked);
        if (step <= 0f || !blocked) return flags;

        // Something stood in the way: try again lifted by the step offset, and keep whichever got further.
        var flatEnd = center;
        var stepped = before;
        var steppedFlags = TryPiece(g, ref stepped, flat, rise, step, step, out bool steppedOnGround, out var steppedGround,
            out bool rejected, out _);
        var along = Vector3.Normalize(flat);
        if (rejected || Vector3.Dot(stepped - flatEnd, along) <= 1e-4f) return flags;
        center = stepped;
        onGround = steppedOnGround;
        ground = steppedGround;
        return steppedFlags;
    }

    /// <summary>
    /// One try at a piece: up by <paramref name="lift"/> (or the rise), sideways, then down by the fall and
    /// the lift, snapping onto walkable ground up to <paramref name="snap"/> further below.
    /// <paramref name="rejected"/>: the lift landed on something unwalkable or higher than a step;
    /// <paramref name="blocked"/>: the sideways leg met a wall, a rim or a slope too steep to walk.
    /// </summary>
    private CollisionFlags TryPiece(in Geometry g, ref Vector3 center, Vector3 flat, float rise, float lift, float snap,
        out bool onGround, out SweepHit ground, out bool rejected, out bool blocked)
    {
        var flags = CollisionFlags.None;
        onGround = false;
        ground = default;
        rejected = false;
        blocked = false;

        // Up: a jump's rise, or the step offset before walking.
        float lifted = 0f;
        float feet = center.Y - g.Half - g.Radius;
        if (rise > 0f) flags |= Slide(g, ref center, new Vector3(0f, rise, 0f), SlideMode.Up, out _);
        else if (lift > 0f)
        {
            var from = center;
            Slide(g, ref center, new Vector3(0f, lift, 0f), SlideMode.Up, out _);
            lifted = center.Y - from.Y;
        }

        // Sideways.
        if (flat != Vector3.Zero) flags |= Slide(g, ref center, flat, SlideMode.Sideways, out blocked);

        // Down: the fall, the lift taken back, and a snap onto ground within a step below.
        float fall = MathF.Max(0f, -rise) + lifted;
        if (fall + snap <= 0f) return flags;
        if (Sweep(_mover!, g, center, -Vector3.UnitY, fall + snap + g.Skin, out var hit))
        {
            bool walkable = StandsOn(g, center, ref hit);
            if (hit.Distance <= fall + g.Skin || walkable)
            {
                float travel = MathF.Max(0f, hit.Distance - g.Skin / MathF.Max(hit.Normal.Y, 0.2f));
                center.Y -= MathF.Min(travel, fall + snap);
                flags |= Classify(g, center, hit.Point);
                // A rim met from the side on the way down is only a step if it is no higher than one.
                if (lifted > 0f && hit.Point.Y > feet + lift + g.Skin) rejected = true;
                if (walkable)
                {
                    onGround = true;
                    ground = hit;
                }
                else
                {
                    rejected |= lifted > 0f;
                    // Unwalkable ground: what is left of the fall slides down along it.
                    float left = fall - travel;
                    if (left > 0f) flags |= Slide(g, ref center, new Vector3(0f, -left, 0f), SlideMode.Down, out _);
                }
                return flags;
            }
        }
        // Nothing within the fall (the snap found nothing walkable either): fall freely.
        center.Y -= fall;
        return flags;
    }

    /// <summary>
    /// True when a downward hit is ground to stand on: a walkable surface, or the edge of one (a step's
    /// or a ledge's rim under the lower cap), whose top face then gives <see cref="SweepHit.Normal"/>.
    /// </summary>
    private bool StandsOn(in Geometry g, Vector3 center, ref SweepHit hit)
    {
        if (hit.Normal.Y >= g.MinGroundUp) return true;
        if (hit.Normal.Y < 0.05f) return false; // touching at the equator or above: hanging, not standing
        var away = new Vector3(hit.Point.X - center.X, 0f, hit.Point.Z - center.Z);
        float len = away.Length();
        if (len < 1e-6f) return false;
        // The face just beyond the contact, seen from above: an edge's top, or the slope itself.
        const float ahead = 0.01f, above = 0.05f;
        var from = hit.Point + away / len * ahead + new Vector3(0f, above, 0f);
        bool found = _sim.DynamicTree.RayCast(from, -JVector.UnitY, above * 2f, _controllerRayPre, _rayPost,
            out var proxy, out var normal, out _);
        if (!found || proxy is not ColliderShape || normal.Y < g.MinGroundUp) return false;
        hit.Normal = normal;
        return true;
    }

    private enum SlideMode { Up, Sideways, Down }

    /// <summary>Moves along <paramref name="motion"/>, stopping a skin short of what it meets and sliding along it.</summary>
    private CollisionFlags Slide(in Geometry g, ref Vector3 center, Vector3 motion, SlideMode mode, out bool blocked)
    {
        var flags = CollisionFlags.None;
        blocked = false;
        var remaining = motion;
        var firstPlane = Vector3.Zero;
        for (int i = 0; i < MaxSlides; i++)
        {
            float d = remaining.Length();
            if (d < 1e-6f) break;
            var dir = remaining / d;
            if (!Sweep(_mover!, g, center, dir, d + g.Skin, out var hit))
            {
                center += remaining;
                break;
            }
            var n = hit.Normal;
            float into = -Vector3.Dot(dir, n);
            // Stop where the gap along the normal is about a skin (less when grazing, never through).
            float travel = Math.Clamp(hit.Distance - g.Skin / MathF.Max(into, 0.2f), 0f, d);
            center += dir * travel;
            remaining -= dir * travel;
            flags |= Classify(g, center, hit.Point);

            bool walkable = n.Y >= g.MinGroundUp;
            if (mode == SlideMode.Down && walkable) break; // standing: gravity does not creep down gentle slopes
            if (mode == SlideMode.Sideways && !walkable)
            {
                // Too steep to climb (or a ceiling's edge): a wall, whatever its tilt.
                blocked = true;
                var wall = new Vector3(n.X, 0f, n.Z);
                if (wall.LengthSquared() > 1e-8f) n = Vector3.Normalize(wall);
            }
            remaining -= n * Vector3.Dot(remaining, n);
            if (i > 0 && Vector3.Dot(remaining, firstPlane) < -1e-6f)
            {
                // Wedged between two planes: follow their crease.
                var crease = Vector3.Cross(firstPlane, n);
                float cl = crease.Length();
                remaining = cl > 1e-6f ? crease / cl * Vector3.Dot(remaining, crease / cl) : Vector3.Zero;
            }
            if (Vector3.Dot(remaining, motion) <= 0f) break; // never slide back against the wish
            firstPlane = n;
        }
        return flags;
    }

    private static CollisionFlags Classify(in Geometry g, Vector3 center, Vector3 point)
    {
        float h = point.Y - center.Y;
        if (h < -g.Half) return CollisionFlags.Below;
        if (h > g.Half) return CollisionFlags.Above;
        return CollisionFlags.Sides;
    }

    private void SceneryMoved() => _sceneryVersion++;

    /// <summary>Remembers where the capsule stands in the frame of the body under it, to ride it next move.</summary>
    private static void NoteGround(CharacterController cc, Collider? ground, Vector3 center)
    {
        var body = ground?.Body;
        cc.RiddenBody = body;
        if (body == null) return;
        var j = body.J;
        cc.RiddenLocal = Vector3.Transform(center - (Vector3)j.Position, Quaternion.Conjugate(j.Orientation));
    }

    /// <summary>
    /// Carries the capsule along with the platform it stood on at its last move (a kinematic body, or a
    /// static one moved by its transform), sliding against walls on the way like any other leg.
    /// </summary>
    private void RideGround(CharacterController cc, in Geometry g, ref Vector3 center)
    {
        var body = cc.RiddenBody;
        if (body == null || body.Index < 0 || !cc.IsGrounded) return;
        var j = body.J;
        var carried = (Vector3)j.Position + Vector3.Transform(cc.RiddenLocal, (Quaternion)j.Orientation) - center;
        if (carried.LengthSquared() < 1e-12f) return;
        Slide(g, ref center, carried, SlideMode.Sideways, out _);
    }

    /// <summary>
    /// Shoves the dynamic bodies the capsule moved into: each takes on at least the capsule's speed along
    /// the contact normal, as from an unstoppable kinematic body, and is woken. Jitter only sees a static
    /// collider appear inside them, which never wakes a sleeping body and pushes a waking one out slowly
    /// and sideways, so a fighter would otherwise walk through a bomb at rest.
    /// </summary>
    private void PushBodiesAround(CharacterController cc, in Geometry g, Vector3 center, Vector3 velocity)
    {
        var capsule = cc.MoveShape;
        if (capsule == null || !cc.DetectCollisions) return;
        var reach = new Vector3(g.Radius + g.Skin, g.Half + g.Radius + g.Skin, g.Radius + g.Skin);
        var box = new JBoundingBox(center - reach, center + reach);
        var sink = new ProxySink { List = _candidates };
        _candidates.Clear();
        _sim.DynamicTree.Query(ref sink, in box);
        JQuaternion rotA = g.Rotation;
        JVector posA = center;
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] is not ColliderShape { IsTrigger: false } os) continue;
            var other = os.Collider;
            if (other.Body!.Rigidbody is not { IsKinematic: false } || IsGoingAway(other.GameObject)
                || !LayersCollide(cc.GameObject.Layer, other.GameObject.Layer)) continue;
            var j = os.RigidBody;
            JQuaternion rotB = j.Orientation;
            JVector posB = j.Position;
            if (!NarrowPhase.Collision(capsule, os, in rotA, in rotB, in posA, in posB, out var pa, out var pb, out var n, out float depth)
                || depth <= -g.Skin) continue;
            Vector3 normal = n; // from the capsule towards the body
            float wanted = Vector3.Dot(velocity, normal);
            float has = Vector3.Dot((Vector3)j.Velocity, normal);
            if (wanted > has)
            {
                var change = normal * (wanted - has);
                j.Velocity = (Vector3)j.Velocity + change;
                NoteShove(cc, other, ((Vector3)pa + (Vector3)pb) * 0.5f, normal, change * j.Mass);
            }
            if (!j.IsActive) j.SetActivationState(true);
        }
        _candidates.Clear();
    }

    /// <summary>Pushes the capsule out of solid colliders that moved into it since its last move.</summary>
    private void RecoverOverlaps(CharacterController cc, in Geometry g, ref Vector3 center)
    {
        var capsule = cc.MoveShape;
        if (capsule == null) return;
        for (int pass = 0; pass < 3; pass++)
        {
            var reach = new Vector3(g.Radius + g.Skin, g.Half + g.Radius + g.Skin, g.Radius + g.Skin);
            var box = new JBoundingBox(center - reach, center + reach);
            var sink = new ProxySink { List = _candidates };
            _candidates.Clear();
            _sim.DynamicTree.Query(ref sink, in box);
            bool moved = false;
            JQuaternion rotA = g.Rotation;
            for (int i = 0; i < _candidates.Count; i++)
            {
                if (!ControllerPre(_candidates[i])) continue;
                var os = (ColliderShape)_candidates[i];
                var body = os.RigidBody;
                JQuaternion rotB = body.Orientation;
                JVector posA = center, posB = body.Position;
                // A shape clear of the capsule by half a skin or more is left alone; the distance alone is much
                // cheaper to find than the penetration.
                if (NarrowPhase.Distance(capsule, os, in rotA, in rotB, in posA, in posB, out _, out _, out _, out float gap)
                    && gap >= g.Skin * 0.5f) continue;
                // Touching counts too: a sweep from inside or from contact would not see the shape.
                if (!NarrowPhase.Collision(capsule, os, in rotA, in rotB, in posA, in posB,
                        out _, out _, out var normal, out float depth) || depth <= -g.Skin * 0.5f) continue;
                // The normal points from the capsule into the other shape: back away to a skin's gap.
                center -= (Vector3)normal * (depth + g.Skin);
                moved = true;
            }
            _candidates.Clear();
            if (!moved) break;
        }
    }
}

using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Gribbet.Engine;

/// <summary>
/// The world's rigid-body simulation on Jitter2. Colliders and rigidbodies register themselves when
/// enabled and leave when disabled or destroyed. Each fixed step it pushes moved transforms into the
/// simulation, steps it by the fixed delta, writes moving bodies back into their transforms, then
/// raises trigger and collision events. Stepping is single-threaded so runs are reproducible.
/// <para>
/// Triggers: when a collider starts overlapping a trigger, OnTriggerEnter(other) runs on every
/// component of each side's object (and of its rigidbody's object, if that is another one), disabled
/// components included; OnTriggerExit when the overlap ends. At least one side must belong to a
/// rigidbody or be a character controller. A collider that is disabled or destroyed ends its overlaps silently.
/// OnTriggerStay runs after every later step of an overlap.
/// </para>
/// <para>
/// Contacts: when two solid colliders start pushing each other (one of them dynamic), the rigidbody events
/// and OnCollisionEnter(collision) run on each side, with that side's view of the point, normal and impulse;
/// OnCollisionStay after every later step of the contact while either body is awake; OnCollisionExit when it
/// ends. A collider that leaves ends its contacts silently, as with triggers.
/// </para>
/// </summary>
public sealed partial class PhysicsWorld : WorldModule
{
    // The regular solver's contact order differs from one process to the next, so a seed did not replay a match;
    // the repeatable order costs nothing measurable here (bench: engine physics_ms_per_step).
    private readonly JWorld _sim = new() { SolveMode = Jitter2.SolveMode.Deterministic };
    private readonly List<PhysicsBody> _bodies = new();
    private readonly Dictionary<GameObject, PhysicsBody> _staticBodies = new();
    private readonly Dictionary<ulong, ColliderShape> _shapesById = new();
    private readonly List<Rigidbody> _pendingBodies = new();
    private readonly List<Collider> _pendingColliders = new();
    private readonly List<PhysicsBody> _massDirty = new();
    private readonly List<Collider> _scratchColliders = new();
    private readonly Stack<RigidBody> _spareBodies = new();
    private readonly uint[] _layerCollides = new uint[32];
    private readonly Action<Arbiter> _beginContact, _endContact;
    private bool _structureDirty;
    private int _nextColliderId;

    public PhysicsWorld()
    {
        Array.Fill(_layerCollides, uint.MaxValue);
        // Jitter wants steps of at most 1/60 s; two substeps keep the default 0.02 s step inside that.
        _sim.SubstepCount = 2;
        _sim.BroadPhaseFilter = new ContactFilter(this);
        _sim.Gravity = new JVector(0f, -9.81f, 0f);
        _rayPre = RayPre;
        _rayPost = RayPost;
        _sweepPre = SweepPre;
        _sweepPost = SweepPost;
        _controllerPre = ControllerPre;
        _controllerPost = ControllerPost;
        _beginContact = BeginContact;
        _endContact = EndContact;
        _sim.PostSubStep += _ => SampleContacts();
        _controllerRayPre = ControllerPre;
        PrewarmContacts();
    }

    /// <summary>
    /// Jitter files its contacts in a dictionary split into shards that each start empty and grow as pairs
    /// land in them, and it pools contacts it removes. Opening and removing a few hundred placeholder
    /// contacts now sizes every shard and fills the pool, so pairs that meet later do not allocate in the step.
    /// </summary>
    private void PrewarmContacts()
    {
        const int Count = 256;
        var a = _sim.CreateRigidBody();
        var b = _sim.CreateRigidBody();
        a.MotionType = MotionType.Static;
        b.MotionType = MotionType.Static;
        var opened = new Arbiter[Count];
        // Keys far above any shape id Jitter hands out; all are gone again before the first step.
        for (int i = 0; i < Count; i++) _sim.GetOrCreateArbiter(ulong.MaxValue - (ulong)(2 * i + 1), ulong.MaxValue - (ulong)(2 * i), a, b, out opened[i]);
        for (int i = 0; i < Count; i++) _sim.Remove(opened[i]);
        _spareBodies.Push(a);
        _spareBodies.Push(b);
    }

    public Vector3 Gravity
    {
        get => _sim.Gravity;
        set => _sim.Gravity = value;
    }

    /// <summary>Solver substeps per fixed step (more: stiffer stacks, less penetration, more time).</summary>
    public int SubstepCount
    {
        get => _sim.SubstepCount;
        set => _sim.SubstepCount = Math.Max(1, value);
    }

    public (int Solver, int Relaxation) SolverIterations
    {
        get => _sim.SolverIterations;
        set => _sim.SolverIterations = value;
    }

    /// <summary>Lets bodies that stopped moving sleep until something touches them.</summary>
    public bool AllowSleeping
    {
        get => _sim.AllowDeactivation;
        set => _sim.AllowDeactivation = value;
    }

    /// <summary>
    /// When true, queries first bring the simulation up to date with colliders added and transforms
    /// moved since the last step, so they see what game code just did.
    /// </summary>
    public bool AutoSyncTransforms { get; set; } = true;

    /// <summary>Friction of static colliders, read when their body is made; a contact uses the larger of the two sides' values.</summary>
    public float StaticFriction { get; set; } = 0.5f;

    /// <summary>Bounciness of static colliders, read when their body is made; a contact uses the larger of the two sides' values.</summary>
    public float StaticRestitution { get; set; }

    /// <summary>Simulated bodies: one per enabled rigidbody and one per object with static colliders (built at the next step or query).</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>The underlying Jitter world, for diagnostics and tuning not covered here.</summary>
    public JWorld Simulation => _sim;

    /// <summary>Stops (or restores) contacts between colliders on two layers; triggers honour it too.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        int a = layerA & 31, b = layerB & 31;
        if (ignore) { _layerCollides[a] &= ~(1u << b); _layerCollides[b] &= ~(1u << a); }
        else { _layerCollides[a] |= 1u << b; _layerCollides[b] |= 1u << a; }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) => !LayersCollide(layerA, layerB);

    internal bool LayersCollide(int layerA, int layerB) => (_layerCollides[layerA & 31] & (1u << (layerB & 31))) != 0;

    // ---- frame hooks ----------------------------------------------------------------------------

    protected override void FixedStep() => Simulate(World.Time.FixedDeltaTime);

    protected override void ComponentDestroyed(Component c)
    {
        if (c is Collider col)
        {
            Unregister(col);
            col.KeptShape = null;
            Release(ref col.KeptStatic);
        }
        else if (c is Rigidbody rb)
        {
            Unregister(rb);
            Release(ref rb.KeptBody);
        }
    }

    protected override void Detached() => _sim.Dispose();

    /// <summary>One simulation step of <paramref name="dt"/> seconds with all its events (the fixed step calls this).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        SyncTransforms();

        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i].Rigidbody;
            if (rb != null) rb.BeforeStep(dt);
        }

        _sim.Step(dt, multiThread: false);

        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            var rb = body.Rigidbody;
            if (rb == null) continue;
            rb.AfterStep();
            if (!body.J.IsActive) continue;
            if (rb.IsKinematic) SceneryMoved();
            var t = body.Transform;
            t.Position = body.J.Position;
            if (!rb.FreezeRotation) t.Rotation = body.J.Orientation;
            // Keep what the transform reports back, so rounding through a parent is not taken for a move.
            body.SyncedPosition = t.Position;
            body.SyncedRotation = t.Rotation;
        }

        UpdateTriggers();
        DispatchEvents();
    }

    /// <summary>
    /// Builds shapes for colliders and bodies enabled since the last step, and moves bodies whose
    /// transforms game code changed (static and kinematic ones follow their transforms; dynamic ones are teleported).
    /// </summary>
    public void SyncTransforms()
    {
        if (_structureDirty) Flush();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (body.PoseUnchanged())
            {
                if (body.CompoundChildren > 0) SyncCompoundChildren(body);
                continue;
            }
            var t = body.Transform;
            var pos = t.Position;
            var rot = t.Rotation;
            body.Remember();
            if (pos != body.SyncedPosition || rot != body.SyncedRotation)
            {
                if (pos == body.SyncedPosition && body.Rigidbody == null && OnlyTurnedInPlace(body, body.SyncedRotation, rot))
                {
                    // A capsule spun about its own axis is the same shape in the same place: Jitter need not hear of it.
                    body.SyncedRotation = rot;
                }
                else
                {
                    if (body.Rigidbody is not { IsKinematic: false }) SceneryMoved();
                    if (pos != body.SyncedPosition) body.J.Position = pos;
                    if (rot != body.SyncedRotation) body.J.Orientation = rot;
                    body.SyncedPosition = pos;
                    body.SyncedRotation = rot;
                }
            }
            if (body.CompoundChildren > 0) SyncCompoundChildren(body);
        }
    }

    /// <summary>
    /// True when the body holds nothing but character controllers and the turn from <paramref name="from"/> to
    /// <paramref name="to"/> leaves every capsule where it was: a fighter turning to face its way spins its
    /// upright capsule about its own axis, which moves nothing into anyone.
    /// </summary>
    private static bool OnlyTurnedInPlace(PhysicsBody body, Quaternion from, Quaternion to)
    {
        const float Tolerance = 1e-5f;
        var colliders = body.Colliders;
        if (colliders.Count == 0) return false;
        for (int i = 0; i < colliders.Count; i++)
        {
            if (colliders[i] is not CharacterController cc) return false;
            var centre = cc.ScaledCenter;
            if (Vector3.DistanceSquared(Vector3.Transform(centre, from), Vector3.Transform(centre, to)) > Tolerance * Tolerance) return false;
            if (Vector3.DistanceSquared(Vector3.Transform(Vector3.UnitY, from), Vector3.Transform(Vector3.UnitY, to)) > Tolerance * Tolerance) return false;
        }
        return true;
    }

    private void PrepareQuery()
    {
        if (AutoSyncTransforms) SyncTransforms();
        else if (_structureDirty) Flush();
    }

    /// <summary>Writes the transform's pose into the body now (a teleport).</summary>
    internal void Teleport(PhysicsBody body)
    {
        var t = body.Transform;
        body.SyncedPosition = t.Position;
        body.SyncedRotation = t.Rotation;
        // Each write re-files the body in Jitter's tree: only what changed is written.
        if ((Vector3)body.J.Position != body.SyncedPosition) body.J.Position = body.SyncedPosition;
        if ((Quaternion)body.J.Orientation != body.SyncedRotation) body.J.Orientation = body.SyncedRotation;
    }

    // ---- registration ---------------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (c.Registered) return;
        c.Sim = this;
        c.Registered = true;
        c.Id = ++_nextColliderId;
        c.Body = null;
        c.Shape = null;
        QueueBuild(c);
    }

    internal void Unregister(Collider c)
    {
        if (!c.Registered || c.Sim != this) return;
        c.Registered = false;
        if (c.Pending) { c.Pending = false; _pendingColliders.Remove(c); }
        DropTriggerPairs(c);
        Unbuild(c);
    }

    internal void MarkDirty(Collider c)
    {
        if (c.Registered && c.Sim == this) QueueBuild(c);
    }

    internal void Register(Rigidbody rb)
    {
        if (rb.Registered) return;
        rb.Sim = this;
        rb.Registered = true;
        if (!rb.Pending) { rb.Pending = true; _pendingBodies.Add(rb); }
        _structureDirty = true;
    }

    internal void Unregister(Rigidbody rb)
    {
        if (!rb.Registered || rb.Sim != this) return;
        rb.Registered = false;
        if (rb.Pending) { rb.Pending = false; _pendingBodies.Remove(rb); }
        var body = rb.Body;
        if (body == null) return;
        // Its colliders stay enabled: they become static or join a rigidbody further up.
        for (int i = body.Colliders.Count - 1; i >= 0; i--)
        {
            var c = body.Colliders[i];
            Unbuild(c);
            QueueBuild(c);
        }
        rb.Detach();
        // Kept, out of the simulation, for the next time it is enabled (a kept object's next use): no new Jitter body then.
        ParkBody(body);
        rb.KeptBody = body;
    }

    private void QueueBuild(Collider c)
    {
        if (!c.Pending) { c.Pending = true; _pendingColliders.Add(c); }
        _structureDirty = true;
    }

    private void Flush()
    {
        _structureDirty = false;
        SceneryMoved();
        for (int i = 0; i < _pendingBodies.Count; i++)
        {
            var rb = _pendingBodies[i];
            rb.Pending = false;
            if (rb.Registered && rb.Body == null) BuildBody(rb);
        }
        _pendingBodies.Clear();
        // Building a body queues the colliders it adopts, so the count is read each pass.
        for (int i = 0; i < _pendingColliders.Count; i++)
        {
            var c = _pendingColliders[i];
            c.Pending = false;
            if (!c.Registered) continue;
            if (c.Shape != null) Unbuild(c);
            Build(c);
        }
        _pendingColliders.Clear();
        for (int i = 0; i < _massDirty.Count; i++)
        {
            var body = _massDirty[i];
            body.MassDirty = false;
            if (body.Index >= 0) UpdateMass(body);
        }
        _massDirty.Clear();
    }

    private void BuildBody(Rigidbody rb)
    {
        var body = TakeKept(ref rb.KeptBody);
        bool reused = body != null;
        if (body == null)
        {
            body = new PhysicsBody(TakeBody(out reused), rb.Transform, rb);
            body.J.BeginCollide += _beginContact;
            body.J.EndCollide += _endContact;
        }
        body.SyncedPosition = rb.Transform.Position;
        body.SyncedRotation = rb.Transform.Rotation;
        body.J.Position = body.SyncedPosition;
        body.J.Orientation = body.SyncedRotation;
        rb.ApplyTo(body);
        // A kept or spare body may have been put to sleep with its last use.
        if (reused) body.J.SetActivationState(true);
        AddBody(body);
        MarkMassDirty(body);

        // Take over the enabled colliders below it that have no nearer rigidbody.
        _scratchColliders.Clear();
        rb.GameObject.GetComponentsInChildren(false, _scratchColliders);
        foreach (var c in _scratchColliders)
        {
            if (!c.Registered || c.Sim != this || FindOwner(c) != rb) continue;
            if (c.Shape != null) Unbuild(c);
            QueueBuild(c);
        }
        _scratchColliders.Clear();
    }

    private PhysicsBody GetOrCreateStaticBody(Collider c)
    {
        var go = c.GameObject;
        if (_staticBodies.TryGetValue(go, out var body)) return body;
        body = TakeKept(ref c.KeptStatic) ?? TakeKeptStatic(go) ?? new PhysicsBody(TakeBody(out _), go.Transform, null);
        body.J.MotionType = MotionType.Static;
        body.J.Friction = MathF.Max(0f, StaticFriction);
        body.J.Restitution = Math.Clamp(StaticRestitution, 0f, 1f);
        body.SyncedPosition = go.Transform.Position;
        body.SyncedRotation = go.Transform.Rotation;
        body.J.Position = body.SyncedPosition;
        body.J.Orientation = body.SyncedRotation;
        _staticBodies[go] = body;
        AddBody(body);
        return body;
    }

    private Rigidbody? FindOwner(Collider c)
    {
        if (c is CharacterController) return null; // moved by its own sweeps, never by a body
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb != null && rb.Registered && rb.Sim == this) return rb;
        }
        return null;
    }

    private void Build(Collider c)
    {
        var rb = FindOwner(c);
        PhysicsBody body;
        if (rb != null)
        {
            if (rb.Body == null) BuildBody(rb);
            body = rb.Body!;
        }
        else body = GetOrCreateStaticBody(c);

        var scale = c.Transform.LossyScale;
        var absScale = Vector3.Abs(scale);
        PlaceInBody(c, body, scale);
        var shape = c.KeptShape;
        if (shape != null && shape.IsTrigger == c.IsTrigger && c.KeptScale == absScale && c.KeptSize == c.ShapeSize)
        {
            // The same shape as last time it was built (a kept object's next use): placed again, not made again.
            shape.Translation = c.OffsetInBody;
            shape.Transformation = JMatrix.CreateFromQuaternion(c.RotationInBody);
        }
        else
        {
            shape = new ColliderShape(c, c.CreateShape(absScale), c.OffsetInBody,
                JMatrix.CreateFromQuaternion(c.RotationInBody), c.IsTrigger);
            c.KeptShape = shape;
            c.KeptScale = absScale;
            c.KeptSize = c.ShapeSize;
        }
        body.J.AddShape(shape, MassInertiaUpdateMode.Preserve);
        body.Colliders.Add(c);
        if (c.Transform != body.Transform) body.CompoundChildren++;
        c.Body = body;
        c.Shape = shape;
        c.BuiltScale = absScale;
        _shapesById[shape.ShapeId] = shape;
        if (shape.IsTrigger) _triggers.Add(c);
        if (!body.IsStatic) MarkMassDirty(body);
    }

    /// <summary>Works out where the collider's frame sits in its body's frame.</summary>
    private static void PlaceInBody(Collider c, PhysicsBody body, Vector3 scale)
    {
        Vector3 relPos = Vector3.Zero;
        Quaternion relRot = Quaternion.Identity;
        if (c.Transform != body.Transform) RelativePose(c.Transform, body.Transform, out relPos, out relRot);
        c.PlacedPosition = relPos;
        c.PlacedRotation = relRot;
        c.RotationInBody = relRot;
        c.ScaledCenter = c.Center * scale;
        c.OffsetInBody = relPos + Vector3.Transform(c.ScaledCenter, relRot);
    }

    private static void RelativePose(Transform child, Transform root, out Vector3 pos, out Quaternion rot)
    {
        var inv = Quaternion.Conjugate(Quaternion.Normalize(root.Rotation));
        pos = Vector3.Transform(child.Position - root.Position, inv);
        rot = Quaternion.Normalize(inv * child.Rotation);
    }

    /// <summary>Colliders on child objects follow their transforms within the body (an animated hit box).</summary>
    private void SyncCompoundChildren(PhysicsBody body)
    {
        for (int i = 0; i < body.Colliders.Count; i++)
        {
            var c = body.Colliders[i];
            if (c.Transform == body.Transform || c.Shape == null) continue;
            RelativePose(c.Transform, body.Transform, out var pos, out var rot);
            if (pos == c.PlacedPosition && rot == c.PlacedRotation) continue;
            c.PlacedPosition = pos;
            c.PlacedRotation = rot;
            c.RotationInBody = rot;
            c.OffsetInBody = pos + Vector3.Transform(c.ScaledCenter, rot);
            c.Shape.Translation = c.OffsetInBody;
            c.Shape.Transformation = JMatrix.CreateFromQuaternion(rot);
            // Jitter leaves a sleeping body's tree entry alone: refresh it for queries and wake the body for contacts.
            _sim.DynamicTree.Update(c.Shape);
            body.J.SetActivationState(true);
        }
    }

    private void Unbuild(Collider c)
    {
        var body = c.Body;
        var shape = c.Shape;
        c.Body = null;
        c.Shape = null;
        if (body == null || shape == null) return;
        if (shape.IsTrigger) _triggers.Remove(c);
        else DropContacts(c);
        _shapesById.Remove(shape.ShapeId);
        body.Colliders.Remove(c);
        if (c.Transform != body.Transform) body.CompoundChildren--;
        if (body.Index < 0) return;
        body.J.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        if (body.IsStatic)
        {
            if (body.Colliders.Count == 0)
            {
                _staticBodies.Remove(c.GameObject);
                ParkBody(body);
                c.KeptStatic = body;
            }
        }
        else MarkMassDirty(body);
    }

    private void AddBody(PhysicsBody body)
    {
        body.Index = _bodies.Count;
        _bodies.Add(body);
    }

    private void RemoveBody(PhysicsBody body)
    {
        if (body.Index < 0) return;
        int last = _bodies.Count - 1;
        var moved = _bodies[last];
        _bodies[body.Index] = moved;
        moved.Index = body.Index;
        _bodies.RemoveAt(last);
        body.Index = -1;
    }

    /// <summary>
    /// Takes a body with no shapes left out of the simulation but keeps its Jitter body: shapeless, it is in no
    /// contact, query or trigger, and it is not stepped with the bodies in use. Taking it back costs no allocation,
    /// where removing it from Jitter and making another would.
    /// </summary>
    private void ParkBody(PhysicsBody body)
    {
        RemoveBody(body);
        // Stopped and weightless, nothing moves it, and Jitter lets it fall asleep as any resting body. (Asking Jitter
        // to put it to sleep at once is not used: that request outlived a wake-up asked for by its next use.)
        var j = body.J;
        if (j.MotionType != MotionType.Static)
        {
            j.Velocity = Vector3.Zero;
            j.AngularVelocity = Vector3.Zero;
            j.AffectedByGravity = false;
        }
        body.MassDirty = false;
        _massDirty.Remove(body);
        body.Forget();
    }

    /// <summary>A parked body back for use, or null when there is none (or it no longer belongs to this simulation).</summary>
    private PhysicsBody? TakeKept(ref PhysicsBody? kept)
    {
        var body = kept;
        kept = null;
        if (body == null || body.Index >= 0 || body.Colliders.Count > 0) return null;
        if (!body.J.IsValid || !ReferenceEquals(body.J.World, _sim)) return null;
        return body;
    }

    /// <summary>A static body parked on another collider of the object (the last one that left it).</summary>
    private PhysicsBody? TakeKeptStatic(GameObject go)
    {
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider { KeptStatic: not null } other && TakeKept(ref other.KeptStatic) is { } body) return body;
        return null;
    }

    /// <summary>A parked body whose component is destroyed: its Jitter body is spare for any later one.</summary>
    private void Release(ref PhysicsBody? kept)
    {
        var body = kept;
        kept = null;
        if (body == null || body.Index >= 0 || !body.J.IsValid || !ReferenceEquals(body.J.World, _sim)) return;
        if (body.J.Shapes.Count == 0) Retire(body);
        else _sim.Remove(body.J);
    }

    /// <summary>
    /// A Jitter body left behind by a removed one, or a new one. Jitter grows a body's contact and island
    /// bookkeeping the first times it meets others, so a reused body meets them again without allocating.
    /// </summary>
    private RigidBody TakeBody(out bool spare)
    {
        spare = _spareBodies.TryPop(out var j);
        return spare ? j! : _sim.CreateRigidBody();
    }

    /// <summary>Parks a shapeless body as a sleeping static one until <see cref="TakeBody"/> hands it out again.</summary>
    private void Retire(PhysicsBody body)
    {
        var j = body.J;
        if (!body.IsStatic)
        {
            j.BeginCollide -= _beginContact;
            j.EndCollide -= _endContact;
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
            j.Force = JVector.Zero;
            j.Torque = JVector.Zero;
            j.EnableCcd = false;
            j.MotionType = MotionType.Static;
        }
        j.Tag = null;
        _spareBodies.Push(j);
    }

    private void MarkMassDirty(PhysicsBody body)
    {
        if (body.MassDirty) return;
        body.MassDirty = true;
        _massDirty.Add(body);
        _structureDirty = true;
    }

    internal void UpdateMass(PhysicsBody body)
    {
        var rb = body.Rigidbody;
        if (rb == null) return;
        try { body.J.SetMassInertia(rb.Mass); }
        catch (ArgumentException e)
        {
            // A degenerate shape set; fall back to the inertia of a unit sphere of that mass.
            World.Log.Write($"Physics: inertia of '{rb.Name}' is unusable ({e.Message}); using a sphere's.");
            float i = 0.4f * rb.Mass * 0.25f;
            body.J.SetMassInertia(new JSymmetricMatrix(i, 0, 0, i, 0, i), rb.Mass, false);
        }
    }

    /// <summary>True for objects being destroyed this frame (or under one): they take no part in events or queries.</summary>
    internal static bool IsGoingAway(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject.PendingDestroy || t.GameObject.IsDestroyed) return true;
        return false;
    }

    /// <summary>Keeps triggers out of contact generation and applies the layer matrix.</summary>
    private sealed class ContactFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
            if (a.IsTrigger || b.IsTrigger) return false;
            if (a.Collider is CharacterController { DetectCollisions: false } || b.Collider is CharacterController { DetectCollisions: false }) return false;
            return owner.LayersCollide(a.Collider.GameObject.Layer, b.Collider.GameObject.Layer);
        }
    }
}

using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Gribbet.Engine;

// Trigger overlaps and collision callbacks.
//
// Trigger shapes are kept out of contact generation by the broad-phase filter, so they never push.
// Their overlaps are found after each step by testing every trigger against the tree: a bounding-box
// query, then an exact convex overlap test. Unlike contact events this sees sleeping bodies and
// static triggers moved by their transforms, and it needs no state inside the solver.
// A pair counts when at least one side belongs to a rigidbody or is a character controller; two static
// colliders never report each other (a fall zone touching the arena floor stays quiet).
// Events are collected first and raised after all bookkeeping, so handlers may enable, disable or
// destroy anything. Colliders that leave (disabled or destroyed) end their overlaps without exit calls.
public sealed partial class PhysicsWorld
{
    private struct TriggerPair
    {
        public Collider Trigger, Other;
        public int Stamp;
    }

    private enum EventKind : byte { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionStay, CollisionExit }

    /// <summary>
    /// One event to raise after the step. For contacts A is the first body's collider and Normal points
    /// from A towards B, the way the impulse pushes B.
    /// </summary>
    private readonly record struct PendingEvent(Collider A, Collider B, EventKind Kind,
        Vector3 Point = default, Vector3 Normal = default, Vector3 Impulse = default, int Contacts = 0);

    /// <summary>
    /// A touching pair of solid shapes, from Jitter's begin-collide to its end-collide, or from a character
    /// controller's shove until the two part (no arbiter until Jitter opens one for them). Pooled.
    /// </summary>
    private sealed class ContactPair
    {
        public Collider A = null!, B = null!;
        public Arbiter? Arbiter;
        public (ulong, ulong) Key;
        public bool Announced, Ended;
        public Vector3 Point, Normal, Impulse;
        public int Contacts;
    }

    private struct ProxySink : ISink<IDynamicTreeProxy>
    {
        public List<IDynamicTreeProxy> List;
        public void Add(in IDynamicTreeProxy item) => List.Add(item);
    }

    // Sized for a busy arena up front, so the first crowded moments of a match do not grow them mid-step.
    private readonly List<Collider> _triggers = new();
    private readonly Dictionary<ulong, TriggerPair> _pairs = new(64);
    private readonly List<IDynamicTreeProxy> _candidates = new(64);
    private readonly List<ulong> _staleKeys = new(32);
    private readonly List<PendingEvent> _events = new(128);
    private readonly Dictionary<(ulong, ulong), ContactPair> _contactByKey = new(128);
    private readonly List<ContactPair> _contactPairs = new(128);
    private readonly Stack<ContactPair> _contactPool = new(128);
    private int _stamp;

    /// <summary>Overlapping trigger pairs right now.</summary>
    public int TriggerPairCount => _pairs.Count;

    /// <summary>Touching pairs of solid colliders right now (as of the last step).</summary>
    public int ContactPairCount => _contactPairs.Count;

    private static ulong PairKey(int a, int b) =>
        a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;

    private void UpdateTriggers()
    {
        _stamp++;
        var sink = new ProxySink { List = _candidates };
        for (int i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
            var ts = trigger.Shape!;
            if (IsGoingAway(trigger.GameObject)) continue;
            _candidates.Clear();
            var box = ts.WorldBoundingBox;
            _sim.DynamicTree.Query(ref sink, in box);
            for (int k = 0; k < _candidates.Count; k++)
            {
                if (_candidates[k] is not ColliderShape os) continue;
                var other = os.Collider;
                if (os.RigidBody == ts.RigidBody) continue;
                // Two triggers: the one with the lower id tests the pair.
                if (os.IsTrigger && other.Id < trigger.Id) continue;
                if (IsScenery(trigger) && IsScenery(other)) continue;
                if (OneFighter(trigger, other)) continue;
                if (!LayersCollide(trigger.GameObject.Layer, other.GameObject.Layer)) continue;
                if (IsGoingAway(other.GameObject) || !Overlap(ts, os)) continue;

                ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, PairKey(trigger.Id, other.Id), out bool existed);
                if (!existed)
                {
                    pair.Trigger = trigger;
                    pair.Other = other;
                    _events.Add(new PendingEvent(trigger, other, EventKind.TriggerEnter));
                }
                else if (pair.Stamp != _stamp) _events.Add(new PendingEvent(trigger, other, EventKind.TriggerStay));
                pair.Stamp = _stamp;
            }
        }
        _candidates.Clear();

        foreach (var kv in _pairs)
        {
            if (kv.Value.Stamp == _stamp) continue;
            _staleKeys.Add(kv.Key);
            var p = kv.Value;
            if (!IsGoingAway(p.Trigger.GameObject) && !IsGoingAway(p.Other.GameObject))
                _events.Add(new PendingEvent(p.Trigger, p.Other, EventKind.TriggerExit));
        }
        for (int i = 0; i < _staleKeys.Count; i++) _pairs.Remove(_staleKeys[i]);
        _staleKeys.Clear();
    }

    // Static colliders that are not character controllers: they never report each other.
    private static bool IsScenery(Collider c) => c.Body!.IsStatic && c is not CharacterController;

    // A controller and a collider on its own object or below it (a fighter's hit box) are one thing.
    private static bool OneFighter(Collider a, Collider b)
    {
        if (a is CharacterController ca) return IsUnder(b.Transform, ca.Transform);
        if (b is CharacterController cb) return IsUnder(a.Transform, cb.Transform);
        return false;
    }

    private static bool IsUnder(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    private static bool Overlap(ColliderShape a, ColliderShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        JQuaternion oa = ba.Orientation, ob = bb.Orientation;
        JVector pa = ba.Position, pb = bb.Position;
        return NarrowPhase.Overlap(a, b, in oa, in ob, in pa, in pb);
    }

    private void DropTriggerPairs(Collider c)
    {
        if (_pairs.Count == 0) return;
        foreach (var kv in _pairs)
            if (kv.Value.Trigger == c || kv.Value.Other == c) _staleKeys.Add(kv.Key);
        for (int i = 0; i < _staleKeys.Count; i++) _pairs.Remove(_staleKeys[i]);
        _staleKeys.Clear();
    }

    /// <summary>Called by Jitter inside the step; only records, since the world must not change mid-step.</summary>
    private void BeginContact(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var key = (data.Key.Key1, data.Key.Key2);
        if (_contactByKey.TryGetValue(key, out var known))
        {
            // Both bodies of a pair report it; a pair that ended and began again in one step just goes on.
            if (known.Ended) { known.Ended = false; known.Arbiter = arbiter; }
            else if (known.Arbiter == null) TakeArbiter(known, arbiter);
            return;
        }
        if (!_shapesById.TryGetValue(key.Item1, out var a) || !_shapesById.TryGetValue(key.Item2, out var b)) return;
        if (a.RigidBody != arbiter.Body1) (a, b) = (b, a);
        var pair = _contactPool.Count > 0 ? _contactPool.Pop() : new ContactPair();
        pair.A = a.Collider;
        pair.B = b.Collider;
        pair.Arbiter = arbiter;
        pair.Key = key;
        pair.Announced = pair.Ended = false;
        pair.Impulse = Vector3.Zero;
        pair.Contacts = 0;
        _contactByKey.Add(key, pair);
        _contactPairs.Add(pair);
    }

    private void EndContact(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        if (!_contactByKey.TryGetValue((data.Key.Key1, data.Key.Key2), out var pair)) return;
        // A controller moves by frames and the body it shoves by steps, so Jitter sees them part and meet again
        // between the frames: the pair lasts as long as a shove's would.
        if (pair.A is CharacterController || pair.B is CharacterController) pair.Arbiter = null;
        else pair.Ended = true;
    }

    /// <summary>After each substep: adds up the impulses and keeps the latest contact geometry.</summary>
    private void SampleContacts()
    {
        for (int i = 0; i < _contactPairs.Count; i++)
        {
            var pair = _contactPairs[i];
            if (pair.Ended || pair.Arbiter is not { } arbiter) continue;
            ref var data = ref arbiter.Handle.Data;
            uint mask = data.UsageMask;
            JVector p1 = arbiter.Body1.Position, p2 = arbiter.Body2.Position;
            Vector3 point = default, normal = default, impulse = default;
            int n = 0;
            Sample(ref data.Contact0, mask, ContactData.MaskContact0, p1, p2, ref point, ref normal, ref impulse, ref n);
            Sample(ref data.Contact1, mask, ContactData.MaskContact1, p1, p2, ref point, ref normal, ref impulse, ref n);
            Sample(ref data.Contact2, mask, ContactData.MaskContact2, p1, p2, ref point, ref normal, ref impulse, ref n);
            Sample(ref data.Contact3, mask, ContactData.MaskContact3, p1, p2, ref point, ref normal, ref impulse, ref n);
            pair.Impulse += impulse;
            if (n == 0) continue;
            pair.Contacts = n;
            pair.Point = point / n;
            float len = normal.Length();
            if (len > 1e-9f) pair.Normal = normal / len;
        }
    }

    private static void Sample(ref ContactData.Contact c, uint mask, uint bit, JVector p1, JVector p2,
        ref Vector3 point, ref Vector3 normal, ref Vector3 impulse, ref int n)
    {
        Vector3 cn = c.Normal;
        // A contact that pushed and then broke in the same substep keeps only its solver bit (four up).
        if ((mask & (bit | bit << 4)) != 0) impulse += cn * c.Impulse;
        if ((mask & bit) == 0) return;
        point += ((Vector3)(p1 + c.RelativePosition1) + (Vector3)(p2 + c.RelativePosition2)) * 0.5f;
        normal += cn;
        n++;
    }

    /// <summary>Turns the step's contact changes into events: enter, stay while touching and awake, exit.</summary>
    private void ResolveContacts()
    {
        for (int i = 0; i < _contactPairs.Count; i++)
        {
            var pair = _contactPairs[i];
            if (pair.Arbiter == null && !pair.Ended && !StillTouching(pair)) pair.Ended = true;
            if (!pair.Announced)
            {
                // Jitter opens a pair a step before it pushes (a predicted contact): it counts from its first push,
                // and one that ends without pushing never touched.
                bool pushed = pair.Impulse.LengthSquared() > 1e-14f;
                if (pushed)
                {
                    pair.Announced = true;
                    AddContactEvent(pair, EventKind.CollisionEnter, pair.Impulse);
                }
                else if (pair.Ended)
                {
                    RecycleContact(i);
                    i--;
                    continue;
                }
            }
            else if (!pair.Ended && (pair.Arbiter is { } arbiter
                         ? arbiter.Body1.IsActive || arbiter.Body2.IsActive
                         : pair.A.Body!.J.IsActive || pair.B.Body!.J.IsActive))
                AddContactEvent(pair, EventKind.CollisionStay, pair.Impulse);
            pair.Impulse = Vector3.Zero;
            if (!pair.Ended || !pair.Announced) continue;
            AddContactEvent(pair, EventKind.CollisionExit, Vector3.Zero);
            RecycleContact(i);
            i--;
        }
    }

    private void AddContactEvent(ContactPair pair, EventKind kind, Vector3 impulse) =>
        _events.Add(new PendingEvent(pair.A, pair.B, kind, pair.Point, pair.Normal, impulse,
            kind == EventKind.CollisionExit ? 0 : pair.Contacts));

    private void RecycleContact(int index)
    {
        var pair = _contactPairs[index];
        int last = _contactPairs.Count - 1;
        _contactPairs[index] = _contactPairs[last];
        _contactPairs.RemoveAt(last);
        _contactByKey.Remove(pair.Key);
        pair.A = pair.B = null!;
        pair.Arbiter = null;
        _contactPool.Push(pair);
    }

    /// <summary>
    /// A character controller's move shoved a dynamic body it touches (<paramref name="impulse"/> on the body,
    /// <paramref name="normal"/> from the capsule towards it). Jitter sees nothing of that push, and a body whose
    /// approach the shove took away never pushes against the capsule in the solver, so the shove counts as the
    /// pair's push: a shot meeting a standing fighter and a fighter walking into a ball both touch.
    /// </summary>
    private void NoteShove(CharacterController cc, Collider other, Vector3 point, Vector3 normal, Vector3 impulse)
    {
        if (cc.Shape is not { } cs || other.Shape is not { } os) return;
        ulong ca = cs.ShapeId, ob = os.ShapeId;
        if (!_contactByKey.TryGetValue((ca, ob), out var pair) && !_contactByKey.TryGetValue((ob, ca), out pair))
        {
            pair = _contactPool.Count > 0 ? _contactPool.Pop() : new ContactPair();
            pair.A = cc;
            pair.B = other;
            pair.Arbiter = null;
            pair.Key = (ca, ob);
            pair.Announced = pair.Ended = false;
            pair.Impulse = Vector3.Zero;
            pair.Contacts = 0;
            _contactByKey.Add(pair.Key, pair);
            _contactPairs.Add(pair);
        }
        bool forward = pair.A == cc;
        pair.Impulse += forward ? impulse : -impulse;
        if (pair.Arbiter != null && !pair.Ended) return; // Jitter's own contact points describe it better
        pair.Ended = false;
        pair.Arbiter = null;
        pair.Point = point;
        pair.Normal = forward ? normal : -normal;
        pair.Contacts = 1;
    }

    /// <summary>Jitter opened an arbiter for a pair a shove began: it follows the pair from now on, first body as A.</summary>
    private static void TakeArbiter(ContactPair pair, Arbiter arbiter)
    {
        pair.Arbiter = arbiter;
        if (pair.A.Body!.J == arbiter.Body1) return;
        (pair.A, pair.B) = (pair.B, pair.A);
        pair.Normal = -pair.Normal;
        pair.Impulse = -pair.Impulse;
    }

    /// <summary>
    /// A pair a shove began, with no arbiter: it lasts while the shapes stay within a skin or two, plus what the
    /// controller covers in a move (it moves once a frame, the body it walks into each step: between the frames'
    /// shoves they part by up to that much).
    /// </summary>
    private bool StillTouching(ContactPair pair)
    {
        if (pair.A.Shape is not { } a || pair.B.Shape is not { } b) return false;
        var cc = pair.A as CharacterController ?? pair.B as CharacterController;
        if (cc == null) return false;
        var time = World.Time;
        float margin = 2f * MathF.Max(1e-3f, cc.SkinWidth) + cc.Velocity.Length() * MathF.Max(time.FrameDeltaTime, time.FixedDeltaTime);
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        JQuaternion oa = ba.Orientation, ob = bb.Orientation;
        JVector pa = ba.Position, pb = bb.Position;
        // Overlapping shapes have no distance to tell: they touch.
        if (!NarrowPhase.Distance(a, b, in oa, in ob, in pa, in pb, out _, out _, out _, out float gap)) return true;
        return gap <= margin;
    }

    /// <summary>Forgets a collider's contacts without exit calls (it left the simulation or was rebuilt).</summary>
    private void DropContacts(Collider c)
    {
        for (int i = _contactPairs.Count - 1; i >= 0; i--)
        {
            var pair = _contactPairs[i];
            if (pair.A == c || pair.B == c) RecycleContact(i);
        }
    }

    /// <summary>Forgets the contacts of a body whose motion type changes: Jitter removes some of them unannounced.</summary>
    internal void DropContacts(PhysicsBody body)
    {
        for (int i = 0; i < body.Colliders.Count; i++) DropContacts(body.Colliders[i]);
    }

    private bool Alive(Collider c) => c.Registered && c.Sim == this && !IsGoingAway(c.GameObject);

    private void DispatchEvents()
    {
        ResolveContacts();
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            switch (e.Kind)
            {
                case EventKind.TriggerEnter:
                case EventKind.TriggerExit:
                    bool enter = e.Kind == EventKind.TriggerEnter;
                    // Re-checked before each side: an earlier handler may have removed either collider.
                    if (Alive(e.A) && Alive(e.B)) SendTrigger(e.A, e.B, enter);
                    if (Alive(e.A) && Alive(e.B)) SendTrigger(e.B, e.A, enter);
                    break;
                case EventKind.TriggerStay:
                    if (Alive(e.A) && Alive(e.B)) SendTriggerStay(e.A, e.B);
                    if (Alive(e.A) && Alive(e.B)) SendTriggerStay(e.B, e.A);
                    break;
                default:
                    // Each side sees the normal pointing towards itself and the impulse that pushed it.
                    if (Alive(e.A) && Alive(e.B))
                        SendCollision(new Collision(e.A, e.B, e.Point, -e.Normal, -e.Impulse, e.Contacts), e.Kind);
                    if (Alive(e.A) && Alive(e.B))
                        SendCollision(new Collision(e.B, e.A, e.Point, e.Normal, e.Impulse, e.Contacts), e.Kind);
                    break;
            }
        }
        _events.Clear();
    }

    /// <summary>
    /// Calls the trigger hook on every component of the collider's object, and of its rigidbody's
    /// object when that is another one. Disabled components hear it too, so they can enable themselves.
    /// </summary>
    private void SendTrigger(Collider self, Collider other, bool enter)
    {
        var go = self.GameObject;
        SendTo(go, other, enter);
        var rbObject = self.Body?.Rigidbody?.GameObject;
        if (rbObject != null && rbObject != go && !rbObject.IsDestroyed) SendTo(rbObject, other, enter);
    }

    private void SendTriggerStay(Collider self, Collider other)
    {
        var go = self.GameObject;
        SendStayTo(go, other);
        var rbObject = self.Body?.Rigidbody?.GameObject;
        if (rbObject != null && rbObject != go && !rbObject.IsDestroyed) SendStayTo(rbObject, other);
    }

    private void SendStayTo(GameObject go, Collider other)
    {
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var comp = list[i];
            if (comp.IsDestroyed) continue;
            var probe = World.Probe;
            probe?.Begin();
            comp.CallOnTriggerStay(other);
            probe?.End(comp, "OnTriggerStay");
        }
    }

    /// <summary>
    /// Raises a contact event on this side: its rigidbody's events, then the collision hook of every
    /// component of the collider's object and of its rigidbody's object when that is another one.
    /// </summary>
    private void SendCollision(in Collision c, EventKind kind)
    {
        var self = c.ThisCollider;
        var rb = self.AttachedRigidbody;
        if (rb != null)
        {
            try
            {
                if (kind == EventKind.CollisionEnter) rb.RaiseCollisionEnter(c);
                else if (kind == EventKind.CollisionStay) rb.RaiseCollisionStay(c);
                else rb.RaiseCollisionExit(c);
            }
            catch (Exception ex) { World.HandlerFault("Rigidbody." + kind + " handler", rb, ex); }
        }
        var go = self.GameObject;
        SendCollisionTo(go, c, kind);
        var rbObject = rb?.GameObject;
        if (rbObject != null && rbObject != go && !rbObject.IsDestroyed && Alive(self)) SendCollisionTo(rbObject, c, kind);
    }

    private void SendCollisionTo(GameObject go, in Collision c, EventKind kind)
    {
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var comp = list[i];
            if (comp.IsDestroyed || !comp.Hooks.Collision) continue;
            // The calls catch and report what the hook throws.
            var probe = World.Probe;
            probe?.Begin();
            if (kind == EventKind.CollisionEnter) comp.CallOnCollisionEnter(c);
            else if (kind == EventKind.CollisionStay) comp.CallOnCollisionStay(c);
            else comp.CallOnCollisionExit(c);
            probe?.End(comp, "OnCollision");
        }
    }

    private void SendTo(GameObject go, Collider other, bool enter)
    {
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var comp = list[i];
            if (comp.IsDestroyed) continue;
            // The calls catch and report what the hook throws.
            var probe = World.Probe;
            probe?.Begin();
            if (enter) comp.CallOnTriggerEnter(other);
            else comp.CallOnTriggerExit(other);
            probe?.End(comp, enter ? "OnTriggerEnter" : "OnTriggerExit");
        }
    }
}

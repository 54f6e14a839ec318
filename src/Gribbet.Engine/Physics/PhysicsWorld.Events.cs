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

    private enum EventKind : byte { TriggerEnter, TriggerExit, CollisionEnter, CollisionExit }

    private readonly record struct PendingEvent(Collider A, Collider B, EventKind Kind);

    private readonly record struct ContactRecord(PhysicsBody Body, ulong ShapeA, ulong ShapeB, bool Enter);

    private struct ProxySink : ISink<IDynamicTreeProxy>
    {
        public List<IDynamicTreeProxy> List;
        public void Add(in IDynamicTreeProxy item) => List.Add(item);
    }

    private readonly List<Collider> _triggers = new();
    private readonly Dictionary<ulong, TriggerPair> _pairs = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<ulong> _staleKeys = new();
    private readonly List<PendingEvent> _events = new();
    private readonly List<ContactRecord> _contacts = new();
    private int _stamp;

    /// <summary>Overlapping trigger pairs right now.</summary>
    public int TriggerPairCount => _pairs.Count;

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
                if (!LayersCollide(trigger.GameObject.Layer, other.GameObject.Layer)) continue;
                if (IsGoingAway(other.GameObject) || !Overlap(ts, os)) continue;

                ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, PairKey(trigger.Id, other.Id), out bool existed);
                if (!existed)
                {
                    pair.Trigger = trigger;
                    pair.Other = other;
                    _events.Add(new PendingEvent(trigger, other, EventKind.TriggerEnter));
                }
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
    private void QueueContact(PhysicsBody body, Arbiter arbiter, bool enter)
    {
        if (body.Rigidbody is not { WantsCollisionEvents: true }) return;
        ref var data = ref arbiter.Handle.Data;
        _contacts.Add(new ContactRecord(body, data.Key.Key1, data.Key.Key2, enter));
    }

    private void ResolveContacts()
    {
        for (int i = 0; i < _contacts.Count; i++)
        {
            var rec = _contacts[i];
            if (!_shapesById.TryGetValue(rec.ShapeA, out var a) || !_shapesById.TryGetValue(rec.ShapeB, out var b)) continue;
            var (mine, theirs) = a.RigidBody == rec.Body.J ? (a, b) : (b, a);
            _events.Add(new PendingEvent(mine.Collider, theirs.Collider, rec.Enter ? EventKind.CollisionEnter : EventKind.CollisionExit));
        }
        _contacts.Clear();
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
                default:
                    if (!Alive(e.A) || !Alive(e.B) || e.A.AttachedRigidbody is not { } rb) break;
                    try { rb.RaiseCollision(new Collision(e.A, e.B), e.Kind == EventKind.CollisionEnter); }
                    catch (Exception ex) { World.Log.Write($"Exception in collision handler of {rb}: {ex}"); }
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

    private void SendTo(GameObject go, Collider other, bool enter)
    {
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var comp = list[i];
            if (comp.IsDestroyed) continue;
            try
            {
                if (enter) comp.CallOnTriggerEnter(other);
                else comp.CallOnTriggerExit(other);
            }
            catch (Exception ex) { World.Log.Write($"Exception in {comp}: {ex}"); }
        }
    }
}

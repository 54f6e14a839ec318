using Gribbet.Engine;
using Gribbet.Multiplayer.Integration;
using Gribbet.Multiplayer.Protocol;

namespace Gribbet.Game;

/// <summary>
/// A portal that carries a fighter to one of its linked destinations after <see cref="TeleportTime"/>. Only the
/// fighter's owner acts: it moves the fighter and spawns the departure and arrival effects once, and the other
/// peers follow the fighter's shared pose, which snaps there. One fighter at a time: in a room (the offline
/// practice's own too) the portal's busy mark is an open room property (<see cref="BusyKey"/>) holding the moment it
/// frees, and the owner claims it by compare-and-set from the mark it last saw, so of two peers' fighters stepping in
/// within a link's latency the relay lets exactly one through. Only on acceptance does the owner carry its fighter;
/// a refused one stays, and asks again while it stands in the portal once the mark frees. Being a time, the mark
/// cannot stick if its owner leaves, and a claim whose answer never comes (a message the relay dropped) is given up
/// after <see cref="ClaimTimeout"/> and asked again. Every peer shows the mark: the idle swirl is off while the portal is busy.
/// </summary>
public sealed class Teleportation : Component
{
    public Transform[] PortalsLinked = Array.Empty<Transform>();
    /// <summary>Where the arrival effect shows for each destination; same order as <see cref="PortalsLinked"/>.</summary>
    public Transform[] LinkedPortalSpawn = Array.Empty<Transform>();
    /// <summary>The idle swirl, off while the portal is busy, on every peer.</summary>
    public GameObject? VortexParticles;
    public string PortalParticles = HazardEffects.PortalParticles;
    public Transform? PortalSpawn;
    public float TeleportTime = 0.5f;
    public int CurrentDestination;
    /// <summary>This peer is carrying one of its fighters through.</summary>
    public bool Teleporting;
    // The fighter's life being carried, and the one a claim is for: a fighter kept for its next life is neither.
    private LifeRef<GameObject> TeleportObject;
    /// <summary>
    /// The open room property (starting with <see cref="OpenKeys.Prefix"/>) that shares this portal's busy mark; the
    /// same on every peer. Empty keeps the portal to this peer alone.
    /// </summary>
    public string BusyKey = "";
    /// <summary>How much longer than the carry the shared mark lasts, so the others free it only after the move.</summary>
    public const float BusyMargin = 0.25f;
    private float _markedUntil;
    // The claim on its way to the relay, and the fighter it is for.
    private bool _asking;
    private LifeRef<GameObject> _asked;
    private NetValue? _expected;
    // A claim refused with nothing changed here (a room at its limits) waits this long before the next, instead of every step.
    private float _holdUntil = float.NegativeInfinity;
    private const float RefusedWait = 1f;
    /// <summary>Seconds a claim waits for the relay's answer before it is given up and asked again.</summary>
    public const float ClaimTimeout = 2f;
    private float _askedAt;
    private int _claim;
    private bool _swirlShown = true;

    private NetworkModule Net => World.Module<NetworkModule>();
    private bool Shared => BusyKey.Length > 0 && Net.Client.InRoom;
    // The mark's clock: the relay's online, the world's in offline practice (whose in-process relay keeps no game time).
    private float Now => Net.OfflineMode ? (float)World.Time.Now : (float)(Net.Client.RelayTimeMs / 1000.0);

    /// <summary>The room's mark as this peer last heard it: null before anyone claimed the portal.</summary>
    public NetValue? Mark => Shared && Net.CurrentRoom?.RawProperties is { } props && props.TryGetValue(BusyKey, out var v) ? v : (NetValue?)null;

    /// <summary>A fighter, of this peer or another, is on its way through this portal, by the room's mark.</summary>
    public bool BusyInRoom => Mark is { Kind: NetValueKind.Float } m && m.AsFloat > Now;

    /// <summary>Busy as the portal shows it on this peer (its idle swirl off).</summary>
    public bool ShowsBusy => !_swirlShown;

    /// <summary>A claim of this peer's waits for the relay's answer.</summary>
    public bool Asking => _asking;

    /// <summary>Fighters this portal carried on this peer.</summary>
    public int Carried { get; private set; }

    protected override void OnTriggerEnter(Collider other) => Consider(other);

    // A fighter refused while the portal was busy still stands in it: it asks again once the mark frees.
    protected override void OnTriggerStay(Collider other) => Consider(other);

    private void Consider(Collider other)
    {
        var fighter = FighterHooks.Of(other.GameObject);
        if (fighter == null || !fighter.IsOwner || fighter.IsDead) return;
        if (Teleporting || _asking || PortalsLinked.Length == 0 || BusyInRoom) return;
        var obj = ((Component)fighter).GameObject;
        if (!Shared) { Carry(obj); return; }
        float now = Now;
        if (now < _holdUntil) return;
        Ask(obj, now + TeleportTime + BusyMargin);
    }

    // The claim's and the freeing's changes and expectations, filled afresh each time: the service copies them.
    private readonly Dictionary<string, object> _change = new(1);
    private readonly Dictionary<string, object?> _expect = new(1);
    // Answers of claims on their way, kept for the next claim once heard.
    private readonly Stack<ClaimAnswer> _answers = new();

    private void Ask(GameObject obj, float until)
    {
        _asking = true;
        _askedAt = Now;
        int claim = ++_claim;
        _asked = obj;
        _expected = Mark;
        var answer = _answers.Count > 0 ? _answers.Pop() : new ClaimAnswer(this);
        answer.Claim = claim;
        answer.Until = until;
        if (CompareAndSet(until, _expected, answer.Heard)) return;
        _answers.Push(answer);
        // A relay without compare-and-set: this peer alone keeps the portal to one fighter at a time.
        _asking = false;
        _asked = default;
        Carry(obj);
    }

    private bool CompareAndSet(float value, NetValue? expected, Action<bool>? answered)
    {
        _change.Clear();
        _change[BusyKey] = value;
        _expect.Clear();
        _expect[BusyKey] = expected;
        return Net.CompareAndSetRoomProperties(_change, _expect, answered);
    }

    /// <summary>The relay's answer to one claim: which claim it was and the moment it asked for, without a closure per claim.</summary>
    private sealed class ClaimAnswer
    {
        private readonly Teleportation _portal;
        public int Claim;
        public float Until;
        public readonly Action<bool> Heard;

        public ClaimAnswer(Teleportation portal)
        {
            _portal = portal;
            Heard = OnHeard;
        }

        private void OnHeard(bool accepted)
        {
            _portal._answers.Push(this);
            // As for an answer to a component's own method: none for a portal that is gone.
            if (_portal.IsAlive()) _portal.Answered(Claim, accepted, Until);
        }
    }

    private void Answered(int claim, bool accepted, float until)
    {
        if (claim != _claim)
        {
            // The answer to a claim given up on: a mark it set is this peer's to free, as no one is carried on it.
            if (accepted && !Teleporting && !_asking) { _markedUntil = until; Free(); }
            return;
        }
        _asking = false;
        var obj = _asked.Target;
        _asked = default;
        // Refused: another peer's fighter got there first (its mark is here by now); this one stays and asks again
        // when the mark frees.
        if (!accepted)
        {
            if (Shared && Mark == _expected) _holdUntil = Now + RefusedWait;
            return;
        }
        _markedUntil = until;
        if (obj != null && FighterHooks.Of(obj) is { IsDead: false }) Carry(obj);
        else Free();
    }

    private void Carry(GameObject fighter)
    {
        Teleporting = true;
        TeleportObject = fighter;
        CurrentDestination = World.Random.Range(0, PortalsLinked.Length);
        if (PortalSpawn != null) HazardEffects.SpawnNetworked(PortalParticles, PortalSpawn);
        World.Log.Write(CarryLine(fighter.Name));
        // A timed call on the world's clock, not a waiting routine: a carry leaves nothing behind for the collector.
        if (TeleportTime <= 0f) Arrive();
        else Invoke(nameof(Arrive), TeleportTime);
    }

    // The log's line for each portal and fighter, made once rather than per carry.
    private readonly LineCache<(string Portal, string Fighter)> _carryLines = new(64);

    private string CarryLine(string fighter) =>
        _carryLines.Get((Transform.Parent?.GameObject.Name ?? GameObject.Name, fighter), static k => $"{k.Portal} carries {k.Fighter}");

    private void Arrive()
    {
        var obj = TeleportObject.Target;
        var destination = CurrentDestination < PortalsLinked.Length ? PortalsLinked[CurrentDestination] : null;
        if (obj != null && destination != null && FighterHooks.Of(obj) is { IsDead: false })
        {
            if (CurrentDestination < LinkedPortalSpawn.Length && LinkedPortalSpawn[CurrentDestination] is { } spawn)
                HazardEffects.SpawnNetworked(PortalParticles, spawn);
            FighterMoves.Teleport(obj, destination.Position, destination.Rotation);
            Carried++;
            World.Module<PowerUpStats>().Teleports++;
        }
        TeleportObject = default;
        Teleporting = false;
        Free();
    }

    // Frees the mark for the others, unless someone has claimed it since (then the mark is theirs).
    private void Free()
    {
        if (!Shared || Mark is not { Kind: NetValueKind.Float } m || m.AsFloat != _markedUntil) return;
        CompareAndSet(0f, m, null);
    }

    protected override void Update()
    {
        // A claim whose answer never came (a message the relay dropped) is given up, so the portal is not shut for good.
        if (_asking && Now - _askedAt > ClaimTimeout)
        {
            _asking = false;
            _asked = default;
            _claim++;
        }
        // Every peer shows the room's mark, not only the one carrying.
        bool idle = !Teleporting && !BusyInRoom;
        if (idle == _swirlShown) return;
        _swirlShown = idle;
        VortexParticles?.SetActive(idle);
    }
}

/// <summary>Moves a fighter at once, and tells its shared pose to snap rather than glide on the other peers.</summary>
public static class FighterMoves
{
    public static void Teleport(GameObject fighter, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        var motor = fighter.GetComponent<Gribbet.FighterKit.FighterMotor>();
        if (motor != null) motor.Teleport(position);
        else fighter.Transform.Position = position;
        fighter.Transform.Rotation = rotation;
        var streams = fighter.GetComponents(Streams ??= new List<ISnapOnTeleport>());
        try
        {
            foreach (var stream in streams) stream.Snap();
        }
        finally { streams.Clear(); }
    }

    // One list per thread (each world runs on its own), filled for a move and emptied after.
    [ThreadStatic] private static List<ISnapOnTeleport>? Streams;
}

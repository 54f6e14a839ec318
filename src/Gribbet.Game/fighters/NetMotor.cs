using Gribbet.Engine;
using Gribbet.FighterKit;
using Gribbet.Multiplayer.Integration;
using Gribbet.Multiplayer.Protocol;

namespace Gribbet.Game;

/// <summary>
/// A player's motor in a match: the kit's movement, plus the sprint trail every peer shows. The owner announces
/// a sprint once when it starts and once when it ends; each peer sets the trail from those two calls, so a
/// sprint costs two messages however long it lasts.
/// </summary>
public sealed class NetMotor : FighterMotor
{
    /// <summary>Seconds the ribbon lasts behind a sprinting fighter.</summary>
    public const float SprintTrailTime = 0.3f;
    /// <summary>The longest trail time a peer's call may set; a longer ribbon would hang in the arena.</summary>
    public const float MaxTrailTime = 1f;

    /// <summary>The fighter's view.</summary>
    public NetView? Pv;
    public NetworkPlayer? _NetworkPlayer;
    /// <summary>True while the other peers have been told this sprint is on.</summary>
    public bool synced;
    /// <summary>The ribbon behind the fighter; shown while its trail time is above 0.</summary>
    public Trail? SprintTrail;

    /// <summary>The trail time this peer shows for the fighter (0: no trail).</summary>
    public float TrailTime { get; private set; }

    /// <summary>Whether the ribbon is drawn here now.</summary>
    public bool TrailShown => SprintTrail != null && SprintTrail.IsActiveAndEnabled && TrailTime > 0f;

    private bool Owned => Pv != null && Pv.IsMine;

    // The ribbon's length as built: a peer's sprint call may have set another.
    [NonSerialized] private float _builtTrailLifetime = SprintTrailTime;
    [NonSerialized] private bool _builtKnown;

    /// <summary>A kept fighter's next life: no sprint announced, no ribbon shown, the ribbon as built.</summary>
    protected override void ResetForReuse()
    {
        base.ResetForReuse();
        synced = false;
        SetTrailTime(0f);
        if (SprintTrail != null && _builtKnown) SprintTrail.Lifetime = _builtTrailLifetime;
        Pv = null;
        _NetworkPlayer = null;
    }

    public override void SetUp()
    {
        if (!_builtKnown && SprintTrail != null) { _builtKnown = true; _builtTrailLifetime = SprintTrail.Lifetime; }
        base.SetUp();
        _NetworkPlayer = GetComponent<NetworkPlayer>();
        Pv = GetComponent<NetView>();
        // A new life announces its first sprint afresh.
        synced = false;
        SetTrailTime(0f);
    }

    protected override void FreeMovementStep(float dt)
    {
        if (!Owned) return;
        SetTrailTime(IsSprinting ? SprintTrailTime : 0f);
        if (IsSprinting && !synced)
        {
            synced = true;
            Pv!.RPC(NetVocabulary.Rpcs.SyncSprintTrail, RpcTarget.All, NetValue.Int(Pv.ViewID), NetValue.Float(SprintTrailTime));
        }
    }

    protected override void OnSprintEnd(SprintEndReason reason)
    {
        // Every end counts, a lock or a death as well as a release: a trail left on at the others would
        // streak behind the fighter until its next sprint. A sprint never announced has nothing to take back.
        if (!Owned || !synced) return;
        synced = false;
        SetTrailTime(0f);
        Pv!.RPC(NetVocabulary.Rpcs.SyncSprintTrail, RpcTarget.All, NetValue.Int(Pv.ViewID), NetValue.Float(0f));
    }

    /// <summary>Sets how long the ribbon lasts; 0 hides it at once.</summary>
    public void SetTrailTime(float seconds)
    {
        TrailTime = seconds;
        if (SprintTrail == null) return;
        bool on = seconds > 0f;
        if (on) SprintTrail.Lifetime = seconds;
        SprintTrail.Emitting = on;
        if (SprintTrail.Enabled != on) SprintTrail.Enabled = on;
    }
}

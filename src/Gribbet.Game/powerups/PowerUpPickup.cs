using System.Numerics;
using Gribbet.Engine;
using Gribbet.FighterKit;
using Gribbet.Multiplayer.Integration;
using Gribbet.Multiplayer.Protocol;

namespace Gribbet.Game;

/// <summary>
/// A pickup's health: a roll of 60 to 94 on each peer for its own copy, and only hits by a fighter this peer owns
/// count, so the breaking is judged once, on the attacker's peer.
/// </summary>
public sealed class PickupHealth : HealthComponent
{
    public const int MinHealth = 60, MaxHealthInclusive = 94;

    // The maximum it was built with, before its first roll.
    [NonSerialized] private float _builtMax;
    [NonSerialized] private bool _builtKnown;

    public override void HealthStart()
    {
        if (!_builtKnown) { _builtKnown = true; _builtMax = MaxHealth; }
        MaxHealth = World.Random.Range(MinHealth, MaxHealthInclusive + 1);
        base.HealthStart();
    }

    // The fighter's life whose hit counted last: a fighter kept for its next life is no longer it.
    private LifeRef<GameObject> _lastAttacker;

    /// <summary>The fighter whose hit counted last on this peer, while that life lasts.</summary>
    public GameObject? LastAttacker => _lastAttacker.Target;

    public override void ApplyDamage(Damage damage)
    {
        // A pickup broken and already kept for its next spawn (the master removes its own at once) takes no more hits.
        if (!GameObject.IsAlive()) return;
        var attacker = damage.Sender?.GetComponentInParent<Fighter>();
        if (attacker == null || !attacker.IsOwner) return;
        _lastAttacker = attacker.GameObject;
        base.ApplyDamage(damage);
    }

    protected override void ResetForReuse()
    {
        base.ResetForReuse();
        if (_builtKnown) MaxHealth = _builtMax;
        _lastAttacker = default;
    }
}

/// <summary>
/// An Unagi or Gola pickup, room-owned. Broken once on the attacker's peer: the fighter that broke it takes the
/// power-up there, the pickup hides there at once, and the master removes it from the room through the service.
/// While it stands, bots that hold no power-up go for it.
/// </summary>
public sealed class PowerUpPickup : NetBehaviour, IBotObjective, IPooledReset
{
    public PickupHealth? Health;
    public WorldBar? Bar;
    public NetView? PV;

    public bool Broken { get; private set; }
    private LifeRef<GameObject> _brokenBy;
    /// <summary>The fighter that broke it on this peer, if it was broken here, while that life lasts.</summary>
    public GameObject? BrokenBy => _brokenBy.Target;
    private bool _removing;
    // Its colliders and renderers, found in one pass into a list kept for it.
    private readonly List<Component> _parts = new(16);

    // Kept for the next pickup of its kind: standing, unbroken, shown, heard by nobody.
    void IPooledReset.ResetForReuse()
    {
        if (Health != null) Health.Died -= _onBroken;
        if (Broken) Show(true);
        Broken = false;
        _brokenBy = default;
        _removing = false;
        PV = null;
        Health = null;
        Bar = null;
    }

    // A broken pickup hides at once on the peer that broke it; a kept one stands again.
    private void Show(bool shown)
    {
        _parts.Clear();
        GameObject.GetComponentsInChildren(true, _parts);
        foreach (var c in _parts)
            if (c is Collider or ShapeRenderer) c.Enabled = shown;
        _parts.Clear();
        if (Bar != null) Bar.Enabled = shown;
    }

    // One handler for every use, made with the object: a kept pickup subscribes again each time it stands.
    [NonSerialized] private readonly Action<GameObject> _onBroken;

    public PowerUpPickup() => _onBroken = OnBroken;

    protected override void Awake()
    {
        PV = GetComponent<NetView>();
        Health = GetComponent<PickupHealth>();
        Bar = GetComponent<WorldBar>();
    }

    protected override void Start()
    {
        if (Health != null) Health.Died += _onBroken;
    }

    protected override void OnEnable() => World.Module<BotObjectives>().Add(this);
    protected override void OnDisable() => World.Module<BotObjectives>().Remove(this);

    public Vector3 Position => Transform.Position;

    /// <summary>A bot wants a standing pickup while it holds nothing to throw but bombs.</summary>
    public bool WantedBy(Fighter bot) =>
        !Broken && bot.GetComponent<PowerUpHolder>() is { UnagiActivated: false, GolaActivated: false };

    protected override void Update()
    {
        if (Bar != null && Health != null) Bar.Value = Health.Fraction;
    }

    private void OnBroken(GameObject _)
    {
        if (Broken || Health == null) return;
        Broken = true;
        World.Module<BotObjectives>().Remove(this);
        var attacker = Health.LastAttacker;
        _brokenBy = attacker;
        attacker?.GetComponent<PowerUpHolder>()?.Take(Tag);
        World.Module<PowerUpStats>().Pickups++;
        Show(false);
        if (PV == null) return;
        HazardEffects.SpawnNetworked(HazardEffects.UnagiExplosion, Transform, attach: false);
        if (World.Module<NetworkModule>().Client.InRoom) PV.RPC(NetVocabulary.Rpcs.RPC_DestroyGola, RpcTarget.MasterClient, PV.ViewID);
        else GameObject.Destroy(GameObject);
    }

    /// <summary>The breaking peer asks the master, which controls room objects, to remove the pickup from the room, once.</summary>
    [NetRpc(RpcCaller.Anyone)]
    public void RPC_DestroyGola(int viewid)
    {
        var net = World.Module<NetworkModule>();
        if (!net.Client.IsMasterClient || _removing || PV == null || viewid != PV.ViewID) return;
        _removing = true;
        net.Destroy(GameObject);
    }
}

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

    public override void HealthStart()
    {
        MaxHealth = World.Random.Range(MinHealth, MaxHealthInclusive + 1);
        base.HealthStart();
    }

    /// <summary>The fighter whose hit counted last on this peer.</summary>
    public GameObject? LastAttacker { get; private set; }

    public override void ApplyDamage(Damage damage)
    {
        var attacker = damage.Sender?.GetComponentInParent<Fighter>();
        if (attacker == null || !attacker.IsOwner) return;
        LastAttacker = attacker.GameObject;
        base.ApplyDamage(damage);
    }
}

/// <summary>
/// An Unagi or Gola pickup, room-owned. Broken once on the attacker's peer: the fighter that broke it takes the
/// power-up there, the pickup hides there at once, and the master removes it from the room through the service.
/// While it stands, bots that hold no power-up go for it.
/// </summary>
public sealed class PowerUpPickup : NetBehaviour, IBotObjective
{
    public PickupHealth? Health;
    public WorldBar? Bar;
    public NetView? PV;

    public bool Broken { get; private set; }
    /// <summary>The fighter that broke it on this peer, if it was broken here.</summary>
    public GameObject? BrokenBy { get; private set; }
    private bool _removing;
    private readonly List<Component> _parts = new(16);

    protected override void Awake()
    {
        PV = GetComponent<NetView>();
        Health = GetComponent<PickupHealth>();
        Bar = GetComponent<WorldBar>();
    }

    protected override void Start()
    {
        if (Health != null) Health.Died += OnBroken;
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
        BrokenBy = attacker;
        attacker?.GetComponent<PowerUpHolder>()?.Take(Tag);
        World.Module<PowerUpStats>().Pickups++;
        // Its colliders, then its renderers, found in one pass into a list kept for it.
        var parts = GameObject.GetComponentsInChildren(true, _parts);
        foreach (var c in parts) if (c is Collider) c.Enabled = false;
        foreach (var c in parts) if (c is ShapeRenderer) c.Enabled = false;
        parts.Clear();
        if (Bar != null) Bar.Enabled = false;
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

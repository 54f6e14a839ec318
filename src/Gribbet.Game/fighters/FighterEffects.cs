using System.Numerics;
using Gribbet.Engine;
using Gribbet.FighterKit;
using Gribbet.Multiplayer.Integration;

namespace Gribbet.Game;

/// <summary>
/// A short networked effect (a dash's puff, a death's burst): it emits for a moment and is removed from every
/// peer after its life. An effect spawned with a fighter's view id in its data follows that fighter on every
/// peer, not only on the one that spawned it.
/// </summary>
public sealed class NetEffect : Component, IPooledReset
{
    public const string DeathParticles = "Death Particles";
    public const string DashParticles = "DashParticles";

    /// <summary>Seconds of emission before the last particles fade.</summary>
    public float EmitFor = 0.15f;

    private float _age;
    private ParticleEmitter? _emitter;

    protected override void Start()
    {
        if (!_builtKnown) { _builtKnown = true; _builtScale = Transform.LocalScale; }
        _emitter = GetComponent<ParticleEmitter>();
        var view = GetComponent<NetView>();
        if (view?.InstantiationData is { Length: > 0 } data && data[0] is int parentView && parentView != 0)
        {
            var parent = Net.FindView(parentView);
            if (parent.IsAlive()) Transform.SetParent(parent!.Transform, true);
        }
    }

    // The scale it was built with: a kept copy rode a fighter, and spawns set only its place and turn.
    [NonSerialized] private Vector3 _builtScale;
    [NonSerialized] private bool _builtKnown;

    void IPooledReset.ResetForReuse()
    {
        _age = 0f;
        _emitter = null;
        if (_builtKnown) Transform.LocalScale = _builtScale;
    }

    protected override void Update()
    {
        _age += Time.DeltaTime;
        if (_emitter != null && _age >= EmitFor) _emitter.Emitting = false;
    }

    internal static void Register(NetPrefabs prefabs)
    {
        // Deaths and dashes come all match long: each peer keeps its spent copies for the next.
        prefabs.RegisterPooled(NetVocabulary.ParticlePath(DeathParticles), () => Build(DeathParticles, 0.25f, 1.5f, new Color(1f, 0.85f, 0.3f), 260f, 3f, 6f));
        prefabs.RegisterPooled(NetVocabulary.ParticlePath(DashParticles), () => Build(DashParticles, 0.12f, 0.8f, new Color(0.9f, 0.95f, 1f), 160f, 1f, 2.5f));
        NetHitEffect.Register(prefabs);
    }

    private static GameObject Build(string name, float emitFor, float life, Color colour, float rate, float speedMin, float speedMax)
    {
        var go = new GameObject(name);
        go.AddComponent<NetView>();
        var p = go.AddComponent<ParticleEmitter>();
        p.Rate = rate;
        p.Capacity = 96;
        p.SpeedMin = speedMin;
        p.SpeedMax = speedMax;
        p.Spread = 80f;
        p.LifetimeMin = 0.3f;
        p.LifetimeMax = 0.6f;
        p.StartColor = colour;
        p.EndColor = colour.WithAlpha(0f);
        p.Gravity = new Vector3(0, -3f, 0);
        go.AddComponent<NetEffect>().EmitFor = emitFor;
        go.AddComponent<DestroyNetworkGameObject>().delay = life;
        return go;
    }
}

/// <summary>
/// A hit shown on every peer. The peer that owns the victim applies the damage, and the kit shows the hit there by
/// itself; it also spawns this networked effect with the victim's view id and the blow's direction, and every other
/// peer's copy shows the same hit on its copy of the victim: sparks at the contact point, the flash, the freeze,
/// the sound and the hit animation. No damage comes with it, so the victim is still hurt once.
/// </summary>
public sealed class NetHitEffect : Component
{
    public const string HitSparks = "HitSparks";
    /// <summary>Seconds before the owner removes the effect object from the room.</summary>
    public const float Life = 1f;

    /// <summary>The victim this copy showed the hit on; null on the victim's owner, which had shown it already.</summary>
    public GameObject? ShownOn { get; private set; }

    /// <summary>On the victim's owner, after the damage was applied there: the others are told to show it.</summary>
    public static GameObject? Spawn(NetView victim, Damage damage)
    {
        // Alone (a practice match) there is no one else to show it to.
        if (!victim.IsMine || Net.OfflineMode || Net.CurrentRoom is not { PlayerCount: > 1 }) return null;
        var d = damage.Direction;
        var data = new object?[] { victim.ViewID, d.X, d.Y, d.Z, damage.Heavy, damage.Value };
        return Net.Instantiate(NetVocabulary.ParticlePath(HitSparks), damage.HitPosition, Quaternion.Identity, 0, data);
    }

    protected override void Start()
    {
        if (GetComponent<NetView>()?.InstantiationData is not { Length: >= 6 } data || data[0] is not int viewId) return;
        var victim = Net.FindView(viewId);
        if (victim == null || victim.IsMine) return;
        var feedback = victim.GetComponent<HitFeedback>();
        if (feedback == null) return;
        var dir = data[1] is float x && data[2] is float y && data[3] is float z ? new Vector3(x, y, z) : Vector3.UnitY;
        if (!float.IsFinite(dir.X) || !float.IsFinite(dir.Y) || !float.IsFinite(dir.Z)) dir = Vector3.UnitY;
        var shown = new Damage
        {
            Type = DamageType.Explosion,
            HitPosition = Transform.Position,
            Direction = dir,
            Heavy = data[4] is true,
            Value = data[5] is int v ? v : 0,
            Receiver = victim.GameObject,
        };
        feedback.ShowHit(shown);
        if (victim.GetComponent<Fighter>() is { IsDead: false, Animator: { } animator }) animator.SetTrigger(FighterAnimation.HitTrigger);
        ShownOn = victim.GameObject;
    }

    internal static void Register(NetPrefabs prefabs) =>
        prefabs.Register(NetVocabulary.ParticlePath(HitSparks), () =>
        {
            var go = new GameObject(HitSparks);
            go.AddComponent<NetView>();
            go.AddComponent<NetHitEffect>();
            go.AddComponent<DestroyNetworkGameObject>().delay = Life;
            return go;
        });
}

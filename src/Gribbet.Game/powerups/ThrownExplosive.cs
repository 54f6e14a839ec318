using Gribbet.Engine;
using Gribbet.FighterKit;
using Gribbet.Multiplayer.Integration;

namespace Gribbet.Game;

/// <summary>
/// A thrown bomb, Gola or Unagi. The thrower's view id and the push travel in the spawn itself, so every peer's
/// copy knows whom to credit and flies the same way. Every peer explodes its own copy (flash, sound, camera shake); each victim is damaged only by
/// its owner's peer, so once. The thrower's peer removes the object shortly after it explodes, or after a while
/// when it never goes off, so it never blocks the next throw.
/// </summary>
public sealed class ThrownExplosive : Explosive
{
    /// <summary>Whether the blast may hurt its own thrower (bombs yes, Gola and Unagi no).</summary>
    public bool SelfHarm = true;
    /// <summary>Seconds after the start when an object that never went off is removed anyway.</summary>
    public float DestroyAfter = 2f;
    public const float RemoveAfterExplosion = 0.1f;
    public float ShakeAmplitude = 0.35f;
    public AudioClip? Sound = new("explosion", 0.6f, "noise");

    public int BomberViewId { get; private set; }
    public NetView? Pv;

    protected override void Awake()
    {
        Pv = GetComponent<NetView>();
        // Its sound's source comes with the object, not with the blast.
        if (Sound != null && GetComponent<AudioSource>() == null) AddComponent<AudioSource>();
        Exploding += _onExploding;
        if (!_builtKnown && GetComponent<Rigidbody>() is { } body)
        {
            _builtKnown = true;
            _builtKinematic = body.IsKinematic;
            _builtDrag = body.Drag;
            _builtAngularDrag = body.AngularDrag;
        }
    }

    // One handler for every use, made with the object: a kept copy subscribes again on each of its uses.
    [NonSerialized] private readonly Action<Explosive> _onExploding;

    public ThrownExplosive() => _onExploding = OnExploding;

    // The body's flight settings as built: a throw lets it fly, a landing drags it.
    [NonSerialized] private bool _builtKnown, _builtKinematic;
    [NonSerialized] private float _builtDrag, _builtAngularDrag;

    // Kept for the next throw of its kind: no thrower, not landed, the body as built, one handler of its own blast.
    protected override void ResetForReuse()
    {
        base.ResetForReuse();
        Exploding -= _onExploding;
        BomberViewId = 0;
        Pv = null;
        _landed = false;
        if (_builtKnown && GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = _builtKinematic;
            body.Drag = _builtDrag;
            body.AngularDrag = _builtAngularDrag;
        }
    }

    protected override void Start()
    {
        var view = Pv;
        if (view != null && view.TryGetSpawnInt(0, out int id)) BomberViewId = id;
        // Every peer flies its own copy from the same start and push, so each sees it land and explode. The push is
        // the start velocity itself, whatever the object weighs, so it flies the path the thrower's preview showed.
        if (GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = false;
            if (view != null && view.TryGetSpawnFloat(1, out float x) && view.TryGetSpawnFloat(2, out float y) && view.TryGetSpawnFloat(3, out float z)
                && (x != 0f || y != 0f || z != 0f))
            {
                var push = new System.Numerics.Vector3(x, y, z);
                if (GetComponent<Gola>() is { } shot) shot.Launch(push);
                else body.AddForce(push, ForceMode.VelocityChange);
            }
        }
        if (BomberViewId != 0) Bomber = World.Module<NetworkModule>().FindView(BomberViewId)?.GameObject;
        base.Start();
        if (Pv != null && Pv.IsMine)
            Invoke(nameof(Remove), Method == ExplosionTrigger.Timer || Method == ExplosionTrigger.CollisionEnterThenTimer
                ? TimeToExplode + DestroyAfter : DestroyAfter);
    }

    /// <summary>
    /// A bomb on a timer stops where it comes down instead of rolling on: its speed is cut on the first touch and
    /// it drags along after, so it goes off at the spot the preview marked.
    /// </summary>
    public float LandingSpeedKept = 0.2f, LandingDrag = 8f;
    private bool _landed;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!_landed && Method is ExplosionTrigger.Timer or ExplosionTrigger.RemoteThenTimer && GetComponent<Rigidbody>() is { IsKinematic: false } body)
        {
            _landed = true;
            body.Velocity *= LandingSpeedKept;
            body.AngularVelocity = System.Numerics.Vector3.Zero;
            body.Drag = LandingDrag;
            body.AngularDrag = LandingDrag;
        }
        base.OnCollisionEnter(collision);
    }

    private void OnExploding(Explosive _)
    {
        World.Module<PowerUpStats>().Explosions++;
        HazardEffects.Flash(Transform.Position, MaxExplosionRadius);
        // The factory gives it its source; one added here would stay on a copy kept for the next throw.
        if (Sound != null) GetComponent<AudioSource>()?.PlayOneShot(Sound);
        var shake = World.Module<CameraShake>();
        shake.Strength = GameSettings.CameraShake;
        shake.Request(ShakeAmplitude);
        if (Pv != null && Pv.IsMine) Invoke(nameof(Remove), RemoveAfterExplosion);
    }

    // Timed calls rather than waiting routines: every throw would leave two routines' garbage behind.
    private void Remove()
    {
        if (!GameObject.IsDestroyed) World.Module<NetworkModule>().Destroy(GameObject);
    }

    /// <summary>On the victim's owner only; self-harm and the kill credit compare view ids.</summary>
    public override void ApplyExplosionDamage(GameObject receiver, Damage damage)
    {
        var victim = FighterHooks.Of(receiver);
        if (victim == null || !victim.IsOwner) return;
        bool self = BomberViewId != 0 && victim.ViewId == BomberViewId;
        if (self && !SelfHarm) return;
        var health = receiver.GetComponentInParent<HealthComponent>();
        if (health == null) return;
        bool wasAlive = !health.IsDead;
        var attackReceiver = receiver.GetComponentInParent<AttackReceiver>();
        if (attackReceiver != null) attackReceiver.ReceiveAttack(damage, null);
        else health.ApplyDamage(damage);
        // The kit showed the hit here; the victim's state stream shows it on the other peers, with no second damage.
        if (wasAlive) receiver.GetComponentInParent<MeleeHitView>()?.Record(damage, null, health.IsDead);
        victim.OnBlastApplied(self ? 0 : BomberViewId, NetVocabulary.WeaponUsed.Explosion);
    }
}

using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.FighterKit;

/// <summary>
/// Camera shake requests of one world: heavy hits add to it, it fades over time, and the game's camera
/// reads <see cref="Offset"/> each frame. <see cref="Strength"/> is the player's setting (0 turns it off).
/// </summary>
public sealed class CameraShake : WorldModule
{
    public float Strength = 1f;
    /// <summary>Amplitude in metres lost per second.</summary>
    public float Fade = 3f;
    public float MaxAmplitude = 0.5f;

    public float Amplitude { get; private set; }
    public Vector3 Offset { get; private set; }
    public int Requests { get; private set; }

    public void Request(float amplitude)
    {
        Requests++;
        Amplitude = MathF.Min(MaxAmplitude, Amplitude + amplitude * Strength);
    }

    protected override void AfterUpdate()
    {
        float dt = World.Time.FrameDeltaTime;
        Amplitude = MathF.Max(0f, Amplitude - Fade * dt);
        if (Amplitude <= 0f) { Offset = Vector3.Zero; return; }
        float t = (float)World.Time.Now * 47f;
        Offset = new Vector3(MathF.Sin(t), MathF.Sin(t * 1.37f + 1f), MathF.Sin(t * 0.71f + 2f) * 0.5f) * Amplitude;
    }
}

/// <summary>
/// Makes a fighter's hits readable: a short freeze of both fighters' pose (this peer's picture only;
/// movement and timers go on), a flash of the victim, sparks from the contact point in the blow's
/// direction, a hit sound (lower for heavy hits) and a camera shake for heavy hits. The sparks are a child of the
/// fighter (their particles live in world space, so they do not follow it), kept with it when it is kept for reuse.
/// </summary>
public class HitFeedback : Component, IPooledReset
{
    public float FlashTime = 0.06f;
    public Color FlashColor = new(1f, 1f, 1f);
    public float HeavyShake = 0.25f;
    /// <summary>The shortest freeze of a blow that kills.</summary>
    public float KillHitStop = 0.12f;
    public AudioClip LightHitSound = new("hit-light", 0.15f, "noise");
    public AudioClip HeavyHitSound = new("hit-heavy", 0.3f, "chirp:220-60");
    public int SparkCount = 14, HeavySparkCount = 28;

    private readonly List<ShapeRenderer> _renderers = new();
    private Color[] _colours = Array.Empty<Color>();
    private float _flashLeft, _stopLeft;
    private bool _flashing;
    private ParticleEmitter? _sparks;
    private AudioSource? _audio;
    private Animator? _animator;
    private HealthComponent? _health;
    private float _animatorSpeed = 1f;
    private bool _wired;

    /// <summary>True while the fighter's pose is held by a hit-stop.</summary>
    public bool Frozen => _stopLeft > 0f;
    public bool Flashing => _flashing;
    public ParticleEmitter? Sparks => _sparks;
    public int HitsShown { get; private set; }

    protected override void Awake()
    {
        _animator = GetComponent<Animator>();
        _health = GetComponent<HealthComponent>();
        _audio = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        if (_sparks != null) return;
        var sparks = new GameObject(World, Name + " sparks", Transform);
        _sparks = sparks.AddComponent<ParticleEmitter>();
        _sparks.Emitting = false;
        _sparks.Capacity = 64;
        _sparks.LifetimeMin = 0.15f; _sparks.LifetimeMax = 0.35f;
        _sparks.SpeedMin = 3f; _sparks.SpeedMax = 7f;
        _sparks.Spread = 35f;
        _sparks.StartSize = 0.12f; _sparks.EndSize = 0.02f;
        _sparks.StartColor = new Color(1f, 0.9f, 0.4f); _sparks.EndColor = new Color(1f, 0.4f, 0.1f, 0f);
    }

    protected override void Start()
    {
        // Sized for the model it shows, so the first flash makes nothing.
        int renderers = CountRenderers();
        if (_colours.Length < renderers) _colours = new Color[renderers];
        if (_wired) return;
        _wired = true;
        var receiver = GetComponent<AttackReceiver>();
        if (receiver != null) receiver.Reacted += OnReacted;
        // The flash's lists at the size of the fighter's renderers now, not grown on its first hit.
        GameObject.GetComponentsInChildren(false, _renderers);
        if (_colours.Length < _renderers.Count) _colours = new Color[_renderers.Count];
        _renderers.Clear();
    }

    private int CountRenderers()
    {
        _renderers.Clear();
        GameObject.GetComponentsInChildren(false, _renderers);
        int n = _renderers.Count;
        _renderers.Clear();
        return n;
    }

    void IPooledReset.ResetForReuse() => ResetForReuse();

    /// <summary>
    /// Back to how it stood when built, for the fighter's next use: a flash under way gives the model its colours
    /// back, no freeze is held (the animator puts its own speed back), the sparks are home and no hit is counted. A
    /// subclass with state of its own overrides it and calls this.
    /// </summary>
    protected virtual void ResetForReuse()
    {
        if (_flashing)
            for (int i = 0; i < _renderers.Count && i < _colours.Length; i++)
                if (!_renderers[i].IsDestroyed) _renderers[i].Color = _colours[i];
        _renderers.Clear();
        Array.Clear(_colours);
        _flashLeft = _stopLeft = 0f;
        _flashing = false;
        _animatorSpeed = 1f;
        HitsShown = 0;
        if (_sparks != null)
        {
            _sparks.Transform.LocalPosition = Vector3.Zero;
            _sparks.Transform.LocalRotation = Quaternion.Identity;
            _sparks.Direction = Vector3.UnitY;
        }
    }

    /// <summary>Freezes this fighter's pose for <paramref name="seconds"/>.</summary>
    public void HitStop(float seconds)
    {
        if (_stopLeft <= 0f && _animator != null) { _animatorSpeed = _animator.Speed; _animator.Speed = 0f; }
        _stopLeft = MathF.Max(_stopLeft, seconds);
    }

    private void OnReacted(HitReaction reaction, Damage damage, MeleeManager? attacker) => ShowHit(damage, attacker);

    /// <summary>
    /// Shows a hit on this fighter: the freeze, the flash, sparks from the contact point along the blow, the sound and,
    /// for a heavy hit, the camera shake. The fighter's own hits come here by themselves; a networked game also calls
    /// it on the copies of a fighter hit on another peer, so every peer sees the hit.
    /// </summary>
    public void ShowHit(Damage damage, MeleeManager? attacker = null)
    {
        float stop = attacker?.CurrentAttack is { } a ? a.HitStop : DefaultHitStop(damage.Heavy);
        bool killing = _health is { IsDead: true };
        ShowHit(damage.HitPosition, damage.Direction, damage.Heavy, killing, stop, attacker?.GetComponent<HitFeedback>());
    }

    /// <summary>The freeze of a blow that came without an attack to take it from (a blast, a record without one).</summary>
    public static float DefaultHitStop(bool heavy) => heavy ? 0.1f : 0.045f;

    /// <summary>
    /// Shows a hit from its parts: the contact point, the blow's direction, its weight, whether it killed, the freeze
    /// of the blow and the attacker's feedback (frozen for as long, when given). A killing blow freezes at least
    /// <see cref="KillHitStop"/>.
    /// </summary>
    public void ShowHit(Vector3 point, Vector3 direction, bool heavy, bool killing, float stop, HitFeedback? attacker)
    {
        HitsShown++;
        if (killing) stop = MathF.Max(stop, KillHitStop);
        HitStop(stop);
        if (attacker != null && attacker != this) attacker.HitStop(stop);
        Flash();
        if (_sparks != null)
        {
            _sparks.Transform.Position = point;
            // The launch direction is taken in the emitter's space: keep it the world's, whichever way the fighter faces.
            _sparks.Transform.Rotation = Quaternion.Identity;
            _sparks.Direction = direction + new Vector3(0, 0.3f, 0);
            _sparks.Burst(heavy ? HeavySparkCount : SparkCount);
        }
        _audio?.PlayOneShot(heavy ? HeavyHitSound : LightHitSound, heavy ? 1f : 0.7f);
        if (heavy) World.Module<CameraShake>().Request(HeavyShake);
    }

    private void Flash()
    {
        _renderers.Clear();
        GameObject.GetComponentsInChildren(false, _renderers);
        if (!_flashing)
        {
            if (_colours.Length < _renderers.Count) _colours = new Color[_renderers.Count];
            for (int i = 0; i < _renderers.Count; i++) { _colours[i] = _renderers[i].Color; _renderers[i].Color = FlashColor; }
        }
        _flashing = true;
        _flashLeft = FlashTime;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (_stopLeft > 0f)
        {
            _stopLeft -= dt;
            if (_stopLeft <= 0f && _animator != null) _animator.Speed = _animatorSpeed;
        }
        if (_flashing)
        {
            _flashLeft -= dt;
            if (_flashLeft <= 0f)
            {
                for (int i = 0; i < _renderers.Count && i < _colours.Length; i++)
                    if (_renderers[i].IsAlive()) _renderers[i].Color = _colours[i];
                _flashing = false;
            }
        }
    }
}

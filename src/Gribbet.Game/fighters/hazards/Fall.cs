using System.Numerics;
using Gribbet.Engine;
using Gribbet.FighterKit;

namespace Gribbet.Game;

/// <summary>
/// A fall zone below the arena. A fighter that enters it dies once: only its owner acts, and only while it is
/// alive, so every other peer's copy of the same fall changes nothing. A fallen Unagi pickup goes back to
/// <see cref="UnagiSpawn"/>, keeping its turn.
/// </summary>
public sealed class Fall : Component
{
    /// <summary>Played on this peer when a fighter falls in; may be unset.</summary>
    public AudioClip? FallSound;
    public Transform? UnagiSpawn;

    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other.GameObject;
        var root = obj.Transform.Root.GameObject;
        if (root.CompareTag(PowerUpTags.Unagi))
        {
            if (UnagiSpawn != null) root.Transform.Position = UnagiSpawn.Position;
            return;
        }
        var fighter = FighterHooks.Of(obj);
        if (fighter == null) return;
        // From the zone's own source: one added to the fighter would stay on it into its next life.
        if (FallSound != null) (GetComponent<AudioSource>() ?? AddComponent<AudioSource>()).PlayOneShot(FallSound);
        if (!fighter.IsOwner || fighter.IsDead) return;
        World.Module<PowerUpStats>().Falls++;
        fighter.OnFell();
    }
}

/// <summary>A water surface: whatever enters it splashes, on every peer where it enters.</summary>
public sealed class WaterScript : Component, IBotKeepOut
{
    public int Splashes { get; private set; }
    private BoxCollider? _box;

    protected override void Awake() => _box = GetComponent<BoxCollider>();
    protected override void OnEnable() => World.Module<BotObjectives>().Add(this);
    protected override void OnDisable() => World.Module<BotObjectives>().Remove(this);

    /// <summary>Bots keep off the water's surface: its box, widened a little, up to a fighter's height above it.</summary>
    public bool Covers(Vector3 point)
    {
        if (_box == null) return false;
        var d = point - (Transform.Position + _box.Center);
        var half = _box.Size * 0.5f;
        return MathF.Abs(d.X) <= half.X + 0.3f && MathF.Abs(d.Z) <= half.Z + 0.3f && d.Y >= -half.Y - 0.5f && d.Y <= half.Y + 1.5f;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        Splashes++;
        HazardEffects.Splash(other.Transform.Position, other.Transform.Rotation);
    }
}

using Gribbet.Engine;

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
        if (FallSound != null) (obj.GetComponent<AudioSource>() ?? obj.AddComponent<AudioSource>()).PlayOneShot(FallSound);
        if (!fighter.IsOwner || fighter.IsDead) return;
        World.Module<PowerUpStats>().Falls++;
        fighter.OnFell();
    }
}

/// <summary>A water surface: whatever enters it splashes, on every peer where it enters.</summary>
public sealed class WaterScript : Component
{
    public int Splashes { get; private set; }

    protected override void OnTriggerEnter(Collider other)
    {
        Splashes++;
        HazardEffects.Splash(other.Transform.Position, other.Transform.Rotation);
    }
}

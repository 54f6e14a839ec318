using System.Collections;
using Gribbet.Engine;
using Gribbet.Multiplayer.Integration;

namespace Gribbet.Game;

/// <summary>
/// A portal that carries a fighter to one of its linked destinations after <see cref="TeleportTime"/>. Only the
/// fighter's owner acts: it moves the fighter and spawns the departure and arrival effects once, and the other
/// peers follow the fighter's shared pose, which snaps there. While one fighter is on its way the portal refuses
/// newcomers.
/// </summary>
public sealed class Teleportation : Component
{
    public Transform[] PortalsLinked = Array.Empty<Transform>();
    /// <summary>Where the arrival effect shows for each destination; same order as <see cref="PortalsLinked"/>.</summary>
    public Transform[] LinkedPortalSpawn = Array.Empty<Transform>();
    /// <summary>The idle swirl, off while the portal is busy.</summary>
    public GameObject? VortexParticles;
    public string PortalParticles = HazardEffects.PortalParticles;
    public Transform? PortalSpawn;
    public float TeleportTime = 0.5f;
    public int CurrentDestination;
    public bool Teleporting;
    private GameObject? TeleportObject;

    /// <summary>Fighters this portal carried on this peer.</summary>
    public int Carried { get; private set; }

    protected override void OnTriggerEnter(Collider other)
    {
        var fighter = FighterHooks.Of(other.GameObject);
        if (fighter == null || !fighter.IsOwner || fighter.IsDead) return;
        if (Teleporting || PortalsLinked.Length == 0) return;
        Teleporting = true;
        TeleportObject = ((Component)fighter).GameObject;
        CurrentDestination = World.Random.Range(0, PortalsLinked.Length);
        VortexParticles?.SetActive(false);
        if (PortalSpawn != null) HazardEffects.SpawnNetworked(PortalParticles, PortalSpawn);
        StartCoroutine(Arrive());
    }

    private IEnumerator Arrive()
    {
        yield return new WaitForSeconds(TeleportTime);
        var obj = TeleportObject;
        var destination = CurrentDestination < PortalsLinked.Length ? PortalsLinked[CurrentDestination] : null;
        if (obj != null && !obj.IsDestroyed && destination != null && FighterHooks.Of(obj) is { IsDead: false })
        {
            if (CurrentDestination < LinkedPortalSpawn.Length && LinkedPortalSpawn[CurrentDestination] is { } spawn)
                HazardEffects.SpawnNetworked(PortalParticles, spawn);
            FighterMoves.Teleport(obj, destination.Position, destination.Rotation);
            Carried++;
            World.Module<PowerUpStats>().Teleports++;
        }
        TeleportObject = null;
        Teleporting = false;
        VortexParticles?.SetActive(true);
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
        foreach (var stream in fighter.GetComponents<ISnapOnTeleport>()) stream.Snap();
    }
}

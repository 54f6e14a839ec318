using System.Collections;
using Gribbet.Engine;
using Gribbet.Multiplayer.Integration;

namespace Gribbet.Game;

/// <summary>
/// A portal that carries a fighter to one of its linked destinations after <see cref="TeleportTime"/>. Only the
/// fighter's owner acts: it moves the fighter and spawns the departure and arrival effects once, and the other
/// peers follow the fighter's shared pose, which snaps there. While one fighter is on its way the portal refuses
/// newcomers, on every peer: in a room the owner marks it busy in a room property (<see cref="BusyKey"/>) holding
/// the relay moment it frees up, so a lost owner cannot leave it busy for good.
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
    /// <summary>The room property that shares this portal's busy state; the same on every peer. Empty keeps it local.</summary>
    public string BusyKey = "";
    /// <summary>How much longer than the carry the shared mark lasts, so the others free it only after the move.</summary>
    public const float BusyMargin = 0.25f;
    private float _markedUntil;

    private NetworkModule Net => World.Module<NetworkModule>();
    private bool Shared => BusyKey.Length > 0 && !Net.OfflineMode && Net.Client.InRoom && Net.Client.RelayTimeKnown;
    private float RelayNow => (float)(Net.Client.RelayTimeMs / 1000.0);

    /// <summary>A fighter of another peer is on its way through this portal, by the room's mark.</summary>
    public bool BusyInRoom =>
        Shared && Net.CurrentRoom?.CustomProperties is { } props && props.TryGetValue(BusyKey, out var v) && v is float until && until > RelayNow;

    /// <summary>Fighters this portal carried on this peer.</summary>
    public int Carried { get; private set; }

    protected override void OnTriggerEnter(Collider other)
    {
        var fighter = FighterHooks.Of(other.GameObject);
        if (fighter == null || !fighter.IsOwner || fighter.IsDead) return;
        if (Teleporting || PortalsLinked.Length == 0 || BusyInRoom) return;
        Teleporting = true;
        if (Shared)
        {
            _markedUntil = RelayNow + TeleportTime + BusyMargin;
            Net.SetRoomProperties(new Dictionary<string, object> { [BusyKey] = _markedUntil });
        }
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
        // Free it for the others, unless someone else has marked it since (then the mark is theirs).
        if (Shared && Net.CurrentRoom?.CustomProperties is { } props && props.TryGetValue(BusyKey, out var v) && v is float until && until == _markedUntil)
            Net.SetRoomProperties(new Dictionary<string, object> { [BusyKey] = 0f });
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

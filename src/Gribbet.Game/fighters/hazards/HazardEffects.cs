using System.Numerics;
using Gribbet.Engine;
using Gribbet.Multiplayer.Integration;

namespace Gribbet.Game;

/// <summary>
/// The hazards' and power-ups' effects. Networked ones (a portal's departure and arrival, a broken pickup's burst)
/// are spawned once by the peer that acts and remove themselves; local ones (a splash, a blast's flash) are made
/// by every peer for its own copy of what happened.
/// </summary>
public static class HazardEffects
{
    public const string PortalParticles = "PortalParticles";
    public const string UnagiExplosion = "UnagiExplosion";
    /// <summary>How long a networked effect lives before its owner removes it.</summary>
    public const float EffectLifetime = 1.5f;

    internal static void RegisterPrefabs(NetPrefabs prefabs)
    {
        // Portals and broken pickups show these again and again: each peer keeps its spent copies for the next.
        prefabs.RegisterPooled(NetVocabulary.ParticlePath(PortalParticles), () => Networked(PortalParticles, new Color(0.55f, 0.35f, 1f), 40, Vector3.UnitY));
        prefabs.RegisterPooled(NetVocabulary.ParticlePath(UnagiExplosion), () => Networked(UnagiExplosion, new Color(1f, 0.8f, 0.2f), 30, Vector3.UnitY));
    }

    private static GameObject Networked(string name, Color color, int burst, Vector3 direction)
    {
        var go = new GameObject(name);
        go.AddComponent<NetView>();
        var emitter = Emitter(go, color, direction, 90f);
        // The owner removes it over the network; a local removal (or putting it out of sight, which would stop its
        // timer) would leave it standing in the room.
        emitter.DeactivateWhenDone = false;
        go.AddComponent<BurstOnStart>().Count = burst;
        go.AddComponent<DestroyNetworkGameObject>().delay = EffectLifetime;
        return go;
    }

    /// <summary>
    /// Spawns a networked effect at <paramref name="at"/> (under it when <paramref name="attach"/>: an effect that
    /// outlives what it marks is left free); null outside a room or when refused.
    /// </summary>
    public static GameObject? SpawnNetworked(string effect, Transform at, bool attach = true)
    {
        var net = World.Current.Module<NetworkModule>();
        if (!net.Client.InRoom) return null;
        var go = net.Instantiate(NetVocabulary.ParticlePath(effect), at.Position, at.Rotation, 0, null, false);
        if (go == null || !attach) return go;
        go.Transform.SetParent(at, false);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalRotation = Quaternion.Identity;
        return go;
    }

    /// <summary>A splash of water at <paramref name="position"/>, on this peer only; it goes out of sight when done, for the next.</summary>
    public static GameObject Splash(Vector3 position, Quaternion rotation)
    {
        var e = Kept(SplashName, static go =>
        {
            var made = Emitter(go, new Color(0.6f, 0.8f, 1f), Vector3.UnitY, 35f);
            made.SpeedMin = 3f; made.SpeedMax = 6f;
        });
        e.Transform.SetPositionAndRotation(position, rotation);
        // Thrown up out of the surface, whatever the entering object's turn.
        e.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        return Show(e, 36);
    }

    /// <summary>The flash and fire of an explosion at <paramref name="position"/>, on this peer only; kept for the next when done.</summary>
    public static GameObject Flash(Vector3 position, float radius)
    {
        var e = Kept(FlashName, static go =>
        {
            var made = Emitter(go, new Color(1f, 0.85f, 0.4f), Vector3.UnitY, 180f);
            made.StartSize = 0.5f; made.EndSize = 0.1f;
            made.Gravity = Vector3.Zero; made.Drag = 3f;
        });
        e.Transform.Position = position;
        e.SpeedMin = radius * 1.2f; e.SpeedMax = radius * 2.4f;
        return Show(e, 60);
    }

    /// <summary>A local effect of <paramref name="kind"/> that is done, or a new one that <paramref name="build"/> fits out.</summary>
    private static ParticleEmitter Kept(string kind, Action<GameObject> build)
    {
        var pool = World.Current.Module<LocalEffects>();
        var go = pool.Take(kind);
        if (go == null)
        {
            go = pool.Keep(kind, new GameObject(kind));
            build(go);
        }
        return go.GetComponent<ParticleEmitter>()!;
    }

    private static GameObject Show(ParticleEmitter e, int burst)
    {
        e.GameObject.SetActive(true);
        e.Burst(burst);
        return e.GameObject;
    }

    private static ParticleEmitter Emitter(GameObject go, Color color, Vector3 direction, float spread)
    {
        var e = go.AddComponent<ParticleEmitter>();
        e.Capacity = 64;
        e.Rate = 0f;
        e.Direction = direction;
        e.Spread = spread;
        e.LifetimeMin = 0.4f; e.LifetimeMax = 0.9f;
        e.StartColor = color; e.EndColor = color.WithAlpha(0f);
        // Local effects go out of sight when done and are shown again for the next splash or blast.
        e.DeactivateWhenDone = true;
        return e;
    }

    private const string SplashName = "WaterSplash", FlashName = "ExplosionFlash";
}

/// <summary>
/// This peer's local effects (splashes, blasts' flashes), kept when done instead of destroyed, so a match that splashes
/// and blows up all the time builds each only as often as they overlap. A scene load destroys them with the scene.
/// </summary>
public sealed class LocalEffects : WorldModule
{
    private readonly Dictionary<string, List<GameObject>> _kept = new(StringComparer.Ordinal);

    /// <summary>A kept effect of <paramref name="kind"/> that is done (inactive), or null when every one is playing.</summary>
    public GameObject? Take(string kind)
    {
        if (!_kept.TryGetValue(kind, out var list)) return null;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var go = list[i];
            if (go.IsDestroyed) { list.RemoveAt(i); continue; }
            if (!go.ActiveSelf) return go;
        }
        return null;
    }

    /// <summary>Keeps a new effect of <paramref name="kind"/> for later; returns it.</summary>
    public GameObject Keep(string kind, GameObject effect)
    {
        if (!_kept.TryGetValue(kind, out var list)) _kept[kind] = list = new List<GameObject>();
        list.Add(effect);
        return effect;
    }

    /// <summary>Effects of <paramref name="kind"/> kept now (playing or done).</summary>
    public int Count(string kind) => _kept.TryGetValue(kind, out var list) ? list.Count : 0;
}

/// <summary>Bursts the object's emitter once it stands where it was put (a spawn places it after it is built).</summary>
public sealed class BurstOnStart : Component, IPooledReset
{
    public int Count;

    protected override void Start()
    {
        GetComponent<ParticleEmitter>()?.Burst(Count);
    }

    // Nothing of its own to put back: the shelf restores the scale a kept copy had under a scaled portal.
    void IPooledReset.ResetForReuse() { }
}

using System.Numerics;
using Gribbet.Engine;
using Gribbet.FighterKit;
using Gribbet.Multiplayer.Integration;

namespace Gribbet.Game;

/// <summary>The pickups, thrown objects and effects as networked resources; <see cref="GamePrefabs.Register"/> adds them once.</summary>
public static class PowerUpPrefabs
{
    internal static void RegisterInto(NetPrefabs p)
    {
        // Pickups, throws and the gauntlet come again and again all match: each peer keeps its spent copies for the next.
        p.RegisterPooled(NetVocabulary.Resources.UnagiPath, () => Pickup(PowerUpTags.Unagi, new Color(0.95f, 0.55f, 0.2f), ShapeKind.Capsule));
        p.RegisterPooled(NetVocabulary.Resources.GolaPath, () => Pickup(PowerUpTags.Gola, new Color(0.3f, 0.8f, 1f), ShapeKind.Sphere));
        p.RegisterPooled(NetVocabulary.PathOf(NetVocabulary.Folders.Bombs, PowerUpThrower.BombName), () => Thrown(PowerUpThrower.BombName, ExplosionTrigger.Timer, true, new Color(0.15f, 0.15f, 0.15f)));
        p.RegisterPooled(NetVocabulary.PathOf(NetVocabulary.Folders.Bombs, PowerUpThrower.GolaName), () => Thrown(PowerUpThrower.GolaName, ExplosionTrigger.CollisionEnter, false, new Color(0.3f, 0.8f, 1f)));
        p.RegisterPooled(NetVocabulary.PathOf(NetVocabulary.Folders.Bombs, PowerUpThrower.UnagiName), () => Thrown(PowerUpThrower.UnagiName, ExplosionTrigger.CollisionEnter, false, new Color(0.95f, 0.55f, 0.2f)));
        p.RegisterPooled(NetVocabulary.GolaPropPath(PowerUpTags.Gola), Gauntlet);
        HazardEffects.RegisterPrefabs(p);
    }

    /// <summary>
    /// How many copies of each kept resource an arena can need at once, built ahead onto each peer's shelf so the first
    /// throws and pickups of a match (and a joiner's) take one instead of being built in play: a bomb in the air for
    /// every fighter, a shot and a gauntlet for each Gola point, the one Unagi with one of its shots following it, a
    /// portal ride's two effects for rides at both portals one after another, and the bursts of broken pickups and dropped gauntlets.
    /// </summary>
    public static readonly (string Path, int Count)[] Warm =
    [
        (NetVocabulary.PathOf(NetVocabulary.Folders.Bombs, PowerUpThrower.BombName), GameSetup.MaxSlots),
        (NetVocabulary.PathOf(NetVocabulary.Folders.Bombs, PowerUpThrower.GolaName), PowerUpSpawner.GolaPoints),
        (NetVocabulary.PathOf(NetVocabulary.Folders.Bombs, PowerUpThrower.UnagiName), 2),
        (NetVocabulary.Resources.GolaPath, PowerUpSpawner.GolaPoints),
        (NetVocabulary.Resources.UnagiPath, 1),
        (NetVocabulary.GolaPropPath(PowerUpTags.Gola), PowerUpSpawner.GolaPoints),
        (NetVocabulary.ParticlePath(HazardEffects.PortalParticles), 8),
        (NetVocabulary.ParticlePath(HazardEffects.UnagiExplosion), 2),
    ];

    /// <summary>Builds the arena's <see cref="Warm"/> copies onto this peer's shelf (in a room only: elsewhere nothing spawns them).</summary>
    public static void Prewarm(NetworkModule net)
    {
        if (!net.Client.InRoom) return;
        foreach (var (path, count) in Warm) net.Prewarm(path, count - net.PooledCount(path));
    }

    private static GameObject Pickup(string tag, Color color, ShapeKind kind)
    {
        var go = new GameObject(tag) { Tag = tag };
        go.AddComponent<NetView>();
        var model = new GameObject("Shell", go.Transform);
        model.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
        var shape = model.AddComponent<ShapeRenderer>();
        shape.Kind = kind;
        shape.Color = color;
        shape.Size = new Vector3(1f, 1f, 1f);
        var col = model.AddComponent<SphereCollider>();
        col.Radius = 0.55f;
        go.AddComponent<PickupHealth>().RecoveryRate = 0f;
        var bar = go.AddComponent<WorldBar>();
        bar.Offset = new Vector3(0, 1.6f, 0);
        bar.Width = 1.1f;
        go.AddComponent<PowerUpPickup>();
        return go;
    }

    private static GameObject Gauntlet()
    {
        var go = new GameObject(PowerUpTags.Gola + NetVocabulary.Resources.GolaPropSuffix);
        go.AddComponent<NetView>();
        var shape = go.AddComponent<ShapeRenderer>();
        shape.Kind = ShapeKind.Cube;
        shape.Color = new Color(0.3f, 0.85f, 1f);
        shape.Size = new Vector3(0.32f, 0.32f, 0.4f);
        go.AddComponent<HeldGauntlet>();
        return go;
    }

    private static GameObject Thrown(string name, ExplosionTrigger method, bool selfHarm, Color color)
    {
        var go = new GameObject(name) { Tag = name };
        go.AddComponent<NetView>();
        var shape = go.AddComponent<ShapeRenderer>();
        shape.Kind = ShapeKind.Sphere;
        shape.Color = color;
        shape.Size = new Vector3(0.35f, 0.35f, 0.35f);
        go.AddComponent<SphereCollider>().Radius = 0.18f;
        var body = go.AddComponent<Rigidbody>();
        body.Mass = 0.5f;
        body.IsKinematic = true;
        var ex = go.AddComponent<ThrownExplosive>();
        ex.Method = method;
        ex.TimeToExplode = 1.6f;
        ex.SelfHarm = selfHarm;
        ex.MinExplosionRadius = 1f;
        ex.MaxExplosionRadius = 4f;
        ex.BaseDamage = new Damage { Value = 40, Type = DamageType.Explosion, ReactionId = 1, KnockBack = 9f, Lift = 3f, Ragdoll = true };
        // Its blast's sound plays from here.
        go.AddComponent<AudioSource>();
        if (name == PowerUpThrower.GolaName) go.AddComponent<Gola>();
        return go;
    }
}

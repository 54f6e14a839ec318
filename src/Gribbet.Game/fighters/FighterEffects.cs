using System.Numerics;
using Gribbet.Engine;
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
        _emitter = GetComponent<ParticleEmitter>();
        var view = GetComponent<NetView>();
        if (view != null && view.TryGetSpawnInt(0, out int parentView) && parentView != 0)
        {
            var parent = Net.FindView(parentView);
            if (parent.IsAlive()) Transform.SetParent(parent!.Transform, true);
        }
    }

    void IPooledReset.ResetForReuse()
    {
        _age = 0f;
        _emitter = null;
    }

    protected override void Update()
    {
        _age += Time.DeltaTime;
        if (_emitter != null && _age >= EmitFor) _emitter.Emitting = false;
    }

    private static readonly string DeathPath = NetVocabulary.ParticlePath(DeathParticles), DashPath = NetVocabulary.ParticlePath(DashParticles);

    /// <summary>The resource path of an effect ("Particles/NAME"); the fighters' own two are made once.</summary>
    public static string PathOf(string effect) =>
        effect == DeathParticles ? DeathPath : effect == DashParticles ? DashPath : NetVocabulary.ParticlePath(effect);

    internal static void Register(NetPrefabs prefabs)
    {
        // Deaths and dashes come all match long: each peer keeps its spent copies for the next.
        prefabs.RegisterPooled(DeathPath, () => Build(DeathParticles, 0.25f, 1.5f, new Color(1f, 0.85f, 0.3f), 260f, 3f, 6f));
        prefabs.RegisterPooled(DashPath, () => Build(DashParticles, 0.12f, 0.8f, new Color(0.9f, 0.95f, 1f), 160f, 1f, 2.5f));
    }

    /// <summary>
    /// Copies built ahead onto each peer's shelf: a death's and a dash's effect for every fighter the arena can hold,
    /// so deaths and dashes close together early in a match take a copy instead of building one in play.
    /// </summary>
    public static readonly (string Path, int Count)[] Warm = [(DeathPath, GameSetup.MaxSlots), (DashPath, GameSetup.MaxSlots)];

    internal static void Prewarm(NetworkModule net)
    {
        foreach (var (path, count) in Warm) net.Prewarm(path, count - net.PooledCount(path));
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

using Gribbet.Engine;
using Gribbet.Multiplayer.Integration;

namespace Gribbet.Game;

/// <summary>
/// The power-ups a fighter holds: one Unagi throw, and Gola throws (three a grant). Granted on the peer of the
/// fighter that broke the pickup; the throws spend them.
/// </summary>
public sealed class PowerUpHolder : Component, IPooledReset
{
    public const int GolaThrows = 3;

    public bool UnagiActivated;
    public bool GolaActivated;
    public int GolaLeft;
    /// <summary>The kind of Gola held (the pickup's tag).</summary>
    public string GolaKind = PowerUpTags.Gola;

    /// <summary>A grant arrived (the pickup's tag); the fighter shows its buttons from it.</summary>
    public event Action<string>? Granted;

    public void EnableUnagi()
    {
        UnagiActivated = true;
        Granted?.Invoke(PowerUpTags.Unagi);
    }

    /// <summary>The gauntlet in the fighter's hand while it holds Gola throws (on every peer); held for its one use, as props are kept for reuse.</summary>
    public LifeRef<GameObject> Gauntlet;
    /// <summary>Seconds after the last Gola before the gauntlet goes.</summary>
    public const float GauntletLinger = 0.7f;

    public void EnableGola(string whichGola)
    {
        GolaActivated = true;
        GolaLeft = GolaThrows;
        GolaKind = whichGola;
        var hooks = GetComponent<IFighterHooks>();
        var net = World.Module<NetworkModule>();
        if (net.Client.InRoom && hooks is { IsOwner: true } && !Gauntlet.IsAlive)
            Gauntlet = net.InstantiateValues(NetVocabulary.GolaPropPath(whichGola), Transform.Position, Transform.Rotation, 0, [hooks.ViewId], false);
        Granted?.Invoke(whichGola);
    }

    /// <summary>The last Gola is gone: the gauntlet bursts and is removed from every peer a moment later.</summary>
    public void DropGauntlet()
    {
        if (Gauntlet.IsAlive)
        {
            // A timed call each, on the world's clock; every wait is as long, so they end in the order they began.
            _dropped.Enqueue((Gauntlet, World.Time.Now + GauntletLinger));
            Invoke(nameof(DestroyGauntlets), GauntletLinger);
        }
        Gauntlet = null;
    }

    // Each held for its one use: one gone meanwhile (perhaps kept and reused as another fighter's gauntlet) is not this one's to remove.
    // Made at its working size with the fighter: its first drop in a match must not grow it.
    private readonly Queue<(LifeRef<GameObject> Gauntlet, double Due)> _dropped = new(4);

    // Every dropped gauntlet whose linger is over (one whose call was missed while the fighter was out of sight too).
    private void DestroyGauntlets()
    {
        while (_dropped.TryPeek(out var next) && World.Time.Now >= next.Due - 1e-6)
        {
            _dropped.Dequeue();
            if (next.Gauntlet.Target is not { } gauntlet || GolaActivated) continue;
            HazardEffects.SpawnNetworked(HazardEffects.UnagiExplosion, gauntlet.Transform, attach: false);
            // The burst stays where the gauntlet was, not with the removed object.
            World.Module<NetworkModule>().Destroy(gauntlet);
        }
    }

    /// <summary>A kept fighter's next life holds nothing, and drops nothing (its timed calls were stopped with it).</summary>
    void IPooledReset.ResetForReuse()
    {
        UnagiActivated = false;
        GolaActivated = false;
        GolaLeft = 0;
        GolaKind = PowerUpTags.Gola;
        Gauntlet = null;
        _dropped.Clear();
        Granted = null;
    }

    /// <summary>What breaking a pickup of <paramref name="tag"/> gives: an Unagi once held is not doubled; a Gola refills to three.</summary>
    public void Take(string tag)
    {
        if (tag == PowerUpTags.Unagi) { if (!UnagiActivated) EnableUnagi(); }
        else if (tag == PowerUpTags.Gola)
        {
            if (!GolaActivated) EnableGola(tag);
            GolaLeft = GolaThrows;
        }
    }
}

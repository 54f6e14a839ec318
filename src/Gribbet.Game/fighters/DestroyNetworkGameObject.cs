using Gribbet.Engine;
using Gribbet.Multiplayer.Integration;

namespace Gribbet.Game;

/// <summary>
/// Removes a short-lived networked object from every peer <see cref="delay"/> seconds after it starts; only the peer
/// whose view is its own acts. Every peer with a copy keeps the time, so when a room object's control moves to a new
/// master before the delay is up, the new master removes it when it is due instead of never.
/// </summary>
public sealed class DestroyNetworkGameObject : Component, IPooledReset
{
    /// <summary>Seconds from start to destruction.</summary>
    public float delay;
    public NetView? PV;

    protected override void Awake()
    {
        PV = GetComponent<NetView>();
    }

    // Its timed call is cancelled when the object is kept; the next use starts the time again.
    void IPooledReset.ResetForReuse() => PV = null;

    protected override void Start()
    {
        // A template may add the view after this component; by Start every component is there.
        PV ??= GetComponent<NetView>();
        if (PV == null) return;
        // A player's object never changes hands (it leaves with its owner), so only the owner needs the timer.
        if (!PV.IsMine && PV.OwnerActor != 0) return;
        Invoke(nameof(DestroyWhenMine), delay);
    }

    // A timed call rather than a waiting routine: effects come and go all match long, and a routine is new garbage each time.
    private void DestroyWhenMine()
    {
        if (PV == null) return;
        // A copy whose control has not come to this peer yet looks again next frame.
        if (!PV.IsMine) { Invoke(nameof(DestroyWhenMine), 0f); return; }
        World.Module<NetworkModule>().Destroy(GameObject);
    }
}

using System.Collections;
using Gribbet.Engine;
using Gribbet.Multiplayer.Integration;

namespace Gribbet.Game;

/// <summary>Removes a short-lived networked object from every peer <see cref="delay"/> seconds after it starts; only its owner acts.</summary>
public sealed class DestroyNetworkGameObject : Component
{
    /// <summary>Seconds from start to destruction.</summary>
    public float delay;
    public NetView? PV;

    protected override void Awake()
    {
        PV = GetComponent<NetView>();
    }

    protected override void Start()
    {
        // A template may add the view after this component; by Start every component is there.
        PV ??= GetComponent<NetView>();
        if (PV == null || !PV.IsMine) return;
        StartCoroutine(DestroyAfterDelay());
    }

    private IEnumerator DestroyAfterDelay()
    {
        yield return new WaitForSeconds(delay);
        World.Module<NetworkModule>().Destroy(GameObject);
    }
}

using System.Numerics;
using Gribbet.Engine;
using Gribbet.Multiplayer.Integration;

namespace Gribbet.Game;

/// <summary>
/// Shares the pose of a moving networked object: the owner writes its position and rotation into the state
/// stream, every other peer eases its copy towards the last pose received.
/// </summary>
public sealed class CustomTransformView : Component, INetObservable, ISnapOnTeleport, IPooledReset
{
    /// <summary>Last position received from the owner.</summary>
    public Vector3 position;
    /// <summary>Last rotation received from the owner.</summary>
    public Quaternion rotation;
    /// <summary>Easing rate per second.</summary>
    public float smoothing = 10f;
    public NetView? pv;

    // Until the owner's first pose arrives the copy keeps its spawn pose rather than sliding to the origin.
    private bool _received;
    // Counts the owner's jumps (portals, respawns): a pose that comes with a new count is taken at once.
    private int _teleports, _teleportsSeen;

    /// <summary>Owner: the object was just moved in one jump; the other peers snap to its next pose instead of gliding.</summary>
    public void Snap() => _teleports++;

    /// <summary>Jumps made by the owner (on the owner), or seen in its stream (on the other peers).</summary>
    public int Teleports => pv != null && !pv.IsMine ? _teleportsSeen : _teleports;

    protected override void Start()
    {
        pv = GetComponent<NetView>();
    }

    /// <summary>A kept copy's next use waits for its new owner's first pose and counts its jumps afresh.</summary>
    void IPooledReset.ResetForReuse()
    {
        position = default;
        rotation = default;
        pv = null;
        _received = false;
        _teleports = _teleportsSeen = 0;
    }

    protected override void Update()
    {
        if (pv == null || pv.IsMine || !_received) return;
        float step = World.Time.DeltaTime * smoothing;
        float t = MathUtil.Clamp01(step);
        var current = Transform.Position;
        // A full step lands exactly on the target instead of within rounding of it.
        Transform.Position = t >= 1f ? position : current + (position - current) * t;
        Transform.Rotation = MathUtil.Nlerp(Transform.Rotation, rotation, step);
    }

    public void OnSerializeView(NetStream stream, NetMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(Transform.Position);
            stream.SendNext(Transform.Rotation);
            stream.SendNext(_teleports);
        }
        else
        {
            position = stream.ReceiveVector3();
            rotation = stream.ReceiveQuaternion();
            int teleports = stream.ReceiveInt();
            if (_received && teleports != _teleportsSeen)
            {
                Transform.Position = position;
                Transform.Rotation = rotation;
            }
            _teleportsSeen = teleports;
            _received = true;
        }
    }
}

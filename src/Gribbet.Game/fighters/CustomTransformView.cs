using System.Numerics;
using Gribbet.Engine;
using Gribbet.Multiplayer.Integration;

namespace Gribbet.Game;

/// <summary>
/// Shares the pose of a moving networked object: the owner writes its position and rotation into the state
/// stream, every other peer eases its copy towards the last pose received.
/// </summary>
public sealed class CustomTransformView : Component, INetObservable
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

    protected override void Start()
    {
        pv = GetComponent<NetView>();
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
        }
        else
        {
            position = stream.ReceiveVector3();
            rotation = stream.ReceiveQuaternion();
            _received = true;
        }
    }
}

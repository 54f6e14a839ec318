namespace Gribbet.Multiplayer.Integration;

/// <summary>Who may call a <see cref="NetRpcAttribute"/> method.</summary>
public enum RpcCaller : byte
{
    /// <summary>The peer that controls the object: its owner, or the master client for room and scene objects.</summary>
    OwnerOnly = 0,
    /// <summary>The room's master client.</summary>
    MasterOnly = 1,
    /// <summary>Any peer in the room.</summary>
    Anyone = 2,
}

/// <summary>
/// Marks a component method that other peers may call by name through the object's <see cref="NetView"/>.
/// Unmarked methods are never invoked remotely, whatever name a peer sends. Parameters may be int, float,
/// string or bool, optionally followed by one <see cref="NetMessageInfo"/>. Only the object's controller may call
/// it unless <see cref="Caller"/> says otherwise; calls of anyone else are refused with a log line.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
public sealed class NetRpcAttribute(RpcCaller caller = RpcCaller.OwnerOnly) : Attribute
{
    /// <summary>Who may call the method.</summary>
    public RpcCaller Caller { get; } = caller;
}

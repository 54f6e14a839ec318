namespace Gribbet.Multiplayer.Integration;

/// <summary>
/// Marks a component method that other peers may call by name through the object's <see cref="NetView"/>.
/// Unmarked methods are never invoked remotely, whatever name a peer sends. Parameters may be int, float,
/// string or bool, optionally followed by one <see cref="NetMessageInfo"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
public sealed class NetRpcAttribute : Attribute
{
}

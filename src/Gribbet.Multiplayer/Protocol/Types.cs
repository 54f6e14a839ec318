namespace Gribbet.Multiplayer.Protocol;

/// <summary>Who receives a remote call.</summary>
public enum RpcTarget : byte
{
    /// <summary>Every peer in the room; the sender runs it locally at once.</summary>
    All = 0,
    /// <summary>Every peer but the sender.</summary>
    Others = 1,
    /// <summary>The master client only; runs locally when the sender is the master.</summary>
    MasterClient = 2,
    /// <summary>As <see cref="All"/>, and kept for peers that join later.</summary>
    AllBuffered = 3,
    /// <summary>As <see cref="Others"/>, and kept for peers that join later.</summary>
    OthersBuffered = 4,
    /// <summary>As <see cref="AllBuffered"/>, but the room keeps only the newest such call per view and method.</summary>
    AllBufferedLast = 5,
    /// <summary>As <see cref="OthersBuffered"/>, but the room keeps only the newest such call per view and method.</summary>
    OthersBufferedLast = 6,
}

/// <summary>
/// What the relay vouches for about the sender of a call, as things stood when it sent it. Kept with buffered calls,
/// so a joiner can trust a call of a master or owner that has left since.
/// </summary>
[Flags]
public enum RpcAuthority : byte
{
    /// <summary>Neither.</summary>
    None = 0,
    /// <summary>The sender was the room's master client.</summary>
    Master = 1,
    /// <summary>The sender controlled the view: its owner, or the master for room and scene objects.</summary>
    Controller = 2,
}

/// <summary>What the targets mean for delivery.</summary>
public static class RpcTargets
{
    /// <summary>The highest target on the wire.</summary>
    public const RpcTarget Last = RpcTarget.OthersBufferedLast;
    /// <summary>Whether joiners get the call too.</summary>
    public static bool IsBuffered(this RpcTarget t) => t is RpcTarget.AllBuffered or RpcTarget.OthersBuffered or RpcTarget.AllBufferedLast or RpcTarget.OthersBufferedLast;
    /// <summary>Whether the room keeps only the newest call per view and method.</summary>
    public static bool IsLastValue(this RpcTarget t) => t is RpcTarget.AllBufferedLast or RpcTarget.OthersBufferedLast;
    /// <summary>Whether the sender runs the call itself.</summary>
    public static bool RunsOnSender(this RpcTarget t) => t is RpcTarget.All or RpcTarget.AllBuffered or RpcTarget.AllBufferedLast;
}

/// <summary>Delivery guarantee of a message.</summary>
public enum Delivery : byte
{
    /// <summary>Reliable and ordered (control, RPCs, spawns).</summary>
    ReliableOrdered = 0,
    /// <summary>Unreliable; late packets dropped (state streams, pings).</summary>
    Sequenced = 1,
}

/// <summary>Options of a new room.</summary>
public record struct RoomOptions(bool IsVisible = true, bool IsOpen = true, byte MaxPlayers = 0, bool PublishUserId = false)
{
    /// <summary>Visible, open, no player limit.</summary>
    public RoomOptions() : this(true, true, 0, false) { }
}

/// <summary>A room as listed in the lobby.</summary>
/// <param name="Name">Room name.</param>
/// <param name="IsOpen">Whether it can be joined.</param>
/// <param name="IsVisible">Whether it is listed and can be joined at random.</param>
/// <param name="MaxPlayers">Maximum players, 0 for no limit.</param>
/// <param name="PlayerCount">Current players.</param>
/// <param name="RemovedFromList">True when the room left the list (closed down or hidden).</param>
public sealed record RoomInfo(string Name, bool IsOpen, bool IsVisible, int MaxPlayers, int PlayerCount, bool RemovedFromList);

/// <summary>Why a connection ended.</summary>
public enum DisconnectCause : byte
{
    /// <summary>No cause.</summary>
    None,
    /// <summary>The client called Disconnect.</summary>
    DisconnectByClient,
    /// <summary>The server refused the connection (wrong app id or version, bad request); the message says why.</summary>
    ConnectionRefused,
    /// <summary>The server closed the connection (flooding, shutdown); the message says why.</summary>
    DisconnectByServer,
    /// <summary>No answer from the server.</summary>
    Timeout,
    /// <summary>The server could not be reached.</summary>
    ConnectionFailed,
    /// <summary>Socket-level error.</summary>
    NetworkError,
}

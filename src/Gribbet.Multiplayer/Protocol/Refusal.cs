namespace Gribbet.Multiplayer.Protocol;

/// <summary>Why the relay refused something a client sent.</summary>
public enum RefusalCode : byte
{
    /// <summary>The operation needs a room and the sender is in none.</summary>
    NotInRoom = 1,
    /// <summary>The sender may not do this (not the master, not the view's controller, outside its id range).</summary>
    NotAllowed = 2,
    /// <summary>The view does not exist in the room (destroyed, never spawned, or gone with a level load).</summary>
    UnknownView = 3,
    /// <summary>The view id is already taken.</summary>
    IdInUse = 4,
    /// <summary>A room or relay limit is reached (objects, buffered calls, properties, bytes).</summary>
    LimitReached = 5,
    /// <summary>The sender sent more than its rate allows; the message was dropped.</summary>
    RateLimited = 6,
    /// <summary>The message would make the room's state larger than a client can take.</summary>
    TooLarge = 7,
    /// <summary>A compare-and-set found an expected key not holding its expected value.</summary>
    Mismatch = 8,
}

/// <summary>
/// A relay's answer to a message it did not carry out: which kind of message, the view it named (0 when none),
/// a context (the method name, property key or resource path; may be empty), a code and a readable reason.
/// </summary>
public readonly record struct Refusal(MessageKind Kind, RefusalCode Code, int ViewId, string Context, string Reason)
{
    /// <summary>Writes the message body after its kind byte.</summary>
    public static void Write(WireWriter w, MessageKind kind, RefusalCode code, int viewId, ReadOnlySpan<byte> contextUtf8, string reason)
    {
        w.WriteByte((byte)kind);
        w.WriteByte((byte)code);
        w.WriteVarInt(viewId);
        w.WriteBytes(contextUtf8);
        w.WriteString(reason);
    }

    /// <summary>Reads the body written by <see cref="Write"/>.</summary>
    public static Refusal Read(ref WireReader r, StringPool? pool = null)
    {
        var kind = (MessageKind)r.ReadByte();
        var code = (RefusalCode)r.ReadByte();
        int viewId = r.ReadVarInt();
        string context = r.ReadString(Limits.MaxPathChars, pool);
        string reason = r.ReadString(Limits.MaxStringValueChars);
        return new Refusal(kind, code, viewId, context, reason);
    }

    /// <inheritdoc/>
    public override string ToString()
    {
        string what = ViewId != 0 ? (Context.Length > 0 ? $" {Context} on view {ViewId}" : $" of view {ViewId}") : Context.Length > 0 ? " " + Context : "";
        return $"{Kind}{what} refused ({Code}): {Reason}";
    }
}

namespace Gribbet.Multiplayer.Protocol;

/// <summary>What a client sends with its connection attempt.</summary>
/// <param name="AppId">Application id; must match the server's.</param>
/// <param name="Version">Application version; must match the server's.</param>
/// <param name="Nickname">Initial nickname.</param>
/// <param name="UserId">User id chosen by the client.</param>
public sealed record ConnectRequest(string AppId, string Version, string Nickname, string UserId)
{
    /// <summary>Protocol revision; bumped when the wire format changes.</summary>
    public const byte ProtocolRevision = 1;

    /// <summary>Writes the request.</summary>
    public void Write(WireWriter w)
    {
        w.WriteByte(ProtocolRevision);
        w.WriteString(AppId);
        w.WriteString(Version);
        w.WriteString(Nickname);
        w.WriteString(UserId);
    }

    /// <summary>Reads a request; null when the bytes are not a valid request of this revision.</summary>
    public static ConnectRequest? TryRead(ReadOnlySpan<byte> data)
    {
        try
        {
            var r = new WireReader(data);
            if (r.ReadByte() != ProtocolRevision) return null;
            var req = new ConnectRequest(
                r.ReadString(Limits.MaxNameChars), r.ReadString(Limits.MaxNameChars),
                r.ReadString(Limits.MaxNameChars), r.ReadString(Limits.MaxNameChars));
            r.EnsureEnd();
            return req;
        }
        catch (MalformedMessageException)
        {
            return null;
        }
    }
}

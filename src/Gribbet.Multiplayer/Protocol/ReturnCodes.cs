namespace Gribbet.Multiplayer.Protocol;

/// <summary>Short return codes reported with failed room operations.</summary>
public static class ReturnCodes
{
    /// <summary>Success.</summary>
    public const short Ok = 0;
    /// <summary>The operation cannot run in the client's current state (not connected, already in a room, ...).</summary>
    public const short OperationNotAllowedInCurrentState = -3;
    /// <summary>Arguments refused (bad name, bad size).</summary>
    public const short InvalidOperation = -2;
    /// <summary>The relay's answer was more than this client can read (a joined room too big for it); the client is back where it was.</summary>
    public const short MessageUnreadable = -4;
    /// <summary>Unexpected server fault.</summary>
    public const short InternalServerError = -1;
    /// <summary>A room of that name exists.</summary>
    public const short GameIdAlreadyExists = 32766;
    /// <summary>The room is full.</summary>
    public const short GameFull = 32765;
    /// <summary>The room is closed.</summary>
    public const short GameClosed = 32764;
    /// <summary>No open, visible room with a free place.</summary>
    public const short NoRandomMatchFound = 32760;
    /// <summary>No room of that name.</summary>
    public const short GameDoesNotExist = 32758;
}

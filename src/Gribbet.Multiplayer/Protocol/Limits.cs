namespace Gribbet.Multiplayer.Protocol;

/// <summary>Size limits checked on every incoming message.</summary>
public static class Limits
{
    /// <summary>Room names, nicknames, user ids, property keys.</summary>
    public const int MaxNameChars = 64;
    /// <summary>RPC method names.</summary>
    public const int MaxMethodChars = 64;
    /// <summary>Resource paths of spawned objects.</summary>
    public const int MaxPathChars = 128;
    /// <summary>String values (RPC arguments, properties, spawn data).</summary>
    public const int MaxStringValueChars = 1024;
    /// <summary>RPC arguments per call and spawn data values per spawn.</summary>
    public const int MaxArgs = 16;
    /// <summary>Properties in one update.</summary>
    public const int MaxPropertiesPerUpdate = 32;
    /// <summary>Properties a player may hold in total.</summary>
    public const int MaxPropertiesPerPlayer = 64;
    /// <summary>Shared values one view may hold.</summary>
    public const int MaxValuesPerView = 64;
    /// <summary>Custom properties a room may hold.</summary>
    public const int MaxRoomProperties = 64;
    /// <summary>Bytes of one view's state.</summary>
    public const int MaxStatePayload = 512;
    /// <summary>Views in one state message.</summary>
    public const int MaxStatesPerMessage = 64;
    /// <summary>Surviving view ids in one level load.</summary>
    public const int MaxSurvivingViews = 999;
    /// <summary>Largest message a peer may send.</summary>
    public const int MaxMessageBytes = 8192;
    /// <summary>
    /// Soft size of one unreliable message; state batches are split to stay under it. The UDP link carries unreliable
    /// messages of up to 1,184 bytes (one datagram), so a batch and its header stay below that with room to spare.
    /// </summary>
    public const int MaxDatagramBytes = 1000;
    /// <summary>View ids per actor: actorNumber * 1000 + 1..999. Ids 1..999 belong to scene objects.</summary>
    public const int ViewIdsPerActor = 1000;
    /// <summary>Players a client reads in one room; the relay lets no room grow past it.</summary>
    public const int MaxPlayersPerRoom = 256;
    /// <summary>Largest message a client reads from the relay (a whole room arrives in one); the relay keeps rooms within it.</summary>
    public const int MaxServerMessageBytes = 4 * 1024 * 1024;
    /// <summary>Highest actor number handed out in one room (keeps view ids inside int).</summary>
    public const int MaxActorNumber = 2_000_000;
}

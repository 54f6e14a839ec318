using Gribbet.Multiplayer.Protocol;

namespace Gribbet.Multiplayer.Server;

internal sealed class Peer(int connectionId, string nickname, string userId)
{
    public readonly int ConnectionId = connectionId;
    public string Nickname = nickname;
    public readonly string UserId = userId;
    public Room? Room;
    public int Actor;
    public bool InLobby;
    public readonly Dictionary<string, NetValue> Properties = new(StringComparer.Ordinal);

    // Rate limiting: token bucket plus a one-second window of dropped messages.
    public double Tokens;
    public long LastRefillMs;
    public int DroppedInWindow;
    public long DropWindowStartMs;
    public int Malformed;
    public long LastRefusalLogMs = long.MinValue / 2;
    public int SuppressedRefusals;

    public uint LastInStateSeq;
    public bool HasInStateSeq;
    public uint OutStateSeq;
    // When its last state arrived, and the room's batch window it was last counted in.
    public long LastStateMs = long.MinValue / 2;
    public int StateWindow;
}

internal sealed class ViewRecord(int viewId, int owner, byte[] spawnMessage)
{
    public readonly int ViewId = viewId;
    public readonly int Owner = owner;
    public readonly byte[] SpawnMessage = spawnMessage;
}

internal readonly record struct BufferedCall(int ViewId, byte[] Message);

internal sealed class StateSlot(int viewId)
{
    public readonly int ViewId = viewId;
    public int Sender;
    public long SentAt;
    public byte[] Data = new byte[64];
    public int Length;
    public bool Dirty;
}

internal sealed class Room(string name, RoomOptions options, long order)
{
    public readonly string Name = name;
    public readonly long Order = order;
    public bool IsOpen = options.IsOpen;
    public bool IsVisible = options.IsVisible;
    public readonly bool PublishUserId = options.PublishUserId;
    public readonly int MaxPlayers = options.MaxPlayers;
    public readonly List<Peer> Players = new();
    public int NextActor = 1;
    public int MasterActor;
    public int Level = -1;
    public readonly Dictionary<int, ViewRecord> Views = new();
    public readonly List<ViewRecord> SpawnOrder = new();
    public readonly HashSet<int> DestroyedSceneViews = new();
    public readonly List<BufferedCall> Buffer = new();
    public readonly Dictionary<int, StateSlot> States = new();
    public readonly List<StateSlot> DirtyStates = new();
    public bool InDirtyRoomList;
    public long StatesDueMs;
    // The round of states being gathered (from its first state to its deadline, or until every streaming peer's state
    // is in; a call may take what is in along before then): its number, the peers heard from in it, and how many stream.
    public bool Gathering;
    public int StateWindow;
    public int WindowSenders;
    public int ExpectedSenders;
    public bool ListChanged;
    public bool Removed;

    public bool IsFull => MaxPlayers != 0 && Players.Count >= MaxPlayers;

    public byte Flags => (byte)((IsVisible ? RoomFlagBits.Visible : 0) | (IsOpen ? RoomFlagBits.Open : 0) | (PublishUserId ? RoomFlagBits.PublishUserId : 0));

    public Peer? FindActor(int actor)
    {
        foreach (var p in Players) if (p.Actor == actor) return p;
        return null;
    }
}

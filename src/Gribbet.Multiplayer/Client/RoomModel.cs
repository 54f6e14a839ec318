using System.Numerics;
using Gribbet.Multiplayer.Protocol;

namespace Gribbet.Multiplayer.Client;

/// <summary>A player in the current room.</summary>
public sealed class RelayPlayer
{
    private readonly RelayRoom _room;
    internal readonly Dictionary<string, NetValue> Properties = new(StringComparer.Ordinal);

    internal RelayPlayer(RelayRoom room, int actorNumber, string nickname, string userId, bool isLocal)
    {
        _room = room;
        ActorNumber = actorNumber;
        NickName = nickname;
        UserId = userId;
        IsLocal = isLocal;
    }

    /// <summary>Number in the room, from 1 in join order.</summary>
    public int ActorNumber { get; }
    /// <summary>Nickname.</summary>
    public string NickName { get; internal set; }
    /// <summary>User id (empty unless the room publishes user ids).</summary>
    public string UserId { get; }
    /// <summary>True for this client's own player.</summary>
    public bool IsLocal { get; }
    /// <summary>True when this player is the room's master client.</summary>
    public bool IsMasterClient => _room.MasterClientActor == ActorNumber;
    /// <summary>Custom properties (int, float, string, bool values).</summary>
    public IReadOnlyDictionary<string, NetValue> CustomProperties => Properties;

    /// <inheritdoc/>
    public override string ToString() => $"#{ActorNumber} {NickName}";
}

/// <summary>The room this client is in.</summary>
public sealed class RelayRoom
{
    internal readonly List<RelayPlayer> PlayerList = new();
    internal readonly Dictionary<string, NetValue> Properties = new(StringComparer.Ordinal);

    internal RelayRoom(string name, byte flags, int maxPlayers)
    {
        Name = name;
        Flags = flags;
        MaxPlayers = maxPlayers;
    }

    internal byte Flags;

    /// <summary>Room name.</summary>
    public string Name { get; }
    /// <summary>Whether others may join.</summary>
    public bool IsOpen => (Flags & RoomFlagBits.Open) != 0;
    /// <summary>Whether the room is listed and eligible for random joins.</summary>
    public bool IsVisible => (Flags & RoomFlagBits.Visible) != 0;
    /// <summary>Whether user ids are published.</summary>
    public bool PublishUserId => (Flags & RoomFlagBits.PublishUserId) != 0;
    /// <summary>Maximum players, 0 for no limit.</summary>
    public int MaxPlayers { get; }
    /// <summary>Players now in the room.</summary>
    public int PlayerCount => PlayerList.Count;
    /// <summary>Actor number of the master client.</summary>
    public int MasterClientActor { get; internal set; }
    /// <summary>Build index of the room's level, -1 before the first level load.</summary>
    public int Level { get; internal set; } = -1;
    /// <summary>The room's custom properties, written by the master client.</summary>
    public IReadOnlyDictionary<string, NetValue> CustomProperties => Properties;
    /// <summary>Players in actor order.</summary>
    public IReadOnlyList<RelayPlayer> Players => PlayerList;

    /// <summary>The player with that actor number, or null.</summary>
    public RelayPlayer? GetPlayer(int actorNumber)
    {
        foreach (var p in PlayerList) if (p.ActorNumber == actorNumber) return p;
        return null;
    }
}

/// <summary>A networked object to create.</summary>
/// <param name="ViewId">View id, equal on every peer.</param>
/// <param name="OwnerActor">Owner's actor number; 0 for room objects (controlled by the master client).</param>
/// <param name="Path">Resource path ("Folder/Name").</param>
/// <param name="Position">Position.</param>
/// <param name="Rotation">Rotation.</param>
/// <param name="Group">Interest group.</param>
/// <param name="Data">Spawn data, in the client's buffer: valid only during the call that hands it over.</param>
public readonly record struct SpawnInfo(int ViewId, int OwnerActor, string Path, Vector3 Position, Quaternion Rotation, int Group, ReadOnlyMemory<NetValue> Data);

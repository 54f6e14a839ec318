using Gribbet.Multiplayer.Client;
using Gribbet.Multiplayer.Protocol;

namespace Gribbet.Multiplayer.Integration;

/// <summary>A player of the current room as the game sees it. One instance per actor for the whole stay in a room.</summary>
public sealed class NetPlayer
{
    private readonly NetworkModule _module;
    private readonly Dictionary<string, object> _properties = new(StringComparer.Ordinal);
    private RelayPlayer? _relay;
    private bool _propertiesStale = true;

    internal NetPlayer(NetworkModule module, RelayPlayer? relay)
    {
        _module = module;
        _relay = relay;
    }

    internal RelayPlayer? Relay => _relay;
    internal void Rebind(RelayPlayer? relay) { _relay = relay; _propertiesStale = true; }
    internal void PropertiesChanged() => _propertiesStale = true;

    /// <summary>Number in the room, from 1 in join order; -1 outside a room.</summary>
    public int ActorNumber => _relay?.ActorNumber ?? -1;
    public string NickName => _relay?.NickName ?? _module.Client.NickName;
    public string UserId => _relay?.UserId ?? _module.Client.UserId;
    public bool IsLocal => _relay?.IsLocal ?? true;
    public bool IsMasterClient => _relay?.IsMasterClient ?? false;

    /// <summary>Custom properties with boxed values (int, float, string, bool).</summary>
    public IReadOnlyDictionary<string, object> CustomProperties
    {
        get
        {
            if (_propertiesStale)
            {
                _propertiesStale = false;
                _properties.Clear();
                if (_relay != null)
                    foreach (var kv in _relay.CustomProperties) _properties[kv.Key] = ToObject(kv.Value);
            }
            return _properties;
        }
    }

    /// <summary>The raw property values, without boxing.</summary>
    public IReadOnlyDictionary<string, NetValue> RawProperties => _relay?.CustomProperties ?? EmptyProperties;

    public bool TryGetInt(string key, out int value)
    {
        if (_relay != null && _relay.CustomProperties.TryGetValue(key, out var v) && v.Kind == NetValueKind.Int) { value = v.AsInt; return true; }
        value = 0;
        return false;
    }

    private static readonly Dictionary<string, NetValue> EmptyProperties = new();

    internal static object ToObject(NetValue v) => v.Kind switch
    {
        NetValueKind.Int => v.AsInt,
        NetValueKind.Float => v.AsFloat,
        NetValueKind.String => v.AsString,
        _ => v.AsBool,
    };

    public override string ToString() => $"#{ActorNumber} {NickName}";
}

/// <summary>The room this peer is in.</summary>
public sealed class NetRoom
{
    private readonly NetworkModule _module;
    private readonly RelayRoom _room;

    internal NetRoom(NetworkModule module, RelayRoom room)
    {
        _module = module;
        _room = room;
    }

    public string Name => _room.Name;
    public int PlayerCount => _room.PlayerCount;
    /// <summary>Maximum players, 0 for no limit.</summary>
    public int MaxPlayers => _room.MaxPlayers;
    /// <summary>Build index of the room's level, -1 before the first load.</summary>
    public int Level => _room.Level;
    public int MasterClientActor => _room.MasterClientActor;

    /// <summary>Whether others may join. Only the master client can change it; others are refused with a log line.</summary>
    public bool IsOpen
    {
        get => _room.IsOpen;
        set { if (!_module.Client.SetRoomOpen(value)) _module.World.Log.Write("Room open flag can only be set by the master client in a room"); }
    }

    private readonly Dictionary<string, object> _properties = new(StringComparer.Ordinal);
    private bool _propertiesStale = true;
    internal void PropertiesChanged() => _propertiesStale = true;

    /// <summary>The room's custom properties with boxed values; only the master client writes them (<see cref="SetCustomProperties"/>).</summary>
    public IReadOnlyDictionary<string, object> CustomProperties
    {
        get
        {
            if (_propertiesStale)
            {
                _propertiesStale = false;
                _properties.Clear();
                foreach (var kv in _room.CustomProperties) _properties[kv.Key] = NetPlayer.ToObject(kv.Value);
            }
            return _properties;
        }
    }

    /// <summary>The raw property values, without boxing.</summary>
    public IReadOnlyDictionary<string, NetValue> RawProperties => _room.CustomProperties;

    /// <summary>Master only: merges <paramref name="properties"/> into the room's; others are refused with a log line.</summary>
    public bool SetCustomProperties(IDictionary<string, object> properties) => _module.SetRoomProperties(properties);

    /// <summary>
    /// Any player: sets open properties (keys starting with '~') only if every expected key holds its value at the relay
    /// (null: holds none); <paramref name="answered"/> hears whether it was applied. See <see cref="NetworkModule.CompareAndSetRoomProperties"/>.
    /// </summary>
    public bool SetCustomProperties(IDictionary<string, object> properties, IDictionary<string, object?> expected, Action<bool>? answered = null) =>
        _module.CompareAndSetRoomProperties(properties, expected, answered);

    /// <summary>Whether the room is listed. Only the master client can change it.</summary>
    public bool IsVisible
    {
        get => _room.IsVisible;
        set { if (!_module.Client.SetRoomVisible(value)) _module.World.Log.Write("Room visible flag can only be set by the master client in a room"); }
    }

    public override string ToString() => $"{Name} {PlayerCount}/{MaxPlayers}";
}

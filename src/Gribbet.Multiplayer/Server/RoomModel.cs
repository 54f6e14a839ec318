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
    public long LastResyncMs = long.MinValue / 2;

    public uint LastInStateSeq;
    public bool HasInStateSeq;
    public uint OutStateSeq;
    // When its last state arrived, and the room's batch window it was last counted in.
    public long LastStateMs = long.MinValue / 2;
    public int StateWindow;

    /// <summary>Bytes of this player's record in its room's joined-room message, while in a room.</summary>
    public int RecordBytes;
    /// <summary>Where the room list being sent to this peer has got to (the order of the last room sent); -1 when none is being sent.</summary>
    public long ListAfter = -1;
    public bool ListFull;
}

/// <summary>A spawned view as joiners get it. Records of removed views are used again (see <see cref="Set"/>).</summary>
internal sealed class ViewRecord
{
    /// <summary>Room for a usual spawn or call, so a record used again seldom needs a larger buffer.</summary>
    public const int MinBytes = 128;

    private byte[] _message = [];
    private int _length;

    public int ViewId { get; private set; }
    public int Owner { get; private set; }
    public ReadOnlySpan<byte> SpawnMessage => _message.AsSpan(0, _length);

    /// <summary>Makes this the record of another spawn, keeping its buffer when the message fits.</summary>
    public ViewRecord Set(int viewId, int owner, ReadOnlySpan<byte> spawnMessage)
    {
        ViewId = viewId;
        Owner = owner;
        if (_message.Length < spawnMessage.Length) _message = new byte[Math.Max(spawnMessage.Length, Math.Max(MinBytes, _message.Length * 2))];
        spawnMessage.CopyTo(_message);
        _length = spawnMessage.Length;
        return this;
    }
}

/// <summary>
/// A kept call: the message as joiners get it, and where its method name lies in it. Calls a buffer drops go back to
/// its pool and are made into later ones (see <see cref="Set"/>), each with the list node it is kept in.
/// </summary>
internal sealed class BufferedCall
{
    private byte[] _message = [];
    private int _length, _methodStart, _methodLength;

    public BufferedCall() => Node = new LinkedListNode<BufferedCall>(this);

    public int ViewId { get; private set; }
    public bool LastValue { get; private set; }
    public LinkedListNode<BufferedCall> Node { get; }
    public ReadOnlySpan<byte> Message => _message.AsSpan(0, _length);
    public ReadOnlySpan<byte> Method => _message.AsSpan(_methodStart, _methodLength);

    public BufferedCall Set(int viewId, ReadOnlySpan<byte> message, int methodStart, int methodLength, bool lastValue)
    {
        ViewId = viewId;
        LastValue = lastValue;
        if (_message.Length < message.Length) _message = new byte[Math.Max(message.Length, Math.Max(ViewRecord.MinBytes, _message.Length * 2))];
        message.CopyTo(_message);
        _length = message.Length;
        _methodStart = methodStart;
        _methodLength = methodLength;
        return this;
    }

    /// <summary>Takes the bytes of a newer call of the same view, method and length, in place.</summary>
    internal void Overwrite(ReadOnlySpan<byte> message, int methodStart)
    {
        message.CopyTo(_message);
        _methodStart = methodStart;
    }
}

/// <summary>A view and a method name, for finding a kept call without making one.</summary>
internal readonly ref struct CallKey(int viewId, ReadOnlySpan<byte> method)
{
    public readonly int ViewId = viewId;
    public readonly ReadOnlySpan<byte> Method = method;
}

/// <summary>
/// A room's kept calls in send order. A last-value call replaces the earlier one of its view and method, so calls
/// that only say "this is how it is now" (health, counts) hold one place each however often they are sent.
/// </summary>
internal sealed class CallBuffer(Stack<BufferedCall> spare)
{
    // Enough dropped calls stay for a busy room's traffic; beyond that they go to the collector.
    private const int MaxSpare = 1024;

    private readonly LinkedList<BufferedCall> _calls = new();
    private readonly Dictionary<BufferedCall, LinkedListNode<BufferedCall>> _last = new(SameViewAndMethod.Instance);

    public CallBuffer() : this(new Stack<BufferedCall>()) { }

    /// <summary>A call to keep (not kept until <see cref="Add"/>; one that is not added goes back with <see cref="Return"/>).</summary>
    public BufferedCall Rent(int viewId, ReadOnlySpan<byte> message, int methodStart, int methodLength, bool lastValue) =>
        (spare.TryPop(out var call) ? call : new BufferedCall()).Set(viewId, message, methodStart, methodLength, lastValue);

    public void Return(BufferedCall call)
    {
        if (spare.Count < MaxSpare) spare.Push(call);
    }

    public int Count => _calls.Count;
    /// <summary>Bytes of the kept messages.</summary>
    public long Bytes { get; private set; }
    public LinkedList<BufferedCall> Calls => _calls;

    /// <summary>The kept call that <paramref name="call"/> would replace, or null.</summary>
    public BufferedCall? Replaced(BufferedCall call) =>
        call.LastValue && _last.TryGetValue(call, out var node) ? node.Value : null;

    /// <summary>Keeps the call at the end (a last-value call drops its predecessor); returns the change in bytes.</summary>
    public long Add(BufferedCall call)
    {
        long delta = call.Message.Length;
        if (call.LastValue)
        {
            if (_last.Remove(call, out var old))
            {
                delta -= old.Value.Message.Length;
                _calls.Remove(old);
                Return(old.Value);
            }
            _calls.AddLast(call.Node);
            _last.Add(call, call.Node);
        }
        else _calls.AddLast(call.Node);
        Bytes += delta;
        return delta;
    }

    /// <summary>
    /// When a last-value call of <paramref name="viewId"/> and <paramref name="method"/> is kept with a message of the
    /// same length as <paramref name="message"/>, the message takes its place at the end of the buffer, its bytes
    /// copied over the kept ones (nothing is made, and the kept bytes do not change); false when none fits.
    /// </summary>
    public bool TryOverwriteLast(int viewId, ReadOnlySpan<byte> method, ReadOnlySpan<byte> message, int methodStart)
    {
        var lookup = _last.GetAlternateLookup<CallKey>();
        if (!lookup.TryGetValue(new CallKey(viewId, method), out var node) || node.Value.Message.Length != message.Length) return false;
        node.Value.Overwrite(message, methodStart);
        _calls.Remove(node);
        _calls.AddLast(node);
        return true;
    }

    /// <summary>Drops the calls of one view; returns the bytes freed.</summary>
    public long RemoveView(int viewId) => RemoveWhere(static (c, id) => c.ViewId == id, viewId);

    /// <summary>Keeps only the calls on <paramref name="views"/>; returns the bytes freed.</summary>
    public long KeepOnly(HashSet<int> views) => RemoveWhere(static (c, keep) => !keep.Contains(c.ViewId), views);

    private long RemoveWhere<T>(Func<BufferedCall, T, bool> drop, T arg)
    {
        long freed = 0;
        var node = _calls.First;
        while (node != null)
        {
            var next = node.Next;
            var call = node.Value;
            if (drop(call, arg))
            {
                freed += call.Message.Length;
                _calls.Remove(node);
                if (call.LastValue) _last.Remove(call);
                Return(call);
            }
            node = next;
        }
        Bytes -= freed;
        return freed;
    }

    private sealed class SameViewAndMethod : IEqualityComparer<BufferedCall>, IAlternateEqualityComparer<CallKey, BufferedCall>
    {
        public static readonly SameViewAndMethod Instance = new();
        public bool Equals(BufferedCall? a, BufferedCall? b) =>
            ReferenceEquals(a, b) || (a != null && b != null && a.ViewId == b.ViewId && a.Method.SequenceEqual(b.Method));
        public int GetHashCode(BufferedCall c) => Hash(c.ViewId, c.Method);

        public bool Equals(CallKey key, BufferedCall c) => key.ViewId == c.ViewId && key.Method.SequenceEqual(c.Method);
        public int GetHashCode(CallKey key) => Hash(key.ViewId, key.Method);
        // Calls are kept by Add only; a key alone never becomes one.
        public BufferedCall Create(CallKey key) => throw new NotSupportedException();

        private static int Hash(int viewId, ReadOnlySpan<byte> method)
        {
            var h = new HashCode();
            h.Add(viewId);
            h.AddBytes(method);
            return h.ToHashCode();
        }
    }
}

/// <summary>Named values kept for joiners (a view's shared values, a room's properties), with their size.</summary>
internal sealed class ValueTable
{
    public readonly Dictionary<string, NetValue> Values = new(StringComparer.Ordinal);
    /// <summary>Bytes the values take on the wire.</summary>
    public int Bytes;

    public static int SizeOf(string key, in NetValue value) =>
        System.Text.Encoding.UTF8.GetByteCount(key) + 1 + value.Kind switch
        {
            NetValueKind.String => System.Text.Encoding.UTF8.GetByteCount(value.AsString) + 3,
            NetValueKind.Bool => 1,
            _ => 5,
        };

    /// <summary>The change in <see cref="Bytes"/> that setting <paramref name="key"/> would make.</summary>
    public int DeltaOf(string key, in NetValue value) =>
        SizeOf(key, value) - (Values.TryGetValue(key, out var old) ? SizeOf(key, old) : 0);

    /// <summary>Sets a value; returns false when it was already so.</summary>
    public bool Set(string key, in NetValue value)
    {
        if (Values.TryGetValue(key, out var old))
        {
            if (old == value) return false;
            Bytes += SizeOf(key, value) - SizeOf(key, old);
        }
        else Bytes += SizeOf(key, value);
        Values[key] = value;
        return true;
    }
}

internal sealed class StateSlot(int viewId)
{
    public int ViewId = viewId;
    public int Sender;
    public long SentAt;
    public byte[] Data = new byte[64];
    public int Length;
    public bool Dirty;
}

internal sealed class Room(string name, RoomOptions options, long order, Stack<BufferedCall>? spareCalls = null)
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
    public readonly CallBuffer Buffer = new(spareCalls ?? new Stack<BufferedCall>());
    /// <summary>Shared values per view: the last value of each key, given to joiners as one snapshot per view.</summary>
    public readonly Dictionary<int, ValueTable> ViewValues = new();
    /// <summary>The room's custom properties; only the master writes them.</summary>
    public readonly ValueTable Properties = new();
    /// <summary>Bytes the room keeps for joiners: spawns, buffered calls, shared values and properties.</summary>
    public long KeptBytes;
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
    /// <summary>Bytes the players' records take in a joined-room message (an upper bound, see <see cref="ValueTable.SizeOf"/>).</summary>
    public long PlayerBytes;

    public byte Flags => (byte)((IsVisible ? RoomFlagBits.Visible : 0) | (IsOpen ? RoomFlagBits.Open : 0) | (PublishUserId ? RoomFlagBits.PublishUserId : 0));

    public Peer? FindActor(int actor)
    {
        foreach (var p in Players) if (p.Actor == actor) return p;
        return null;
    }
}

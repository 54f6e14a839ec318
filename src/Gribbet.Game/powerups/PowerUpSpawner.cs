using System.Numerics;
using Gribbet.Engine;
using Gribbet.Multiplayer.Integration;

namespace Gribbet.Game;

/// <summary>
/// The master's pickup timers, beside the match controller. The next Unagi and Gola are due at moments of the
/// relay clock kept in the room's properties, so whoever is master goes on from them: a new master restarts the
/// timers from the room's state instead of losing them. At most one Unagi stands at a time, and at most one Gola
/// at each point; with fewer points than usual the free ones are used, with none nothing spawns.
/// </summary>
public sealed class PowerUpSpawner : NetBehaviour
{
    public const string NextUnagiKey = "NextUnagi";
    public const string NextGolaKey = "NextGola";

    /// <summary>Seconds from the start to the first pickup, and between pickups, both ends inclusive.</summary>
    public int FirstGolaMin = 30, FirstGolaMax = 44, FirstUnagiMin = 42, FirstUnagiMax = 57;
    public int UnagiMin = 42, UnagiMax = 57, GolaMin = 20, GolaMax = 34;
    /// <summary>How many points the Gola draw uses at most.</summary>
    public const int GolaPoints = 4;

    public GameSetup? Setup;
    public Transform? UnagiSpawnPoint;
    /// <summary>The arena's pickup spots; the teams' spawn points when there are none.</summary>
    public Transform[] Points = Array.Empty<Transform>();

    /// <summary>Seconds of the relay clock (the world's own clock offline) when the next ones are due; negative before the match starts.</summary>
    public float NextUnagi = -1f, NextGola = -1f;
    public int GolaTime;

    // The pickups standing, one use each: a copy kept by the pool for a later spawn no longer stands here.
    private readonly LifeRef<GameObject>[] _golaAt = new LifeRef<GameObject>[GolaPoints];
    private LifeRef<GameObject> _unagi;
    private readonly List<Transform> _free = new(GolaPoints);

    /// <summary>Pickups this peer spawned as master.</summary>
    public int UnagiSpawned { get; private set; }
    public int GolaSpawned { get; private set; }

    private NetworkModule Network => World.Module<NetworkModule>();
    private bool IsMaster => Network.Client.InRoom && Network.Client.IsMasterClient;
    // Online the room's relay clock, which every master shares; offline (practice) the world's own, which stops with a pause.
    private float Now => !Network.OfflineMode && Network.Client.InRoom && Network.Client.RelayTimeKnown ? (float)(Network.Client.RelayTimeMs / 1000.0) : (float)World.Time.Now;

    protected override void Awake() => Setup ??= GetComponent<GameSetup>();

    protected override void Start() => PowerUpPrefabs.Prewarm(Network);

    protected override void Update()
    {
        if (!IsMaster || Setup == null || !Setup.IsGameStarted) return;
        float now = Now;
        if (NextUnagi < 0f || NextGola < 0f)
        {
            if (!ReadRoom())
            {
                NextGola = now + World.Random.Range(FirstGolaMin, FirstGolaMax + 1);
                NextUnagi = now + World.Random.Range(FirstUnagiMin, FirstUnagiMax + 1);
                Publish();
            }
        }
        if (now >= NextUnagi)
        {
            SpawnUnagi();
            NextUnagi = now + World.Random.Range(UnagiMin, UnagiMax + 1);
            Publish();
        }
        if (now >= NextGola)
        {
            SpawnGolaPickUp();
            GolaTime = World.Random.Range(GolaMin, GolaMax + 1);
            NextGola = now + GolaTime;
            Publish();
        }
    }

    /// <summary>Spawns the Unagi at its point unless one still stands; true when spawned.</summary>
    public bool SpawnUnagi()
    {
        if (Alive(_unagi) || UnagiSpawnPoint == null) return false;
        var unagi = Network.Instantiate(NetVocabulary.Resources.UnagiPath, UnagiSpawnPoint.Position, UnagiSpawnPoint.Rotation, 0, null, true);
        _unagi = unagi;
        if (unagi != null) UnagiSpawned++;
        return unagi != null;
    }

    /// <summary>Spawns a Gola at a drawn free point; true when spawned.</summary>
    public bool SpawnGolaPickUp()
    {
        var points = PointsInUse();
        _free.Clear();
        int count = Math.Min(points.Length, GolaPoints);
        for (int i = 0; i < count; i++)
            if (points[i] != null && !Alive(_golaAt[i])) _free.Add(points[i]);
        if (_free.Count == 0) return false;
        var at = _free[World.Random.Range(0, _free.Count)];
        int index = Array.IndexOf(points, at);
        var gola = Network.Instantiate(NetVocabulary.Resources.GolaPath, at.Position, Quaternion.Identity, 0, null, true);
        if (gola == null) return false;
        _golaAt[index] = gola;
        GolaSpawned++;
        return true;
    }

    private Transform[] PointsInUse()
    {
        if (Points.Length > 0) return Points;
        if (Setup == null) return Array.Empty<Transform>();
        // The spawn points stay as the arena built them: joined once, not on every spawn.
        if (_spawnPoints == null || _spawnPointsFrom1 != Setup.SpawnpointsTeam1 || _spawnPointsFrom2 != Setup.SpawnpointsTeam2)
        {
            _spawnPointsFrom1 = Setup.SpawnpointsTeam1;
            _spawnPointsFrom2 = Setup.SpawnpointsTeam2;
            _spawnPoints = Setup.SpawnpointsTeam1.Concat(Setup.SpawnpointsTeam2).Where(t => t != null).ToArray();
        }
        return _spawnPoints;
    }

    private Transform[]? _spawnPoints;
    private Transform[]? _spawnPointsFrom1, _spawnPointsFrom2;

    private static bool Alive(LifeRef<GameObject> pickup) => Standing(pickup.Target);

    private static bool Standing(GameObject? o) => o.IsAlive() && o!.GetComponent<PowerUpPickup>() is { Broken: false };

    // Filled afresh for each publish: the service copies what it is given.
    private readonly Dictionary<string, object> _schedule = new(2);

    private void Publish()
    {
        _schedule[NextUnagiKey] = NextUnagi;
        _schedule[NextGolaKey] = NextGola;
        Network.SetRoomProperties(_schedule);
    }

    private bool ReadRoom()
    {
        var props = Network.CurrentRoom?.CustomProperties;
        if (props == null || !props.TryGetValue(NextUnagiKey, out var u) || !props.TryGetValue(NextGolaKey, out var g)) return false;
        if (u is not float fu || g is not float fg) return false;
        NextUnagi = fu;
        NextGola = fg;
        return true;
    }

    public override void OnRoomPropertiesUpdate(IReadOnlyList<string> changedKeys)
    {
        if (!IsMaster) ReadRoom();
    }

    public override void OnMasterClientSwitched(NetPlayer newMasterClient)
    {
        if (!IsMaster) return;
        // Go on from the room's schedule; the pickups standing now are the room's, which this peer also sees.
        ReadRoom();
        AdoptStanding();
    }

    private void AdoptStanding()
    {
        var points = PointsInUse();
        foreach (var p in World.Objects.ToArray())
        {
            if (!Standing(p)) continue;
            if (p.CompareTag(PowerUpTags.Unagi)) _unagi = p;
            else
                for (int i = 0; i < Math.Min(points.Length, GolaPoints); i++)
                    if (points[i] != null && Vector3.DistanceSquared(points[i].Position, p.Transform.Position) < 0.01f) _golaAt[i] = p;
        }
    }
}

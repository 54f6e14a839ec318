using System.Collections;
using System.Globalization;
using Gribbet.Engine;
using Gribbet.Multiplayer.Integration;
using Gribbet.Multiplayer.Protocol;

namespace Gribbet.Game;

/// <summary>
/// The arena's match controller, on a networked scene object of every arena. It counts the start down, starts
/// the match clock from the master's, keeps the scoreboard and the kill feed, and runs the game over, the
/// rewards and the way to the next arena. Every duty the master has here is taken up by whoever is master at
/// that moment, so a match goes on when its master leaves.
/// </summary>
public sealed partial class GameSetup : NetBehaviour
{
    private static readonly WorldSlot<GameSetup> Instance = new();

    /// <summary>The match controller of the current arena.</summary>
    public static GameSetup? GS
    {
        get => Instance.Value;
        set => Instance.Value = value;
    }

    public string levelName = "";
    /// <summary>The local player's custom properties; a writer sets one key and publishes the whole table.</summary>
    public readonly Dictionary<string, object> PlayerCustomProperties = new();
    /// <summary>Every fighter registered on this peer.</summary>
    public readonly List<GameObject> Players = new();
    public NetView? PV;
    /// <summary>Team handed to the next slot that asks for one.</summary>
    public int NextPlayerTeam;
    /// <summary>Raised once per spawned bot (and by <see cref="UpdateNxtPlyrNumber"/>); nothing reads it.</summary>
    public int TotalPlayerinGame;
    /// <summary>What the arena camera frames; entries whose objects are gone are dropped by the room controller.</summary>
    public readonly List<Transform> CameraTargets = new();

    /// <summary>One panel per game mode; the one of the saved mode is shown at start.</summary>
    public GameObject?[] GameModeUI = Array.Empty<GameObject?>();
    public Text? Ping;
    public Text? CountdownText;
    /// <summary>Shown while this peer is paused.</summary>
    public GameObject? PausePanel;

    /// <summary>Seconds of the pre-match countdown; counts down to 0.</summary>
    public int StartingTime = 5;
    /// <summary>Length of the match in seconds; the master starts the clock with it.</summary>
    public float GameTime = DefaultGameTime;
    public const float DefaultGameTime = 600f;
    /// <summary>From the clock's start until it runs out.</summary>
    public bool IsGameStarted;
    /// <summary>This peer's pause flag.</summary>
    public bool gamePaused;

    // The master's clock as last heard: it ends at this moment of the relay's clock. Kept while the countdown
    // runs, so a peer that hears it early (a late joiner, a quick master) starts from it when its countdown ends.
    private double? _masterClockEndsAt;
    // This peer asked the master for the time and has no answer yet.
    private bool _awaitingTime;
    private bool _matchEnded;

    /// <summary>In a room, the match is shared and the world never stops; without one it is practice.</summary>
    public static bool Online => Net.InRoom && !Net.OfflineMode;

    private static Countdown? Clock => Countdown.Clock;

    protected override void OnEnable()
    {
        var registered = GS;
        if (registered != null && registered != this && registered.IsAlive()) GameObject.Destroy(registered.GameObject);
        GS = this;
        base.OnEnable();
    }

    protected override void OnDestroy()
    {
        if (GS == this) GS = null;
        // A practice pause stops the world; the next scene starts it again.
        if (gamePaused && !Online) Time.TimeScale = 1f;
    }

    protected override void Start()
    {
        var room = QuorvRoom.quorvRoom;
        if (room != null) room.isGameLoaded = true;
        PV = GetComponent<NetView>();
        if (World.TryModule<GameContext>()?.Options.MatchSeconds is { } seconds) GameTime = seconds;
        int mode = Prefs.HasKey(MultiplayerSettings.GameModeKey) ? Prefs.GetInt(MultiplayerSettings.GameModeKey) : 0;
        for (int i = 0; i < GameModeUI.Length; i++)
            if (GameModeUI[i].IsAlive()) GameModeUI[i]!.SetActive(i == mode);
        StartBoard();
        // The group camera frames the controller's own target list.
        FindCamera();
        PrewarmFighters();
        StartCoroutine(StartDelay());
        StartCoroutine(SetPing());
        StartCoroutine(DisplayPing());
    }

    // The values as they travel, so a report or a count makes neither an array nor boxes.
    private void Rpc(string method, RpcTarget target, params ReadOnlySpan<NetValue> args)
    {
        if (!PV.IsAlive()) PV = View;
        PV?.RPC(method, target, args);
    }

    // ---- the start ----------------------------------------------------------------------------------

    /// <summary>The pre-match countdown: the text reads one less each second down to 0, then the clock starts.</summary>
    public IEnumerator StartDelay()
    {
        if (CountdownText.IsAlive()) CountdownText!.GameObject.SetActive(true);
        while (StartingTime > 0)
        {
            yield return new WaitForSeconds(1f);
            StartingTime -= 1;
            if (CountdownText.IsAlive()) CountdownText!.Value = StartingTime.ToString(CultureInfo.InvariantCulture);
            if (StartingTime <= 0) OnCountdownEnded();
        }
        PlatformServices.Current.Analytics.LogEvent("level_started", "level_name", levelName);
    }

    private void OnCountdownEnded()
    {
        if (!Online || Net.IsMasterClient)
        {
            StartMasterClock();
            return;
        }
        if (_masterClockEndsAt is { } endsAt) StartTime(StartingTime, (float)(endsAt - Net.Time), endsAt);
        else AskMasterForTime();
    }

    private void AskMasterForTime()
    {
        _awaitingTime = true;
        Rpc(NetVocabulary.Rpcs.SyncTimeWithMaster, RpcTarget.MasterClient);
    }

    // The master's own start: from the clock it already follows (a master that took over) or from the full match,
    // told to every peer with the moment it was sent, so each takes off the time the message was under way.
    private void StartMasterClock()
    {
        if (_matchEnded) return;
        if (_masterClockEndsAt is { } endsAt) StartTime(StartingTime, (float)(endsAt - Net.Time), endsAt);
        else StartTime(StartingTime, GameTime, Net.Time + GameTime);
        if (Online) Rpc(NetVocabulary.Rpcs.SyncClientsTime, RpcTarget.AllBufferedLast, Clock?.timeLeft ?? GameTime);
    }

    /// <summary>Starts the match clock at <paramref name="TotalTime"/> seconds, unless this peer's countdown still runs.</summary>
    public void StartTime(int startingTime, float TotalTime) => StartTime(startingTime, TotalTime, null);

    private void StartTime(int startingTime, float totalTime, double? endsAtRelayTime)
    {
        if (startingTime > 0 || _matchEnded) return;
        _awaitingTime = false;
        IsGameStarted = true;
        if (CountdownText.IsAlive()) CountdownText!.GameObject.SetActive(false);
        var clock = Clock;
        if (clock == null) return;
        // Online the clock follows the relay's, so a frame rate or a pause elsewhere never lets peers drift apart.
        if (Online && endsAtRelayTime is { } endsAt) clock.startTimer(totalTime, endsAt);
        else clock.startTimer(totalTime);
    }

    /// <summary>A peer's countdown ended: the master answers with its clock once the clock runs.</summary>
    [NetRpc(RpcCaller.Anyone)]
    public void SyncTimeWithMaster()
    {
        if (!Net.IsMasterClient) return;
        var clock = Clock;
        // Before its own clock runs the master has no time to tell; it tells every peer when the clock starts.
        if (clock == null || !clock.Running) return;
        Rpc(NetVocabulary.Rpcs.SyncClientsTime, RpcTarget.AllBufferedLast, clock.timeLeft);
    }

    /// <summary>The master's clock: <paramref name="timeleft"/> seconds when it was sent.</summary>
    [NetRpc(RpcCaller.MasterOnly)]
    public void SyncClientsTime(float timeleft, NetMessageInfo info)
    {
        if (!float.IsFinite(timeleft)) return;
        double endsAt = info.SentServerTime + timeleft;
        _masterClockEndsAt = endsAt;
        if (StartingTime > 0 || _matchEnded) return;
        // The master's own echo changes nothing: it already runs on the same end.
        if (Net.IsMasterClient && Clock is { Running: true }) return;
        StartTime(StartingTime, (float)(endsAt - Net.Time), endsAt);
    }

    /// <summary>This peer's countdown ended and it waits for the master's clock.</summary>
    public bool AwaitingTime => _awaitingTime;

    /// <summary>The moment (on the relay's clock) at which the master's clock ends, as this peer last heard it.</summary>
    public double? MasterClockEndsAt => _masterClockEndsAt;

    public override void OnMasterClientSwitched(NetPlayer newMasterClient)
    {
        // What this peer reported to the old master and heard no count of goes to the new one.
        if (!Net.IsMasterClient) { ResendReports(); return; }
        Log.Info("Match controller: this peer is now the master");
        // A request to the old master may never be answered, and a countdown that ended without the clock
        // (the old master left before starting it) starts it here.
        if (StartingTime <= 0 && !_matchEnded && Clock is not { Running: true }) StartMasterClock();
        ResendReports();
        PublishBoard();
        TakeOverResults();
    }

    // ---- pause and small operations ----------------------------------------------------------------

    public void PauseBtnClick() => SetPaused(true);
    public void ResumeBtnClick() => SetPaused(false);

    /// <summary>
    /// Pause shows its panel and stops this peer's input; in a shared match the world goes on (the master's timers
    /// and bots serve the whole room). In practice the world stops.
    /// </summary>
    public void SetPaused(bool paused)
    {
        gamePaused = paused;
        if (PausePanel.IsAlive()) PausePanel!.SetActive(paused);
        Time.TimeScale = paused && !Online ? 0f : 1f;
    }

    /// <summary>Whether this peer's fighter takes input: not while paused or after the match.</summary>
    public bool TakesInput => !gamePaused && !_matchEnded;

    /// <summary>1 becomes 2; anything else becomes 1.</summary>
    public void UpdateTeam() => NextPlayerTeam = NextPlayerTeam == 1 ? 2 : 1;

    public void UpdateNxtPlyrNumber() => TotalPlayerinGame++;

    public void SetActive(GameObject? ToOn) { if (ToOn.IsAlive()) ToOn!.SetActive(true); }
    public void DeActive(GameObject? ToOff) { if (ToOff.IsAlive()) ToOff!.SetActive(false); }

    // ---- ping ----------------------------------------------------------------------------------------

    public IEnumerator SetPing()
    {
        var wait = new WaitForSecondsRealtime(0.25f);
        int published = -1;
        int? stored = null;
        while (Net.IsConnected)
        {
            int ping = Net.GetPing();
            // Into the properties only when it changed, and a small ping's box is made once.
            if (stored != ping)
            {
                PlayerCustomProperties[NetVocabulary.PlayerProps.Ping] = Boxes.Of(ping);
                stored = ping;
            }
            // An unchanged ping is not worth a message to the whole room.
            if (Net.InRoom && ping != published)
            {
                Net.SetLocalPlayerProperties(PlayerCustomProperties);
                published = ping;
            }
            yield return wait;
        }
    }

    // "42 ms" for each ping shown, made once per value rather than each time it is drawn.
    private readonly LineCache<int> _pingTexts = new(128);

    private string PingText(int ms) => _pingTexts.Get(ms, static v => string.Concat(Texts.Of(v), " ms"));

    public IEnumerator DisplayPing()
    {
        var wait = new WaitForSecondsRealtime(0.25f);
        int? shown = null;
        Text? shownOn = null;
        while (Net.IsConnected)
        {
            // The text is made again only when the number changed.
            if (Ping.IsAlive() && Net.LocalPlayer.TryGetInt(NetVocabulary.PlayerProps.Ping, out int ms) && (shown != ms || shownOn != Ping))
            {
                Ping!.Value = PingText(ms);
                shown = ms;
                shownOn = Ping;
            }
            yield return wait;
        }
    }
}

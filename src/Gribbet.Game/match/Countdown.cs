using System.Collections;
using System.Globalization;
using Gribbet.Engine;
using Gribbet.Multiplayer.Integration;

namespace Gribbet.Game;

/// <summary>
/// The match clock and its text. Offline it counts the world's scaled time down; in a shared match it follows
/// the moment the master's clock ends on the relay's clock, so every peer reads the same time left whatever
/// its frame rate. Its flags belong to this arena's clock: a new arena starts with a stopped clock.
/// </summary>
public sealed class Countdown : Component
{
    public static readonly Color WarningColor = new(1f, 0.43529412f, 0f, 1f);
    public static readonly Color NormalColor = new(1f, 1f, 1f, 1f);

    private static readonly WorldSlot<Countdown> Instance = new();

    /// <summary>The clock of the current arena.</summary>
    public static Countdown? Clock
    {
        get => Instance.Value;
        set => Instance.Value = value;
    }

    public float timeLeft = 300f;
    /// <summary>The clock has ended (or never started).</summary>
    public bool stop = true;
    /// <summary>The clock has been started at least once in this arena.</summary>
    public bool StartTime;
    public float minutes;
    public float seconds;
    public Text? time;
    public bool timerWarning;

    private double? _endsAt;
    private Coroutine? _display;

    /// <summary>Started and not yet run out.</summary>
    public bool Running => StartTime && !stop;

    /// <summary>When the clock ends on the relay's clock, for a clock that follows the master's.</summary>
    public double? EndsAt => _endsAt;

    protected override void OnEnable()
    {
        var registered = Clock;
        if (registered != null && registered != this && registered.IsAlive()) GameObject.Destroy(registered.GameObject);
        Clock = this;
    }

    protected override void OnDestroy()
    {
        if (Clock == this) Clock = null;
    }

    /// <summary>Starts (or restarts) the clock at <paramref name="from"/> seconds, counting the world's time.</summary>
    public void startTimer(float from) => Begin(from, null);

    /// <summary>Starts the clock so that it reaches zero at <paramref name="endsAt"/> on the relay's clock.</summary>
    public void startTimer(float from, double endsAt) => Begin(from, endsAt);

    private void Begin(float from, double? endsAt)
    {
        stop = false;
        StartTime = true;
        _endsAt = endsAt;
        timeLeft = from;
        int faces = Math.Clamp((int)MathF.Ceiling(from), 0, Faces.Length - 1);
        for (int k = 0; k <= faces; k++) Faces[k] ??= Format(MathF.Floor(k / 60f), k % 60);
        Step(0f);
        if (_display == null || _display.Finished) _display = StartCoroutine(Display());
    }

    protected override void Update()
    {
        if (StartTime && !stop) Step(Time.DeltaTime);
    }

    /// <summary>One clock step: the time left, minutes and seconds, the end, the warning colour.</summary>
    private void Step(float delta)
    {
        if (!StartTime || stop) return;
        if (_endsAt is { } endsAt && GameSetup.Online) timeLeft = (float)(endsAt - Net.Time);
        else timeLeft -= delta;
        minutes = MathF.Floor(timeLeft / 60f);
        seconds = timeLeft % 60f;
        if (seconds > 59f) seconds = 59f;
        if (minutes < 0f)
        {
            stop = true;
            minutes = seconds = 0f;
            WriteText();
            var room = QuorvRoom.quorvRoom;
            if (room != null) room.isGameLoaded = false;
            var gs = GameSetup.GS;
            if (gs != null)
            {
                gs.IsGameStarted = false;
                gs.GameOver();
            }
            return;
        }
        if (minutes == 0f && seconds < 11f && !timerWarning)
        {
            SetColor(WarningColor);
            timerWarning = true;
        }
        else if (seconds > 11f && timerWarning)
        {
            SetColor(NormalColor);
            timerWarning = false;
        }
    }

    private void SetColor(Color c)
    {
        if (time.IsAlive()) time!.Color = c;
    }

    private IEnumerator Display()
    {
        var wait = new WaitForSeconds(0.2f);
        while (!stop)
        {
            WriteText();
            yield return wait;
        }
    }

    private void WriteText()
    {
        if (!time.IsAlive()) return;
        // The clock's faces are made once per length of match: a running clock allocates nothing.
        int whole = (int)minutes * 60 + (int)MathF.Round(seconds, MidpointRounding.AwayFromZero);
        if (minutes < 0f || whole < 0 || whole >= Faces.Length || minutes != MathF.Floor(minutes))
        {
            time!.Value = Format(minutes, seconds);
            return;
        }
        time!.Value = Faces[whole] ??= Format(MathF.Floor(whole / 60f), whole % 60);
    }

    // "m:ss" for every whole second of up to an hour and a half, made when a clock of that length starts.
    private static readonly string?[] Faces = new string?[90 * 60 + 60];

    /// <summary>Whole minutes, then the seconds rounded and padded to two digits.</summary>
    public static string Format(float minutes, float seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}", minutes, seconds);
}

namespace Gribbet.Engine;

/// <summary>
/// A sound. The engine only needs its name and length; the host synthesises the samples from
/// <see cref="Synth"/> (a small recipe), so no binary sound files are needed.
/// </summary>
public sealed class AudioClip
{
    public string Name { get; }
    public float Length { get; }
    /// <summary>Recipe the host turns into samples: "tone:440", "chirp:300-900", "noise", "jingle:C5 E5 G5".</summary>
    public string Synth { get; }

    public AudioClip(string name, float length, string synth = "tone:440")
    {
        Name = name; Length = length; Synth = synth;
    }

    public override string ToString() => Name;
}

public enum AudioEventKind { Play, PlayOneShot, Stop, Volume }

/// <summary>One thing that happened to a source this frame; the host plays it, tests read it.</summary>
public readonly record struct AudioEvent(AudioEventKind Kind, AudioSource Source, AudioClip? Clip, float Volume);

/// <summary>Which of the player's volume settings a source follows.</summary>
public enum AudioChannel { Effects, Music }

/// <summary>A player of clips on an object: one current clip (Play replaces it) plus one-shots on top.</summary>
public sealed class AudioSource : Component, IPooledReset, IRemembersBuilt
{
    private float _volume = 1f;
    // A copy of a playing source is silent until it is played itself.
    [NonSerialized] private double _playStarted = double.NegativeInfinity;

    public AudioClip? Clip;
    /// <summary>The channel of the source's own clip; one-shots on top of it always count as effects.</summary>
    public AudioChannel Channel;
    public bool Loop;
    public bool PlayOnAwake;

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (GameObject != null) Audio.Emit(new AudioEvent(AudioEventKind.Volume, this, Clip, _volume));
        }
    }

    private AudioSystem Audio => World.Module<AudioSystem>();

    /// <summary>True while the current clip plays (one-shots do not count).</summary>
    public bool IsPlaying =>
        Clip != null && !double.IsNegativeInfinity(_playStarted) && (Loop || World.Time.UnscaledNow - _playStarted < Clip.Length);

    public void Play()
    {
        if (Clip == null) return;
        _playStarted = World.Time.UnscaledNow;
        Audio.Emit(new AudioEvent(AudioEventKind.Play, this, Clip, _volume));
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        Audio.Emit(new AudioEvent(AudioEventKind.PlayOneShot, this, clip, _volume * volumeScale));
    }

    public void Stop()
    {
        _playStarted = double.NegativeInfinity;
        Audio.Emit(new AudioEvent(AudioEventKind.Stop, this, Clip, _volume));
    }

    [NonSerialized] private (float volume, AudioClip? clip, AudioChannel channel, bool loop, bool playOnAwake) _built;
    [NonSerialized] private bool _builtKnown;

    protected override void Start()
    {
        if (!_builtKnown && JustBuilt) RememberBuilt();
        if (PlayOnAwake) Play();
    }

    public void RememberBuilt() { _built = (_volume, Clip, Channel, Loop, PlayOnAwake); _builtKnown = true; }

    void IPooledReset.ResetForReuse()
    {
        // A sound still playing stops with its use, as it would with its object.
        if (!double.IsNegativeInfinity(_playStarted)) Stop();
        _playStarted = double.NegativeInfinity;
        if (_builtKnown) (_volume, Clip, Channel, Loop, PlayOnAwake) = _built;
    }

    protected override void OnDestroy()
    {
        if (!double.IsNegativeInfinity(_playStarted)) Stop();
    }
}

/// <summary>The world's audio: the global listener volume and the events hosts play.</summary>
public sealed class AudioSystem : WorldModule
{
    private readonly List<AudioEvent> _pending = new();
    private readonly List<AudioEvent> _history = new();
    private float _listenerVolume = 1f;
    private float _master = 1f, _music = 1f, _effects = 1f;

    /// <summary>Global volume in [0, 1] applied to every source (the mute switch sets it).</summary>
    public float ListenerVolume
    {
        get => _listenerVolume;
        set => _listenerVolume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The player's volume settings, each in [0, 1]; the host multiplies them in.</summary>
    public float MasterVolume { get => _master; set => Set(ref _master, value); }
    public float MusicVolume { get => _music; set => Set(ref _music, value); }
    public float EffectsVolume { get => _effects; set => Set(ref _effects, value); }

    /// <summary>Changes whenever a channel volume does, so a host re-applies them only then.</summary>
    public int ChannelVersion { get; private set; }

    public float ChannelVolume(AudioChannel channel) => channel == AudioChannel.Music ? _music : _effects;

    /// <summary>What the whole mix is scaled by: the mute switch times the master volume.</summary>
    public float OutputVolume => _listenerVolume * _master;

    private void Set(ref float field, float value)
    {
        value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
        if (field == value) return;
        field = value;
        ChannelVersion++;
    }

    /// <summary>False when the host found no sound device: nothing will be heard, whatever is played.</summary>
    public bool DeviceAvailable { get; set; } = true;

    /// <summary>Every event so far (bounded), for tests and diagnostics.</summary>
    public IReadOnlyList<AudioEvent> History => _history;
    public int MaxHistory { get; set; } = 1000;

    // Events a host did not take between two frames are dropped, so a host without sound
    // (headless, tests) never lets the queue grow.
    protected override void BeforeFrame() => _pending.Clear();

    internal void Emit(AudioEvent e)
    {
        _pending.Add(e);
        // The history's whole bounded buffer at once: growing it by doublings would allocate mid-match.
        if (_history.Capacity <= MaxHistory) _history.Capacity = MaxHistory + 1;
        _history.Add(e);
        if (_history.Count > MaxHistory) _history.RemoveRange(0, _history.Count - MaxHistory);
    }

    /// <summary>Hands the events since the last call to the host, which plays them.</summary>
    public void Drain(List<AudioEvent> into)
    {
        into.AddRange(_pending);
        _pending.Clear();
    }

    public void ClearHistory() => _history.Clear();
}

/// <summary>Static access to the current world's listener.</summary>
public static class AudioListener
{
    public static float Volume
    {
        get => World.Current.Module<AudioSystem>().ListenerVolume;
        set => World.Current.Module<AudioSystem>().ListenerVolume = value;
    }
}

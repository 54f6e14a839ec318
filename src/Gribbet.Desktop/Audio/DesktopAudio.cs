using Gribbet.Engine;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Gribbet.Desktop;

/// <summary>
/// Plays the world's audio events through the sound device. Each clip is synthesised once from its
/// recipe; every source plays through its own alias of the clip's sound, so one source stopping or
/// restarting a clip never cuts off another source playing the same clip.
/// Without a device (or without the native library) it stays silent and only drains the events.
/// </summary>
internal sealed unsafe class DesktopAudio : IDisposable
{
    private const int MaxOneShots = 32;

    private sealed class Voice
    {
        public AudioClip? Clip;
        public Rl.Sound Alias;
        public bool Playing;
        public bool Loop;
        /// <summary>The source's own volume, before its channel's.</summary>
        public float Volume = 1f;
    }

    private int _channelVersion = -1;

    private readonly GameLog _log;
    private readonly bool _enabled;
    private readonly Dictionary<AudioClip, Rl.Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<Rl.Sound> _oneShots = new(MaxOneShots);
    private readonly List<AudioEvent> _events = new(32);
    private readonly List<AudioSource> _gone = new();
    private readonly HashSet<string> _badRecipes = new(StringComparer.Ordinal);

    public DesktopAudio(GameLog log)
    {
        _log = log;
        try
        {
            AlsaMessages.Silence();
            // Its own warning about a missing device would only repeat the notice below.
            SetTraceLogLevel(Rl.TraceLogLevel.Error);
            try { InitAudioDevice(); }
            finally { SetTraceLogLevel(Rl.TraceLogLevel.Warning); }
            _enabled = IsAudioDeviceReady();
            if (!_enabled) _log.Info("Audio: no sound device is ready; the game runs silent.");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or TypeInitializationException)
        {
            _enabled = false;
            _log.Info("Audio: the sound library could not be loaded (" + e.GetType().Name + "); the game runs silent.");
        }
    }

    public bool Enabled => _enabled;

    /// <summary>Plays what the world asked for since the last frame.</summary>
    public void Update(World world)
    {
        var system = world.TryModule<AudioSystem>();
        if (system == null) return;
        _events.Clear();
        // Drained even when silent, or the world's queue would keep growing.
        system.Drain(_events);
        if (!_enabled) { _events.Clear(); return; }

        SetMasterVolume(system.OutputVolume);
        if (_channelVersion != system.ChannelVersion)
        {
            _channelVersion = system.ChannelVersion;
            foreach (var (source, v) in _voices)
                if (v.Clip != null) SetSoundVolume(v.Alias, v.Volume * system.ChannelVolume(source.Channel));
        }
        foreach (var e in _events)
        {
            switch (e.Kind)
            {
                case AudioEventKind.Play: Play(e, system.ChannelVolume(e.Source.Channel)); break;
                case AudioEventKind.PlayOneShot: OneShot(e, system.EffectsVolume); break;
                case AudioEventKind.Stop: Stop(e.Source); break;
                case AudioEventKind.Volume:
                    if (_voices.TryGetValue(e.Source, out var v) && v.Clip != null)
                    {
                        v.Volume = e.Volume;
                        SetSoundVolume(v.Alias, e.Volume * system.ChannelVolume(e.Source.Channel));
                    }
                    break;
            }
        }
        _events.Clear();
        Maintain();
    }

    private void Play(in AudioEvent e, float channel)
    {
        if (e.Clip == null) return;
        if (!_voices.TryGetValue(e.Source, out var v))
        {
            v = new Voice();
            _voices[e.Source] = v;
        }
        if (!ReferenceEquals(v.Clip, e.Clip))
        {
            if (v.Clip != null) { StopSound(v.Alias); UnloadSoundAlias(v.Alias); }
            v.Alias = LoadSoundAlias(SoundOf(e.Clip));
            v.Clip = e.Clip;
        }
        else StopSound(v.Alias);
        v.Volume = e.Volume;
        SetSoundVolume(v.Alias, e.Volume * channel);
        PlaySound(v.Alias);
        v.Playing = true;
        v.Loop = e.Source.Loop;
    }

    private void OneShot(in AudioEvent e, float channel)
    {
        if (e.Clip == null) return;
        if (_oneShots.Count >= MaxOneShots)
        {
            // A burst of one-shots drops the oldest rather than piling up voices.
            StopSound(_oneShots[0]);
            UnloadSoundAlias(_oneShots[0]);
            _oneShots.RemoveAt(0);
        }
        var alias = LoadSoundAlias(SoundOf(e.Clip));
        SetSoundVolume(alias, e.Volume * channel);
        PlaySound(alias);
        _oneShots.Add(alias);
    }

    private void Stop(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var v) && v.Clip != null)
        {
            StopSound(v.Alias);
            v.Playing = false;
        }
    }

    /// <summary>Restarts looping clips that reached their end, frees finished one-shots and the voices of destroyed sources.</summary>
    private void Maintain()
    {
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (IsSoundPlaying(_oneShots[i])) continue;
            UnloadSoundAlias(_oneShots[i]);
            _oneShots.RemoveAt(i);
        }
        foreach (var (source, v) in _voices)
        {
            if (!source.IsAlive()) { _gone.Add(source); continue; }
            v.Loop = source.Loop;
            if (v.Playing && v.Clip != null && !IsSoundPlaying(v.Alias))
            {
                if (v.Loop) PlaySound(v.Alias);
                else v.Playing = false;
            }
        }
        foreach (var source in _gone)
        {
            var v = _voices[source];
            if (v.Clip != null) { StopSound(v.Alias); UnloadSoundAlias(v.Alias); }
            _voices.Remove(source);
        }
        _gone.Clear();
    }

    private Rl.Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var sound)) return sound;
        if (!SynthRecipe.TryParse(clip.Synth, out var recipe) && _badRecipes.Add(clip.Synth ?? ""))
            _log.Info($"Audio: clip '{clip.Name}' has an unreadable recipe '{clip.Synth}'; it plays a plain tone.");
        var samples = Synth.Render(recipe, clip.Length);
        fixed (short* p = samples)
        {
            var wave = new Rl.Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = Synth.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = p,
            };
            // The sound takes its own copy of the samples.
            sound = LoadSoundFromWave(wave);
        }
        _sounds[clip] = sound;
        return sound;
    }

    public void Dispose()
    {
        if (!_enabled) return;
        foreach (var s in _oneShots) { StopSound(s); UnloadSoundAlias(s); }
        _oneShots.Clear();
        foreach (var v in _voices.Values)
            if (v.Clip != null) { StopSound(v.Alias); UnloadSoundAlias(v.Alias); }
        _voices.Clear();
        foreach (var s in _sounds.Values) UnloadSound(s);
        _sounds.Clear();
        CloseAudioDevice();
    }
}

namespace Gribbet.Engine;

/// <summary>
/// Named animation parameters (ints, bools, floats, triggers). The renderer reads them to pose its
/// procedural animation; game code only writes and reads values.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, int> _ints = new();
    private readonly Dictionary<string, bool> _bools = new();
    private readonly Dictionary<string, float> _floats = new();
    private readonly HashSet<string> _triggers = new();

    public void SetInteger(string name, int value) => _ints[name] = value;
    public int GetInteger(string name) => _ints.GetValueOrDefault(name);
    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.GetValueOrDefault(name);
    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public void SetTrigger(string name) => _triggers.Add(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);
    public bool IsTriggerSet(string name) => _triggers.Contains(name);
    /// <summary>The renderer consumes a trigger when it starts the motion it names.</summary>
    public bool ConsumeTrigger(string name) => _triggers.Remove(name);
}

/// <summary>A single default clip that can be played (a shake, a pulse); the renderer shows it while it runs.</summary>
public sealed class Animation : Component
{
    public float ClipLength = 0.5f;
    public string ClipName = "shake";
    public double LastPlayed { get; private set; } = double.NegativeInfinity;
    public int PlayCount { get; private set; }

    public void Play()
    {
        LastPlayed = World.Time.UnscaledNow;
        PlayCount++;
    }

    public bool IsPlaying => World.Time.UnscaledNow - LastPlayed < ClipLength;
    /// <summary>0..1 through the clip while playing, else 1.</summary>
    public float Progress => IsPlaying ? (float)((World.Time.UnscaledNow - LastPlayed) / ClipLength) : 1f;
}

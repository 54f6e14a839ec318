namespace Gribbet.Engine;

/// <summary>A named moment of a clip, in clip seconds, raised to the object's components when play passes it.</summary>
public sealed class AnimationEvent
{
    public string Name = "";
    /// <summary>Seconds into the clip (0 to its length).</summary>
    public float Time;
    public string? StringParameter;
    public float FloatParameter;

    public AnimationEvent() { }
    public AnimationEvent(string name, float time) { Name = name; Time = time; }
}

/// <summary>A timed clip: its length, whether it loops, its playback speed and the events along it.</summary>
public sealed class AnimationClip
{
    public string Name;
    public float Length;
    public bool Loop;
    public float Speed = 1f;
    private readonly List<AnimationEvent> _events = new();
    private bool _sorted = true;

    public AnimationClip(string name, float length, bool loop = false, float speed = 1f)
    {
        Name = name;
        Length = length;
        Loop = loop;
        Speed = speed;
    }

    /// <summary>The clip's events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events
    {
        get
        {
            if (!_sorted)
            {
                // Stable: two events at one moment keep the order they were added in.
                var ordered = _events.OrderBy(static e => e.Time).ToList();
                _events.Clear();
                _events.AddRange(ordered);
                _sorted = true;
            }
            return _events;
        }
    }

    public AnimationClip AddEvent(string name, float time, string? stringParameter = null, float floatParameter = 0f)
    {
        _events.Add(new AnimationEvent(name, Math.Clamp(time, 0f, MathF.Max(0f, Length))) { StringParameter = stringParameter, FloatParameter = floatParameter });
        _sorted = false;
        return this;
    }

    /// <summary>Adds an event at a fraction (0..1) of the clip's length.</summary>
    public AnimationClip AddEventAt(string name, float normalizedTime, string? stringParameter = null, float floatParameter = 0f) =>
        AddEvent(name, normalizedTime * Length, stringParameter, floatParameter);
}

public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual, Trigger }

/// <summary>One test of a parameter that a transition needs to pass.</summary>
public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0f)
{
    public static AnimatorCondition IsTrue(string p) => new(p, ConditionMode.If);
    public static AnimatorCondition IsFalse(string p) => new(p, ConditionMode.IfNot);
    public static AnimatorCondition Triggered(string p) => new(p, ConditionMode.Trigger);
    public static AnimatorCondition Above(string p, float v) => new(p, ConditionMode.Greater, v);
    public static AnimatorCondition Below(string p, float v) => new(p, ConditionMode.Less, v);
    public static AnimatorCondition Is(string p, int v) => new(p, ConditionMode.Equals, v);
    public static AnimatorCondition IsNot(string p, int v) => new(p, ConditionMode.NotEqual, v);
}

/// <summary>
/// A move from one state to another: taken when every condition holds and, with an exit time, once play
/// reaches that fraction of the source clip (on each pass of a looping clip). The two states cross-fade
/// over <see cref="Duration"/> seconds.
/// </summary>
public sealed class AnimatorTransition
{
    /// <summary>Null for a transition from any state.</summary>
    public AnimatorState? From;
    public AnimatorState To = null!;
    public readonly List<AnimatorCondition> Conditions = new();
    public bool HasExitTime;
    /// <summary>Fraction of the source clip (0..1 for one pass) at which the transition may be taken.</summary>
    public float ExitTime = 1f;
    /// <summary>Cross-fade length in seconds; 0 switches at once.</summary>
    public float Duration;
    /// <summary>A transition from any state may also restart the state it leads to.</summary>
    public bool CanTransitionToSelf;

    public AnimatorTransition When(AnimatorCondition condition)
    {
        Conditions.Add(condition);
        return this;
    }

    public AnimatorTransition AtExitTime(float exitTime)
    {
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }

    public AnimatorTransition BlendOver(float seconds)
    {
        Duration = MathF.Max(0f, seconds);
        return this;
    }
}

/// <summary>A state of the machine: the clip it plays, a speed multiplier and its outgoing transitions.</summary>
public sealed class AnimatorState
{
    public string Name;
    public AnimationClip Clip;
    public float Speed = 1f;
    /// <summary>Index in the controller's state list.</summary>
    public int Index { get; internal set; }
    public readonly List<AnimatorTransition> Transitions = new();

    public AnimatorState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
    }
}

/// <summary>
/// The shared description of an animator's states and transitions. One controller serves every animator
/// that plays it (each keeps its own play state), so it is built once per kind of model.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _anyState = new();

    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;
    /// <summary>The state an animator starts in; the first state added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    public AnimatorState AddState(string name, AnimationClip clip, float speed = 1f)
    {
        if (FindState(name) != null) throw new ArgumentException($"The controller already has a state named '{name}'.", nameof(name));
        var s = new AnimatorState(name, clip) { Speed = speed, Index = _states.Count };
        _states.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorState AddState(string name, float length, bool loop = false, float speed = 1f) =>
        AddState(name, new AnimationClip(name, length, loop), speed);

    public AnimatorState? FindState(string name)
    {
        foreach (var s in _states) if (s.Name == name) return s;
        return null;
    }

    public AnimatorTransition AddTransition(AnimatorState from, AnimatorState to)
    {
        var t = new AnimatorTransition { From = from, To = to };
        from.Transitions.Add(t);
        return t;
    }

    public AnimatorTransition AddAnyStateTransition(AnimatorState to)
    {
        var t = new AnimatorTransition { From = null, To = to };
        _anyState.Add(t);
        return t;
    }
}

namespace Gribbet.Engine;

/// <summary>What one playing state looks like this frame: which state, how far through its clip, how much it counts.</summary>
public readonly struct AnimatorStateInfo
{
    public AnimatorStateInfo(AnimatorState? state, double time, float weight)
    {
        State = state;
        Time = (float)time;
        Weight = weight;
        float length = state?.Clip.Length ?? 0f;
        NormalizedTime = length > 0f ? (float)(time / length) : 1f;
        if (state == null) Phase = 0f;
        else if (!state.Clip.Loop || length <= 0f) Phase = MathF.Min(NormalizedTime, 1f);
        else Phase = NormalizedTime - MathF.Floor(NormalizedTime);
    }

    public AnimatorState? State { get; }
    public bool IsValid => State != null;
    public string Name => State?.Name ?? "";
    /// <summary>Clip seconds played since the state was entered (grows past the length; loops are not wrapped).</summary>
    public float Time { get; }
    /// <summary>Passes through the clip since entering: 2.25 is a quarter into the third pass.</summary>
    public float NormalizedTime { get; }
    /// <summary>0..1 through the current pass (held at 1 once a clip that does not loop has ended).</summary>
    public float Phase { get; }
    /// <summary>Share of the pose, 0..1; the playing states' weights add up to 1.</summary>
    public float Weight { get; }
}

/// <summary>One event as it fires: which one, from which state and pass, and how much that state counts now.</summary>
public readonly record struct AnimationEventInfo(Animator Animator, AnimationEvent Event, AnimatorState State, int Pass, float Weight)
{
    public string Name => Event.Name;
}

/// <summary>Components on an animator's object that hear its clip events.</summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(in AnimationEventInfo e);
}

/// <summary>
/// Named parameters (ints, bools, floats, triggers) and, with a <see cref="Controller"/>, a state machine
/// that plays timed clips, cross-fades between states and raises each clip event once per pass at its
/// moment, however long the frame. Procedural rigs read <see cref="CurrentState"/>, <see cref="NextState"/>
/// and their weights; game code writes parameters.
/// </summary>
public sealed class Animator : Component, IRegistryMember, IPooledReset, IRemembersBuilt
{
    private const int MaxStepsPerFrame = 32;
    /// <summary>Most passes of one looping clip that raise events in a single frame.</summary>
    private const int MaxPassesPerStep = 64;

    // Made with the animator at the size of a fighter's few parameters of each kind, rather than on their first setting in play.
    private readonly Dictionary<string, int> _ints = new(3);
    private readonly Dictionary<string, bool> _bools = new(3);
    private readonly Dictionary<string, float> _floats = new(3);
    private readonly HashSet<string> _triggers = new(3);

    /// <summary>The states and transitions to play; shared between animators of one kind of model.</summary>
    public AnimatorController? Controller;
    /// <summary>Playback speed of every state.</summary>
    public float Speed = 1f;
    /// <summary>Runs on real time, unaffected by the world's time scale (menus, pause screens).</summary>
    public bool UnscaledTime;

    /// <summary>Raised with every clip event, after the object's receivers.</summary>
    public event Action<AnimationEventInfo>? EventRaised;

    private struct Slot
    {
        public AnimatorState? State;
        public double Time;
        /// <summary>Just entered: an event at the very start still fires.</summary>
        public bool Fresh;
    }

    [NonSerialized] private Slot _current, _next;
    [NonSerialized] private bool _inTransition;
    [NonSerialized] private float _blendElapsed, _blendDuration;
    [NonSerialized] private int _registryIndex = -1;

    int IRegistryMember.RegistryIndex { get => _registryIndex; set => _registryIndex = value; }

    // ---- parameters -------------------------------------------------------------------------

    public void SetInteger(string name, int value) => _ints[name] = value;
    public int GetInteger(string name) => _ints.GetValueOrDefault(name);
    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.GetValueOrDefault(name);
    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public void SetTrigger(string name) => _triggers.Add(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);
    public bool IsTriggerSet(string name) => _triggers.Contains(name);
    /// <summary>Takes a trigger away, saying whether it was set (for code that reacts to triggers itself).</summary>
    public bool ConsumeTrigger(string name) => _triggers.Remove(name);

    // ---- what is playing --------------------------------------------------------------------

    public bool IsInTransition => _inTransition;
    /// <summary>Weight of <see cref="NextState"/> during a cross-fade (0 at its start, 1 at its end), else 0.</summary>
    public float BlendWeight => _inTransition && _blendDuration > 0f ? Math.Clamp(_blendElapsed / _blendDuration, 0f, 1f) : 0f;
    /// <summary>The state being played, or being left during a cross-fade.</summary>
    public AnimatorStateInfo CurrentState => new(_current.State, _current.Time, 1f - BlendWeight);
    /// <summary>The state being faded in; not valid when no transition runs.</summary>
    public AnimatorStateInfo NextState => _inTransition ? new AnimatorStateInfo(_next.State, _next.Time, BlendWeight) : default;
    /// <summary>1 while one state plays, 2 during a cross-fade, 0 with nothing to play.</summary>
    public int PlayingCount => _current.State == null ? 0 : _inTransition ? 2 : 1;
    public AnimatorStateInfo GetPlaying(int index) => index == 0 ? CurrentState : NextState;

    /// <summary>True when the state plays with the larger weight (the one the pose mostly shows).</summary>
    public bool IsInState(string name)
    {
        var s = _inTransition && BlendWeight >= 0.5f ? _next.State : _current.State;
        return s != null && s.Name == name;
    }

    /// <summary>Jumps straight into a state, at a fraction of its clip.</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        var s = Require(state);
        _inTransition = false;
        _current = new Slot { State = s, Time = normalizedTime * s.Clip.Length, Fresh = normalizedTime <= 0f };
    }

    /// <summary>Cross-fades from what plays now into a state over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string state, float duration)
    {
        var s = Require(state);
        EnsureStarted();
        Begin(s, duration);
    }

    private AnimatorState Require(string name) =>
        Controller?.FindState(name) ?? throw new ArgumentException($"Animator on '{Name}' has no state named '{name}'.", nameof(name));

    // What it was built with, taken before its first frame: play sets parameters, speeds and states.
    [NonSerialized] private (AnimatorController? controller, float speed, bool unscaled) _built;
    [NonSerialized] private bool _builtKnown;
    [NonSerialized] private Dictionary<string, int>? _builtInts;
    [NonSerialized] private Dictionary<string, bool>? _builtBools;
    [NonSerialized] private Dictionary<string, float>? _builtFloats;
    [NonSerialized] private HashSet<string>? _builtTriggers;

    protected override void Start()
    {
        if (!_builtKnown && JustBuilt) RememberBuilt();
    }

    public void RememberBuilt()
    {
        _builtKnown = true;
        _built = (Controller, Speed, UnscaledTime);
        // Parameters a builder set are kept to put back; most animators are built with none.
        _builtInts = _ints.Count > 0 ? new(_ints) : null;
        _builtBools = _bools.Count > 0 ? new(_bools) : null;
        _builtFloats = _floats.Count > 0 ? new(_floats) : null;
        _builtTriggers = _triggers.Count > 0 ? new(_triggers) : null;
    }

    void IPooledReset.ResetForReuse()
    {
        if (_builtKnown) (Controller, Speed, UnscaledTime) = _built;
        Refill(_ints, _builtInts);
        Refill(_bools, _builtBools);
        Refill(_floats, _builtFloats);
        _triggers.Clear();
        if (_builtTriggers != null) foreach (var t in _builtTriggers) _triggers.Add(t);
        _current = default;
        _next = default;
        _inTransition = false;
        _blendElapsed = _blendDuration = 0f;
    }

    private static void Refill<T>(Dictionary<string, T> into, Dictionary<string, T>? from)
    {
        into.Clear();
        if (from != null) foreach (var kv in from) into[kv.Key] = kv.Value;
    }

    protected override void OnEnable() => World.Module<AnimatorSystem>().Join(this);
    protected override void OnDisable() => World.TryModule<AnimatorSystem>()?.Leave(this);

    private void EnsureStarted()
    {
        if (_current.State != null || Controller?.DefaultState is not { } first) return;
        _current = new Slot { State = first, Time = 0, Fresh = true };
    }

    // ---- playing ----------------------------------------------------------------------------

    /// <summary>
    /// Plays <paramref name="dt"/> seconds. The frame is cut at every moment where something happens (an
    /// exit time reached, a cross-fade ending), so events and transitions fall where they would with
    /// small frames.
    /// </summary>
    internal void Advance(float dt)
    {
        if (Controller == null) return;
        EnsureStarted();
        if (_current.State == null) return;
        float remaining = MathF.Max(0f, dt * Speed);
        if (!float.IsFinite(remaining)) remaining = 0f;

        TakeReadyTransition();
        for (int steps = 0; steps < MaxStepsPerFrame; steps++)
        {
            float step = remaining;
            AnimatorTransition? reached = null;
            double reachedAt = 0;
            if (_inTransition) step = MathF.Min(step, MathF.Max(0f, _blendDuration - _blendElapsed));
            else reached = NextExitTime(ref step, out reachedAt);

            float fadeIn = _inTransition ? Math.Clamp((_blendElapsed + step) / _blendDuration, 0f, 1f) : 0f;
            Play(ref _current, step, 1f - fadeIn);
            // Rounding may stop a hair short of the exit time; events up to it still belong to this state.
            if (reached != null && _current.Time < reachedAt) PlayTo(ref _current, reachedAt, 1f);
            if (_inTransition) Play(ref _next, step, fadeIn);
            remaining -= step;

            if (_inTransition)
            {
                _blendElapsed += step;
                if (_blendElapsed >= _blendDuration)
                {
                    _current = _next;
                    _next = default;
                    _inTransition = false;
                    TakeReadyTransition();
                }
            }
            else if (reached != null) Take(reached);

            if (remaining <= 0f && !(_current.Fresh || (_inTransition && _next.Fresh))) break;
        }
    }

    /// <summary>Starts the first transition whose conditions hold now (any-state transitions first).</summary>
    private void TakeReadyTransition()
    {
        var any = Controller!.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            var playing = _inTransition ? _next.State : _current.State;
            if (t.To == playing && !t.CanTransitionToSelf) continue;
            if (ReadyNow(t, _current)) { Take(t); return; }
        }
        if (_inTransition) return; // a cross-fade is only cut short from any state
        var own = _current.State!.Transitions;
        for (int i = 0; i < own.Count; i++)
            if (ReadyNow(own[i], _current)) { Take(own[i]); return; }
    }

    /// <summary>Without an exit time, the conditions decide; a clip that does not loop may also leave once past its exit time.</summary>
    private bool ReadyNow(AnimatorTransition t, in Slot from)
    {
        if (!ConditionsHold(t)) return false;
        if (!t.HasExitTime) return true;
        var clip = from.State!.Clip;
        if (clip.Loop || clip.Length <= 0f) return clip.Length <= 0f;
        return from.Time >= t.ExitTime * clip.Length;
    }

    /// <summary>Shortens the step to the first exit time it would cross whose conditions hold.</summary>
    private AnimatorTransition? NextExitTime(ref float step, out double reachedAt)
    {
        reachedAt = 0;
        var state = _current.State!;
        float rate = state.Speed * state.Clip.Speed;
        float length = state.Clip.Length;
        if (!(rate > 0f) || !(length > 0f)) return null;
        AnimatorTransition? first = null;
        double now = _current.Time;
        double horizon = now + step * rate;
        var own = state.Transitions;
        for (int i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (!t.HasExitTime) continue;
            double at = t.ExitTime * length;
            if (state.Clip.Loop)
            {
                // The same fraction of every pass: the next one after now.
                double frac = t.ExitTime - Math.Floor(t.ExitTime);
                double pass = Math.Floor(now / length);
                at = (pass + frac) * length;
                if (at <= now) at += length;
                if (t.ExitTime >= 1f && at < t.ExitTime * length) at = t.ExitTime * length;
            }
            else if (at <= now) continue; // already past: TakeReadyTransition saw it
            if (at > horizon || !ConditionsHold(t)) continue;
            float until = (float)((at - now) / rate);
            if (first == null || until < step)
            {
                step = MathF.Max(0f, until);
                horizon = now + step * rate;
                first = t;
                reachedAt = at;
            }
        }
        return first;
    }

    private bool ConditionsHold(AnimatorTransition t)
    {
        var list = t.Conditions;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            bool ok = c.Mode switch
            {
                ConditionMode.If => _bools.GetValueOrDefault(c.Parameter) || _triggers.Contains(c.Parameter),
                ConditionMode.IfNot => !_bools.GetValueOrDefault(c.Parameter),
                ConditionMode.Trigger => _triggers.Contains(c.Parameter),
                ConditionMode.Greater => Number(c.Parameter) > c.Threshold,
                ConditionMode.Less => Number(c.Parameter) < c.Threshold,
                ConditionMode.Equals => _ints.GetValueOrDefault(c.Parameter) == (int)c.Threshold,
                ConditionMode.NotEqual => _ints.GetValueOrDefault(c.Parameter) != (int)c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private float Number(string name) => _floats.TryGetValue(name, out var f) ? f : _ints.GetValueOrDefault(name);

    private void Take(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
            if (c.Mode is ConditionMode.Trigger or ConditionMode.If) _triggers.Remove(c.Parameter);
        Begin(t.To, t.Duration);
    }

    private void Begin(AnimatorState to, float duration)
    {
        if (_inTransition && BlendWeight >= 0.5f) _current = _next; // cut short: leave from what mostly shows
        var entered = new Slot { State = to, Time = 0, Fresh = true };
        if (duration <= 0f)
        {
            _current = entered;
            _next = default;
            _inTransition = false;
            return;
        }
        _next = entered;
        _inTransition = true;
        _blendElapsed = 0f;
        _blendDuration = duration;
    }

    private void Play(ref Slot slot, float step, float weight)
    {
        var state = slot.State!;
        PlayTo(ref slot, slot.Time + MathF.Max(0f, step * state.Speed * state.Clip.Speed), weight);
    }

    private void PlayTo(ref Slot slot, double time, float weight)
    {
        var state = slot.State!;
        double t0 = slot.Time;
        bool fresh = slot.Fresh;
        slot.Time = time;
        slot.Fresh = false;
        var events = state.Clip.Events;
        if (events.Count > 0) Raise(state, events, t0, time, fresh, weight);
    }

    private void Raise(AnimatorState state, IReadOnlyList<AnimationEvent> events, double t0, double t1, bool fresh, float weight)
    {
        double length = state.Clip.Length;
        if (!state.Clip.Loop || length <= 0)
        {
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                if ((e.Time > t0 || (fresh && e.Time >= t0)) && e.Time <= t1) Fire(e, state, 0, weight);
            }
            return;
        }
        long firstPass = (long)Math.Floor(t0 / length), lastPass = (long)Math.Floor(t1 / length);
        lastPass = Math.Min(lastPass, firstPass + MaxPassesPerStep);
        for (long pass = firstPass; pass <= lastPass; pass++)
        {
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                double at = pass * length + e.Time;
                if ((at > t0 || (fresh && at >= t0)) && at <= t1) Fire(e, state, (int)pass, weight);
            }
        }
    }

    private void Fire(AnimationEvent e, AnimatorState state, int pass, float weight)
    {
        var info = new AnimationEventInfo(this, e, state, pass, weight);
        var components = GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not IAnimationEventReceiver r || !components[i].IsActiveAndEnabled) continue;
            try { r.OnAnimationEvent(info); }
            // The same rule as every other hook: one line, and a receiver that keeps throwing is switched off.
            catch (Exception ex) { World.ReportFault(components[i], "OnAnimationEvent(" + e.Name + ")", ex); }
        }
        try { EventRaised?.Invoke(info); }
        catch (Exception ex) { World.HandlerFault("animation event " + e.Name + " listener", this, ex); }
    }
}

/// <summary>Plays every enabled animator once a frame, after Update and before LateUpdate.</summary>
public sealed class AnimatorSystem : WorldModule
{
    private readonly Registry<Animator> _animators = new();

    public int Count => _animators.Count;

    internal void Join(Animator a) => _animators.Add(a);
    internal void Leave(Animator a) => _animators.Remove(a);

    protected override void AfterUpdate()
    {
        var t = World.Time;
        _animators.BeginWalk();
        try
        {
            for (int i = 0; i < _animators.Count; i++)
            {
                var a = _animators[i];
                if (a == null || !a.Started) continue;
                try { a.Advance(a.UnscaledTime ? t.UnscaledDeltaTime : t.FrameDeltaTime); }
                catch (Exception e) { World.ReportFault(a, "Animator.Advance", e); }
            }
        }
        finally { _animators.EndWalk(); }
    }
}

/// <summary>A single default clip that can be played (a shake, a pulse); the renderer shows it while it runs.</summary>
public sealed class Animation : Component, IPooledReset, IRemembersBuilt
{
    public float ClipLength = 0.5f;
    public string ClipName = "shake";
    public double LastPlayed { get; private set; } = double.NegativeInfinity;
    public int PlayCount { get; private set; }

    [NonSerialized] private (float length, string name) _built;
    [NonSerialized] private bool _builtKnown;

    protected override void Start()
    {
        if (!_builtKnown && JustBuilt) RememberBuilt();
    }

    public void RememberBuilt() { _built = (ClipLength, ClipName); _builtKnown = true; }

    void IPooledReset.ResetForReuse()
    {
        if (_builtKnown) (ClipLength, ClipName) = _built;
        LastPlayed = double.NegativeInfinity;
        PlayCount = 0;
    }

    public void Play()
    {
        LastPlayed = World.Time.UnscaledNow;
        PlayCount++;
    }

    public bool IsPlaying => World.Time.UnscaledNow - LastPlayed < ClipLength;
    /// <summary>0..1 through the clip while playing, else 1.</summary>
    public float Progress => IsPlaying ? (float)((World.Time.UnscaledNow - LastPlayed) / ClipLength) : 1f;
}

using System.Numerics;

namespace Gribbet.Engine;

/// <summary>
/// Scenery that turns see-through while it stands between the camera and something the player must see: every
/// shape on its object and the objects under it fades together to <see cref="FadedOpacity"/> over
/// <see cref="FadeSeconds"/>, and back when the view is clear. Whoever frames the view says what it must see
/// (<see cref="RenderWorld.Reveal"/>) and then lets the fades run (<see cref="RenderWorld.StepSeeThrough"/>).
/// Only what carries one ever fades: the floors and platforms fighters stand on carry none.
/// </summary>
public sealed class SeeThrough : RenderComponent, IPooledReset, IRemembersBuilt
{
    /// <summary>How much shows while it hides something.</summary>
    public float FadedOpacity = 0.3f;
    /// <summary>Seconds from solid to faded (and back).</summary>
    public float FadeSeconds = 0.2f;

    /// <summary>How much shows now, 0 to 1.</summary>
    public float Opacity { get; private set; } = 1f;
    /// <summary>Whether something was found behind it since the fades last ran.</summary>
    public bool Hiding { get; internal set; }
    /// <summary>Whether someone stood on it since the fades last ran: then it stays solid, whatever it hides.</summary>
    public bool StoodOn { get; internal set; }

    private readonly List<ShapeRenderer> _shapes = new(4);
    private bool _gathered;

    /// <summary>The shapes that fade with it (gathered from its object and those under it the first time they are needed).</summary>
    public IReadOnlyList<ShapeRenderer> Shapes { get { Gather(); return _shapes; } }

    /// <summary>Gathers its shapes again, after shapes were added to or taken from under it.</summary>
    public void Refresh()
    {
        _gathered = false;
        _preparedFrame = -1;
        Gather();
        Apply();
    }

    /// <summary>Whether the segment, grown by <paramref name="radius"/>, meets one of its drawn shapes (placed as they stood at the first test of the frame).</summary>
    public bool Crosses(Vector3 from, Vector3 to, float radius)
    {
        Prepare();
        for (int i = 0; i < _volumeCount; i++)
            if (_volumes[i].Crosses(from, to, radius)) return true;
        return false;
    }

    /// <summary>Whether <paramref name="point"/> is within <paramref name="tolerance"/> of one of its drawn shapes.</summary>
    public bool Holds(Vector3 point, float tolerance) => Crosses(point, point, tolerance);

    // The drawn shapes' volumes, worked out once a frame: every fighter's lines of sight are tested against them.
    private ShapeVolume[] _volumes = Array.Empty<ShapeVolume>();
    private int _volumeCount;
    private long _preparedFrame = -1;

    private void Prepare()
    {
        Gather();
        long frame = World.Time.FrameCount;
        if (frame == _preparedFrame) return;
        _preparedFrame = frame;
        if (_volumes.Length < _shapes.Count) _volumes = new ShapeVolume[_shapes.Count];
        _volumeCount = 0;
        for (int i = 0; i < _shapes.Count; i++)
        {
            var s = _shapes[i];
            if (s.IsAlive() && s.IsRegistered) _volumes[_volumeCount++] = new ShapeVolume(s.Kind, s.Size, s.Transform.LocalToWorld);
        }
    }

    /// <summary>Moves the opacity <paramref name="dt"/> seconds towards faded or solid, and clears the mark.</summary>
    internal void Step(float dt)
    {
        float goal = Hiding && !StoodOn ? Math.Clamp(FadedOpacity, 0f, 1f) : 1f;
        Hiding = false;
        StoodOn = false;
        if (Opacity == goal) return;
        float rate = FadeSeconds > 0f ? (1f - Math.Clamp(FadedOpacity, 0f, 1f)) / FadeSeconds : float.PositiveInfinity;
        float step = rate * MathF.Max(0f, dt);
        float next = Opacity < goal ? MathF.Min(goal, Opacity + step) : MathF.Max(goal, Opacity - step);
        // Steps that add up to the whole fade land on it, not a rounding short of it.
        Opacity = MathF.Abs(goal - next) < 1e-4f ? goal : next;
        Apply();
    }

    private void Gather()
    {
        if (_gathered) return;
        _gathered = true;
        _shapes.Clear();
        GameObject.GetComponentsInChildren(true, _shapes);
    }

    private void Apply()
    {
        for (int i = 0; i < _shapes.Count; i++)
            if (_shapes[i].IsAlive()) _shapes[i].Opacity = Opacity;
    }

    [NonSerialized] private (float faded, float seconds) _built;
    [NonSerialized] private bool _builtKnown;

    protected override void Start()
    {
        if (!_builtKnown && JustBuilt) RememberBuilt();
    }

    public void RememberBuilt() { _built = (FadedOpacity, FadeSeconds); _builtKnown = true; }

    void IPooledReset.ResetForReuse()
    {
        if (_builtKnown) (FadedOpacity, FadeSeconds) = _built;
        Opacity = 1f;
        Hiding = false;
        // Its shapes are gathered again when next needed (the tree may have changed); the volume buffer keeps its size.
        _shapes.Clear();
        _gathered = false;
        Array.Clear(_volumes);
        _volumeCount = 0;
        _preparedFrame = -1;
    }

    private protected override void Join(RenderWorld r) => r.SeeThroughs.Add(this);

    private protected override void Leave(RenderWorld r)
    {
        r.SeeThroughs.Remove(this);
        // Switched off, it shows whole again.
        Hiding = false;
        StoodOn = false;
        Opacity = 1f;
        Apply();
    }
}

// Which scenery hides what the camera must show.
public sealed partial class RenderWorld
{
    /// <summary>See-through scenery now in the world.</summary>
    public int SeeThroughCount => SeeThroughs.Count;

    /// <summary>
    /// Marks every see-through right under <paramref name="feet"/> as stood on: it stays solid until the fades next
    /// run, whoever it hides. Whoever frames the view marks every body's footing before it reveals any body, so
    /// a block one fighter stands on never fades for another hidden behind it. Returns how many it marked.
    /// </summary>
    public int Stand(Vector3 feet)
    {
        int marked = 0;
        for (int i = 0; i < SeeThroughs.Count; i++)
        {
            var s = SeeThroughs[i];
            if (s == null || s.StoodOn || !s.Holds(feet - new Vector3(0f, StandTolerance, 0f), StandTolerance)) continue;
            s.StoodOn = true;
            marked++;
        }
        return marked;
    }

    /// <summary>
    /// Marks every see-through whose shapes meet a segment from <paramref name="eye"/> to one of the
    /// <paramref name="points"/> (grown by <paramref name="radius"/>) as hiding; a see-through right under
    /// <paramref name="feet"/> is what the body stands on and is left alone, as is one marked stood on
    /// (<see cref="Stand"/>). Returns how many it marked.
    /// </summary>
    public int Reveal(Vector3 eye, ReadOnlySpan<Vector3> points, Vector3 feet, float radius)
    {
        int marked = 0;
        for (int i = 0; i < SeeThroughs.Count; i++)
        {
            var s = SeeThroughs[i];
            if (s == null || s.Hiding || s.StoodOn) continue;
            bool crosses = false;
            for (int k = 0; k < points.Length && !crosses; k++) crosses = s.Crosses(eye, points[k], radius);
            if (!crosses || s.Holds(feet - new Vector3(0f, StandTolerance, 0f), StandTolerance)) continue;
            s.Hiding = true;
            marked++;
        }
        return marked;
    }

    /// <summary>How far under the feet (down and round) a shape still counts as what they stand on.</summary>
    public const float StandTolerance = 0.1f;

    /// <summary>Runs every see-through's fade <paramref name="dt"/> seconds towards faded (when marked since the last step) or solid.</summary>
    public void StepSeeThrough(float dt)
    {
        for (int i = 0; i < SeeThroughs.Count; i++) SeeThroughs[i]?.Step(dt);
    }
}

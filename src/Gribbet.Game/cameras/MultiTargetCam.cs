using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.Game;

/// <summary>
/// The arena camera: after every frame's updates it glides towards the centre of the box holding every
/// live target (plus <see cref="offset"/>) and widens its field of view with the box's spread, narrowing
/// it again as the fighters close in. Targets whose objects are gone or switched off do not count;
/// with none the camera holds its place and eases out to its widest view.
/// With <see cref="FitView"/> it frames the fighters instead of guessing from their spread: it keeps its angle,
/// looks at their centre, and comes as close as holds every fighter, head to feet, inside the window with
/// <see cref="Margin"/> to spare, between <see cref="MinDistance"/> and <see cref="MaxDistance"/>; only past the
/// farthest distance does it widen the field of view (up to <see cref="MinZoom"/>). The window there is the part the
/// heads-up display leaves free (<see cref="UiSystem.FreeArea"/>): the camera slides across and up so the group sits
/// in that part, and no fighter stands under the scoreboard or the panels. The glide takes <see cref="smoothTime"/>
/// while every fighter keeps half the margin clear of that part's edges, so the scuffle of a fight does not shake
/// the view; one that runs, is flung, dashes or goes through a portal towards an edge or past it is caught up with
/// faster, down to <see cref="CatchUpTime"/> once it reaches the edge, by degrees, so the change of pace has no step in it.
/// </summary>
public sealed class MultiTargetCam : Component
{
    /// <summary>What to frame; the arena's match controller hands in its own list.</summary>
    public List<Transform> targets = new();
    /// <summary>Seconds of the position glide.</summary>
    public float smoothTime = 0.5f;
    /// <summary>Field of view, in degrees, for the widest spread.</summary>
    public float MinZoom = 40f;
    /// <summary>Field of view for targets close together.</summary>
    public float MaxZoom = 10f;
    /// <summary>Spread, in world units, at which the view is at its widest.</summary>
    public float ZoomLimiter = 50f;
    /// <summary>How fast the field of view follows (per second); at 1 it covers about 63% of the gap a second.</summary>
    public float ZoomRate = 1f;
    /// <summary>Added to the targets' centre to place the camera.</summary>
    public Vector3 offset = new(0, 22, -30);
    /// <summary>With <see cref="UseArea"/>, the centre is kept inside this box: a fighter flung off an edge does not drag the view into the void.</summary>
    public Vector3 AreaMin = new(-float.MaxValue), AreaMax = new(float.MaxValue);
    public bool UseArea;

    /// <summary>Frame the targets by distance at <see cref="FitFieldOfView"/> (the arenas' way) rather than by spread.</summary>
    public bool FitView;
    public float FitFieldOfView = 40f;
    /// <summary>From the looked-at centre, along the view: the lone fighter's distance and the farthest pull-back.</summary>
    public float MinDistance = 14f, MaxDistance = 60f;
    /// <summary>
    /// World units the free part of the screen spans across, at the looked-at centre, however close the group: a
    /// lone fighter in a narrow window still sees enough of the arena round it to play. 0 for none.
    /// </summary>
    public float MinViewWidth;
    /// <summary>Seconds of the glide while a fighter stands at or past the edge of the free part of the screen.</summary>
    public float CatchUpTime = 0.12f;
    /// <summary>World units kept free round every fighter at the window's edges.</summary>
    public float Margin = 2f;
    /// <summary>How tall a fighter stands above its position: its head stays in view, not just its feet.</summary>
    public float TargetHeight = 1.8f;
    /// <summary>Width over height of the view; 0 reads it from the screen.</summary>
    public float Aspect;
    /// <summary>Frame inside <see cref="UiSystem.FreeArea"/>, the part of the screen the heads-up display leaves free, rather than the whole window.</summary>
    public bool UseFreeArea = true;

    public Camera? cam;
    /// <summary>The glide's velocity.</summary>
    public Vector3 velocity;

    /// <summary>Live targets counted last frame.</summary>
    public int LiveTargets { get; private set; }
    /// <summary>The box of the live targets last frame (min and max corners).</summary>
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }
    /// <summary>Where the camera was heading last frame (the centre with the offset, inside the area).</summary>
    public Vector3 Goal { get; private set; }
    /// <summary>The field of view it was heading for last frame.</summary>
    public float WantedZoom { get; private set; }
    /// <summary>How far last frame's glide had gone from its usual pace (0) to its catching-up pace (1).</summary>
    public float CatchUp { get; private set; }

    protected override void Start() => cam ??= GetComponent<Camera>();

    protected override void LateUpdate() => Step(Time.DeltaTime);

    /// <summary>One frame of following, <paramref name="dt"/> seconds long.</summary>
    public void Step(float dt)
    {
        cam ??= GetComponent<Camera>();
        if (dt < 0f || !float.IsFinite(dt)) dt = 0f;
        float ease = 1f - MathF.Exp(-MathF.Max(0f, ZoomRate) * dt);
        float widest = MathF.Max(MinZoom, MaxZoom), closest = MathF.Min(MinZoom, MaxZoom);

        if (!Measure(out var min, out var max))
        {
            WantedZoom = widest;
            if (cam != null) cam.FieldOfView = Clamp(cam.FieldOfView + (widest - cam.FieldOfView) * ease, closest, widest);
            return;
        }

        var centre = (min + max) * 0.5f;
        if (FitView) { Fit(centre, ease, dt); return; }
        if (UseArea) centre = Vector3.Clamp(centre, Vector3.Min(AreaMin, AreaMax), Vector3.Max(AreaMin, AreaMax));
        Goal = centre + offset;
        Transform.Position = MathUtil.SmoothDamp(Transform.Position, Goal, ref velocity, smoothTime, float.PositiveInfinity, dt);

        // Depth counts as much as width: two fighters one behind the other must both stay in view.
        float spread = MathF.Max(max.X - min.X, max.Z - min.Z);
        float share = ZoomLimiter > 0f ? MathUtil.Clamp01(spread / ZoomLimiter) : 1f;
        WantedZoom = MaxZoom + (MinZoom - MaxZoom) * share;
        if (cam != null) cam.FieldOfView = Clamp(cam.FieldOfView + (WantedZoom - cam.FieldOfView) * ease, closest, widest);
    }

    /// <summary>The distance along the view from <paramref name="centre"/> that frames every live target.</summary>
    public float Distance { get; private set; }

    // The feet and tops of the live targets in the camera's axes (across, up, along the view), kept between frames.
    private Vector3[] _points = new Vector3[32];
    private int _pointCount;

    private void Fit(Vector3 centre, float ease, float dt)
    {
        centre += new Vector3(0, TargetHeight * 0.5f, 0);
        if (UseArea) centre = Vector3.Clamp(centre, Vector3.Min(AreaMin, AreaMax), Vector3.Max(AreaMin, AreaMax));
        var rotation = Transform.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        float aspect = Aspect > 0f ? Aspect : ScreenAspect();
        var (left, rightEdge, bottom, top) = FreeView();
        Gather(right, up, forward);
        float cz = Vector3.Dot(centre, forward);
        float tanV = MathF.Tan(Clamp(FitFieldOfView, 1f, 170f) * MathF.PI / 360f);

        float nearest = MinDistance;
        if (MinViewWidth > 0f && rightEdge > left) nearest = MathF.Max(nearest, MinViewWidth / ((rightEdge - left) * tanV * aspect));
        float distance = MathF.Max(nearest, MathF.Max(
            Needed(0, left, rightEdge, tanV * aspect, cz),
            Needed(1, bottom, top, tanV, cz)));
        Distance = MathF.Min(distance, MathF.Max(nearest, MaxDistance));

        // Held at the farthest distance: the field of view opens as far as it still has to.
        float need = tanV;
        if (distance > Distance)
            need = MathF.Max(need, MathF.Max(Opening(0, left, rightEdge, cz - Distance) / aspect, Opening(1, bottom, top, cz - Distance)));
        WantedZoom = Clamp(MathF.Atan(need) * 360f / MathF.PI, FitFieldOfView, MathF.Max(FitFieldOfView, MinZoom));

        // Across and up, the camera stands where the group sits in the middle of the free part of the screen.
        float tv = MathF.Tan(WantedZoom * MathF.PI / 360f), pz = cz - Distance;
        float px = Middle(0, left, rightEdge, tv * aspect, pz), py = Middle(1, bottom, top, tv, pz);
        if (_pointCount == 0) { px = Vector3.Dot(centre, right); py = Vector3.Dot(centre, up); }
        Goal = right * px + up * py + forward * pz;
        var at = Transform.Position;
        float fov = cam != null ? cam.FieldOfView : WantedZoom;
        // From no hurry while every fighter keeps half the margin inside, to full hurry at the edge.
        float half = MathF.Max(Margin, 0.1f) * 0.5f;
        CatchUp = MathUtil.Clamp01(Outside(new Vector3(Vector3.Dot(at, right), Vector3.Dot(at, up), Vector3.Dot(at, forward)),
            MathF.Tan(Clamp(fov, 1f, 170f) * MathF.PI / 360f), aspect, left, rightEdge, bottom, top, half) / half);
        float glide = smoothTime + (MathF.Min(CatchUpTime, smoothTime) - smoothTime) * CatchUp;
        Transform.Position = MathUtil.SmoothDamp(at, Goal, ref velocity, glide, float.PositiveInfinity, dt);
        if (cam != null) cam.FieldOfView = cam.FieldOfView + (WantedZoom - cam.FieldOfView) * ease;
    }

    /// <summary>
    /// How far, in world units at its own depth, the point farthest out stands past the free band drawn in by
    /// <paramref name="inset"/>, seen from a camera at <paramref name="eye"/> (in the camera's axes); 0 when every
    /// point is inside that.
    /// </summary>
    private float Outside(Vector3 eye, float tanV, float aspect, float left, float right, float bottom, float top, float inset)
    {
        float most = 0f;
        float tanH = tanV * aspect;
        for (int j = 0; j < _pointCount; j++)
        {
            var p = _points[j] - eye;
            // Behind the camera, or right at it: as far out as counts.
            if (p.Z <= 0.1f) return float.PositiveInfinity;
            most = MathF.Max(most, MathF.Max(left * tanH * p.Z - p.X, p.X - right * tanH * p.Z) + inset);
            most = MathF.Max(most, MathF.Max(bottom * tanV * p.Z - p.Y, p.Y - top * tanV * p.Z) + inset);
        }
        return most;
    }

    /// <summary>
    /// The part of the screen the heads-up display leaves free, as the view's -1..1 from its left to its right
    /// edge and from its bottom to its top.
    /// </summary>
    public (float Left, float Right, float Bottom, float Top) FreeView()
    {
        if (!UseFreeArea || World.TryModule<UiSystem>() is not { } ui) return (-1f, 1f, -1f, 1f);
        var r = ui.FreeArea;
        float w = ui.ScreenWidth, h = ui.ScreenHeight;
        return (2f * r.X / w - 1f, 2f * r.XMax / w - 1f, 1f - 2f * r.YMax / h, 1f - 2f * r.Y / h);
    }

    private void Gather(Vector3 right, Vector3 up, Vector3 forward)
    {
        _pointCount = 0;
        var list = targets;
        for (int i = 0; i < list.Count; i++)
        {
            if (!Live(list[i], out var p)) continue;
            for (int k = 0; k < 2; k++)
            {
                // The feet are kept in the arena, the top stands over them: a fighter on the highest platform keeps its tag in view.
                var q = Keep(p) + new Vector3(0, k * TargetHeight, 0);
                if (_pointCount == _points.Length) Array.Resize(ref _points, _points.Length * 2);
                _points[_pointCount++] = new Vector3(Vector3.Dot(q, right), Vector3.Dot(q, up), Vector3.Dot(q, forward));
            }
        }
    }

    // A point at c across (or up) and depth z is inside the view's band [lo, hi] from a camera at c0 and depth z0
    // when lo * tan * (z - z0) <= c -/+ margin - c0 <= hi * tan * (z - z0).

    /// <summary>The least distance back from depth <paramref name="cz"/> at which every point fits the band on one axis.</summary>
    private float Needed(int axis, float lo, float hi, float tan, float cz)
    {
        float span = (hi - lo) * tan, need = float.NegativeInfinity;
        if (span <= 1e-6f) return MaxDistance;
        for (int j = 0; j < _pointCount; j++)
        {
            float cj = _points[j][axis], dj = _points[j].Z - cz;
            for (int k = 0; k < _pointCount; k++)
            {
                float ck = _points[k][axis], dk = _points[k].Z - cz;
                need = MathF.Max(need, (cj - ck + 2f * Margin - tan * (hi * dj - lo * dk)) / span);
            }
        }
        return need;
    }

    /// <summary>The tangent of the half-angle one axis needs for every point to fit its band from depth <paramref name="z0"/>.</summary>
    private float Opening(int axis, float lo, float hi, float z0)
    {
        float need = 0f;
        for (int j = 0; j < _pointCount; j++)
        {
            float cj = _points[j][axis], zj = _points[j].Z - z0;
            if (zj <= 0.1f) continue;
            for (int k = 0; k < _pointCount; k++)
            {
                float ck = _points[k][axis], zk = _points[k].Z - z0;
                if (zk <= 0.1f) continue;
                float room = hi * zj - lo * zk;
                if (room > 1e-4f) need = MathF.Max(need, (cj - ck + 2f * Margin) / room);
            }
        }
        return need;
    }

    /// <summary>The camera's place on one axis halfway between the least and the most that keep every point in the band.</summary>
    private float Middle(int axis, float lo, float hi, float tan, float z0)
    {
        float least = float.NegativeInfinity, most = float.PositiveInfinity;
        for (int j = 0; j < _pointCount; j++)
        {
            float c = _points[j][axis], z = _points[j].Z - z0;
            least = MathF.Max(least, c + Margin - hi * tan * z);
            most = MathF.Min(most, c - Margin - lo * tan * z);
        }
        return (least + most) * 0.5f;
    }

    // A fighter flung out of the arena is framed at its edge: it does not pull the view out into the void.
    private Vector3 Keep(Vector3 p) => UseArea ? Vector3.Clamp(p, Vector3.Min(AreaMin, AreaMax), Vector3.Max(AreaMin, AreaMax)) : p;

    private float ScreenAspect()
    {
        var ui = World.Module<UiSystem>();
        return ui.ScreenHeight > 0f ? ui.ScreenWidth / ui.ScreenHeight : 16f / 9f;
    }

    /// <summary>Whether a target counts (alive, switched on, at a real place), and where it stands.</summary>
    public static bool Live(Transform? t, out Vector3 p)
    {
        p = default;
        if (t == null || !t.IsAlive() || !t.GameObject.ActiveInHierarchy) return false;
        p = t.Position;
        return float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z);
    }

    /// <summary>The box of the live targets; false when there are none.</summary>
    private bool Measure(out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.PositiveInfinity);
        max = new Vector3(float.NegativeInfinity);
        int live = 0;
        var list = targets;
        for (int i = 0; i < list.Count; i++)
        {
            if (!Live(list[i], out var p)) continue;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            live++;
        }
        LiveTargets = live;
        if (live == 0) return false;
        BoundsMin = min;
        BoundsMax = max;
        return true;
    }

    private static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;
}

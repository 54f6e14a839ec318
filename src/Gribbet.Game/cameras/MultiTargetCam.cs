using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.Game;

/// <summary>
/// The arena camera: after every frame's updates it glides towards the centre of the box holding every
/// live target (plus <see cref="offset"/>) and widens its field of view with the box's spread, narrowing
/// it again as the fighters close in. Targets whose objects are gone or switched off do not count;
/// with none the camera holds its place and eases out to its widest view.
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
        if (UseArea) centre = Vector3.Clamp(centre, Vector3.Min(AreaMin, AreaMax), Vector3.Max(AreaMin, AreaMax));
        Goal = centre + offset;
        Transform.Position = MathUtil.SmoothDamp(Transform.Position, Goal, ref velocity, smoothTime, float.PositiveInfinity, dt);

        // Depth counts as much as width: two fighters one behind the other must both stay in view.
        float spread = MathF.Max(max.X - min.X, max.Z - min.Z);
        float share = ZoomLimiter > 0f ? MathUtil.Clamp01(spread / ZoomLimiter) : 1f;
        WantedZoom = MaxZoom + (MinZoom - MaxZoom) * share;
        if (cam != null) cam.FieldOfView = Clamp(cam.FieldOfView + (WantedZoom - cam.FieldOfView) * ease, closest, widest);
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
            var t = list[i];
            if (t == null || !t.IsAlive() || !t.GameObject.ActiveInHierarchy) continue;
            var p = t.Position;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) continue;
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

using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.Game;

/// <summary>
/// Keeps every fighter the group camera frames in sight: each frame, scenery marked see-through that stands
/// between the camera and a live fighter's head or chest fades, and comes back once the view is clear. What any
/// live fighter stands on stays solid that frame, whoever it hides: a floor never fades under someone's feet.
/// </summary>
public sealed class RevealFighters : Component
{
    /// <summary>The camera whose targets are kept in sight; the one on this object when not set.</summary>
    public MultiTargetCam? Follow;
    /// <summary>Heights above a fighter's feet that must stay visible.</summary>
    public float ChestHeight = 0.9f, HeadHeight = 1.5f;
    /// <summary>How thick the lines of sight are: a body's half-width, so a fighter half behind a sail's edge shows.</summary>
    public float SightRadius = 0.45f;

    /// <summary>Scenery marked as hiding a fighter in the last frame.</summary>
    public int Hidden { get; private set; }

    protected override void LateUpdate() => Step(Time.DeltaTime);

    /// <summary>One frame: marks what hides a fighter now, then runs the fades <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        Follow ??= GetComponent<MultiTargetCam>();
        var render = World.Module<RenderWorld>();
        int hidden = 0;
        if (Follow != null && render.SeeThroughCount > 0)
        {
            var eye = Transform.Position;
            Span<Vector3> points = stackalloc Vector3[2];
            var targets = Follow.targets;
            // Every footing first, so nobody's sight fades the block another stands on.
            for (int i = 0; i < targets.Count; i++)
                if (InPlay(targets[i], out var feet)) render.Stand(feet);
            for (int i = 0; i < targets.Count; i++)
            {
                if (!InPlay(targets[i], out var feet)) continue;
                points[0] = feet + new Vector3(0, ChestHeight, 0);
                points[1] = feet + new Vector3(0, HeadHeight, 0);
                hidden += render.Reveal(eye, points, feet, SightRadius);
            }
        }
        Hidden = hidden;
        render.StepSeeThrough(dt);
    }

    // A fighter that dropped below the arena is falling into the void: the scenery above it stays as it is.
    private bool InPlay(Transform? target, out Vector3 feet) =>
        MultiTargetCam.Live(target, out feet) && (!Follow!.UseArea || feet.Y >= MathF.Min(Follow.AreaMin.Y, Follow.AreaMax.Y));
}

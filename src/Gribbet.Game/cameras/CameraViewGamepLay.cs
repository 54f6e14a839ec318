using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.Game;

/// <summary>
/// Glides the menu camera towards the viewpoint numbered <see cref="index"/>, a fixed fraction of the
/// remaining way per physics step, so it eases in without overshooting.
/// </summary>
public sealed class CameraViewGamepLay : Component
{
    public Transform[] views = Array.Empty<Transform>();
    public float transitionSpeed = 3f;
    public int index;

    private Transform? currentView;

    protected override void FixedUpdate()
    {
        currentView = views[index];
        float t = MathUtil.Clamp01(Time.DeltaTime * transitionSpeed);

        Transform.Position = MathUtil.Lerp(Transform.Position, currentView.Position, t);

        Vector3 a = Transform.EulerAngles;
        Vector3 b = currentView.EulerAngles;
        Transform.EulerAngles = new Vector3(
            StepAngle(a.X, b.X, t),
            StepAngle(a.Y, b.Y, t),
            StepAngle(a.Z, b.Z, t));
    }

    /// <summary>Moves angle a (degrees) the fraction t towards b the short way round.</summary>
    public static float StepAngle(float a, float b, float t)
    {
        a = MathUtil.Repeat(a, 360f);
        float d = MathUtil.Repeat(b - a, 360f);
        if (d > 180f) d -= 360f;
        return a + t * d;
    }
}

/*
 * Checks a camera's conversions between screen points and world rays, first against angles worked
 * out by hand and then against each other, and checks where a ray crosses a horizontal level. The
 * camera tests build a world, pose a camera in it through Cam and pass the screen size with each
 * call. The level test needs only a ray.
 */
using System.Numerics;
using Gribbet.Engine;
using Gribbet.Engine.Tests.Core;

namespace Gribbet.Engine.Tests.Rendering;

public class CameraRayTests
{
    private static Camera Cam(World w, Vector3 at, Quaternion turn, float fov)
    {
        using var _ = w.Enter();
        var c = new GameObject("cam").AddComponent<Camera>();
        c.Transform.Position = at;
        c.Transform.Rotation = turn;
        c.FieldOfView = fov;
        return c;
    }

    // A camera at the origin looking down +Z with a 90° vertical view on a 200 x 100 screen: tan of the half
    // angles is 1 up and 2 across, so the screen's edges lie on the rays x = ±2z and y = ±z.
    [Theory]
    [InlineData(100f, 50f, 0f, 0f)]
    [InlineData(0f, 50f, -2f, 0f)]
    [InlineData(200f, 50f, 2f, 0f)]
    [InlineData(100f, 0f, 0f, 1f)]
    [InlineData(100f, 100f, 0f, -1f)]
    [InlineData(150f, 25f, 1f, 0.5f)]
    public void A_screen_point_casts_the_ray_through_the_matching_spot_of_the_view(float sx, float sy, float x, float y)
    {
        using var w = Worlds.New();
        var cam = Cam(w, Vector3.Zero, Quaternion.Identity, 90f);
        // Screen y grows downwards while view y grows upwards. For (150, 25): x = (2 · 150/200 -
        // 1) · 2 = 1 and y = (1 - 2 · 25/100) · 1 = 0.5.
        var ray = cam.ScreenPointToRay(new Vector2(sx, sy), 200f, 100f);
        var expected = Vector3.Normalize(new Vector3(x, y, 1f));
        Assert.True(Vector3.Distance(expected, ray.Direction) < 1e-4f, $"{ray.Direction} for ({sx}, {sy}), wanted {expected}");
        Assert.Equal(Vector3.Zero, ray.Origin);
    }

    public static TheoryData<float, float, float> Points => new()
    {
        { 3f, -1f, 12f }, { -6f, 0f, 4f }, { 0.5f, 4f, 20f }, { -2f, -8f, 9f },
    };

    [Theory, MemberData(nameof(Points))]
    public void A_world_point_on_screen_casts_a_ray_back_through_it_from_a_tilted_camera(float x, float y, float z)
    {
        using var w = Worlds.New();
        // Looking down at the arena from behind and above, as the match camera does.
        var turn = Quaternion.CreateFromYawPitchRoll(0.4f, 0.7f, 0f);
        var cam = Cam(w, new Vector3(1f, 9f, -10f), turn, 40f);
        // The point is given along the camera's own axes, so z is its depth. (-6, 0, 4) lies past
        // the side edge, 6/4 = 1.5 against tan 20° · 16/9 ≈ 0.65, so WorldToScreenPoint has to
        // return true for it too.
        var p = cam.Transform.Position + Vector3.Transform(new Vector3(x, y, z), turn);
        Assert.True(cam.WorldToScreenPoint(p, 1280f, 720f, out var screen));
        var ray = cam.ScreenPointToRay(screen, 1280f, 720f);
        var along = Vector3.Dot(p - ray.Origin, ray.Direction);
        // The tolerance grows with distance, and a ray pointing away from p fails as well, since a
        // negative along makes the limit negative.
        Assert.True(Vector3.Distance(ray.GetPoint(along), p) < 1e-3f * along, $"the ray misses {p} by {Vector3.Distance(ray.GetPoint(along), p)}");
        Assert.False(cam.WorldToScreenPoint(cam.Transform.Position - cam.Transform.Forward, 1280f, 720f, out _), "behind the camera");
    }

    [Theory]
    [InlineData(0f, true, -10f)]
    [InlineData(12f, false, 0f)]
    public void A_ray_meets_a_level_below_its_start_and_not_one_above_it(float height, bool meets, float expectedZ)
    {
        // Falls as fast as it moves back, so dropping 10 to height 0 brings it to z = -10.
        var ray = new Ray(new Vector3(0, 10f, 0), Vector3.Normalize(new Vector3(0, -1f, -1f)));
        Assert.Equal(meets, ray.HitsHeight(height, out var point));
        if (meets) Assert.True(Vector3.Distance(new Vector3(0, height, expectedZ), point) < 1e-4f, point.ToString());
        Assert.False(new Ray(Vector3.Zero, Vector3.UnitX).HitsHeight(-1f, out _), "a level ray never meets a plane");
    }
}

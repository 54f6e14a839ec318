/*
 * Checks how a networked copy eases towards the pose it receives and that the owner's own
 * transform is left alone. CopyWithPose builds a lone world and feeds the view one pose by hand,
 * which allows exact sums for a single frame. The stream test uses two connected peers instead, so
 * the pose travels over the network from owner to copy.
 */
using System.Numerics;
using Gribbet.Engine;
using Gribbet.Multiplayer.Integration;

namespace Gribbet.Game.Tests.Net;

public class CustomTransformViewTests
{
    /// <summary>
    /// A quarter turn about the vertical axis, far enough from the identity to tell partial turns
    /// apart.
    /// </summary>
    private static readonly Quaternion Turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

    /// <summary>A copy outside any room (never the owner) that has received one pose.</summary>
    private static (World World, CustomTransformView View) CopyWithPose(float smoothing, Vector3 pos, Quaternion rot)
    {
        var world = new World(new WorldOptions { Name = "copy" });
        world.AddModule(new NetworkModule());
        CustomTransformView view;
        using (world.Enter())
        {
            var go = new GameObject("Copy");
            go.AddComponent<NetView>();
            view = go.AddComponent<CustomTransformView>();
            view.smoothing = smoothing;
        }
        world.Frame(0f); // Start takes the view
        // One stream is used both ways: the written bytes are copied out and then read back.
        // Position must go before rotation, the order in which the view reads them.
        var stream = new NetStream();
        stream.BeginWrite();
        stream.SendNext(pos);
        stream.SendNext(rot);
        var bytes = stream.Written.ToArray();
        stream.BeginRead(bytes);
        view.OnSerializeView(stream, default);
        return (world, view);
    }

    /// <summary>
    /// The fraction is smoothing times frame time, held at 1. 10 x 0.05 gives 0.5, so the copy goes
    /// from the origin to (5, -2, 1); 10 x 0.25 gives 2.5 but stops on the target; smoothing 0 does
    /// not move.
    /// </summary>
    [Theory]
    [InlineData(10f, 0.1f, 1f)]
    [InlineData(10f, 0.25f, 1f)]
    [InlineData(10f, 0.05f, 0.5f)]
    [InlineData(4f, 0.1f, 0.4f)]
    [InlineData(0f, 0.1f, 0f)]
    public void CopyEasesTowardsTheReceivedPoseByFrameTimeTimesSmoothing(float smoothing, float frame, float fraction)
    {
        var target = new Vector3(10, -4, 2);
        var (world, view) = CopyWithPose(smoothing, target, Turned);
        using var _ = world;
        world.Frame(frame);
        var p = view.Transform.Position;
        if (fraction == 1f) Assert.Equal(target, p);
        else Assert.True(Vector3.Distance(target * fraction, p) < 1e-4f, $"position {p}, wanted {target * fraction}");

        var expected = MathUtil.Nlerp(Quaternion.Identity, Turned, frame * smoothing);
        // The absolute value is taken because a quaternion and its negative are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, view.Transform.Rotation)) > 0.99999f);
        // Blending shortens a quaternion, so the result must have been normalised again.
        Assert.Equal(1f, view.Transform.Rotation.Length(), 4);
        if (fraction == 1f) Assert.True(MathF.Abs(Quaternion.Dot(Turned, view.Transform.Rotation)) > 0.99999f);
    }

    /// <summary>
    /// Follows one moved object from A to B and compares the copy's received targets, its eased
    /// transform and the owner's untouched fields.
    /// </summary>
    [Fact]
    public void StateStreamCarriesTheOwnersPoseWhichTheOwnerNeverSmooths()
    {
        using var net = new NetPeers();
        var a = net.Peer("A");
        var b = net.Peer("B");
        var obj = NetPeers.Spawn(a, NetPeers.Mover, new Vector3(1, 0, 0));
        int id = obj.GetComponent<NetView>()!.ViewID;
        net.Step(2);
        var copy = NetPeers.Copy(b, id)!;
        // Before the first state the copy stays where it was spawned instead of sliding to the origin.
        Assert.Equal(new Vector3(1, 0, 0), copy.Transform.Position);

        obj.Transform.Position = new Vector3(5, 2, -3);
        obj.Transform.Rotation = Turned;
        var ownerView = obj.GetComponent<CustomTransformView>()!;
        // Waits for closeness rather than equality, since the copy eases in over several frames.
        net.StepUntil(() => Vector3.Distance(copy.Transform.Position, new Vector3(5, 2, -3)) < 1e-3f);
        var received = copy.GetComponent<CustomTransformView>()!;
        // The target fields hold the sent values exactly, even where the transform is only near
        // them.
        Assert.Equal(new Vector3(5, 2, -3), received.position);
        Assert.Equal(Turned, received.rotation);
        Assert.True(MathF.Abs(Quaternion.Dot(Turned, copy.Transform.Rotation)) > 0.9999f);

        // The owner's transform is the source: nothing pulls it towards its (never received) targets.
        Assert.Equal(new Vector3(5, 2, -3), obj.Transform.Position);
        Assert.Equal(default, ownerView.position);
    }

    [Fact]
    public void SmoothingDoesNotAllocate()
    {
        // With smoothing 2 and frames of 0.001 s a step covers just 0.002 of the way, so the copy
        // is still moving while bytes are counted.
        var (world, view) = CopyWithPose(2f, new Vector3(100, 0, 0), Turned);
        using var _ = world;
        // Drive Update through frames; the engine's frame is measured with it, so warm it up first.
        for (int i = 0; i < 10; i++) world.Frame(0.001f);
        long allocated = Gribbet.FighterKit.Tests.SteadyBrawl.FewestBytes(() => world.Frame(0.001f), frames: 200);
        // Shows that the view did move, so zero bytes does not merely mean that no smoothing ran.
        Assert.True(view.Transform.Position.X > 0f);
        Assert.Equal(0, allocated);
    }
}

/*
 * Checks where the main menu's camera comes to rest for a simulated peer, once after a plain
 * connection and once when the player opens the levels before the connection completes.
 */
using System.Numerics;
using Gribbet.Engine;
using Gribbet.Game;
using Gribbet.Game.Tests.Networking;

namespace Gribbet.Game.Tests.Cameras;

public class MenuCameraTests
{
    /// <summary>
    /// The static menu is read through the peer, so the camera examined is the one in that peer's
    /// world.
    /// </summary>
    private static CameraViewGamepLay View(GamePeer p) => p.In(() => MainMenu.mainMenu!.Camera.GetComponent<CameraViewGamepLay>()!);

    private static float DistanceTo(GamePeer p, string viewName)
    {
        var view = View(p);
        return Vector3.Distance(view.Transform.Position, p.World.Find(viewName)!.Transform.Position);
    }

    [Fact]
    public void Once_connected_the_camera_glides_from_the_wide_view_to_the_characters()
    {
        using var peers = new GamePeers();
        var a = peers.Connected("Alice");
        peers.StepSeconds(3f);
        Assert.Equal(0, View(a).index);
        Assert.True(DistanceTo(a, "CameraViewCharacters") < 0.1f, "the camera should rest on the characters");
    }

    [Fact]
    public void A_connection_that_completes_while_the_levels_are_open_leaves_the_camera_there()
    {
        using var peers = new GamePeers();
        var a = peers.Add("Alice");
        peers.Step(1);
        // The click comes after a single step, before the wait for the connection, so connecting
        // has an open levels view to disturb.
        a.Click("OpenLevelsButton");
        peers.StepUntil(() => a.Shown("RandomBattlebtn"), what: "connected");
        Assert.Equal(2, View(a).index);
    }
}

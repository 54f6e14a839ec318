using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.Game;

/// <summary>
/// The opening scene: a title over a plain backdrop, a jingle, then the menu.
/// Objects: "SplashCamera", "SplashCanvas" with "TitleText" and "SubtitleText", "SplashScreen".
/// </summary>
public static class SplashScene
{
    /// <summary>2.5 s: long enough to hear the jingle, and the menu is up well within four seconds.</summary>
    public const float DelayTime = 2.5f;

    public static void Build(World world)
    {
        var cam = new GameObject("SplashCamera");
        cam.Transform.Position = new Vector3(0, 1, -6);
        var camera = cam.AddComponent<Camera>();
        camera.Background = new Color(0.08f, 0.30f, 0.16f);

        var canvas = UiBuilder.Canvas("SplashCanvas");
        UiBuilder.Text(canvas.Transform, "TitleText", "Gribbet", UiBuilder.Center, new Vector2(0, -40), new Vector2(800, 160),
            fontSize: 120, color: new Color(0.75f, 1f, 0.45f));
        UiBuilder.Text(canvas.Transform, "SubtitleText", "Arena Brawl", UiBuilder.Center, new Vector2(0, 70), new Vector2(600, 60),
            fontSize: 36);

        var splash = new GameObject("SplashScreen");
        var source = splash.AddComponent<AudioSource>();
        var screen = splash.AddComponent<SplashScreen>();
        screen.DelayTime = DelayTime;
        screen._soundManager = source;
        screen.Sound = GameSounds.SplashJingle();
        // The consent form comes up over the splash on a first run, before any ad is loaded.
        AdsScene.EnsureManager(world);
    }
}

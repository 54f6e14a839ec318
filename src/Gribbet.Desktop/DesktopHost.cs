using System.Diagnostics;
using Gribbet.Engine;
using Gribbet.Game;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Gribbet.Desktop;

/// <summary>
/// Runs a game world in a window: feeds it the window's input, steps it, plays its audio and draws
/// its camera view, widgets and overlay labels each frame.
/// </summary>
internal sealed class DesktopHost : IDisposable
{
    private const float FixedFrameTime = 1f / 60f;
    private static readonly Rl.Color NoCamera = new(20, 22, 30, 255);

    private readonly LaunchSettings _settings;
    private readonly World _world;
    private readonly DesktopInput _input = new();
    private readonly ImmediateGui _gui = new();
    private readonly TextDrawer _text;
    private readonly SceneRenderer _scene;
    private readonly ModelPictureDrawer _pictures = new();
    private readonly OverlayDrawer _overlay;
    private readonly DrawList _drawList = new();
    private readonly WidgetRenderer _widgets;
    private readonly DesktopAudio _audio;
    private int _appliedFps = -1;

    private DesktopHost(LaunchSettings settings, World world)
    {
        _settings = settings;
        _world = world;
        _text = new TextDrawer();
        _scene = new SceneRenderer();
        _overlay = new OverlayDrawer(_text, _pictures);
        _widgets = new WidgetRenderer(_text, _pictures);
        _audio = new DesktopAudio(world.Log);
        world.Module<AudioSystem>().DeviceAvailable = _audio.Enabled;
        if (settings.EffectsDemo) EffectsDemo.Place(world);
        if (settings.KitDemo) KitDemo.Place(world, settings.Game.Level);
        if (!_scene.Lit) world.Log.Info("Renderer: the lighting shader did not compile; shapes are drawn flat.");
    }

    /// <summary>Opens the window, runs the game until it quits, and gives the process exit code.</summary>
    public static int Run(LaunchSettings settings)
    {
        if (!DisplayProbe.TryFindDisplay(out var problem))
        {
            Console.Error.WriteLine($"gribbet: cannot open a window: {problem}. Use --headless to run without one.");
            return 1;
        }
        // The world first: the player's window settings live in its preference store, and anti-aliasing
        // can only be chosen before the window is made.
        World world;
        try
        {
            world = GameWorlds.Create(settings.Game);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("gribbet: could not start the game: " + e.Message);
            return 1;
        }
        var display = world.Module<DisplaySettings>();
        // The command line wins over the stored window for this run.
        if (settings.SizeGiven) display.SetSize(settings.Width, settings.Height);
        if (settings.Fullscreen) display.Fullscreen = true;

        var host = Open(settings, world);
        if (host == null)
        {
            Console.Error.WriteLine("gribbet: could not open a window. Use --headless to run without one.");
            return 1;
        }
        using (host) return host.Loop();
    }

    /// <summary>
    /// Opens the window the world's display settings ask for and a host for the world in it; null (with the
    /// world disposed) when no window opens. The host owns the world and the window from then on.
    /// </summary>
    internal static DesktopHost? Open(LaunchSettings settings, World world)
    {
        var display = world.Module<DisplaySettings>();
        // raylib narrates every texture and shader at the info level; warnings are what matter here.
        SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        var flags = Rl.ConfigFlags.ResizableWindow;
        if (display.Antialiasing) flags |= Rl.ConfigFlags.Msaa4xHint;
        if (display.VSync) flags |= Rl.ConfigFlags.VSyncHint;
        if (display.Fullscreen) flags |= Rl.ConfigFlags.FullscreenMode;
        SetConfigFlags(flags);
        InitWindow(display.Width, display.Height, "Gribbet");
        if (!IsWindowReady())
        {
            world.Dispose();
            return null;
        }
        // Escape belongs to the game (back, pause); only the window's close button ends the program.
        SetExitKey(Rl.KeyboardKey.Null);
        SetWindowMinSize(DesktopCommandLine.MinWidth, DesktopCommandLine.MinHeight);
        if (!QuickClicks.Enable()) Console.WriteLine("gribbet: quick clicks are read from the window's state only");

        try
        {
            return new DesktopHost(settings, world);
        }
        catch
        {
            world.Dispose();
            CloseWindow();
            throw;
        }
    }

    /// <summary>
    /// One frame as the window's loop runs it at a fixed step: the window's input, the world's frame and audio,
    /// then the picture drawn and shown. For benchmarks that time whole frames.
    /// </summary>
    internal void FixedFrame()
    {
        var (w, h) = StepWorld(true);
        BeginDrawing();
        Render(w, h);
        EndDrawing();
    }

    /// <summary>Draws the current frame again and saves it as a PNG (benchmarks look at what they timed).</summary>
    internal void SaveScreenshot(string path)
    {
        BeginDrawing();
        Render(GetScreenWidth(), GetScreenHeight());
        ScreenCapture.Capture(path);
        EndDrawing();
    }

    /// <summary>The part of a frame before drawing; gives the window's size it was stepped at.</summary>
    private (int Width, int Height) StepWorld(bool fixedStep)
    {
        ApplyFrameRate(fixedStep);
        ApplyDisplay();
        _input.Feed(_world.Module<InputSystem>());
        // Polled each frame; the world raises its focus event only on a change.
        _world.ReportFocus(IsWindowFocused());
        int w = GetScreenWidth(), h = GetScreenHeight();
        _world.Module<UiSystem>().SetScreenSize(w, h);

        _world.Frame(fixedStep ? FixedFrameTime : GetFrameTime());
        _audio.Update(_world);
        return (w, h);
    }

    private int Loop()
    {
        var clock = Stopwatch.StartNew();
        bool fixedStep = _settings.Frames != null;
        int frame = 0;

        while (true)
        {
            if (WindowShouldClose()) _world.RequestQuit();
            if (_world.QuitRequested) return 0;
            // With a screenshot to take, the time limit ends the run on a drawn frame instead.
            bool timeUp = _settings.QuitAfter is { } limit && clock.Elapsed >= limit;
            if (timeUp && _settings.ScreenshotPath == null) { _world.RequestQuit(); return 0; }

            var (w, h) = StepWorld(fixedStep);
            frame++;

            bool last = (_settings.Frames is { } n && frame >= n) || timeUp;
            BeginDrawing();
            Render(w, h);
            if (last && _settings.ScreenshotPath is { } path)
            {
                ScreenCapture.Result shot;
                try
                {
                    shot = ScreenCapture.Capture(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    EndDrawing();
                    Console.Error.WriteLine("gribbet: screenshot failed: " + e.Message);
                    return 1;
                }
                EndDrawing();
                Console.WriteLine($"screenshot: {path} {shot.Width}x{shot.Height} distinct_colors={shot.DistinctColors}");
                return 0;
            }
            EndDrawing();
            if (last) return 0;
        }
    }

    /// <summary>Follows the game's wish for a frame rate (0 or less: no cap); fixed-step runs go as fast as they can.</summary>
    private int _displayVersion;
    private (int Width, int Height) _appliedSize = (-1, -1);

    /// <summary>Makes the window what the game asked for since the last frame.</summary>
    private void ApplyDisplay()
    {
        var display = _world.Module<DisplaySettings>();
        if (display.Version == _displayVersion) return;
        _displayVersion = display.Version;
        if (display.Fullscreen != IsWindowFullscreen()) ToggleFullscreen();
        // Only a new choice of size moves the window: a size the player dragged it to stays otherwise.
        var size = (display.Width, display.Height);
        if (_appliedSize.Width < 0) _appliedSize = size;
        else if (size != _appliedSize && !display.Fullscreen)
        {
            _appliedSize = size;
            SetWindowSize(Math.Max(size.Width, DesktopCommandLine.MinWidth), Math.Max(size.Height, DesktopCommandLine.MinHeight));
        }
        if (display.VSync) SetWindowState(Rl.ConfigFlags.VSyncHint);
        else ClearWindowState(Rl.ConfigFlags.VSyncHint);
    }

    private void ApplyFrameRate(bool fixedStep)
    {
        int target = _world.TargetFrameRate;
        int wanted = fixedStep || target <= 0 ? 0 : Math.Min(target, 1000);
        if (wanted == _appliedFps) return;
        SetTargetFPS(wanted);
        _appliedFps = wanted;
    }

    private void Render(int width, int height)
    {
        // The main camera and the widgets resolve through the current world.
        using var _ = _world.Enter();
        // New model pictures are drawn into their textures first, before anything of this frame.
        _pictures.Prepare(_world.TryModule<ModelPictures>(), _scene);
        var camera = Camera.Main;
        ClearBackground(camera != null ? SceneRenderer.ToRl(camera.Background with { A = 1f }) : NoCamera);
        if (camera != null && _world.TryModule<RenderWorld>() is { } render)
        {
            // The render world keeps what can be drawn; only what this camera sees comes back.
            render.Collect(camera, height > 0 ? width / (float)height : 16f / 9f, _drawList);
            _scene.Draw(_drawList, camera);
            _overlay.Draw(_drawList, camera, width, height);
        }

        _widgets.Draw(_world.Module<UiSystem>(), _world.Time.UnscaledNow);

        _gui.Begin(width, height);
        _world.DrawGui(_gui);
        _widgets.DrawLabels(_gui);
    }

    public void Dispose()
    {
        _audio.Dispose();
        _overlay.Dispose();
        _pictures.Dispose();
        _scene.Dispose();
        _text.Dispose();
        Console.WriteLine(FightStats.SummaryLine(_world));
        _world.Dispose();
        CloseWindow();
    }
}

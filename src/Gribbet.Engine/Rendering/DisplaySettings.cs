namespace Gribbet.Engine;

/// <summary>
/// The window the game asks its host for: size, full screen, vertical sync and anti-aliasing. The
/// game writes it; the host applies what changed at the start of its next frame (anti-aliasing only
/// when the window is made, which the graphics library cannot change later). Headless hosts ignore it.
/// </summary>
public sealed class DisplaySettings : WorldModule
{
    private int _width = 1280, _height = 720;
    private bool _fullscreen, _vsync = true, _antialiasing;

    public int Width => _width;
    public int Height => _height;
    public bool Fullscreen { get => _fullscreen; set => Change(ref _fullscreen, value); }
    public bool VSync { get => _vsync; set => Change(ref _vsync, value); }
    public bool Antialiasing { get => _antialiasing; set => Change(ref _antialiasing, value); }

    /// <summary>Changes whenever anything above does, so a host applies it only then.</summary>
    public int Version { get; private set; }

    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (width == _width && height == _height)) return;
        (_width, _height) = (width, height);
        Version++;
    }

    private void Change(ref bool field, bool value)
    {
        if (field == value) return;
        field = value;
        Version++;
    }
}

using System.Runtime.InteropServices;

namespace Gribbet.Desktop;

/// <summary>
/// Tells whether a window can be opened at all. raylib crashes the process (rather than failing)
/// when its window system cannot start, so on Linux the X server is asked first.
/// </summary>
internal static partial class DisplayProbe
{
    public static bool TryFindDisplay(out string problem)
    {
        problem = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            problem = "no display is set (DISPLAY is empty)";
            return false;
        }
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                problem = $"the display '{Environment.GetEnvironmentVariable("DISPLAY")}' does not answer";
                return false;
            }
            XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without Xlib there is nothing to ask; let the window library try on its own.
            return true;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}

using System.Runtime.InteropServices;
using System.Text;
using static Raylib_cs.Raylib;

namespace Gribbet.Desktop;

/// <summary>
/// Sees mouse presses that were let go again before the frame read the buttons. raylib keeps only each button's
/// state at the end of its event poll, so a quick click or a touchpad tap, whose press and release arrive in one
/// poll, leaves no trace there. GLFW's sticky mouse buttons keep such a press until it is read; raylib carries GLFW
/// inside itself without exporting it, so the two functions are looked up in the library's own symbol table.
/// Where that cannot be done (another platform, a stripped library) quick clicks stay as raylib reports them.
/// </summary>
internal static unsafe class QuickClicks
{
    private const int StickyMouseButtons = 0x00033003;
    private const int Press = 1;

    private static delegate* unmanaged[Cdecl]<nint, int, int, void> _setInputMode;
    private static delegate* unmanaged[Cdecl]<nint, int, int> _getMouseButton;
    private static nint _window;

    public static bool Available => _getMouseButton != null && _window != 0;

    /// <summary>Turns sticky buttons on for the open window; false (and nothing changed) when GLFW cannot be reached.</summary>
    public static bool Enable()
    {
        try
        {
            if (!OperatingSystem.IsLinux()) return false;
            var path = LoadedLibraryPath("libraylib");
            if (path == null || !NativeLibrary.TryLoad(path, out var lib)) return false;
            var symbols = ElfSymbols.Read(path, "InitWindow", "glfwSetInputMode", "glfwGetMouseButton");
            if (symbols.Count < 3 || !NativeLibrary.TryGetExport(lib, "InitWindow", out var initWindow)) return false;
            // Where the library was loaded: an exported function's address less its offset in the file.
            nint bias = initWindow - (nint)symbols["InitWindow"];
            _setInputMode = (delegate* unmanaged[Cdecl]<nint, int, int, void>)(bias + (nint)symbols["glfwSetInputMode"]);
            _getMouseButton = (delegate* unmanaged[Cdecl]<nint, int, int>)(bias + (nint)symbols["glfwGetMouseButton"]);
            _window = (nint)GetWindowHandle();
            if (_window == 0) return false;
            _setInputMode(_window, StickyMouseButtons, 1);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or BadImageFormatException or DllNotFoundException)
        {
            _getMouseButton = null;
            return false;
        }
    }

    /// <summary>True when the button went down since it was last asked about, even if it is up again now.</summary>
    public static bool PressedSinceLastAsked(int button) => Available && _getMouseButton(_window, button) == Press;

    private static string? LoadedLibraryPath(string name)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            var path = line[slash..];
            if (Path.GetFileName(path).StartsWith(name, StringComparison.Ordinal)) return path;
        }
        return null;
    }
}

/// <summary>Reads the addresses of named functions from an ELF64 file's full symbol table (.symtab).</summary>
internal static class ElfSymbols
{
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 64 || bytes[0] != 0x7F || bytes[1] != (byte)'E' || bytes[2] != (byte)'L' || bytes[3] != (byte)'F' || bytes[4] != 2 || bytes[5] != 1)
            throw new InvalidDataException("not a little-endian ELF64 file");
        ulong shoff = BitConverter.ToUInt64(bytes, 0x28);
        int shentsize = BitConverter.ToUInt16(bytes, 0x3A);
        int shnum = BitConverter.ToUInt16(bytes, 0x3C);
        for (int i = 0; i < shnum; i++)
        {
            int sh = checked((int)shoff + i * shentsize);
            uint type = BitConverter.ToUInt32(bytes, sh + 4);
            if (type != 2) continue; // the full symbol table
            ulong offset = BitConverter.ToUInt64(bytes, sh + 0x18);
            ulong size = BitConverter.ToUInt64(bytes, sh + 0x20);
            uint link = BitConverter.ToUInt32(bytes, sh + 0x28);
            ulong entsize = BitConverter.ToUInt64(bytes, sh + 0x38);
            int str = checked((int)shoff + (int)link * shentsize);
            ulong strOffset = BitConverter.ToUInt64(bytes, str + 0x18);
            for (ulong e = 0; entsize > 0 && e + entsize <= size; e += entsize)
            {
                int sym = checked((int)(offset + e));
                uint nameAt = BitConverter.ToUInt32(bytes, sym);
                ulong value = BitConverter.ToUInt64(bytes, sym + 8);
                if (value == 0) continue;
                int start = checked((int)(strOffset + nameAt));
                int end = Array.IndexOf(bytes, (byte)0, start);
                if (end < 0) continue;
                var name = Encoding.ASCII.GetString(bytes, start, end - start);
                if (wanted.Contains(name)) found[name] = value;
            }
        }
        return found;
    }
}

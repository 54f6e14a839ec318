using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Gribbet.Desktop;

/// <summary>
/// The ALSA library prints a line to standard error for every sound card it probes and cannot find
/// (about thirty on a machine without one), before the game can say in one line that it runs silent.
/// Its error handler is replaced with one that drops them; the game's own notice says what matters.
/// </summary>
internal static unsafe class AlsaMessages
{
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        // The handler is variadic in C; one that reads none of its arguments is safe to call either way.
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&Ignore);
        // The library stays loaded: the sound device opens it again by the same name and gets this copy.
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format) { }
}

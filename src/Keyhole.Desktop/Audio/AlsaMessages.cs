using System.Runtime.InteropServices;

namespace Keyhole.Desktop.Audio;

/// <summary>
/// The Linux sound library prints a page of errors to the terminal when a machine has no sound card;
/// the game reports that case itself in one line, so the library's own messages are switched off.
/// </summary>
internal static unsafe class AlsaMessages
{
    private static bool _done;

    public static void Silence()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)set)(&Ignore);
    }

    // The real handler is variadic; the fixed arguments come first, so one that reads none of them is safe.
    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int err, nint format) { }
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace TrioSplash.Desktop;

/// <summary>
/// Without a sound card libasound prints a dozen "ALSA lib ..." lines to stderr while the audio device
/// is probed; the game already logs one clear warning, so its messages are dropped. Linux only; a
/// missing library or symbol leaves everything as it was.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static bool _done;

    public static void Apply()
    {
        if (_done || !OperatingSystem.IsLinux())
        {
            return;
        }

        _done = true;
        try
        {
            if (!NativeLibrary.TryLoad("libasound.so.2", out var lib))
            {
                return;
            }

            // The library stays loaded: the audio backend opens the same one and the handler must outlive this call.
            if (NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var export))
            {
                var setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)export;
                _ = setHandler(&Ignore);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            // Quieting is cosmetic; the default messages stay.
        }
    }

    // The handler is variadic in C; the fixed arguments come first in the same registers, the rest are unused.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int err, nint format)
    {
    }
}

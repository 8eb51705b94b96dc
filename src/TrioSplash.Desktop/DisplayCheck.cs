using System.Runtime.InteropServices;

namespace TrioSplash.Desktop;

/// <summary>Opening a window without a usable display crashes the process, so look before opening one.</summary>
public static unsafe class DisplayCheck
{
    private const string Advice = "Run with --headless, or under a virtual display: xvfb-run -a dotnet run --project src/TrioSplash.Desktop";

    /// <summary>
    /// Null when a window can be opened, otherwise the reason it cannot. An X display is tried for real
    /// (a connection opened and closed again); <paramref name="openX"/> stands in for that in tests and
    /// returns null on success or the reason of the failure.
    /// </summary>
    public static string? WhyNoDisplay(Func<string, string?>? environment = null, Func<string, string?>? openX = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        environment ??= Environment.GetEnvironmentVariable;
        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))
                ? null
                : "No display found (neither DISPLAY nor WAYLAND_DISPLAY is set), so no window can be opened. " + Advice;
        }

        return (openX ?? TryOpenX)(display) is { } why
            ? "The display \"" + display + "\" cannot be used (" + why + "), so no window can be opened. " + Advice
            : null;
    }

    /// <summary>Opens and closes a connection to the X server through libX11; null when that worked.</summary>
    internal static string? TryOpenX(string display)
    {
        // The library stays loaded: the window's GLFW opens the same one.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib))
        {
            return "the X library libX11 is not installed";
        }

        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
        {
            return "libX11 has no XOpenDisplay";
        }

        var name = Marshal.StringToCoTaskMemUTF8(display);
        try
        {
            var connection = ((delegate* unmanaged[Cdecl]<nint, nint>)open)(name);
            if (connection == 0)
            {
                return "no X server answers there, or it refuses the connection";
            }

            _ = ((delegate* unmanaged[Cdecl]<nint, int>)close)(connection);
            return null;
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
    }
}

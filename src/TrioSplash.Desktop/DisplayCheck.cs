namespace TrioSplash.Desktop;

/// <summary>Opening a window without a display crashes the process, so look before opening one.</summary>
public static class DisplayCheck
{
    /// <summary>Null when a window can be opened, otherwise the reason it cannot.</summary>
    public static string? WhyNoDisplay(Func<string, string?>? environment = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        environment ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")))
        {
            return null;
        }

        return "No display found (neither DISPLAY nor WAYLAND_DISPLAY is set), so no window can be opened. " +
               "Run with --headless, or under a virtual display: xvfb-run -a dotnet run --project src/TrioSplash.Desktop";
    }
}

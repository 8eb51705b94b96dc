using TrioSplash.Engine.Services;

namespace TrioSplash.Desktop;

/// <summary>A window's place on the desktop, in screen pixels.</summary>
public readonly record struct WindowRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Y + Height;
}

/// <summary>
/// Where the window opens: the largest 9:16 window that fits the monitor's work area and takes at most
/// 90 % of its height, or the size and place the player left it at, kept in the preferences.
/// </summary>
public static class WindowPlacement
{
    public const int MinWidth = 180;
    public const int MinHeight = 320;

    /// <summary>The height share of the work area a new window takes at most.</summary>
    public const double MaxHeightShare = 0.9;

    public const string WidthKey = "windowWidth";
    public const string HeightKey = "windowHeight";
    public const string XKey = "windowX";
    public const string YKey = "windowY";
    public const string FullscreenKey = "windowFullscreen";

    /// <summary>
    /// The largest window of exactly 9:16 (a whole multiple of 9 x 16) that fits the work area with a height
    /// of at most 90 % of it, centred in it. A work area too small (or unknown, 0) gives the smallest window.
    /// </summary>
    public static WindowRect Initial(WindowRect workArea)
    {
        var byHeight = (int)Math.Floor(workArea.Height * MaxHeightShare / 16.0);
        var byWidth = workArea.Width / 9;
        var k = Math.Max(MinWidth / 9, Math.Min(byHeight, byWidth));
        var width = 9 * k;
        var height = 16 * k;
        return new WindowRect(workArea.X + (workArea.Width - width) / 2, workArea.Y + (workArea.Height - height) / 2, width, height);
    }

    /// <summary>
    /// The window the preferences remember, when it still suits this monitor: at least the smallest size,
    /// no larger than the work area, and with its title bar's middle on it. Null otherwise.
    /// </summary>
    public static WindowRect? Remembered(PreferenceStore preferences, WindowRect workArea)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        if (!preferences.HasKey(WidthKey) || !preferences.HasKey(HeightKey) || !preferences.HasKey(XKey) || !preferences.HasKey(YKey))
        {
            return null;
        }

        var saved = new WindowRect(preferences.GetInt(XKey), preferences.GetInt(YKey), preferences.GetInt(WidthKey), preferences.GetInt(HeightKey));
        return Suits(saved, workArea) ? saved : null;
    }

    /// <summary>True when the window is of a usable size for the work area and can be grabbed by its top.</summary>
    public static bool Suits(WindowRect window, WindowRect workArea)
    {
        if (window.Width < MinWidth || window.Height < MinHeight || window.Width > workArea.Width || window.Height > workArea.Height)
        {
            return false;
        }

        var middle = window.X + window.Width / 2;
        return middle >= workArea.X && middle < workArea.Right && window.Y >= workArea.Y - 8 && window.Y < workArea.Bottom - 32;
    }

    public static void Remember(PreferenceStore preferences, WindowRect window, bool fullscreen)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        preferences.SetInt(XKey, window.X);
        preferences.SetInt(YKey, window.Y);
        preferences.SetInt(WidthKey, window.Width);
        preferences.SetInt(HeightKey, window.Height);
        preferences.SetInt(FullscreenKey, fullscreen ? 1 : 0);
        preferences.Save();
    }

    public static bool RememberedFullscreen(PreferenceStore preferences) =>
        preferences?.GetInt(FullscreenKey) == 1;
}

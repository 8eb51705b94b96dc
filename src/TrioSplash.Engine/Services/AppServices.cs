using System.Diagnostics;

namespace TrioSplash.Engine.Services;

/// <summary>Opens a link with the system's opener.</summary>
public interface ILinkOpener
{
    void Open(Uri link);
}

/// <summary>Hands the link to xdg-open (or the platform's opener) as one argument, never through a shell.</summary>
public sealed class SystemLinkOpener : ILinkOpener
{
    public void Open(Uri link)
    {
        var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(opener) { UseShellExecute = false };
        start.ArgumentList.Add(link.AbsoluteUri);
        using var _ = Process.Start(start);
    }
}

/// <summary>Application-wide services: frame rate, quitting, links, the data directory.</summary>
public sealed class AppServices
{
    private readonly Log _log;
    private readonly ILinkOpener _linkOpener;

    public AppServices(string dataDirectory, Log log, ILinkOpener? linkOpener)
    {
        DataDirectory = Path.GetFullPath(dataDirectory);
        _log = log;
        _linkOpener = linkOpener ?? new SystemLinkOpener();
    }

    /// <summary>Absolute path of the per-user application data directory.</summary>
    public string DataDirectory { get; }

    /// <summary>Frames per second the host aims at; -1 means as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = -1;

    public bool QuitRequested { get; private set; }

    private readonly Dictionary<string, string> _notWritten = new(StringComparer.Ordinal);

    /// <summary>Files that exist but could not be read: this session never replaces them. Path to the reason.</summary>
    public IReadOnlyDictionary<string, string> NotWritten => _notWritten;

    /// <summary>Counts the changes of <see cref="NotWritten"/>, so a view can tell when to redraw.</summary>
    public int NotWrittenVersion { get; private set; }

    /// <summary>Keeps this session from writing <paramref name="path"/>; false when it was already kept.</summary>
    public bool KeepUnwritten(string path, string reason)
    {
        if (!_notWritten.TryAdd(path, reason))
        {
            return false;
        }

        NotWrittenVersion++;
        return true;
    }

    public bool IsKeptUnwritten(string path) => _notWritten.ContainsKey(path);

    public void Quit() => QuitRequested = true;

    /// <summary>
    /// Opens an http or https link. Anything else is refused with a log line: a link from data must
    /// never make the opener run a file or a command.
    /// </summary>
    public bool OpenURL(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var link) ||
            (link.Scheme != Uri.UriSchemeHttp && link.Scheme != Uri.UriSchemeHttps))
        {
            _log.Warning("Refused to open link \"" + url + "\": only http and https links are opened.");
            return false;
        }

        try
        {
            _linkOpener.Open(link);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _log.Warning("Could not open link " + link.AbsoluteUri + ": " + e.Message);
            return false;
        }
    }

    /// <summary>The per-user data directory: $XDG_DATA_HOME/TrioSplash, else the platform's local application data.</summary>
    public static string DefaultDataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Path.GetTempPath());
        }

        return Path.Combine(root, "TrioSplash");
    }

    /// <summary>
    /// A path for a file name inside the data directory. Names that would leave the directory
    /// (separators, "..", rooted names) have those characters replaced, never followed.
    /// </summary>
    public string SafeDataPath(string fileName)
    {
        var safe = SanitizeFileName(fileName);
        var full = Path.GetFullPath(Path.Combine(DataDirectory, safe));
        var root = DataDirectory.EndsWith(Path.DirectorySeparatorChar) ? DataDirectory : DataDirectory + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal))
        {
            throw new InvalidOperationException("File name leaves the data directory: " + fileName);
        }

        return full;
    }

    public static string SanitizeFileName(string fileName)
    {
        var chars = fileName.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            var c = chars[i];
            if (c is '/' or '\\' or ':' or '\0' || char.IsControl(c) || Array.IndexOf(Path.GetInvalidFileNameChars(), c) >= 0)
            {
                chars[i] = '_';
            }
        }

        var safe = new string(chars);
        if (safe is "" or "." or "..")
        {
            safe = "_" + safe;
        }

        return safe;
    }
}

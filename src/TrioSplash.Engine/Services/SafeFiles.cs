using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace TrioSplash.Engine.Services;

/// <summary>What is at a path, looked at without following a symbolic link.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,
    SymbolicLink,

    /// <summary>A FIFO, a socket or a device: opening one can block or never end.</summary>
    Special,
}

/// <summary>A file the game refuses to read or write (a link, a special file, too large). An <see cref="IOException"/>, so the usual handling applies.</summary>
public sealed class UnsafeFileException(string message) : IOException(message);

/// <summary>
/// File access for the data directory and the files the player hands over: nothing follows a
/// symbolic link, nothing opens a FIFO or a device, nothing reads more than a limit.
/// </summary>
public static partial class SafeFiles
{
    /// <summary>What is at <paramref name="path"/> and its size in bytes (0 unless regular).</summary>
    public static (FileKind Kind, long Size) Inspect(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            return InspectLinux(path);
        }

        var info = new FileInfo(path);
        if (info.LinkTarget is not null)
        {
            return (FileKind.SymbolicLink, 0);
        }

        if (Directory.Exists(path))
        {
            return (FileKind.Directory, 0);
        }

        return info.Exists ? (FileKind.Regular, info.Length) : (FileKind.Missing, 0);
    }

    /// <summary>Why the game will not open <paramref name="path"/> as a file of its own, or null when it will (or nothing is there).</summary>
    public static string? Refusal(FileKind kind) => kind switch
    {
        FileKind.SymbolicLink => "it is a symbolic link",
        FileKind.Directory => "it is a directory",
        FileKind.Special => "it is not a regular file (a FIFO, socket or device)",
        _ => null,
    };

    /// <summary>
    /// The whole file; a special file or a file above <paramref name="maxBytes"/> throws
    /// <see cref="UnsafeFileException"/>, and so does a link unless <paramref name="followLinks"/>
    /// (for a file the player names, whose link is the player's own).
    /// </summary>
    public static byte[] ReadAllBytes(string path, long maxBytes, bool followLinks = false)
    {
        var (kind, size) = Inspect(path);
        if (followLinks && kind == FileKind.SymbolicLink)
        {
            var target = File.ResolveLinkTarget(path, returnFinalTarget: true);
            (kind, size) = target is null ? (FileKind.Missing, 0) : Inspect(target.FullName);
        }

        if (kind == FileKind.Missing)
        {
            throw new FileNotFoundException("no file " + path, path);
        }

        if (Refusal(kind) is { } why)
        {
            throw new UnsafeFileException(path + " is not read: " + why + ".");
        }

        if (size > maxBytes)
        {
            throw new UnsafeFileException(TooLarge(path, size, maxBytes));
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
        // The file may grow between the look and the read: never take more than the limit.
        var buffer = new byte[Math.Min(size, maxBytes) + 1];
        var read = 0;
        int n;
        while (read < buffer.Length && (n = stream.Read(buffer, read, buffer.Length - read)) > 0)
        {
            read += n;
        }

        if (read > maxBytes)
        {
            throw new UnsafeFileException(TooLarge(path, stream.Length, maxBytes));
        }

        return buffer.AsSpan(0, read).ToArray();
    }

    /// <summary>The file as UTF-8 text, under the same rules as <see cref="ReadAllBytes"/>.</summary>
    public static string ReadAllText(string path, long maxBytes, bool followLinks = false)
    {
        var bytes = ReadAllBytes(path, maxBytes, followLinks);
        var start = bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.Preamble.Length : 0;
        return Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }

    /// <summary>
    /// Replaces the file at <paramref name="path"/> with <paramref name="bytes"/>: written to a
    /// temporary file created fresh beside it (never through a link someone left there), flushed,
    /// then moved over the old one, so the file is whole at every moment.
    /// </summary>
    public static void WriteReplacing(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = path + ".tmp";
        // A temporary file left by a killed run, or a link planted under its name: removed, never followed.
        if (Inspect(temp).Kind is FileKind.Regular or FileKind.SymbolicLink or FileKind.Special)
        {
            File.Delete(temp);
        }

        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Opens a file of our own for appending; a link or a special file in its place is refused.</summary>
    public static FileStream OpenAppend(string path)
    {
        if (Refusal(Inspect(path).Kind) is { } why)
        {
            throw new UnsafeFileException(path + " is not written: " + why + ".");
        }

        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
    }

    /// <summary>
    /// Moves a file of our own to <paramref name="oldPath"/> (one old copy kept); true when moved.
    /// Only a regular file is moved; the old copy's place is replaced, never followed.
    /// </summary>
    public static bool Rotate(string path, string oldPath)
    {
        if (Inspect(path).Kind != FileKind.Regular || Inspect(oldPath).Kind is FileKind.Directory)
        {
            return false;
        }

        File.Move(path, oldPath, overwrite: true);
        return true;
    }

    public static string TooLarge(string path, long size, long maxBytes) => string.Create(CultureInfo.InvariantCulture,
        $"{path} is {size} bytes, more than the {maxBytes} bytes allowed.");

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind; the next write removes it.
        }
    }

    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1;
    private const uint StatxSize = 0x200;

    private static (FileKind Kind, long Size) InspectLinux(string path)
    {
        // struct statx has one layout on every Linux architecture: stx_mode at 28, stx_size at 40.
        var buffer = new byte[256];
        if (Statx(AtFdCwd, path, AtSymlinkNoFollow, StatxType | StatxSize, buffer) != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            const int NoEntry = 2, NotDirectory = 20;
            if (errno is NoEntry or NotDirectory)
            {
                return (FileKind.Missing, 0);
            }

            throw new IOException("cannot look at " + path + " (error " + errno.ToString(CultureInfo.InvariantCulture) + ")");
        }

        var mode = MemoryMarshal.Read<ushort>(buffer.AsSpan(28)) & 0xF000;
        var size = MemoryMarshal.Read<long>(buffer.AsSpan(40));
        return mode switch
        {
            0x8000 => (FileKind.Regular, size),
            0x4000 => (FileKind.Directory, 0),
            0xA000 => (FileKind.SymbolicLink, 0),
            _ => (FileKind.Special, 0),
        };
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirfd, string path, int flags, uint mask, [Out] byte[] buffer);
}

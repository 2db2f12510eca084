using System.Runtime.InteropServices;

namespace Knockabout.Desktop;

/// <summary>
/// Checks of the files and folders the program writes (report, screenshots, moments, saves): made at
/// start, so a path that cannot be written stops the program with one clear line before any work, and
/// again before each write, so an output never replaces anything but a regular file (a device, a pipe,
/// a link or a folder of that name stays as it is).
/// </summary>
internal static class OutputPaths
{
    public enum Kind { Missing, RegularFile, Folder, Link, Other }

    /// <summary>What is at <paramref name="path"/>, links not followed.</summary>
    public static Kind KindOf(string path)
    {
        if (!OperatingSystem.IsWindows() && UnixKind(path) is { } k) return k;
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return Kind.Link;
        if (Directory.Exists(path)) return Kind.Folder;
        return info.Exists ? Kind.RegularFile : Kind.Missing;
    }

    // statx has one layout on every architecture: the file type is in the top bits of stx_mode, at byte 28.
    private static Kind? UnixKind(string path)
    {
        const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100, StatxType = 1, ModeOffset = 28;
        var buffer = new byte[256];
        try
        {
            if (Native.statx(AtFdCwd, path, AtSymlinkNoFollow, StatxType, buffer) != 0)
                return Marshal.GetLastPInvokeError() == 2 /* ENOENT */ ? Kind.Missing : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        int type = BitConverter.ToUInt16(buffer, ModeOffset) & 0xF000;
        return type switch
        {
            0x8000 => Kind.RegularFile,
            0x4000 => Kind.Folder,
            0xA000 => Kind.Link,
            _ => Kind.Other,
        };
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
    }

    /// <summary>
    /// A file the program will write (made anew or replacing a regular file): its folder is made and
    /// written to once. Throws <see cref="UsageException"/> with one line naming the option otherwise.
    /// </summary>
    public static void CheckFile(string option, string path)
    {
        string full = Path.GetFullPath(path);
        switch (KindOf(full))
        {
            case Kind.Folder: throw new UsageException($"{option} names a folder, not a file: '{path}'");
            case Kind.Link: throw new UsageException($"{option} names a link, which would be replaced by the file: '{path}'");
            case Kind.Other: throw new UsageException($"{option} names a device or a pipe, not a regular file: '{path}'");
        }
        CheckFolder(option, Path.GetDirectoryName(full) ?? ".", path);
    }

    /// <summary>A folder the program will write files into: made when missing, and written to once.</summary>
    public static void CheckFolder(string option, string folder, string? shown = null)
    {
        shown ??= folder;
        string full = Path.GetFullPath(folder);
        var kind = KindOf(full);
        if (kind is Kind.RegularFile or Kind.Other) throw new UsageException($"{option}: '{shown}' cannot be written: '{full}' is not a folder");
        try { Directory.CreateDirectory(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new UsageException($"{option}: '{shown}' cannot be written: the folder '{full}' cannot be made ({Reason(e)})");
        }
        string probe = Path.Combine(full, $".knockabout-write-check-{Environment.ProcessId}");
        try
        {
            using var fs = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            fs.WriteByte(0);
            fs.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new UsageException($"{option}: '{shown}' cannot be written: nothing can be written into '{full}' ({Reason(e)})");
        }
    }

    /// <summary>A short reason for a failed write, without the .NET exception's own decoration.</summary>
    public static string Reason(Exception e) => e switch
    {
        UnauthorizedAccessException => "permission denied",
        IOException { HResult: 30 } => "the file system is read-only",
        IOException { HResult: 28 or 122 } => "the disk is full",
        DirectoryNotFoundException or FileNotFoundException => "that place does not take new files",
        _ => e.Message.Split('\n')[0].Trim(),
    };

    /// <summary>
    /// Writes a file by way of a temporary one beside it, renamed over the target at the end: a reader
    /// never sees half a file, and the rename is refused when the target has become anything but a
    /// regular file meanwhile. <paramref name="write"/> gets the temporary file's path.
    /// </summary>
    public static void ReplaceRegularFile(string path, string tempSuffix, Action<string> write)
    {
        string full = Path.GetFullPath(path);
        var kind = KindOf(full);
        if (kind is not (Kind.Missing or Kind.RegularFile)) throw new IOException($"'{path}' is not a regular file; it is left as it is");
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string temp = full + $".{Environment.ProcessId}{tempSuffix}";
        try
        {
            write(temp);
            if (KindOf(full) is not (Kind.Missing or Kind.RegularFile)) throw new IOException($"'{path}' is not a regular file; it is left as it is");
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}

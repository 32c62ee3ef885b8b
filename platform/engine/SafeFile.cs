using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Stuntway.Platform.Engine;

/// <summary>
/// The one way the game reads and writes its files (preferences, settings, ghosts, replays, analytics, the log).
/// Only a regular file is read or appended to: a folder, device, pipe or socket at the path is refused at once, never
/// waited on (on Linux the file is opened without blocking and then checked). A symbolic link planted at the path is
/// not followed. What is read is capped in size. A file is replaced through a temporary file made exclusively (it
/// fails when anything, a link included, is already there) under a name of its own, flushed to the disk and renamed
/// over the old file, so a crash leaves the old file or the new one. Nothing here throws for a file's sake: every
/// call says what went wrong instead.
/// </summary>
public static class SafeFile
{
    /// <summary>Reads the whole file when it is a regular file of at most <paramref name="maxBytes"/> bytes.
    /// Returns null with the reason otherwise; <paramref name="missing"/> tells a file that is not there.</summary>
    public static byte[]? TryRead(string path, long maxBytes, out string problem, out bool missing)
    {
        problem = "";
        missing = false;
        try
        {
            using var fs = Open(path, write: false, append: false, out problem, out missing);
            if (fs == null) return null;
            long length = fs.Length;
            if (length > maxBytes) { problem = $"it is too large ({length} bytes, at most {maxBytes} are read)"; return null; }
            var bytes = new byte[length];
            int read = 0;
            while (read < bytes.Length)
            {
                int n = fs.Read(bytes, read, bytes.Length - read);
                if (n <= 0) break;
                read += n;
            }
            // A file that grew while it was read is read to the cap, no further.
            if (read == bytes.Length && fs.ReadByte() >= 0) { problem = "it changed while it was read"; return null; }
            return read == bytes.Length ? bytes : bytes[..read];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = $"it cannot be read ({ex.Message})";
            return null;
        }
    }

    /// <summary>Opens the file for appending (creating it) when it is a regular file or absent; null with the reason otherwise.</summary>
    public static FileStream? TryOpenAppend(string path, out string problem) => TryOpenWrite(path, append: true, out problem);

    /// <summary>Opens the file for writing from its start (creating or emptying it) when it is a regular file or absent.</summary>
    public static FileStream? TryOpenNew(string path, out string problem) => TryOpenWrite(path, append: false, out problem);

    static FileStream? TryOpenWrite(string path, bool append, out string problem)
    {
        try { return Open(path, write: true, append, out problem, out _); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = $"it cannot be written ({ex.Message})";
            return null;
        }
    }

    /// <summary>Replaces the file with <paramref name="bytes"/> (creating its folder): a temporary file made exclusively
    /// beside it, flushed, renamed over it. A folder, device or pipe at the path is left alone. False with the reason
    /// when nothing was replaced.</summary>
    public static bool TryWriteAtomic(string path, ReadOnlySpan<byte> bytes, out string problem)
    {
        problem = "";
        var full = Path.GetFullPath(path);
        string? tmp = null;
        try
        {
            if (FileKinds.OfLink(full) == FileKind.Other) { problem = "it is not a regular file (a folder, device or pipe); it is left as it is"; return false; }
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            tmp = TempName(full);
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
            tmp = null;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = ex.Message;
            return false;
        }
        finally
        {
            if (tmp != null) try { File.Delete(tmp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>A temporary name for replacing <paramref name="full"/>: "NAME.PID.RANDOM.tmp", new for every write.</summary>
    public static string TempName(string full)
        => string.Create(CultureInfo.InvariantCulture, $"{full}.{Environment.ProcessId}.{Random.Shared.NextInt64(1L << 40):x10}.tmp");

    /// <summary>Removes the temporary files of <paramref name="full"/> left by copies of the game that stopped in the
    /// middle of a write (their process is gone; a link is removed, not followed), and the one older builds named
    /// "NAME.tmp". A running copy's file is left alone. Never throws.</summary>
    public static void RemoveStaleTemps(string full)
    {
        try
        {
            var dir = Path.GetDirectoryName(full)!;
            if (!Directory.Exists(dir)) return;
            var own = Path.GetFileName(full);
            var prefix = own + ".";
            foreach (var tmp in Directory.EnumerateFileSystemEntries(dir, prefix + "*tmp"))
            {
                var name = Path.GetFileName(tmp);
                if (!name.EndsWith(".tmp", StringComparison.Ordinal)) continue;
                if (name != own + ".tmp")
                {
                    if (name.Length <= prefix.Length + 4) continue;
                    var pidText = name[prefix.Length..^4].Split('.')[0];
                    if (!int.TryParse(pidText, NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
                    if (pid == Environment.ProcessId || ProcessAlive(pid)) continue;
                }
                if (FileKinds.OfLink(tmp) == FileKind.Other) continue; // a folder or device: not ours
                File.Delete(tmp);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget != null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    internal static bool ProcessAlive(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception) { return false; }
    }

    // ---- Opening ----

    static FileStream? Open(string path, bool write, bool append, out string problem, out bool missing)
    {
        problem = "";
        missing = false;
        var full = Path.GetFullPath(path);
        if (OperatingSystem.IsLinux()) return OpenLinux(full, write, append, out problem, out missing);
        switch (FileKinds.OfLink(full))
        {
            case FileKind.Missing when !write: missing = true; problem = "there is no such file"; return null;
            case FileKind.Other: problem = NotRegular; return null;
        }
        if (IsLink(full)) { problem = NotRegular; return null; }
        return write
            ? new FileStream(full, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read)
            : new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read);
    }

    const string NotRegular = "it is not a regular file (a folder, device, pipe or link); it is left as it is";

    // open(2) flags; O_NOFOLLOW differs between processors.
    const int ReadOnly = 0, WriteOnly = 1, Create = 0x40, Truncate = 0x200, Append = 0x400, NonBlocking = 0x800, CloseOnExec = 0x80000;
    static int NoFollow => RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;
    const int NoSuchFile = 2, NotADirectory = 20, TooManyLinks = 40, NoDeviceOrAddress = 6;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int open(byte[] path, int flags, int mode);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    static extern int close(int fd);

    static FileStream? OpenLinux(string full, bool write, bool append, out string problem, out bool missing)
    {
        problem = "";
        missing = false;
        int flags = (write ? WriteOnly | Create | (append ? Append : Truncate) : ReadOnly) | NoFollow | NonBlocking | CloseOnExec;
        int fd = open(System.Text.Encoding.UTF8.GetBytes(full + "\0"), flags, Convert.ToInt32("644", 8));
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is NoSuchFile or NotADirectory) { missing = true; problem = "there is no such file"; return null; }
            if (errno is TooManyLinks or NoDeviceOrAddress) { problem = NotRegular; return null; }
            problem = $"it cannot be opened (error {errno}: {Marshal.GetPInvokeErrorMessage(errno)})";
            return null;
        }
        if (FileKinds.OfDescriptor(fd) != FileKind.Regular)
        {
            close(fd);
            problem = NotRegular;
            return null;
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        return new FileStream(handle, write ? FileAccess.Write : FileAccess.Read, 1 << 12);
    }
}

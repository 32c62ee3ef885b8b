using System.Runtime.InteropServices;

namespace Stuntway.Platform.Engine;

/// <summary>What a path names, as far as reading and replacing a file goes.</summary>
public enum FileKind
{
    /// <summary>Nothing there.</summary>
    Missing,
    /// <summary>A regular file (or a link to one).</summary>
    Regular,
    /// <summary>A folder, a device, a named pipe, a socket: never read as a file, never moved or replaced.</summary>
    Other,
}

/// <summary>
/// Tells regular files from devices and pipes before the game opens one: opening a named pipe for reading waits for
/// a writer that never comes, and a device is not the game's to rename. The runtime's file information does not say
/// which is which, so on Linux the file type comes from statx (whose record is the same on every processor); on other
/// systems only folders are told apart.
/// </summary>
public static class FileKinds
{
    public static FileKind Of(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            var kind = LinuxKind(AtFdCwd, path, 0, link: false);
            if (kind.HasValue) return kind.Value;
        }
        if (Directory.Exists(path)) return FileKind.Other;
        if (!File.Exists(path)) return FileKind.Missing;
        return (File.GetAttributes(path) & FileAttributes.Device) != 0 ? FileKind.Other : FileKind.Regular;
    }

    /// <summary>What the entry at the path is, without following a symbolic link: a link counts as
    /// <see cref="FileKind.Regular"/> (an entry that may be replaced or removed; it is never followed).</summary>
    public static FileKind OfLink(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            var kind = LinuxKind(AtFdCwd, path, SymlinkNoFollow, link: true);
            if (kind.HasValue) return kind.Value;
        }
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return FileKind.Regular;
        return Of(path);
    }

    /// <summary>What an open file descriptor is (Linux; null elsewhere or when it cannot be told).</summary>
    internal static FileKind? OfDescriptor(int fd) => OperatingSystem.IsLinux() ? LinuxKind(fd, "", EmptyPath, link: false) : null;

    /// <summary>True when the owner may not write the file (its mode or its read-only attribute says so).</summary>
    public static bool IsReadOnly(string path)
    {
        if ((File.GetAttributes(path) & FileAttributes.ReadOnly) != 0) return true;
        if (OperatingSystem.IsWindows()) return false;
        return (File.GetUnixFileMode(path) & UnixFileMode.UserWrite) == 0;
    }

    const int AtFdCwd = -100, SymlinkNoFollow = 0x100, EmptyPath = 0x1000;
    const uint StatxType = 0x1; // STATX_TYPE
    const ushort TypeMask = 0xF000, TypeRegular = 0x8000, TypeLink = 0xA000;
    const int NoSuchFile = 2, NotADirectory = 20;

    [StructLayout(LayoutKind.Explicit, Size = 256)]
    struct Statx
    {
        [FieldOffset(0)] public uint mask;
        [FieldOffset(28)] public ushort mode;
    }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    static extern int statx(int dirfd, byte[] path, int flags, uint mask, out Statx buffer);

    static FileKind? LinuxKind(int dirfd, string path, int flags, bool link)
    {
        try
        {
            var name = System.Text.Encoding.UTF8.GetBytes(path + "\0");
            if (statx(dirfd, name, flags, StatxType, out var st) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                return errno is NoSuchFile or NotADirectory ? FileKind.Missing : null;
            }
            if ((st.mask & StatxType) == 0) return null;
            int type = st.mode & TypeMask;
            return type == TypeRegular || (link && type == TypeLink) ? FileKind.Regular : FileKind.Other;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }
}

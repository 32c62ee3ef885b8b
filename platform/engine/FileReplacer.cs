using System.Globalization;
using System.Runtime.InteropServices;

namespace Stuntway.Platform.Engine;

/// <summary>
/// Replaces one file again and again the way <see cref="SafeFile.TryWriteAtomic"/> does (a temporary file made
/// exclusively beside it under a name of its own, "NAME.PID.RANDOM.tmp", flushed to the disk, renamed over it; a
/// folder, device or pipe at the path is left alone), without making an object per write: on Linux the path bytes
/// are made once and the file is written with direct system calls (open, write, fsync, close, rename; mkdir when the
/// file's own folder is missing). When one of them fails (a deeper folder is missing, the disk is full) the temporary
/// file is removed, the old file is as it was, and the write goes the managed way of
/// <see cref="SafeFile.TryWriteAtomic"/>, which makes the folders or says what is wrong. Other systems always take
/// the managed way.
/// </summary>
public sealed class FileReplacer
{
    /// <summary>The steps of a direct write, for tests that make one fail.</summary>
    internal enum Step { Check, Create, Write, Flush, Close, Rename }

    public string FullPath { get; }
    readonly byte[]? target, temp, folder;
    readonly int randomAt;
    /// <summary>The random part of the temporary files' names (its own, so the first write of a session makes nothing either).</summary>
    readonly Random names = new();
    /// <summary>Tests: called before each step of a direct write; true makes that step fail.</summary>
    internal Func<Step, bool>? failAt;
    /// <summary>How the last write went: true when the direct calls wrote it, false when it went the managed way.</summary>
    public bool LastWasDirect { get; private set; }

    /// <summary>True where the direct calls are used (Linux).</summary>
    public static bool Direct => OperatingSystem.IsLinux() && Native.Available;

    public FileReplacer(string path)
    {
        FullPath = Path.GetFullPath(path);
        if (!Direct) return;
        target = NulTerminated(FullPath, 0);
        folder = NulTerminated(Path.GetDirectoryName(FullPath) ?? "/", 0);
        // "NAME.PID." then ten hex digits, ".tmp" and the terminating zero.
        var prefix = string.Create(CultureInfo.InvariantCulture, $"{FullPath}.{Environment.ProcessId}.");
        temp = NulTerminated(prefix, 10 + 4);
        randomAt = System.Text.Encoding.UTF8.GetByteCount(prefix);
        ".tmp"u8.CopyTo(temp.AsSpan(randomAt + 10));
    }

    static byte[] NulTerminated(string s, int extra)
    {
        var b = new byte[System.Text.Encoding.UTF8.GetByteCount(s) + extra + 1];
        System.Text.Encoding.UTF8.GetBytes(s, b);
        return b;
    }

    /// <summary>Replaces the file with <paramref name="bytes"/>; false with the reason when nothing was replaced.</summary>
    public bool TryReplace(ReadOnlySpan<byte> bytes, out string problem)
    {
        problem = "";
        LastWasDirect = false;
        if (target != null && temp != null && TryDirect(bytes)) { LastWasDirect = true; return true; }
        return SafeFile.TryWriteAtomic(FullPath, bytes, out problem);
    }

    bool Fails(Step step) => failAt != null && failAt(step);

    bool TryDirect(ReadOnlySpan<byte> bytes)
    {
        byte[] target = this.target!, temp = this.temp!;
        if (Fails(Step.Check) || Native.KindNoFollow(target) == FileKind.Other) return false;
        var rest = temp.AsSpan(randomAt);
        names.NextInt64(1L << 40).TryFormat(rest, out _, "x10", CultureInfo.InvariantCulture);
        int fd = -1;
        if (!Fails(Step.Create))
        {
            fd = Native.open(ref temp[0], Native.CreateExclusive, Native.NewFileMode);
            // The file's folder is not there yet (the first ghost ever kept): it is made, as the managed way would.
            if (fd < 0 && Marshal.GetLastPInvokeError() == Native.NoSuchFile && Native.mkdir(ref folder![0], Native.NewFolderMode) == 0)
                fd = Native.open(ref temp[0], Native.CreateExclusive, Native.NewFileMode);
        }
        if (fd < 0) return false; // no right to write, a folder deeper than one level missing: the managed way says or makes it
        bool written = !Fails(Step.Write) && Native.WriteAll(fd, bytes);
        written = written && !Fails(Step.Flush) && Native.fsync(fd) == 0;
        bool closed = Native.close(fd) == 0 && !Fails(Step.Close);
        if (written && closed && !Fails(Step.Rename) && Native.rename(ref temp[0], ref target[0]) == 0) return true;
        Native.unlink(ref temp[0]);
        return false;
    }

    static class Native
    {
        // open(2) flags; O_NOFOLLOW differs between processors.
        const int WriteOnly = 1, Create = 0x40, Exclusive = 0x80, CloseOnExec = 0x80000;
        static int NoFollow => RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;
        public static readonly int CreateExclusive = WriteOnly | Create | Exclusive | NoFollow | CloseOnExec;
        /// <summary>rw-rw-rw- less the process's mask: the mode the runtime gives a file it makes.</summary>
        public const int NewFileMode = 0x1B6;
        /// <summary>rwxrwxrwx less the process's mask: the mode the runtime gives a folder it makes.</summary>
        public const int NewFolderMode = 0x1FF;
        public const int NoSuchFile = 2;
        const int Interrupted = 4;
        const int AtFdCwd = -100, SymlinkNoFollow = 0x100;
        const uint StatxType = 0x1;
        const ushort TypeMask = 0xF000, TypeRegular = 0x8000, TypeLink = 0xA000;

        public static readonly bool Available = Probe();

        static bool Probe()
        {
            if (!OperatingSystem.IsLinux()) return false;
            try
            {
                // Binds every call now (while the game starts), so the first save makes nothing for it.
                Marshal.PrelinkAll(typeof(Native));
                return true;
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return false; }
        }

        [StructLayout(LayoutKind.Explicit, Size = 256)]
        struct Statx
        {
            [FieldOffset(0)] public uint mask;
            [FieldOffset(28)] public ushort mode;
        }

        [DllImport("libc", SetLastError = true)] public static extern int open(ref byte path, int flags, int mode);
        [DllImport("libc", SetLastError = true)] static extern nint write(int fd, ref byte buffer, nint count);
        [DllImport("libc", SetLastError = true)] public static extern int fsync(int fd);
        [DllImport("libc", SetLastError = true)] public static extern int close(int fd);
        [DllImport("libc", SetLastError = true)] public static extern int rename(ref byte from, ref byte to);
        [DllImport("libc", SetLastError = true)] public static extern int unlink(ref byte path);
        [DllImport("libc", SetLastError = true)] public static extern int mkdir(ref byte path, int mode);
        [DllImport("libc", SetLastError = true)] static extern int statx(int dirfd, ref byte path, int flags, uint mask, out Statx buffer);

        public static bool WriteAll(int fd, ReadOnlySpan<byte> bytes)
        {
            while (bytes.Length > 0)
            {
                nint n = write(fd, ref MemoryMarshal.GetReference(bytes), bytes.Length);
                if (n < 0 && Marshal.GetLastPInvokeError() == Interrupted) continue;
                if (n <= 0) return false;
                bytes = bytes[(int)n..];
            }
            return true;
        }

        /// <summary>What is at the path, a link not followed (a link counts as a regular file: it is replaced, never followed).</summary>
        public static FileKind? KindNoFollow(byte[] path)
        {
            if (statx(AtFdCwd, ref path[0], SymlinkNoFollow, StatxType, out var st) != 0) return null;
            if ((st.mask & StatxType) == 0) return null;
            int type = st.mode & TypeMask;
            return type is TypeRegular or TypeLink ? FileKind.Regular : FileKind.Other;
        }
    }
}

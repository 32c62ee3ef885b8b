namespace Stuntway.Platform.Engine;

/// <summary>
/// A lock on a data folder, held for as long as a copy of the game uses it, so that a second copy started on the
/// same folder can say that the game is already running instead of saving over the first one's progress (the last
/// writer would win) and turning over its log. The lock is the operating system's on an open file
/// (<c>stuntway.lock</c> in the folder): it goes away with the process, however the process ends.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "stuntway.lock";

    FileStream? stream;
    public string Folder { get; }

    InstanceLock(string folder, FileStream stream) { Folder = folder; this.stream = stream; }

    public enum Outcome
    {
        /// <summary>This process holds the folder.</summary>
        Taken,
        /// <summary>Another copy of the game holds it.</summary>
        HeldByAnother,
        /// <summary>The folder cannot be made or written; nothing can be locked (nor saved there).</summary>
        Unavailable,
    }

    /// <summary>Tries to take the folder (creating it). Never throws.</summary>
    public static Outcome TryTake(string folder, out InstanceLock? taken, out string problem)
        => TryTakeFile(folder, System.IO.Path.Combine(folder, FileName), $"the game is already running on the data folder {folder}", out taken, out problem);

    /// <summary>Tries to take the preferences file <paramref name="prefsPath"/> (through "NAME.lock" beside it, since a
    /// save renames a new file over it), whatever data folder each copy of the game uses: two copies on one
    /// preferences file would each save over the other's progress. Never throws.</summary>
    public static Outcome TryTakePrefs(string prefsPath, out InstanceLock? taken, out string problem)
    {
        var full = System.IO.Path.GetFullPath(prefsPath);
        return TryTakeFile(System.IO.Path.GetDirectoryName(full)!, full + ".lock",
            $"another copy of the game is using the preferences file {full}", out taken, out problem);
    }

    static Outcome TryTakeFile(string folder, string path, string heldProblem, out InstanceLock? taken, out string problem)
    {
        taken = null;
        problem = "";
        try
        {
            Directory.CreateDirectory(folder);
            // A link planted at the lock's path is removed, never followed (the lock writes to its file); a folder,
            // pipe or device there is left alone, and the game runs without the lock.
            if (new FileInfo(path).LinkTarget != null) File.Delete(path);
            else if (FileKinds.OfLink(path) == FileKind.Other)
            {
                problem = $"the lock file {path} is not a regular file (a folder, device or pipe)";
                return Outcome.Unavailable;
            }
            // Unbuffered: the note below is written at once or not at all, never left to fail when the lock is let go (a full disk).
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
            try
            {
                fs.SetLength(0);
                var pid = System.Text.Encoding.ASCII.GetBytes($"{Environment.ProcessId}\n");
                fs.Write(pid);
                fs.Flush();
            }
            catch (IOException) { } // the note of who holds it is only for people looking
            taken = new InstanceLock(folder, fs);
            return Outcome.Taken;
        }
        catch (IOException ex) when (IsSharingViolation(ex))
        {
            problem = heldProblem;
            return Outcome.HeldByAnother;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = $"the data folder {folder} cannot be written ({ex.Message})";
            return Outcome.Unavailable;
        }
    }

    // Windows: ERROR_SHARING_VIOLATION, ERROR_LOCK_VIOLATION. Unix: the runtime's lock on the file reports EWOULDBLOCK
    // (11 on Linux, 35 on macOS and the BSDs) as the error code.
    static bool IsSharingViolation(IOException ex)
        => OperatingSystem.IsWindows() ? (ex.HResult & 0xFFFF) is 32 or 33 : ex.HResult == (OperatingSystem.IsLinux() ? 11 : 35);

    public void Dispose()
    {
        try { stream?.Dispose(); } catch (IOException) { } // the lock goes with the handle whatever the disk says
        stream = null;
    }
}

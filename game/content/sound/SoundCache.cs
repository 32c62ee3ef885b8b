using System.Runtime.InteropServices;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Content.Sound;

/// <summary>
/// The built sound bank kept on disk, so later start-ups read it instead of synthesising again. The file name
/// carries the identity of the build of the game that made it, so a new build never reads an old file; files of
/// other builds are removed when a new one is written. A file that cannot be read is ignored (and rebuilt).
/// </summary>
public static class SoundCache
{
    static readonly byte[] Magic = "STWSND01"u8.ToArray();

    public static string FileIn(string folder)
        => Path.Combine(folder, $"sounds-{typeof(SoundCache).Assembly.ManifestModule.ModuleVersionId:N}.bin");

    public static IReadOnlyDictionary<string, SynthSound>? TryLoad(string path)
    {
        try
        {
            // A regular file only, never a pipe to wait on; a cap far above the real bank (a few megabytes).
            var file = SafeFile.TryRead(path, MaxFileBytes, out _, out _);
            if (file == null) return null;
            using var r = new BinaryReader(new MemoryStream(file));
            if (!r.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic)) return null;
            int count = r.ReadInt32();
            var result = new Dictionary<string, SynthSound>();
            for (int i = 0; i < count; i++)
            {
                string name = r.ReadString();
                int rate = r.ReadInt32();
                bool loops = r.ReadBoolean();
                int length = r.ReadInt32();
                if (length <= 0 || length > 60 * 60 * 192000) return null;
                var samples = new float[length];
                var bytes = MemoryMarshal.AsBytes(samples.AsSpan());
                r.BaseStream.ReadExactly(bytes);
                result[name] = new SynthSound(name, samples, rate, loops);
            }
            return result;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or EndOfStreamException or FormatException or ArgumentException or OverflowException)
        {
            return null;
        }
    }

    /// <summary>The largest sound cache read.</summary>
    public const long MaxFileBytes = 512L << 20;

    /// <summary>Writes the bank (through a temporary file, renamed into place). Failing is logged, never thrown.</summary>
    public static bool Save(string path, IReadOnlyDictionary<string, SynthSound> bank)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
            Directory.CreateDirectory(folder);
            // Written whole through an exclusive temporary file of its own (two copies may start at once; a planted
            // link is never followed).
            using var ms = new MemoryStream();
            using (var w = new BinaryWriter(ms, System.Text.Encoding.UTF8, leaveOpen: true))
            {
                w.Write(Magic);
                w.Write(bank.Count);
                foreach (var s in bank.Values)
                {
                    w.Write(s.name);
                    w.Write(s.sampleRate);
                    w.Write(s.loops);
                    w.Write(s.samples.Length);
                    w.Write(MemoryMarshal.AsBytes(s.samples.AsSpan()));
                }
            }
            if (!SafeFile.TryWriteAtomic(path, ms.GetBuffer().AsSpan(0, (int)ms.Length), out var problem)) throw new IOException(problem);
            foreach (var old in Directory.EnumerateFiles(folder, "sounds-*.bin"))
                if (!string.Equals(Path.GetFullPath(old), Path.GetFullPath(path), StringComparison.Ordinal)) File.Delete(old);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Sound cache {path} cannot be written ({ex.Message}); sounds are made afresh at every start");
            return false;
        }
    }
}

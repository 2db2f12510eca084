using System.Reflection;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Knockabout.Engine.Audio;

namespace Knockabout.Game.Content.Sounds;

/// <summary>
/// The sound bank's clips kept in one file between runs, so that a program's start does not make
/// them again. The file is named after the build that made it and ends in a SHA-256 of all that
/// comes before; one that is damaged, truncated or of another build is not read (the clips are
/// made again and the file replaced). Writing goes through a temporary file, so a program stopped
/// halfway leaves no half-written cache behind.
/// </summary>
internal static class SoundCache
{
    private const uint Magic = 0x444E534B; // "KSND"
    private const int Version = 1;
    private const int MaxGroups = 256, MaxClipsPerGroup = 64, MaxNameBytes = 256;
    private const int MaxSamples = AudioClip.SampleRate * 30;
    private const long MaxFileBytes = 256L * 1024 * 1024;
    private const string Prefix = "sounds-", Suffix = ".bin";

    /// <summary>A short name for the builds of <paramref name="assemblies"/>: it changes whenever one of them is rebuilt.</summary>
    public static string KeyOf(params Assembly[] assemblies)
    {
        var ids = new byte[16 * assemblies.Length];
        for (int i = 0; i < assemblies.Length; i++)
            assemblies[i].ManifestModule.ModuleVersionId.TryWriteBytes(ids.AsSpan(16 * i));
        return Convert.ToHexString(SHA256.HashData(ids), 0, 8).ToLowerInvariant();
    }

    public static string PathOf(string folder, string key) => Path.Combine(folder, Prefix + key + Suffix);

    /// <summary>The groups kept for <paramref name="key"/>, or null when there is no usable file.</summary>
    public static Dictionary<string, AudioClip[]>? Read(string folder, string key)
    {
        try
        {
            var path = PathOf(folder, key);
            var info = new FileInfo(path);
            if (!info.Exists || info.Length < 4 + SHA256.HashSizeInBytes || info.Length > MaxFileBytes) return null;
            var bytes = File.ReadAllBytes(path);
            int body = bytes.Length - SHA256.HashSizeInBytes;
            if (!SHA256.HashData(bytes.AsSpan(0, body)).AsSpan().SequenceEqual(bytes.AsSpan(body))) return null;
            var r = new Reader(bytes, body);
            if (r.U32() != Magic || r.I32() != Version || r.Text() != key) return null;
            int groups = r.Count(MaxGroups);
            var result = new Dictionary<string, AudioClip[]>(groups);
            for (int g = 0; g < groups; g++)
            {
                string name = r.Text();
                var clips = new AudioClip[r.Count(MaxClipsPerGroup, min: 1)];
                for (int c = 0; c < clips.Length; c++)
                {
                    string clipName = r.Text();
                    clips[c] = new AudioClip(clipName, r.Samples(r.Count(MaxSamples)));
                }
                result[name] = clips;
            }
            return r.AtEnd ? result : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Keeps <paramref name="groups"/> for <paramref name="key"/>, replacing the files of other builds; false when it could not (nothing is left half-written).</summary>
    public static bool Write(string folder, string key, IReadOnlyDictionary<string, AudioClip[]> groups)
    {
        string? temp = null;
        try
        {
            Directory.CreateDirectory(folder);
            using var ms = new MemoryStream();
            using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
            {
                w.Write(Magic);
                w.Write(Version);
                w.Write(key);
                w.Write(groups.Count);
                foreach (var (name, clips) in groups)
                {
                    w.Write(name);
                    w.Write(clips.Length);
                    foreach (var clip in clips)
                    {
                        w.Write(clip.Name);
                        w.Write(clip.SampleCount);
                        w.Write(MemoryMarshal.AsBytes(clip.Samples));
                    }
                }
            }
            ms.Write(SHA256.HashData(ms.GetBuffer().AsSpan(0, (int)ms.Length)));
            var path = PathOf(folder, key);
            temp = path + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".tmp";
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                f.Write(ms.GetBuffer(), 0, (int)ms.Length);
            File.Move(temp, path, overwrite: true);
            temp = null;
            foreach (var old in Directory.EnumerateFiles(folder, Prefix + "*" + Suffix))
                if (!string.Equals(old, path, StringComparison.Ordinal))
                    try { File.Delete(old); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
        finally
        {
            if (temp != null) try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    // Reads what the writer wrote, checking every length against what is left.
    private sealed class Reader(byte[] bytes, int end)
    {
        private int _at;

        public bool AtEnd => _at == end;

        private ReadOnlySpan<byte> Take(int n)
        {
            if (n < 0 || n > end - _at) throw new InvalidDataException("the sound cache ends early");
            var span = bytes.AsSpan(_at, n);
            _at += n;
            return span;
        }

        public uint U32() => BitConverter.ToUInt32(Take(4));

        public int I32() => BitConverter.ToInt32(Take(4));

        public int Count(int max, int min = 0)
        {
            int n = I32();
            return n >= min && n <= max ? n : throw new InvalidDataException("a count out of range in the sound cache");
        }

        // The writer's strings: a 7-bit encoded length, then UTF-8.
        public string Text()
        {
            int length = 0, shift = 0;
            byte b;
            do
            {
                if (shift > 28) throw new InvalidDataException("a bad length in the sound cache");
                b = Take(1)[0];
                length |= (b & 0x7F) << shift;
                shift += 7;
            } while ((b & 0x80) != 0);
            if (length > MaxNameBytes) throw new InvalidDataException("a name too long in the sound cache");
            return Encoding.UTF8.GetString(Take(length));
        }

        public float[] Samples(int count)
        {
            var samples = new float[count];
            Take(count * sizeof(float)).CopyTo(MemoryMarshal.AsBytes(samples.AsSpan()));
            return samples;
        }
    }
}

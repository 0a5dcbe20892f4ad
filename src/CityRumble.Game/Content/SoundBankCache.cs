using System.Runtime.InteropServices;
using System.Text;
using CityRumble.Engine.Audio;
using CityRumble.Engine.Diagnostics;

namespace CityRumble.Game.Content;

/// <summary>
/// The synthesised sound bank kept on disk, so a later start reads its samples instead of making them again.
/// The file is named by a key of the seed and the build of the game, so a new build makes its own; a file
/// that fails any check (size, shape, checksum) is ignored and made again; any trouble with the disk leaves
/// the game with the sounds it made.
/// </summary>
public static class SoundBankCache
{
    /// <summary>The folder, under the data folder, that holds the file.</summary>
    public const string FolderName = "cache";

    private const uint Magic = 0x42535243; // "CRSB"
    private const int Format = 1;

    /// <summary>The bank of that seed: read from the cache in <paramref name="dataFolder"/>, else made and stored there.</summary>
    public static SoundBank Load(int seed, string dataFolder, out SoundBankSource source) => Load(seed, dataFolder, out source, out _);

    /// <summary>
    /// As <see cref="Load(int, string, out SoundBankSource)"/>, but a bank that had to be made is stored by
    /// <paramref name="storing"/> on another worker, so the sounds are there for play before the file is written.
    /// </summary>
    public static SoundBank LoadStoringLater(int seed, string dataFolder, out Task storing) => Load(seed, dataFolder, out _, out storing, later: true);

    private static SoundBank Load(int seed, string dataFolder, out SoundBankSource source, out Task storing, bool later = false)
    {
        storing = Task.CompletedTask;
        string path = PathFor(seed, dataFolder);
        string? why = null;
        if (File.Exists(path))
        {
            try
            {
                if (TryRead(path, Key(seed), out SoundBank? read, out why))
                {
                    source = SoundBankSource.Read;
                    return read;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                why = e.Message;
            }

            Debug.LogWarning($"SoundBank: the stored sounds '{path}' cannot be used ({why}); they are made again");
        }

        SoundBank bank = SoundBank.Build(seed);
        source = why is null ? SoundBankSource.Made : SoundBankSource.Remade;
        if (later)
        {
            storing = Task.Run(() => Store(bank, path, Key(seed)));
        }
        else
        {
            Store(bank, path, Key(seed));
        }

        return bank;
    }

    private static void Store(SoundBank bank, string path, ulong key)
    {
        try
        {
            Write(bank, path, key);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"SoundBank: cannot store the sounds in '{path}': {e.Message}; the next start makes them again");
        }
    }

    /// <summary>Where the bank of that seed and this build is stored.</summary>
    public static string PathFor(int seed, string dataFolder) =>
        Path.Combine(dataFolder, FolderName, $"sounds-{Key(seed):x16}.bin");

    // The seed and this build of the game (its module id changes with its code), so new sounds replace old.
    private static ulong Key(int seed)
    {
        Span<byte> id = stackalloc byte[16];
        typeof(SoundBankCache).Assembly.ManifestModule.ModuleVersionId.TryWriteBytes(id);
        ulong h = Hash.Start;
        h = Hash.Add(h, (ulong)Format);
        h = Hash.Add(h, (uint)seed);
        h = Hash.Add(h, MemoryMarshal.Read<ulong>(id));
        return Hash.Add(h, MemoryMarshal.Read<ulong>(id[8..]));
    }

    private static void Write(SoundBank bank, string path, ulong key)
    {
        string folder = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(folder);
        string temp = $"{path}.{System.Environment.ProcessId}.tmp";
        try
        {
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            using (var w = new BinaryWriter(file, Encoding.UTF8))
            {
                w.Write(Magic);
                w.Write(Format);
                w.Write(key);
                w.Write(bank.names.Count);
                ulong sum = Hash.Start;
                float[] samples = [];
                foreach (string name in bank.names)
                {
                    AudioClip clip = bank.Get(name)!;
                    w.Write(name);
                    w.Write(clip.channels);
                    w.Write(clip.frequency);
                    w.Write(clip.samples);
                    int n = clip.samples * clip.channels;
                    if (samples.Length < n)
                    {
                        samples = new float[n];
                    }

                    clip.GetData(samples.AsSpan(0, n), 0);
                    ReadOnlySpan<byte> bytes = MemoryMarshal.AsBytes(samples.AsSpan(0, n));
                    sum = Hash.Bytes(sum, bytes);
                    w.Write(bytes);
                }

                w.Write(sum);
            }

            // Whole or not at all: a run stopped mid-write leaves only its temporary file.
            File.Move(temp, path, true);
        }
        finally
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }

        // The banks of earlier builds, and temporary files left by stopped runs, only take room.
        foreach (string old in Directory.EnumerateFiles(folder, "sounds-*"))
        {
            if (old != path && (old.EndsWith(".bin", StringComparison.Ordinal) || File.GetLastWriteTimeUtc(old) < File.GetLastWriteTimeUtc(path).AddMinutes(-10)))
            {
                try
                {
                    File.Delete(old);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Another run may hold it; the next write tries again.
                }
            }
        }
    }

    private static bool TryRead(string path, ulong key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out SoundBank? bank, out string why)
    {
        bank = null;
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        using var r = new BinaryReader(file, Encoding.UTF8);
        long size = file.Length;
        if (size < 24 || r.ReadUInt32() != Magic || r.ReadInt32() != Format)
        {
            why = "not a sound file of this game";
            return false;
        }

        if (r.ReadUInt64() != key)
        {
            why = "made by another build";
            return false;
        }

        int count = r.ReadInt32();
        if (count is < 1 or > 4096)
        {
            why = $"{count} sounds";
            return false;
        }

        var clips = new AudioClip[count];
        string[] names = new string[count];
        ulong sum = Hash.Start;
        for (int i = 0; i < count; i++)
        {
            string name;
            try
            {
                name = r.ReadString();
            }
            catch (Exception e) when (e is EndOfStreamException or FormatException or DecoderFallbackException)
            {
                why = "cut short or garbled";
                return false;
            }

            int channels = r.ReadInt32();
            int frequency = r.ReadInt32();
            int frames = r.ReadInt32();
            long bytes = (long)frames * channels * sizeof(float);
            if (name.Length == 0 || channels is < 1 or > 2 || frequency is < 1000 or > 192000 || frames < 1 || bytes > size - file.Position - sizeof(ulong))
            {
                why = $"sound {i} ('{name}') has an impossible shape or runs past the end";
                return false;
            }

            float[] data = new float[frames * channels];
            Span<byte> raw = MemoryMarshal.AsBytes(data.AsSpan());
            file.ReadExactly(raw);
            sum = Hash.Bytes(sum, raw);
            names[i] = name;
            clips[i] = AudioClip.FromSamples(name, data, channels, frequency);
        }

        if (size - file.Position != sizeof(ulong) || r.ReadUInt64() != sum)
        {
            why = "its checksum does not match its samples";
            return false;
        }

        bank = SoundBank.FromClips(clips, names);
        why = string.Empty;
        return true;
    }

    /// <summary>A 64-bit FNV-style hash, a word at a time: quick over tens of megabytes, and no package needed.</summary>
    private static class Hash
    {
        public const ulong Start = 14695981039346656037;
        private const ulong Prime = 1099511628211;

        public static ulong Add(ulong h, ulong word) => (h ^ word) * Prime;

        public static ulong Bytes(ulong h, ReadOnlySpan<byte> bytes)
        {
            ReadOnlySpan<ulong> words = MemoryMarshal.Cast<byte, ulong>(bytes);
            foreach (ulong word in words)
            {
                h = (h ^ word) * Prime;
            }

            for (int i = words.Length * sizeof(ulong); i < bytes.Length; i++)
            {
                h = (h ^ bytes[i]) * Prime;
            }

            return Add(h, (ulong)bytes.Length);
        }
    }
}

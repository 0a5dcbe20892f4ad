/*
 * Checks that the sound cache gives the same samples whether the bank is made, read back or remade
 * from a damaged file. StoredBank makes one bank in a temporary folder, and the tests share its
 * file bytes as the pattern of a good store. Tests that damage or block a store work in folders of
 * their own. AssertSameAsSynthesised compares a loaded bank with SoundBank.Shared, and the
 * SoundBankSource result tells which way the bank came about.
 */
using CityRumble.Engine.Audio;
using CityRumble.Game.Content;
using CityRumble.Testing;

namespace CityRumble.Game.Tests.Audio;

/// <summary>A good stored bank, made once for the tests that read it back or damage a copy of it.</summary>
public sealed class StoredBank : IDisposable
{
    public StoredBank()
    {
        // Load writes the file that is read two lines down, so the order matters. The folder
        // already exists here, because property initialisers run before the constructor body.
        bank = SoundBankCache.Load(SoundBank.DefaultSeed, folder.path, out SoundBankSource made);
        source = made;
        bytes = File.ReadAllBytes(SoundBankCache.PathFor(SoundBank.DefaultSeed, folder.path));
    }

    public TempFolder folder { get; } = new();

    public SoundBank bank { get; }

    public SoundBankSource source { get; }

    public byte[] bytes { get; }

    public void Dispose() => folder.Dispose();
}

/// <summary>
/// xUnit creates this class anew for each test but StoredBank only once, so no test may alter
/// stored.bytes.
/// </summary>
public sealed class SoundBankCacheTests(StoredBank stored) : IClassFixture<StoredBank>
{
    [Fact]
    public void A_bank_made_then_read_back_equals_the_synthesised_one_sample_for_sample()
    {
        // The source was recorded when the fixture was made; by now the file exists, and the next
        // Load reports Read.
        Assert.Equal(SoundBankSource.Made, stored.source);
        AssertSameAsSynthesised(stored.bank);

        SoundBank read = SoundBankCache.Load(SoundBank.DefaultSeed, stored.folder.path, out SoundBankSource source);
        Assert.Equal(SoundBankSource.Read, source);
        AssertSameAsSynthesised(read);
    }

    [Fact]
    public async Task A_bank_stored_later_is_whole_once_its_store_has_run()
    {
        using var folder = new TempFolder();
        SoundBank bank = SoundBankCache.LoadStoringLater(SoundBank.DefaultSeed, folder.path, out Task storing);
        // The bank is compared before the store is awaited, so it must be complete without it;
        // only the file has to wait.
        AssertSameAsSynthesised(bank);
        await storing;
        Assert.Equal(stored.bytes, await File.ReadAllBytesAsync(SoundBankCache.PathFor(SoundBank.DefaultSeed, folder.path)));
    }

    /// <summary>
    /// The names select the branches in Damaged. "another seed's key" has no case of its own there
    /// and falls to the default.
    /// </summary>
    public static TheoryData<string> Damages() =>
    [
        "a sample changed", "cut short", "empty", "another file", "a sound count past reason", "a sound longer than the file",
        "bytes after the end", "another seed's key",
    ];

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_store_is_ignored_and_made_again(string damage)
    {
        using var folder = new TempFolder();
        string path = SoundBankCache.PathFor(SoundBank.DefaultSeed, folder.path);
        // Load has not yet run in this folder, so the cache directory must be made by hand before
        // the damaged file can be written.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Damaged(stored.bytes, damage));

        SoundBank bank = SoundBankCache.Load(SoundBank.DefaultSeed, folder.path, out SoundBankSource source);
        // Remade, not Made: the file was found and rejected, rather than missing.
        Assert.Equal(SoundBankSource.Remade, source);
        AssertSameAsSynthesised(bank);

        // Stored again whole: the next start reads it.
        Assert.Equal(stored.bytes, File.ReadAllBytes(path));
        SoundBankCache.Load(SoundBank.DefaultSeed, folder.path, out source);
        Assert.Equal(SoundBankSource.Read, source);
    }

    [Fact]
    public void A_folder_that_takes_no_file_still_gives_the_sounds_and_a_new_build_replaces_the_old_file()
    {
        using var blocked = new TempFolder();
        // A file already holding the folder's name keeps the folder from being created, so nothing
        // can be stored.
        File.WriteAllText(Path.Combine(blocked.path, SoundBankCache.FolderName), "a file where the folder would go");
        SoundBank bank = SoundBankCache.Load(SoundBank.DefaultSeed, blocked.path, out SoundBankSource source);
        Assert.Equal(SoundBankSource.Made, source);
        Assert.Equal(SoundBank.Shared.names, bank.names);

        using var folder = new TempFolder();
        string cache = Path.Combine(folder.path, SoundBankCache.FolderName);
        Directory.CreateDirectory(cache);
        string path = SoundBankCache.PathFor(SoundBank.DefaultSeed + 1, folder.path);
        string earlierBuild = Path.Combine(cache, "sounds-0123456789abcdef.bin");
        string stoppedRun = path + ".4242.tmp";
        string runningNow = path + ".4343.tmp";
        foreach (string f in new[] { earlierBuild, stoppedRun, runningNow })
        {
            File.WriteAllBytes(f, [1, 2, 3]);
        }

        // The two temporary files differ only in number and age. Backdating one by an hour makes
        // age the reason it is removed while the other stays.
        File.SetLastWriteTimeUtc(stoppedRun, DateTime.UtcNow.AddHours(-1));
        SoundBankCache.Load(SoundBank.DefaultSeed + 1, folder.path, out source);
        Assert.Equal(SoundBankSource.Made, source);

        // Another run may be writing its file at this moment: a recent temporary file stays.
        Assert.Equal([path, runningNow], Directory.GetFiles(cache).Order(StringComparer.Ordinal));
    }

    private static byte[] Damaged(byte[] good, string damage)
    {
        // Works on a copy, since the good bytes are shared by the whole class.
        byte[] b = [.. good];
        switch (damage)
        {
            case "a sample changed":
                // Flips one bit in the middle. The length stays right, so only a check of the
                // content can notice.
                b[b.Length / 2] ^= 0x10;
                return b;
            case "cut short":
                return b[..(b.Length - 1000)];
            case "empty":
                return [];
            case "another file":
                return "RIFF....WAVEfmt not a bank at all"u8.ToArray();
            case "a sound count past reason":
                // The sound count takes the four bytes from offset 16, which is why the first
                // sound begins at 20 in the case below.
                BitConverter.GetBytes(int.MaxValue).CopyTo(b, 16);
                return b;
            case "a sound longer than the file":
                // The first sound's frame count follows its name (a length byte and the characters), channels and rate.
                int at = 20 + 1 + b[20] + 8;
                // With a name of 4 characters the frame count would be at 20 + 1 + 4 + 8 = 33. The
                // value written, 536,870,911, still fits an int when multiplied by four, so it
                // looks like a huge length and not a negative one.
                BitConverter.GetBytes(int.MaxValue / 4).CopyTo(b, at);
                return b;
            case "bytes after the end":
                // Everything before the four added zeros is intact, so only the surplus length is
                // wrong.
                return [.. b, 0, 0, 0, 0];
            default:
                // Flips the lowest bit of one byte of the key and leaves the sounds untouched.
                b[8] ^= 0x01;
                return b;
        }
    }

    private static void AssertSameAsSynthesised(SoundBank bank)
    {
        SoundBank made = SoundBank.Shared;
        // Comparing the names first means that a missing sound fails here and not as a null in the
        // loop.
        Assert.Equal(made.names, bank.names);
        foreach (string name in made.names)
        {
            AudioClip a = made.Get(name)!;
            AudioClip b = bank.Get(name)!;
            Assert.Equal((a.channels, a.frequency, a.samples), (b.channels, b.frequency, b.samples));
            // GetData fills one float per frame and channel, so a stereo clip of 100 frames needs
            // 200.
            float[] x = new float[a.samples * a.channels];
            float[] y = new float[b.samples * b.channels];
            a.GetData(x, 0);
            b.GetData(y, 0);
            // Exact equality with no tolerance; the name in the message tells which sound differs.
            Assert.True(x.AsSpan().SequenceEqual(y), name + " differs from the synthesised sound");
        }
    }
}

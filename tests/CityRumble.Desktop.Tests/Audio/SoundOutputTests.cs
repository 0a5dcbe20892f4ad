/*
 * Checks the game's sound from outside, through exit codes, output text and files. Two tests use
 * --export-sounds, once into a good folder, where every WAV header is read byte by byte, and once
 * into a path that cannot exist. The third opens a real window and reads the log to see that an
 * audio device was opened.
 */
using System.Buffers.Binary;
using CityRumble.Testing;

namespace CityRumble.Desktop.Tests.Audio;

public class SoundOutputTests
{
    [Fact]
    public void Export_writes_every_clip_as_a_16_bit_wav_and_exits_0()
    {
        using var dir = new TempFolder();
        string folder = dir.File("sounds");
        var (exit, stdout, stderr) = GameProcess.Run(["--export-sounds", folder]);
        Assert.True(exit == 0, stderr);
        Assert.Contains("wrote", stdout);

        string[] files = Directory.GetFiles(folder, "*.wav");
        Assert.Contains(Path.Combine(folder, "music_gameplay.wav"), files);
        Assert.Contains(Path.Combine(folder, "gun_sniper.wav"), files);
        Assert.True(files.Length >= 30, $"{files.Length} files");
        foreach (string file in files)
        {
            // A plain WAV header takes 44 bytes: the size at offset 4 leaves out the first 8
            // bytes, the sample width is at 34 and the data size at 40. Demanding length - 44
            // there also rules out extra chunks.
            byte[] b = File.ReadAllBytes(file);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
            Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
            Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34)));
            Assert.Equal(b.Length - 44, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40)));
            Assert.True(b.Length > 1000, file);
        }
    }

    [Fact]
    public void Export_into_an_unusable_folder_ends_with_code_2_and_says_why()
    {
        using var dir = new TempFolder();
        // A folder below a regular file cannot be created whatever the user's rights, so this
        // fails even for root.
        string blocker = dir.File("a-file");
        File.WriteAllText(blocker, "not a folder");
        var (exit, _, stderr) = GameProcess.Run(["--export-sounds", Path.Combine(blocker, "sounds")]);
        Assert.Equal(2, exit);
        Assert.Contains("--export-sounds", stderr);
    }

    [DisplayFact]
    public void A_windowed_run_with_a_sound_device_streams_without_complaint()
    {
        using var dir = new TempFolder();
        string home = dir.File("home");
        Directory.CreateDirectory(home);

        // ALSA's null device: opens like a sound card, plays nowhere.
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
        string log = dir.File("log.txt");
        // ALSA looks for .asoundrc in HOME, so changing HOME for the child alone selects the null
        // device and leaves the test host as it was.
        var (exit, _, stderr) = GameProcess.Run(
            ["--scene", "GamePlay", "--frames", "30", "--width", "640", "--height", "360", "--log", log, "--data-dir", dir.File("data")],
            new Dictionary<string, string?> { ["HOME"] = home });
        Assert.True(exit == 0, stderr);
        string text = File.ReadAllText(log);
        Assert.Contains("Audio: 48 kHz stereo output", text);
        Assert.DoesNotContain("no sound device", text);
    }
}

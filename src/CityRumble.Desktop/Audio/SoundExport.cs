/*
 * Builds the sound bank from its default seed and writes each named clip into one folder, giving
 * back an exit code. The first file that fails ends the run, and the files written before it stay
 * on disk.
 */
using CityRumble.Engine.Audio;
using CityRumble.Game.Content;

namespace CityRumble.Desktop.Audio;

/// <summary>--export-sounds: every clip of the bank as a 16-bit WAV file, to listen to or check outside the game.</summary>
internal static class SoundExport
{
    public static int Run(string folder)
    {
        try
        {
            // An existing folder is accepted as it is, so a repeated export goes into the same
            // place. Creating it first lets a bad path be reported before the bank is built.
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"CityRumble: option --export-sounds: cannot use the folder '{folder}': {e.Message}");
            return ExitCodes.BadInput;
        }

        SoundBank bank = SoundBank.Build(SoundBank.DefaultSeed);
        foreach (string name in bank.names)
        {
            string path = Path.Combine(folder, name + ".wav");
            try
            {
                WavFile.Write(path, bank.Get(name)!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"CityRumble: option --export-sounds: cannot write '{path}': {e.Message}");
                return ExitCodes.BadInput;
            }
        }

        Console.WriteLine($"CityRumble: wrote {bank.names.Count} sounds to {Path.GetFullPath(folder)}");
        return ExitCodes.Ok;
    }
}

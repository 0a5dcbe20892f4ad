/*
 * Holds the formant targets a voice glides between, with the stock vowels built once as shared
 * read-only values.
 */
namespace CityRumble.Game.Content.Audio;

/// <summary>The first three formant frequencies of a vowel (an adult male voice), in Hz.</summary>
internal readonly record struct Vowel(float f1, float f2, float f3)
{
    public static readonly Vowel A = new(730, 1090, 2440);
    public static readonly Vowel Ae = new(660, 1720, 2410);
    public static readonly Vowel Uh = new(640, 1190, 2390);
    public static readonly Vowel O = new(570, 840, 2410);
    public static readonly Vowel U = new(300, 870, 2240);
    public static readonly Vowel I = new(270, 2290, 3010);
    public static readonly Vowel E = new(530, 1840, 2480);
    public static readonly Vowel N = new(250, 1700, 2600);

    public static Vowel Lerp(Vowel a, Vowel b, float t) =>
        new(a.f1 + ((b.f1 - a.f1) * t), a.f2 + ((b.f2 - a.f2) * t), a.f3 + ((b.f3 - a.f3) * t));
}

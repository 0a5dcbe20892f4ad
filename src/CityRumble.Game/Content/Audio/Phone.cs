namespace CityRumble.Game.Content.Audio;

/// <summary>
/// One stretch of a voice: formants, pitch and loudness glide from the first value to the second.
/// <paramref name="voiced"/> 1 is a sung vowel, 0 only breath; <paramref name="hiss"/> above 0 adds a
/// fricative at that centre frequency.
/// </summary>
internal readonly record struct Phone(
    float seconds,
    Vowel from,
    Vowel to,
    float pitchFrom,
    float pitchTo,
    float ampFrom,
    float ampTo,
    float voiced = 1f,
    float hiss = 0f);

using CityRumble.Engine.Audio;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Mathematics;
using CityRumble.Game.Content.Audio;

namespace CityRumble.Game.Content;

/// <summary>
/// Every sound and song of the game, synthesised from a seed at start-up: the same seed gives the same
/// samples on every machine. Clips are made in parallel, each from its own seeded generator.
/// </summary>
public sealed class SoundBank
{
    public const int DefaultSeed = 20240;

    private static readonly object Gate = new();
    private static Task<SoundBank>? shared;

    private readonly Dictionary<string, AudioClip> clips;

    private SoundBank(Dictionary<string, AudioClip> clips, string[] order)
    {
        this.clips = clips;
        names = order;
    }

    /// <summary>Clip names in a fixed order.</summary>
    public IReadOnlyList<string> names { get; }

    /// <summary>The bank of the process, built once (on a worker thread after <see cref="Preload"/>).</summary>
    public static SoundBank Shared => Preload().GetAwaiter().GetResult();

    /// <summary>Starts building the shared bank in the background; safe to call more than once.</summary>
    public static Task<SoundBank> Preload()
    {
        lock (Gate)
        {
            return shared ??= Task.Run(() => Build(DefaultSeed));
        }
    }

    /// <summary>The clip of that name, or null (with a log line) when the bank has none.</summary>
    public AudioClip? Get(string name)
    {
        if (clips.TryGetValue(name, out AudioClip? clip))
        {
            return clip;
        }

        Debug.LogWarning($"SoundBank: no sound named '{name}'");
        return null;
    }

    public bool TryGet(string name, out AudioClip clip) => clips.TryGetValue(name, out clip!);

    /// <summary>Synthesises every clip; the same seed gives the same samples.</summary>
    public static SoundBank Build(int seed)
    {
        (string name, int channels, Func<RandomGenerator, float[]> make)[] recipes = Recipes();
        var made = new AudioClip[recipes.Length];

        // One clip at a time per worker, songs (the longest) first, so no worker is left with a heap of them.
        int[] order = [.. Enumerable.Range(0, recipes.Length)];
        Parallel.ForEach(System.Collections.Concurrent.Partitioner.Create(order, loadBalance: true), i =>
        {
            (string name, int channels, Func<RandomGenerator, float[]> make) = recipes[i];
            var rng = new RandomGenerator(seed ^ StableHash(name));
            made[i] = AudioClip.FromSamples(name, make(rng), channels, Dsp.Rate);
        });

        var map = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (AudioClip c in made)
        {
            map[c.name] = c;
        }

        return new SoundBank(map, Array.ConvertAll(recipes, r => r.name));
    }

    private static (string, int, Func<RandomGenerator, float[]>)[] Recipes()
    {
        var list = new List<(string, int, Func<RandomGenerator, float[]>)>
        {
            (SoundNames.MenuMusic, 2, r => MusicSynth.Render(SongBook.Menu, r)),
            (SoundNames.GameplayMusic, 2, r => MusicSynth.Render(SongBook.Gameplay, r)),
            (SoundNames.Radio1, 2, r => MusicSynth.Render(SongBook.RadioFunk, r)),
            (SoundNames.Radio2, 2, r => MusicSynth.Render(SongBook.RadioSynthwave, r)),
            (SoundNames.Radio3, 2, r => MusicSynth.Render(SongBook.RadioLofi, r)),
            (SoundNames.BikeMusic, 2, r => MusicSynth.Render(SongBook.Bike, r)),
            (SoundNames.GameOverMusic, 2, r => MusicSynth.Render(SongBook.GameOver, r)),
            (SoundNames.ButtonClick, 1, SfxSynth.Click),
            (SoundNames.PlayerHit, 1, SfxSynth.PlayerHit),
            (SoundNames.WomanHit, 1, SfxSynth.WomanHit),
            (SoundNames.PeopleCry, 1, SfxSynth.PeopleCry),
            (SoundNames.Breathing, 1, SfxSynth.Breathing),
            (SoundNames.HandsUp, 1, SfxSynth.HandsUp),
            (SoundNames.Pistol, 1, r => SfxSynth.Gun(r, 0.7f, 1.0f, 3200f, 22f, 110f, 0.35f, 0f)),
            (SoundNames.Smg, 1, r => SfxSynth.Gun(r, 0.4f, 0.9f, 4200f, 38f, 140f, 0.2f, 0f)),
            (SoundNames.Shotgun, 1, r => SfxSynth.Gun(r, 1.1f, 0.8f, 1900f, 9f, 62f, 0.7f, 0f)),
            (SoundNames.Rifle, 1, r => SfxSynth.Gun(r, 0.95f, 1.2f, 2800f, 16f, 85f, 0.6f, 0.22f)),
            (SoundNames.Sniper, 1, r => SfxSynth.Gun(r, 2.2f, 1.4f, 2400f, 11f, 52f, 1.2f, 0.38f)),
            (SoundNames.Reloading, 1, SfxSynth.Reloading),
            (SoundNames.Reloaded, 1, SfxSynth.Reloaded),
            (SoundNames.DoorOpen, 1, SfxSynth.DoorOpen),
            (SoundNames.DoorClose, 1, SfxSynth.DoorClose),
            (SoundNames.CarEngine, 1, SfxSynth.CarEngine),
            (SoundNames.Explosion, 1, SfxSynth.Explosion),
            (SoundNames.Impact, 1, SfxSynth.Impact),
            (SoundNames.TyreSqueal, 1, SfxSynth.TyreSqueal),
            (SoundNames.Horn, 1, SfxSynth.Horn),
            (SoundNames.Money, 1, SfxSynth.Money),
        };
        // Further takes of each gun: the same gun a little brighter or duller, shorter or longer.
        (float seconds, float crack, float cutoff, float decay, float boom, float tail, float echo)[] guns =
        [
            (0.7f, 1.0f, 3200f, 22f, 110f, 0.35f, 0f),
            (0.4f, 0.9f, 4200f, 38f, 140f, 0.2f, 0f),
            (1.1f, 0.8f, 1900f, 9f, 62f, 0.7f, 0f),
            (0.95f, 1.2f, 2800f, 16f, 85f, 0.6f, 0.22f),
            (2.2f, 1.4f, 2400f, 11f, 52f, 1.2f, 0.38f),
        ];
        for (int g = 0; g < guns.Length; g++)
        {
            for (int v = 1; v < SoundNames.GunVariants; v++)
            {
                (float seconds, float crack, float cutoff, float decay, float boom, float tail, float echo) = guns[g];
                float k = v % 2 == 1 ? 1.12f : 0.9f;
                list.Add((SoundNames.GunShot(g, v), 1, r => SfxSynth.Gun(r, seconds, crack * (2f - k), cutoff * k, decay * k, boom / k, tail, echo)));
            }
        }

        for (int i = 0; i < SoundNames.Punches; i++)
        {
            int v = i;
            list.Add((SoundNames.Punch(i), 1, r => SfxSynth.Punch(r, v)));
        }

        for (int i = 0; i < SoundNames.Kicks; i++)
        {
            int v = i;
            list.Add((SoundNames.Kick(i), 1, r => SfxSynth.Kick(r, v)));
        }

        for (int i = 0; i < SoundNames.DeathCries; i++)
        {
            int v = i;
            list.Add((SoundNames.DeathCry(i), 1, r => SfxSynth.Death(r, v)));
        }

        for (int i = 0; i < SoundNames.Footsteps; i++)
        {
            int v = i;
            list.Add((SoundNames.Footstep(i), 1, r => SfxSynth.Footstep(r, v)));
        }

        return [.. list];
    }

    // string.GetHashCode changes from run to run; the clips must not.
    private static int StableHash(string s)
    {
        uint h = 2166136261;
        foreach (char c in s)
        {
            h = (h ^ c) * 16777619;
        }

        return (int)h;
    }
}

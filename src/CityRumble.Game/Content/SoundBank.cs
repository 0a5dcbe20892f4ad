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

    // Songs made side by side: each lane holds a song's working buffers (some 30 MB) while it runs.
    private const int SongLanes = 2;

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
    public static Task<SoundBank> Preload() => Preload(null);

    /// <summary>
    /// Starts making the shared bank on a worker thread: from the cache in <paramref name="dataFolder"/> when
    /// one is given (and stored there when it had to be made). The first call decides; later ones get its task.
    /// </summary>
    public static Task<SoundBank> Preload(string? dataFolder)
    {
        lock (Gate)
        {
            return shared ??= Task.Run(() => dataFolder is null ? Build(DefaultSeed) : SoundBankCache.LoadStoringLater(DefaultSeed, dataFolder, out _));
        }
    }

    /// <summary>True once the shared bank is made: asking for it then does not wait.</summary>
    public static bool isReady
    {
        get
        {
            lock (Gate)
            {
                return shared is { IsCompletedSuccessfully: true };
            }
        }
    }

    /// <summary>A bank of clips already made, in their order.</summary>
    internal static SoundBank FromClips(AudioClip[] clips, string[] order)
    {
        var map = new Dictionary<string, AudioClip>(order.Length, StringComparer.Ordinal);
        foreach (AudioClip c in clips)
        {
            map[c.name] = c;
        }

        return new SoundBank(map, order);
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
        (string name, int channels, Func<RandomGenerator, SongScratch, float[]> make)[] recipes = Recipes();
        var made = new AudioClip[recipes.Length];

        // Songs take the most time and the most room: they go first, in a few lanes of one song after another,
        // each lane with one set of working buffers; the effects fill the other workers one clip at a time.
        var groups = new List<int[]>();
        var lanes = new List<int>[SongLanes];
        for (int l = 0; l < SongLanes; l++)
        {
            lanes[l] = [];
        }

        int songs = 0;
        for (int i = 0; i < recipes.Length; i++)
        {
            if (recipes[i].channels == 2)
            {
                lanes[songs++ % SongLanes].Add(i);
            }
        }

        foreach (List<int> lane in lanes)
        {
            groups.Add([.. lane]);
        }

        for (int i = 0; i < recipes.Length; i++)
        {
            if (recipes[i].channels != 2)
            {
                groups.Add([i]);
            }
        }

        Parallel.ForEach(System.Collections.Concurrent.Partitioner.Create(groups, loadBalance: true), group =>
        {
            var scratch = new SongScratch();
            foreach (int i in group)
            {
                (string name, int channels, Func<RandomGenerator, SongScratch, float[]> make) = recipes[i];
                var rng = new RandomGenerator(seed ^ StableHash(name));
                made[i] = AudioClip.FromSamples(name, make(rng, scratch), channels, Dsp.Rate);
            }
        });

        var map = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (AudioClip c in made)
        {
            map[c.name] = c;
        }

        return new SoundBank(map, Array.ConvertAll(recipes, r => r.name));
    }

    private static (string, int, Func<RandomGenerator, SongScratch, float[]>)[] Recipes()
    {
        var list = new List<(string, int, Func<RandomGenerator, SongScratch, float[]>)>
        {
            (SoundNames.MenuMusic, 2, (r, s) => MusicSynth.Render(SongBook.Menu, r, s)),
            (SoundNames.GameplayMusic, 2, (r, s) => MusicSynth.Render(SongBook.Gameplay, r, s)),
            (SoundNames.Radio1, 2, (r, s) => MusicSynth.Render(SongBook.RadioFunk, r, s)),
            (SoundNames.Radio2, 2, (r, s) => MusicSynth.Render(SongBook.RadioSynthwave, r, s)),
            (SoundNames.Radio3, 2, (r, s) => MusicSynth.Render(SongBook.RadioLofi, r, s)),
            (SoundNames.BikeMusic, 2, (r, s) => MusicSynth.Render(SongBook.Bike, r, s)),
            (SoundNames.GameOverMusic, 2, (r, s) => MusicSynth.Render(SongBook.GameOver, r, s)),
            (SoundNames.ButtonClick, 1, (r, _) => SfxSynth.Click(r)),
            (SoundNames.PlayerHit, 1, (r, _) => SfxSynth.PlayerHit(r)),
            (SoundNames.WomanHit, 1, (r, _) => SfxSynth.WomanHit(r)),
            (SoundNames.PeopleCry, 1, (r, _) => SfxSynth.PeopleCry(r)),
            (SoundNames.Breathing, 1, (r, _) => SfxSynth.Breathing(r)),
            (SoundNames.HandsUp, 1, (r, _) => SfxSynth.HandsUp(r)),
            (SoundNames.Pistol, 1, (r, _) => SfxSynth.Gun(r, 0.7f, 1.0f, 3200f, 22f, 110f, 0.35f, 0f)),
            (SoundNames.Smg, 1, (r, _) => SfxSynth.Gun(r, 0.4f, 0.9f, 4200f, 38f, 140f, 0.2f, 0f)),
            (SoundNames.Shotgun, 1, (r, _) => SfxSynth.Gun(r, 1.1f, 0.8f, 1900f, 9f, 62f, 0.7f, 0f)),
            (SoundNames.Rifle, 1, (r, _) => SfxSynth.Gun(r, 0.95f, 1.2f, 2800f, 16f, 85f, 0.6f, 0.22f)),
            (SoundNames.Sniper, 1, (r, _) => SfxSynth.Gun(r, 2.2f, 1.4f, 2400f, 11f, 52f, 1.2f, 0.38f)),
            (SoundNames.Reloading, 1, (r, _) => SfxSynth.Reloading(r)),
            (SoundNames.Reloaded, 1, (r, _) => SfxSynth.Reloaded(r)),
            (SoundNames.DoorOpen, 1, (r, _) => SfxSynth.DoorOpen(r)),
            (SoundNames.DoorClose, 1, (r, _) => SfxSynth.DoorClose(r)),
            (SoundNames.CarEngine, 1, (r, _) => SfxSynth.CarEngine(r)),
            (SoundNames.Explosion, 1, (r, _) => SfxSynth.Explosion(r)),
            (SoundNames.Impact, 1, (r, _) => SfxSynth.Impact(r)),
            (SoundNames.TyreSqueal, 1, (r, _) => SfxSynth.TyreSqueal(r)),
            (SoundNames.Horn, 1, (r, _) => SfxSynth.Horn(r)),
            (SoundNames.Money, 1, (r, _) => SfxSynth.Money(r)),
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
                list.Add((SoundNames.GunShot(g, v), 1, (r, _) => SfxSynth.Gun(r, seconds, crack * (2f - k), cutoff * k, decay * k, boom / k, tail, echo)));
            }
        }

        for (int i = 0; i < SoundNames.Punches; i++)
        {
            int v = i;
            list.Add((SoundNames.Punch(i), 1, (r, _) => SfxSynth.Punch(r, v)));
        }

        for (int i = 0; i < SoundNames.Kicks; i++)
        {
            int v = i;
            list.Add((SoundNames.Kick(i), 1, (r, _) => SfxSynth.Kick(r, v)));
        }

        for (int i = 0; i < SoundNames.DeathCries; i++)
        {
            int v = i;
            list.Add((SoundNames.DeathCry(i), 1, (r, _) => SfxSynth.Death(r, v)));
        }

        for (int i = 0; i < SoundNames.Footsteps; i++)
        {
            int v = i;
            list.Add((SoundNames.Footstep(i), 1, (r, _) => SfxSynth.Footstep(r, v)));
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

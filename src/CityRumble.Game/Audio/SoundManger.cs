/*
 * Turns game events into sound by assigning clips to four audio sources and starting or stopping
 * them. Create builds the sources, FillFrom supplies clips, and Awake tops up from the shared bank
 * when a clip is missing. Looping tracks share one music source, so starting one replaces another,
 * while cries, hits and clicks share the effects source. The two radio operations advance a common
 * track index, soundCount, and pass it to InCarSoundChange. Operations look up their source
 * through a checking helper that reports an unset source and lets the call do nothing.
 */
using CityRumble.Engine.Audio;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Game.Content;
using CityRumble.Game.State;

namespace CityRumble.Game.Audio;

/// <summary>
/// The scene's one sound component: four sources with fixed roles (effects, music, breathing, hands-up)
/// and the named clips, one operation per game event.
/// </summary>
public sealed class SoundManger : Behaviour
{
    public AudioClip? S_mainMenu;
    public AudioClip? S_Gameplay;
    public List<AudioClip> S_InCar = [];
    public AudioClip? S_OnBike;
    public AudioClip? S_peopleCryOnShoot;
    public AudioClip? S_playerHitSound;
    public AudioClip? S_btnclick;
    public AudioClip? S_breathSound;
    public AudioClip? s_HandsUpSound;
    public AudioClip? s_WomenHitedSound;
    public AudioClip? S_GameOver;
    public AudioSource? tempSoundPlay;
    public AudioSource? sourcePlaying;
    public AudioSource? BreathingSource;
    public AudioSource? handsUpsoundSource;
    /// <summary>
    /// Index into S_InCar of the radio track last chosen. MusicChange leaves it at -1 when it falls
    /// back to the gameplay music, so the next advance lands on track 0.
    /// </summary>
    public int soundCount;

    /// <summary>
    /// Keeps the gameplay music quieter than the radio and game-over music, which play at 1.
    /// </summary>
    public const float GameplayVolume = 0.6f;

    private readonly HashSet<string> reported = [];

    /// <summary>A sound manager with its four sources as children, clips taken from the bank.</summary>
    public static SoundManger Create(SoundBank? bank = null, Transform? parent = null)
    {
        var root = new GameObject("SoundManager");
        if (parent is not null)
        {
            root.transform.SetParent(parent, false);
        }

        // The sources are assigned only after the component is added, so Awake must not rely on
        // them; it touches clips alone.
        SoundManger manager = root.AddComponent<SoundManger>();
        manager.tempSoundPlay = Source(root, "Effects", false);
        manager.sourcePlaying = Source(root, "Music", true);
        manager.sourcePlaying.music = true;
        manager.BreathingSource = Source(root, "Breathing", true);
        manager.handsUpsoundSource = Source(root, "HandsUp", false);
        if (bank is not null)
        {
            manager.FillFrom(bank);
        }

        return manager;
    }

    /// <summary>Gives every clip field left empty its sound from the bank.</summary>
    public void FillFrom(SoundBank bank)
    {
        // Clips already set are kept, so calling this again only fills what is still null.
        S_mainMenu ??= bank.Get(SoundNames.MenuMusic);
        S_Gameplay ??= bank.Get(SoundNames.GameplayMusic);
        // The radio list is filled only when wholly empty. Tracks the bank lacks are skipped, so
        // later ones move down: with the second of three missing, the third gets index 1.
        if (S_InCar.Count == 0)
        {
            foreach (string track in SoundNames.RadioTracks)
            {
                if (bank.Get(track) is { } clip)
                {
                    S_InCar.Add(clip);
                }
            }
        }

        S_OnBike ??= bank.Get(SoundNames.BikeMusic);
        S_peopleCryOnShoot ??= bank.Get(SoundNames.PeopleCry);
        S_playerHitSound ??= bank.Get(SoundNames.PlayerHit);
        S_btnclick ??= bank.Get(SoundNames.ButtonClick);
        S_breathSound ??= bank.Get(SoundNames.Breathing);
        s_HandsUpSound ??= bank.Get(SoundNames.HandsUp);
        s_WomenHitedSound ??= bank.Get(SoundNames.WomanHit);
        S_GameOver ??= bank.Get(SoundNames.GameOverMusic);
    }

    public override void Awake()
    {
        // Other components call in from their own first frame, which may come before ours.
        if (MissingClips())
        {
            FillFrom(SoundBank.Shared);
        }
    }

    public override void Start()
    {
        if (handsUpsoundSource is not null)
        {
            // The hands-up source gets its clip only here; HandsUpSoundPlay starts the source
            // without assigning one, so a later change to s_HandsUpSound does not reach it.
            handsUpsoundSource.clip = s_HandsUpSound;
        }

        // The flag is static and outlives a scene; left true, it would make Update silence
        // breathing in the new round.
        GlobalConstant.isGameOver = false;
    }

    public override void Update()
    {
        if (GlobalConstant.isGameOver && BreathingSource is not null && BreathingSource.isPlaying)
        {
            BreathingSource.Stop();
        }
    }

    public void GamePlay() => Music(S_Gameplay, GameplayVolume, "GamePlay");

    public void GameOverSoundPlay() => Music(S_GameOver, 1f, "GameOverSoundPlay");

    public void MainMenuSound()
    {
        // Volume is not set here, so the menu music plays at whatever level the source last had.
        if (Source(sourcePlaying, "MainMenuSound") is { } music)
        {
            music.clip = S_mainMenu;
            music.Play();
        }
    }

    public void OnBikeSound()
    {
        if (Source(sourcePlaying, "OnBikeSound") is { } music)
        {
            music.clip = S_OnBike;
        }
    }

    public void OnFireSoundPeople()
    {
        if (Source(tempSoundPlay, "OnFireSoundPeople") is { } effects)
        {
            effects.clip = S_peopleCryOnShoot;
            effects.Play();
        }
    }

    public void PlayerHitedSound() => HitSound(S_playerHitSound, "PlayerHitedSound");

    public void WomanHitedSoundPlay() => HitSound(s_WomenHitedSound, "WomanHitedSoundPlay");

    /// <summary>
    /// Unlike a hit, a click is sent without checking whether the effects source is busy.
    /// </summary>
    public void BtnClickSound() => Source(tempSoundPlay, "BtnClickSound")?.PlayOneShot(S_btnclick);

    public void BreathingSoundPlay()
    {
        if (Source(BreathingSource, "BreathingSoundPlay") is { } breathing)
        {
            breathing.clip = S_breathSound;
            breathing.volume = 1f;
            breathing.Play();
        }
    }

    public void BreathingSoundStop() => Source(BreathingSource, "BreathingSoundStop")?.Stop();

    public void HandsUpSoundPlay()
    {
        // The isPlaying test lets callers repeat this while hands are up without restarting the
        // sound; a null source fails the pattern too.
        if (Source(handsUpsoundSource, "HandsUpSoundPlay") is { isPlaying: false } handsUp)
        {
            handsUp.Play();
        }
    }

    public void HandsUpSoundStop()
    {
        if (Source(handsUpsoundSource, "HandsUpSoundStop") is { isPlaying: true } handsUp)
        {
            handsUp.Stop();
        }
    }

    public void InCarSound()
    {
        soundCount++;
        // Wraps to the first track: with three tracks, index 2 becomes 3, which exceeds 2, so it
        // returns to 0. An empty list also gives 0, which InCarSoundChange then reports.
        if (soundCount > S_InCar.Count - 1)
        {
            soundCount = 0;
        }

        InCarSoundChange(soundCount);
        if (FindObjectOfType<IRadioPanel>(true) is { } panel)
        {
            panel.ShowRadioOn(soundCount);
        }
    }

    public void MusicChange()
    {
        // Cycles through the radio and then the gameplay music: with three tracks, 0, 1, 2,
        // gameplay, then 0 again.
        soundCount++;
        if (soundCount >= 0 && soundCount < S_InCar.Count)
        {
            InCarSoundChange(soundCount);
        }
        else
        {
            Music(S_Gameplay, GameplayVolume, "MusicChange");
            soundCount = -1;
        }
    }

    public void InCarSoundChange(int soundCount)
    {
        // The parameter hides the field of the same name, so playing a track here does not move
        // the radio's stored position.
        if (soundCount < 0 || soundCount >= S_InCar.Count)
        {
            Report($"InCarSoundChange({soundCount}): the radio has {S_InCar.Count} tracks");
            return;
        }

        Music(S_InCar[soundCount], 1f, "InCarSoundChange");
    }

    private static AudioSource Source(GameObject root, string name, bool loop)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root.transform, false);
        AudioSource source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.loop = loop;
        return source;
    }

    private void Music(AudioClip? clip, float volume, string operation)
    {
        if (Source(sourcePlaying, operation) is { } music)
        {
            music.clip = clip;
            music.Play();
            music.volume = volume;
        }
    }

    // A hit never cuts another effect short: while one plays, the hit is dropped.
    private void HitSound(AudioClip? clip, string operation)
    {
        if (Source(tempSoundPlay, operation) is { isPlaying: false } effects)
        {
            effects.PlayOneShot(clip, 1f);
        }
    }

    private AudioSource? Source(AudioSource? source, string operation)
    {
        // The second test also rejects a reference that is not null but converts to false.
        if (source is null || !source)
        {
            Report($"{operation}: its audio source is not set");
            return null;
        }

        return source;
    }

    private bool MissingClips() =>
        S_mainMenu is null || S_Gameplay is null || S_InCar.Count == 0 || S_OnBike is null || S_peopleCryOnShoot is null ||
        S_playerHitSound is null || S_btnclick is null || S_breathSound is null || s_HandsUpSound is null ||
        s_WomenHitedSound is null || S_GameOver is null;

    private void Report(string message)
    {
        // Add returns false for a text already in the set, so a fault repeated every frame is
        // logged once per component, while a different operation or track number is logged
        // separately.
        if (reported.Add(message))
        {
            Debug.LogError($"SoundManger on '{gameObject.name}': {message}");
        }
    }
}

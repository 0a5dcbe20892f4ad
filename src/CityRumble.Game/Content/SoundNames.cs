namespace CityRumble.Game.Content;

/// <summary>The names of the sound bank's clips.</summary>
public static class SoundNames
{
    public const string MenuMusic = "music_menu";
    public const string GameplayMusic = "music_gameplay";
    public const string Radio1 = "music_radio1";
    public const string Radio2 = "music_radio2";
    public const string Radio3 = "music_radio3";
    public const string BikeMusic = "music_bike";
    public const string GameOverMusic = "music_gameover";
    public const string ButtonClick = "ui_click";
    public const string PlayerHit = "player_hit";
    public const string WomanHit = "woman_hit";
    public const string PeopleCry = "people_cry";
    public const string Breathing = "breathing";
    public const string HandsUp = "hands_up";
    public const string Pistol = "gun_pistol";
    public const string Smg = "gun_smg";
    public const string Shotgun = "gun_shotgun";
    public const string Rifle = "gun_rifle";
    public const string Sniper = "gun_sniper";
    public const string Reloading = "reloading";
    public const string Reloaded = "reloaded";
    public const string DoorOpen = "door_open";
    public const string DoorClose = "door_close";
    public const string CarEngine = "car_engine";
    public const string Explosion = "explosion";
    public const string Impact = "impact";
    public const string TyreSqueal = "tyre_squeal";
    public const string Horn = "horn";
    public const string Money = "money";

    public const int Punches = 3;
    public const int Kicks = 3;
    public const int DeathCries = 3;
    public const int Footsteps = 4;

    /// <summary>The radio's tracks in order.</summary>
    public static readonly string[] RadioTracks = [Radio1, Radio2, Radio3];

    /// <summary>Guns in shop order: pistol, smg, shotgun, rifle, sniper.</summary>
    public static readonly string[] Guns = [Pistol, Smg, Shotgun, Rifle, Sniper];

    /// <summary>Each gun has this many shot sounds; one is picked at random per shot.</summary>
    public const int GunVariants = 2;

    /// <summary>Shot sound <paramref name="variant"/> of gun <paramref name="gun"/>; variant 0 is the gun's plain name.</summary>
    public static string GunShot(int gun, int variant) => variant == 0 ? Guns[gun] : Guns[gun] + "_" + (variant + 1);

    public static string Punch(int i) => "punch_" + (i + 1);

    public static string Kick(int i) => "kick_" + (i + 1);

    public static string DeathCry(int i) => "death_" + (i + 1);

    public static string Footstep(int i) => "footstep_" + (i + 1);
}

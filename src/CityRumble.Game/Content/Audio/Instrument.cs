namespace CityRumble.Game.Content.Audio;

/// <summary>The voices a song can be arranged for.</summary>
internal enum Instrument
{
    Pad,
    ElectricPiano,
    Pluck,
    Bell,
    Organ,
    Bass,
    SubBass,
    Lead,
    SoftLead,
    Kick,
    Snare,
    Clap,
    HatClosed,
    HatOpen,
}

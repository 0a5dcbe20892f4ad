namespace CityRumble.Engine.Diagnostics;

/// <summary>The parts a frame's time is split into.</summary>
public enum FramePhase
{
    /// <summary>Input, scripts, fixed steps, physics, audio: everything not named below.</summary>
    Simulation,

    /// <summary>Animators and legacy players advancing and posing bones.</summary>
    Animation,

    /// <summary>Gathering what is drawn: the render list and the interface's overlay.</summary>
    List,

    /// <summary>The host turning the list into GL calls and showing the frame.</summary>
    Drawing,
}

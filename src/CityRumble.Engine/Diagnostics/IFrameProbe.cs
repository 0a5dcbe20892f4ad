namespace CityRumble.Engine.Diagnostics;

/// <summary>
/// Where a frame's time goes, for the benchmarks: the world (and the systems inside their hooks) mark
/// the end of each piece of work; the probe gives the time since the previous mark to that key.
/// The engine keeps no clock of its own for this; none is set in play.
/// </summary>
internal interface IFrameProbe
{
    /// <summary>The work since the last mark was <paramref name="key"/> (a name, a system or a behaviour type).</summary>
    void Mark(object key);

    /// <summary>True to have each behaviour of a phase marked by its type (slower, finer).</summary>
    bool perBehaviour { get; }
}

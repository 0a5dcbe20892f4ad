namespace CityRumble.Engine.Core;

/// <summary>
/// Where each engine system runs among the others within a hook of the frame (lower first). Systems only
/// meet where they share a hook, so each place is set by its neighbours there:
/// <list type="bullet">
/// <item>BeforeUpdate: the packages' dependency checks, then <see cref="Events"/>.</item>
/// <item>BeforeFixedSteps, FixedStep, AfterFixedSteps: <see cref="Physics"/> alone.</item>
/// <item>AfterUpdate: <see cref="Animation"/>, then <see cref="Navigation"/>.</item>
/// <item>Render: <see cref="Rendering"/>, then <see cref="Canvases"/>.</item>
/// <item>EndFrame: <see cref="Audio"/> alone.</item>
/// </list>
/// Two systems never share a number: the list is sorted by it, and a tie would leave their turn to the sort.
/// The packages place their systems against these in their own table.
/// </summary>
public static class SystemOrder
{
    /// <summary>
    /// First of all: alone in the fixed-step hooks, where it puts the smoothed poses back before the steps
    /// and smooths them after, so anything joining those hooks later sees bodies already stepped.
    /// </summary>
    public const int Physics = -100;

    /// <summary>A system with no place of its own: one that takes part in no hook, or a test's.</summary>
    public const int Unplaced = 0;

    /// <summary>
    /// Animators advance right after the updates that set their parameters, before the agents move:
    /// which far-off animators are posed this frame is judged from where they stood before that move.
    /// </summary>
    public const int Animation = 10;

    /// <summary>The agents steer and move after the animators, on the frame's updates and scheduled calls.</summary>
    public const int Navigation = 50;

    /// <summary>Clears and fills the render list, its overlay included, before anything draws into it.</summary>
    public const int Rendering = 100;

    /// <summary>Routes the frame's pointer to the interface after the dependency checks have answered.</summary>
    public const int Events = 110;

    /// <summary>Lays out the canvases and draws them into the overlay the render list was cleared for.</summary>
    public const int Canvases = 150;

    /// <summary>Last: mixes what the whole frame played, on real time.</summary>
    public const int Audio = 200;
}

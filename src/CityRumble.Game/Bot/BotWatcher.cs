using System.Numerics;
using CityRumble.Engine.Automation.Bot;

namespace CityRumble.Game.Bot;

/// <summary>
/// Watches the player for what must never happen: a position that is not a number, and a body below the
/// ground (the land's, or the harbour's bed over the water) for longer than a second.
/// </summary>
public sealed class BotWatcher(BotTally tally)
{
    /// <summary>Feet this far under the ground are below it, not just sunk into a kerb.</summary>
    public const float Margin = 0.5f;

    /// <summary>Longer than this below the ground is a fault.</summary>
    public const float Allowed = 1f;

    private float below;

    /// <summary>The longest stretch below the ground so far, in seconds of game time.</summary>
    public float longestBelow { get; private set; }

    public int notANumber { get; private set; }

    public void Observe(Vector3 position, float ground, float dt)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
        {
            notANumber++;
            tally.Add("playerNotANumber");
            return;
        }

        below = position.Y < ground - Margin ? below + dt : 0f;
        if (below > longestBelow)
        {
            longestBelow = below;
            tally.Max("longestBelowGround", below);
        }

        if (below > Allowed && below - dt <= Allowed)
        {
            tally.Add("belowGroundOverASecond");
        }
    }

    /// <summary>A new scene or a respawn: what was below is gone.</summary>
    public void Reset() => below = 0f;
}

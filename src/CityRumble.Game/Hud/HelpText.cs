using CityRumble.Engine.Core;
using CityRumble.Engine.UI;

namespace CityRumble.Game.Hud;

/// <summary>The camera's four help lines, one under the other, drawn while the help is shown.</summary>
public class HelpText : Behaviour
{
    public static readonly string[] Lines =
    [
        "Move mouse to move look-at point",
        "Use up and down arrows to change height",
        "Left-drag to orbit camera",
        "Right-drag to zoom camera",
    ];

    public override void OnGUI()
    {
        foreach (string line in Lines)
        {
            GUILayout.Label(line);
        }
    }
}

using CityRumble.Engine.Core;
using CityRumble.Engine.Input;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Physics;
using CityRumble.Engine.Rendering;
using CityRumble.Engine.UI;

namespace CityRumble.Game.State;

/// <summary>A door to sleep behind: inside its trigger a box offers the other time of day, and E goes there.</summary>
public abstract class SleepTrigger : Behaviour
{
    public bool drawGUI;

    /// <summary>The box's words.</summary>
    public abstract string prompt { get; }

    /// <summary>The scene E loads.</summary>
    public abstract string sceneName { get; }

    /// <summary>Where the box is drawn, in pixels from the top left of a screen of that width.</summary>
    public static Rect PromptBox(float screenWidth) => new((screenWidth * 0.48f) - 51f, 200f, 202f, 22f);

    public override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player"))
        {
            drawGUI = true;
        }
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player"))
        {
            drawGUI = false;
        }
    }

    public override void OnDisable()
    {
        drawGUI = false;
    }

    public override void OnGUI()
    {
        if (drawGUI && !LoadingScreen.anyShowing)
        {
            GUI.Box(PromptBox(Screen.width), prompt);
        }
    }

    public override void Update()
    {
        if (drawGUI && Actions.Pressed(InputAction.Sleep))
        {
            drawGUI = false;
            LoadingScreen.Load(sceneName);
        }
    }
}

using CityRumble.Engine.Core;
using CityRumble.Engine.Input;

namespace CityRumble.Packages.Vehicles;

/// <summary>
/// The scene's one control manager: the control mode every player component reads (keyboard unless the
/// game was started with touch controls), and the shoot and driving flags of its own buttons.
/// </summary>
public class ControlManager : Behaviour
{
    public ControlMode controlMode = ControlMode.simple;

    /// <summary>Set while the manager's shoot button is held.</summary>
    public bool shoot;

    /// <summary>Set by its get-in control while driving is wanted, cleared by its get-out control.</summary>
    public bool driving;

    /// <summary>The get-in button: shown while the player stands at a door handle.</summary>
    public GameObject? getInButton;

    /// <summary>The touch driving panel's pedals and steering, true while held.</summary>
    public bool steerLeft;

    public bool steerRight;

    public bool throttle;

    public bool brake;

    public bool handbrake;

    /// <summary>The key that gets in and out of a vehicle in keyboard mode.</summary>
    public const KeyCode GetInKey = KeyCode.F;

    public override void Awake()
    {
        if (World.Current.device.touchControls)
        {
            controlMode = ControlMode.touch;
        }
    }

    /// <summary>Shows or hides the get-in button.</summary>
    public void ShowGetIn(bool show)
    {
        if (getInButton != null && getInButton.activeSelf != show)
        {
            getInButton.SetActive(show);
        }
    }

    /// <summary>The get-in control: driving is wanted.</summary>
    public void GetIn() => driving = true;

    /// <summary>The get-out control: driving is over; the pedals and steering let go.</summary>
    public void GetOut()
    {
        driving = false;
        steerLeft = false;
        steerRight = false;
        throttle = false;
        brake = false;
    }

    public override void OnEnable()
    {
        World world = World.Current;
        (world.GetSystem<ControlManagers>() ?? world.AddSystem(new ControlManagers())).managers.Add(this);
    }

    public override void OnDisable() => World.Current.GetSystem<ControlManagers>()?.managers.Remove(this);

    /// <summary>The scene's control manager, or null.</summary>
    /// <remarks>
    /// Kept by the world as managers are enabled: every gun and car asks each frame, and a look through a
    /// city's objects each time (a crowd in a scene without a manager) would cost milliseconds a frame.
    /// </remarks>
    public static ControlManager? Find()
    {
        List<ControlManager>? managers = World.Current.GetSystem<ControlManagers>()?.managers;
        if (managers is null)
        {
            return null;
        }

        for (int i = 0; i < managers.Count; i++)
        {
            if (managers[i].isActiveAndEnabled)
            {
                return managers[i];
            }
        }

        return null;
    }

    /// <summary>The mode in force: the scene manager's, else keyboard.</summary>
    public static ControlMode Mode() => Find()?.controlMode ?? (World.Current.device.touchControls ? ControlMode.touch : ControlMode.simple);

    private sealed class ControlManagers : EngineSystem
    {
        public readonly List<ControlManager> managers = [];

        public override int order => PackageSystemOrder.ControlManagers;
    }
}

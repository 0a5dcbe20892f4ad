using CityRumble.Engine.Core;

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

    /// <summary>The touch driving panel's buttons, true while held.</summary>
    public bool steerLeft;

    public bool steerRight;

    public bool throttle;

    public bool brake;

    public bool handbrake;

    public override void Awake()
    {
        if (World.Current.device.touchControls)
        {
            controlMode = ControlMode.touch;
        }
    }

    /// <summary>The scene's control manager, or null.</summary>
    public static ControlManager? Find() => FindObjectOfType<ControlManager>();

    /// <summary>The mode in force: the scene manager's, else keyboard.</summary>
    public static ControlMode Mode() => Find()?.controlMode ?? (World.Current.device.touchControls ? ControlMode.touch : ControlMode.simple);
}

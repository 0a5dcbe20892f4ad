using CityRumble.Engine.Core;
using CityRumble.Engine.Input;
using CityRumble.Game.State;
using CityRumble.Packages.Vehicles;

namespace CityRumble.Game.Player;

/// <summary>
/// With keyboard and mouse the pointer belongs to the camera while playing: locked to the window, and
/// given back whenever a panel wants it (pause, game over, a guide text, a shop) or the player presses
/// Escape; a click in the window takes it again. Touch mode never locks it, since the mouse is a finger.
/// </summary>
public class PointerLock : Behaviour
{
    private bool released;

    /// <summary>True while the pointer should be locked.</summary>
    public bool wantsLock { get; private set; }

    public override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            released = true;
        }
        else if (released && Input.GetMouseButtonDown(0))
        {
            released = false;
        }

        bool panel = GlobalConstant.isPause || GlobalConstant.isGameOver || GlobalConstant.isguide || GlobalConstant.isGunStor || GlobalConstant.isAmmoOut ||
            Packages.Ads.Advertisements.anyShowing;
        wantsLock = ControlManager.Mode() == ControlMode.simple && !panel && !released;
        CursorLockMode mode = wantsLock ? CursorLockMode.Locked : CursorLockMode.None;
        if (Cursor.lockState != mode)
        {
            Cursor.lockState = mode;
            Cursor.visible = !wantsLock;
        }
    }

    public override void OnDisable() => Free();

    public override void OnDestroy() => Free();

    private static void Free()
    {
        Cursor.lockState = CursorLockMode.None;
        Cursor.visible = true;
    }
}

using CityRumble.Engine.Core;
using CityRumble.Engine.Input;
using CityRumble.Packages.CharacterControl;
using CityRumble.Packages.Vehicles;

namespace CityRumble.Packages.Weapons;

/// <summary>
/// The player's trigger: fires the weapon controller's current gun while fire is held (the on-screen
/// fire button, or V or the left mouse button on the keyboard) and switches guns on Q.
/// </summary>
public class GunHandler : Behaviour
{
    public WeaponController? weaponController;
    public CharacterInputs? characterInputs;

    private bool switchWasHeld;

    public override void Start()
    {
        if (weaponController == null)
        {
            weaponController = GetComponent<WeaponController>();
        }

        if (characterInputs == null)
        {
            characterInputs = GetComponent<CharacterInputs>() ?? FindObjectOfType<CharacterInputs>();
        }

        // The player's guns shoot where the main camera looks.
        if (weaponController != null && Engine.Rendering.Camera.main is { } cam)
        {
            foreach (WeaponLauncher launcher in weaponController.WeaponLists)
            {
                if (launcher != null && launcher.aimCamera == null)
                {
                    launcher.aimCamera = cam.transform;
                }
            }
        }
    }

    /// <summary>Keyboard fire: the fire key (V), the left mouse button or the right trigger held.</summary>
    public static bool KeyboardFireHeld() => Actions.Held(InputAction.Fire);

    public override void Update()
    {
        WeaponRules? rules = WeaponRules.current;
        if (rules is { triggersLocked: true })
        {
            return;
        }

        bool gunOut = rules?.playerGunOut ?? true;
        switch (ControlManager.Mode())
        {
            case ControlMode.touch:
                if (!gunOut)
                {
                    return;
                }

                Trigger(characterInputs?.fire1 ?? false, rules);

                // The on-screen switch, once a press as Q is.
                bool switchHeld = characterInputs?.switchGun ?? false;
                if (switchHeld && !switchWasHeld)
                {
                    rules?.SwitchPressed();
                    weaponController?.SwitchWeapon();
                }

                switchWasHeld = switchHeld;
                break;
            case ControlMode.simple:
                Trigger(gunOut && KeyboardFireHeld(), rules);

                // One gun a press: a held key would run through the guns at the frame rate.
                if (Actions.Pressed(InputAction.SwitchGun))
                {
                    rules?.SwitchPressed();
                    weaponController?.SwitchWeapon();
                }

                break;
        }
    }

    private void Trigger(bool held, WeaponRules? rules)
    {
        if (held)
        {
            weaponController?.LaunchWeapon();
        }
        else
        {
            rules?.FireReleased();
        }
    }
}

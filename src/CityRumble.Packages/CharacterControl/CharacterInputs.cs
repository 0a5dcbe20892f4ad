/*
 * Stores the latest state of the player's controls in public fields for other components to read.
 * On-screen controls can call the Input methods and devices the On methods, which pass their value
 * to the same setters. The last write wins: the two routes are not merged, and a value stays until
 * the next write. The cursor lock is separate and is applied on focus changes.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Input;

namespace CityRumble.Packages.CharacterControl;

/// <summary>
/// The player's input record: what the on-screen controls (or a device) say, read by the player's
/// components. Buttons are true from press to release; readers do their own edge detection.
/// </summary>
public class CharacterInputs : Behaviour
{
    /// <summary>
    /// Stored as given, without clamping; whoever sends a direction must also send zero, as
    /// OnScreenStick does on release.
    /// </summary>
    public Vector2 move;
    public Vector2 look;
    public bool jump;
    public bool sprint;
    public bool punch;
    public bool kick;
    public bool fire1;
    public bool swichControlShoot;
    public bool swichControlFight;

    /// <summary>The on-screen gun switch, true while held.</summary>
    public bool switchGun;
    public bool analogMovement;
    /// <summary>
    /// Setting this alone does nothing until the next focus change applies it.
    /// </summary>
    public bool cursorLocked = true;
    public bool cursorInputForLook = true;

    public void MoveInput(Vector2 newMoveDirection) => move = newMoveDirection;

    public void LookInput(Vector2 newLookDirection) => look = newLookDirection;

    public void JumpInput(bool newJumpState) => jump = newJumpState;

    public void SprintInput(bool newSprintState) => sprint = newSprintState;

    public void PunchInput(bool newPunchState) => punch = newPunchState;

    public void KickInput(bool newKickState) => kick = newKickState;

    public void Fire1Input(bool newFire1State) => fire1 = newFire1State;

    public void SwichControlShootInput(bool newSwichControlShootState) => swichControlShoot = newSwichControlShootState;

    public void SwichControlFightInput(bool newSwichControlFightState) => swichControlFight = newSwichControlFightState;

    public void SwitchGunInput(bool held) => switchGun = held;

    // Device callbacks: a gamepad or keyboard action's value.
    public void OnMove(Vector2 value) => MoveInput(value);

    public void OnLook(Vector2 value)
    {
        // While this is off, look keeps its last value instead of going to zero; LookInput itself
        // is not held back.
        if (cursorInputForLook)
        {
            LookInput(value);
        }
    }

    public void OnJump(bool pressed) => JumpInput(pressed);

    public void OnSprint(bool pressed) => SprintInput(pressed);

    public void OnPunch(bool pressed) => PunchInput(pressed);

    public void OnKick(bool pressed) => KickInput(pressed);

    public void OnFire1(bool pressed) => Fire1Input(pressed);

    public void OnSwichControlShoot(bool pressed) => SwichControlShootInput(pressed);

    public void OnSwichControlFight(bool pressed) => SwichControlFightInput(pressed);

    public override void OnApplicationFocus(bool hasFocus) => SetCursorState(cursorLocked);

    /// <summary>
    /// Leaves cursorLocked alone, so a state set here lasts only until the next focus change
    /// applies the field again.
    /// </summary>
    public void SetCursorState(bool newState) => Cursor.lockState = newState ? CursorLockMode.Locked : CursorLockMode.None;
}

/*
 * Passes what the on-screen controls report to the player's CharacterInputs, the kind of record
 * that ThirdPersonUserControl reads in touch mode. Start schedules DelayedStart, which looks up
 * the object tagged Player and keeps its record. The Virtual methods hand their values on
 * unchanged. Until the record is found, their reports are dropped without an error.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Packages.CharacterControl;

namespace CityRumble.Game.Player;

/// <summary>
/// Takes the on-screen controls' reports and writes them into the player's input record, found shortly
/// after the start (the gameplay start-up creates the player on the same first frame).
/// </summary>
public class UICanvasControllerInputKelm : Behaviour
{
    public CharacterInputs? characterInputs;

    public override void Start()
    {
        Invoke(nameof(DelayedStart), 0.01f);
    }

    public void DelayedStart()
    {
        GameObject? player = GameObject.FindWithTag("Player");
        // The search is made once. If it fails, the controls stay without effect until
        // DelayedStart is called again or characterInputs is set from elsewhere.
        if (player == null)
        {
            Debug.Log("input mal9ch player");
            return;
        }

        characterInputs = player.GetComponent<CharacterInputs>();
    }

    /// <summary>
    /// The null check covers the time before DelayedStart and a player without the component; the
    /// methods below rely on it too.
    /// </summary>
    public void VirtualMoveInput(Vector2 virtualMoveDirection) => characterInputs?.MoveInput(virtualMoveDirection);

    public void VirtualLookInput(Vector2 virtualLookDirection) => characterInputs?.LookInput(virtualLookDirection);

    public void VirtualJumpInput(bool virtualJumpState) => characterInputs?.JumpInput(virtualJumpState);

    public void VirtualSprintInput(bool virtualSprintState) => characterInputs?.SprintInput(virtualSprintState);

    public void VirtualPunchInput(bool virtualPunchState) => characterInputs?.PunchInput(virtualPunchState);

    public void VirtualKickInput(bool virtualKickState) => characterInputs?.KickInput(virtualKickState);

    public void VirtualFire1Input(bool virtualFire1State) => characterInputs?.Fire1Input(virtualFire1State);

    public void VirtualSwichControlShootInput(bool virtualSwichControlShootState) => characterInputs?.SwichControlShootInput(virtualSwichControlShootState);

    public void VirtualSwichControlFightInput(bool virtualSwichControlFightState) => characterInputs?.SwichControlFightInput(virtualSwichControlFightState);

    public void VirtualSwitchGunInput(bool held) => characterInputs?.SwitchGunInput(held);
}

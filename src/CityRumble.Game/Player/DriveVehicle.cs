/*
 * Moves the player between walking and driving by a small state machine for cars and another for
 * bikes. OnTriggerStay notices a request at a handle, stores the vehicle's parts in the fields and
 * raises gettingOnCar or gettingOnBike; from then on Update runs GetinCar or GetinBike once a
 * frame until the player is out again. Each step waits on the animation's normalised time, then
 * sets the next step's parameter and rewinds. Abandon is the way out when the vehicle disappears
 * or the handle cannot be reached. Shared state in GlobalConstant tells the rest of the game
 * whether the player is riding.
 */
using System.Numerics;
using CityRumble.Engine.Animation;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Input;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Physics;
using CityRumble.Engine.Timing;
using CityRumble.Game.Audio;
using CityRumble.Game.State;
using CityRumble.Packages.CharacterControl;
using CityRumble.Packages.HeadLook;
using CityRumble.Packages.Vehicles;

namespace CityRumble.Game.Player;

/// <summary>
/// On the player: gets into cars and onto bikes and out again. At a door handle it offers the get-in
/// button; on a request it walks the character to the handle, opens the door, seats the character,
/// closes the door, hands the vehicle and the cameras over, and on a get-out request does it all backwards.
/// </summary>
public class DriveVehicle : Behaviour
{
    /// <summary>How fast the character walks up to a point (m/s) and turns to its heading (degrees/s).</summary>
    public const float MoveSpeed = 3f;
    /// <summary>
    /// A half turn takes 180 / 250 = 0.72 s.
    /// </summary>
    public const float TurnSpeed = 250f;

    /// <summary>Seconds the walk to a handle may take; a handle that cannot be reached by then (the vehicle
    /// knocked or driven away) gives the entry up.</summary>
    public const float HandleWalkLimit = 5f;

    /// <summary>How close to a point counts as standing there (m): a point set in a seat's space reads back a
    /// few float steps off, which far from the origin is tens of micrometres.</summary>
    public const float ArriveDistance = 1e-3f;

    /// <summary>Seconds after a request to get into a car before its radio starts.</summary>
    public const float RadioDelay = 3f;

    public const string IdleLog = "Idel";
    public const string LeftHandleLog = "Trigger not Call";

    public CharacterComponents characterComponents = new();
    /// <summary>
    /// Step reached in the car sequence, kept between frames. Idle covers both standing about on
    /// foot and the walk to the handle; gettingOnCar tells the two apart.
    /// </summary>
    public PlayerCarStatus playerCarStatus;
    public PlayerBikeStatus playerBikeStatus;
    /// <summary>
    /// Stays true for the whole ride, from the request to the last step out, since it is what makes
    /// Update run the sequence. OnTriggerStay clears the bike's flag when it sets this one, and the
    /// other way round.
    /// </summary>
    public bool gettingOnCar;
    public bool gettingOnBike;
    public Animator? m_Animator;
    public CarComponents? carComponents;
    public BikeComponents? bikeComponents;
    public AIVehicle? m_VehicleState;
    public IVehicleDrive? m_CarController;
    public IVehicleDrive? m_BikeMotor;
    /// <summary>
    /// Handle, door and seat are copied from the vehicle at the request, and the sequences work
    /// from these copies. A bike leaves door null.
    /// </summary>
    public GameObject? handleTrigger;
    public GameObject? door;
    public GameObject? sitPoint;
    public SoundManger? soundMangaer;

    // A key still held from getting out does not take the player straight back in.
    private bool requestNeedsRelease;
    /// <summary>
    /// Counts down to the next zone refresh; starting at 0, it makes the first Update do one.
    /// </summary>
    private float zonesWait;
    /// <summary>
    /// Seconds spent on the current walk to a handle, set back to 0 by each accepted request.
    /// </summary>
    private float handleWalk;

    /// <summary>The player's parts from its own object (what the scene would have set).</summary>
    public void TakeCharacterComponents()
    {
        // A part the object lacks stays null, and ComponentsStatus passes over it.
        characterComponents.myBody = GetComponent<Rigidbody>();
        characterComponents.myCollider = GetComponent<Collider>();
        characterComponents.myPathObstacle = GetComponent<Engine.Navigation.NavMeshObstacle>();
        characterComponents.myCharacterMover = GetComponent<ThirdPersonCharacter>();
        characterComponents.myThirdPersonUserControl = GetComponent<ThirdPersonUserControl>();
    }

    public override void Start()
    {
        // Parts left unset, or set on another object (the template this one was copied from), are this object's own.
        if (characterComponents.myBody == null || !ReferenceEquals(characterComponents.myBody.gameObject, gameObject))
        {
            TakeCharacterComponents();
        }

        m_Animator = GetComponent<Animator>();
        soundMangaer = FindObjectOfType<SoundManger>();
        // These flags are static and outlive this object, so a new player must clear what an
        // earlier one left set.
        GlobalConstant.inCar = false;
        GlobalConstant.isOnVehicle = false;
        GlobalConstant.isHumanFireOnCar = false;
    }

    public override void Update()
    {
        zonesWait -= Time.deltaTime;
        if (zonesWait <= 0f)
        {
            zonesWait = HandleZones.Interval;
            // Refreshed around the player at intervals rather than each frame.
            HandleZones.Refresh(transform.position);
        }

        // Lifts the block on entering once the key is up. In touch mode GetOutKeyHeld is false, so
        // the block lasts only until the next Update.
        if (requestNeedsRelease && !GetOutKeyHeld())
        {
            requestNeedsRelease = false;
        }

        if (gettingOnCar)
        {
            GetinCar();
        }
        else if (gettingOnBike)
        {
            GetinBike();
        }
    }

    /// <summary>
    /// Runs repeatedly while the player overlaps a handle's trigger, so everything past the request
    /// check must happen once per entry; the flag raised at the end sees to that.
    /// </summary>
    public override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag(VehicleParts.HandleTriggerTag))
        {
            return;
        }

        ControlManager? control = ControlManager.Find();
        control?.ShowGetIn(true);

        // One sequence at a time: the handle is still under the player while the first one starts.
        if (gettingOnCar || gettingOnBike || !EntryRequested(control))
        {
            return;
        }

        if (GetComponent<HeadLookController>() is { } headLook)
        {
            headLook.enabled = false;
        }

        CarComponents? car = other.GetComponentInParent<CarComponents>();
        // A car found above the handle wins; the bike is looked for only without one, so at most
        // one of the two is set.
        BikeComponents? bike = car == null ? other.GetComponentInParent<BikeComponents>() : null;
        if (car == null && bike == null)
        {
            return;
        }

        AIVehicle? state = other.GetComponentInParent<AIVehicle>();
        // The AIVehicle's own isBike decides when there is one; without it, having BikeComponents
        // does.
        if (state is { isBike: true } || (state == null && bike != null))
        {
            GlobalConstant.inCar = false;
        }
        else
        {
            // The name goes through nameof, so renaming the method cannot break the delayed call.
            Invoke(nameof(incarSoundPlay), RadioDelay);
            GlobalConstant.inCar = true;
        }

        GlobalConstant.isHumanFireOnCar = true;
        handleWalk = 0f;
        // Ends the isHumanFireOnCar state after the same 3 s as the radio delay, however far the
        // entry has got.
        Invoke(nameof(ResetFireHumanVeriable), RadioDelay);
        characterComponents.myThirdPersonUserControl?.GunHide();
        if (car != null)
        {
            carComponents = car;
            bikeComponents = null;
            m_VehicleState = state;
            // Null when the vehicle has no AIVehicle.
            m_CarController = state?.drive;
            door = car.door;
            handleTrigger = car.handleTrigger;
            sitPoint = car.sitPoint;
            gettingOnCar = true;
            gettingOnBike = false;
            GlobalConstant.isOnBike = false;
        }
        else
        {
            bikeComponents = bike;
            carComponents = null;
            m_VehicleState = state;
            m_BikeMotor = state?.drive;
            // Cannot be null here: the case with neither car nor bike has already returned, and
            // this branch has no car.
            handleTrigger = bike!.handleTrigger;
            sitPoint = bike.sitPoint;
            door = null;
            GlobalConstant.isOnBike = true;
            gettingOnCar = false;
            gettingOnBike = true;
        }

        control?.ShowGetIn(false);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(VehicleParts.HandleTriggerTag))
        {
            return;
        }

        Debug.Log(LeftHandleLog);
        ControlManager.Find()?.ShowGetIn(false);

        // Switching the player's collider off on the way in counts as leaving the handle: the gun stays away.
        if (!gettingOnCar && !gettingOnBike)
        {
            characterComponents.myThirdPersonUserControl?.GunShow();
        }
    }

    /// <summary>Switches the player's own movement on (on foot) or off (seated).</summary>
    public void ComponentsStatus(bool active)
    {
        CharacterComponents c = characterComponents;
        if (c.myThirdPersonUserControl != null)
        {
            c.myThirdPersonUserControl.enabled = active;
        }

        if (c.myCharacterMover != null)
        {
            c.myCharacterMover.enabled = active;
        }

        if (c.myPathObstacle != null)
        {
            c.myPathObstacle.enabled = active;
        }

        if (c.myCollider != null)
        {
            c.myCollider.enabled = active;
        }

        if (c.myBody != null)
        {
            // While seated, physics must not move the body, because MoveTo and the seat it is
            // parented to place it. Dynamic motion and interpolation come back together when the
            // player is on foot.
            c.myBody.isKinematic = !active;
            c.myBody.interpolation = active ? RigidbodyInterpolation.Interpolate : RigidbodyInterpolation.None;
        }
    }

    /// <summary>One frame of the car sequence.</summary>
    public void GetinCar()
    {
        CarComponents? car = carComponents;
        // Tested each frame, because the vehicle can be destroyed at any step, even in the middle
        // of a ride.
        if (car == null || handleTrigger == null || sitPoint == null)
        {
            Abandon();
            return;
        }

        float dt = Time.deltaTime;
        // Read before the switch, so a step that rewinds and moves on is not judged by the new
        // time until the next frame.
        float progress = Progress();
        switch (playerCarStatus)
        {
            case PlayerCarStatus.Idle:
                Debug.Log(IdleLog);
                if (HandleOutOfReach(dt))
                {
                    return;
                }

                // Taking the seat as parent during the walk carries the player along if the
                // vehicle rolls. This and the next call repeat on each frame of the walk, and
                // repeating them changes nothing.
                SeatParent(sitPoint);
                ComponentsStatus(false);
                if (MoveTo(handleTrigger.transform, dt))
                {
                    Rewind();
                    SetStep("CarStatus", 1);
                    m_Animator?.SetBool("DriveCar", true);
                    // Starts the clip from its beginning, so that the OpenDoor step measures its
                    // progress from 0.
                    m_Animator?.Play("Drive Car", 0, 0f);
                    car.PlayDoor(open: true);
                    playerCarStatus = PlayerCarStatus.OpenDoor;
                }

                break;
            case PlayerCarStatus.OpenDoor:
                GlobalConstant.isOnVehicle = true;
                // The hand reaches the door late in the clip, so the door waits for 60% of it; 45
                // degrees at 300 degrees/s then take 0.15 s.
                if (progress > 0.6f)
                {
                    CarComponents.TurnDoor(door, car.doorClosedRotation, 45f, 300f * dt);
                }

                if (progress >= 1f)
                {
                    SetStep("CarStatus", 2);
                    // Without the rewind the time would still read 1 or more, and the next step
                    // would take itself for finished at once.
                    Rewind();
                    playerCarStatus = PlayerCarStatus.inCar;
                }

                break;
            case PlayerCarStatus.inCar:
                GlobalConstant.isOnVehicle = true;
                // Tells CarComponents to throw its driver out at the handle in its own Update.
                // Setting it again on later frames does nothing more, since the driver reference
                // is empty by then.
                car.driving = false;
                if (progress <= 0.3f)
                {
                    // For the first 30% the character only turns to the seat's own heading, the
                    // identity in the seat's space; after that it slides onto the seat.
                    transform.localRotation = QuaternionEx.RotateTowards(transform.localRotation, Quaternion.Identity, 500f * dt);
                }
                else
                {
                    MoveTo(sitPoint.transform, dt);
                }

                if (progress >= 1f)
                {
                    SetStep("CarStatus", 3);
                    Rewind();
                    playerCarStatus = PlayerCarStatus.RollDoor;
                }

                break;
            case PlayerCarStatus.RollDoor:
                if (progress > 0.5f)
                {
                    // Yaw 0 is the shut rotation stored when the car was created; at 250 degrees/s
                    // the 45 degrees take 0.18 s.
                    CarComponents.TurnDoor(door, car.doorClosedRotation, 0f, 250f * dt);
                }

                if (progress >= 1f)
                {
                    SetStep("CarStatus", 4);
                    Rewind();
                    car.PlayDoor(open: false);
                    playerCarStatus = PlayerCarStatus.Sit;
                }

                break;
            case PlayerCarStatus.Sit:
                GlobalConstant.isOnVehicle = true;
                // Repeated on each seated frame, so the camera placement and the Player status are
                // put back if anything else changes them during the ride.
                CamerasToVehicle(car.gameObject, car.cameraViewSetting);
                SetVehicleStatus(AIVehicle.Player);
                // A request counts only after the sitting animation has played through once; one
                // that has ended before then is lost.
                if (progress >= 1f && GetOutRequested())
                {
                    SetStep("CarStatus", 5);
                    Rewind();
                    // The vehicle stops being the player's as soon as the exit begins, before the
                    // character has left the seat.
                    SetVehicleStatus(AIVehicle.Empty);
                    car.PlayDoor(open: true);
                    // The same key gets in and out, and the exit ends at the handle. Without this,
                    // a key still held there would start a new entry.
                    requestNeedsRelease = true;
                    playerCarStatus = PlayerCarStatus.OutCar;
                }

                break;
            case PlayerCarStatus.OutCar:
                if (GetComponent<HeadLookController>() is { } headLook)
                {
                    // Undoes the switch-off made in OnTriggerStay when the entry was requested.
                    headLook.enabled = true;
                }

                soundMangaer?.GamePlay();
                if (progress <= 0.3f)
                {
                    // The door swings open between 10% and 30% of the clip, before the character
                    // starts for the handle, still parented to the seat.
                    if (progress > 0.1f)
                    {
                        CarComponents.TurnDoor(door, car.doorClosedRotation, 45f, 250f * dt);
                    }
                }
                else
                {
                    MoveTo(handleTrigger.transform, dt);
                }

                if (progress >= 1f)
                {
                    SetStep("CarStatus", 6);
                    Rewind();
                    playerCarStatus = PlayerCarStatus.CloseDoor;
                }

                break;
            case PlayerCarStatus.CloseDoor:
                CamerasToPlayer();
                // The door shuts between 20% and 50% of the clip; past 50% the character is
                // released without waiting for the clip to end.
                if (progress > 0.2f && progress <= 0.5f)
                {
                    CarComponents.TurnDoor(door, car.doorClosedRotation, 0f, 250f * dt);
                    m_Animator?.SetBool("DriveCar", false);
                }

                if (progress > 0.5f)
                {
                    gettingOnCar = false;
                    // Detached before ComponentsStatus makes the body dynamic again, so physics
                    // takes over a character that no longer hangs from the car.
                    transform.SetParent(null);
                    ComponentsStatus(true);
                    car.PlayDoor(open: false);
                    StandUpright();
                    playerCarStatus = PlayerCarStatus.Idle;
                    GlobalConstant.isOnVehicle = false;
                }

                break;
        }
    }

    /// <summary>One frame of the bike sequence.</summary>
    public void GetinBike()
    {
        BikeComponents? bike = bikeComponents;
        if (bike == null || handleTrigger == null || sitPoint == null)
        {
            Abandon();
            return;
        }

        float dt = Time.deltaTime;
        float progress = Progress();
        switch (playerBikeStatus)
        {
            case PlayerBikeStatus.Idle:
                if (HandleOutOfReach(dt))
                {
                    return;
                }

                SeatParent(sitPoint);
                ComponentsStatus(false);
                if (MoveTo(handleTrigger.transform, dt))
                {
                    Rewind();
                    SetStep("BikeStatus", 1);
                    m_Animator?.SetBool("DriveBike", true);
                    m_Animator?.Play("Drive Bike", 0, 0f);
                    playerBikeStatus = PlayerBikeStatus.GettingOn;
                }

                break;
            case PlayerBikeStatus.GettingOn:
                // BikeComponents answers by throwing its living rider off. There is no door, so
                // this happens as soon as the player starts to mount.
                bike.driving = false;
                // The first 40% of the clip plays at the handle; only then does the character move
                // onto the saddle.
                if (progress > 0.4f)
                {
                    MoveTo(sitPoint.transform, dt);
                }

                if (progress >= 1f)
                {
                    SetStep("BikeStatus", 2);
                    Rewind();
                    playerBikeStatus = PlayerBikeStatus.Sit;
                }

                break;
            case PlayerBikeStatus.Sit:
                // Set only once seated, whereas the car sequence sets it from the opening of the
                // door.
                GlobalConstant.isOnVehicle = true;
                CamerasToVehicle(bike.gameObject, bike.cameraViewSetting);
                SetVehicleStatus(AIVehicle.Player);
                if (progress >= 1f && GetOutRequested())
                {
                    SetStep("BikeStatus", 3);
                    Rewind();
                    SetVehicleStatus(AIVehicle.Empty);
                    requestNeedsRelease = true;
                    playerBikeStatus = PlayerBikeStatus.GettingOff;
                }

                break;
            case PlayerBikeStatus.GettingOff:
                // Cleared at the start of getting off, while a car keeps it set until the player
                // has been released.
                GlobalConstant.isOnVehicle = false;
                if (GetComponent<HeadLookController>() is { } headLook)
                {
                    headLook.enabled = true;
                }

                CamerasToPlayer();
                // The character returns to the handle between 40% and 80% of the clip; past 80% it
                // is released, wherever the move has brought it.
                if (progress > 0.4f && progress <= 0.8f)
                {
                    MoveTo(handleTrigger.transform, dt);
                    m_Animator?.SetBool("DriveBike", false);
                }

                if (progress > 0.8f)
                {
                    GlobalConstant.isOnBike = false;
                    gettingOnBike = false;
                    transform.SetParent(null);
                    ComponentsStatus(true);
                    StandUpright();
                    // Back to Idle, so the next request starts again with the walk to the handle.
                    playerBikeStatus = PlayerBikeStatus.Idle;
                }

                break;
        }
    }

    /// <summary>Three seconds after getting into a car: its radio, unless play has ended.</summary>
#pragma warning disable IDE1006 // the game's own name
    public void incarSoundPlay()
    {
        if (!GlobalConstant.isGameOver)
        {
            soundMangaer?.InCarSound();
        }
    }
#pragma warning restore IDE1006

    public void ResetFireHumanVeriable() => GlobalConstant.isHumanFireOnCar = false;

    /// <summary>
    /// Moves the character toward a point (3 m/s) and turns it toward the point's heading (250 degrees/s);
    /// true once it stands there.
    /// </summary>
    public bool MoveTo(Transform point, float dt)
    {
        Vector3 target = point.position;
        Quaternion heading = point.rotation;
        // Moving and turning run side by side, so the slower one decides the time: 3 m with a half
        // turn takes 1 s, not 1.72 s. At 0.02 s a frame the steps are 0.06 m and 5 degrees.
        transform.position = Vector3Ex.MoveTowards(transform.position, target, MoveSpeed * dt);
        transform.rotation = QuaternionEx.RotateTowards(transform.rotation, heading, TurnSpeed * dt);
        // Compares squared lengths, so the limit is squared too: 1e-3 m becomes 1e-6. Position and
        // heading must both match, or a step could begin with the character facing the wrong way.
        return Vector3.DistanceSquared(transform.position, target) < ArriveDistance * ArriveDistance && SameRotation(transform.rotation, heading);
    }

    // The walk to the handle has run past its limit: back on foot rather than waiting there for ever.
    private bool HandleOutOfReach(float dt)
    {
        // Only the Idle steps call this, so the later steps have no time limit of their own.
        handleWalk += dt;
        if (handleWalk <= HandleWalkLimit)
        {
            return false;
        }

        Abandon("DriveVehicle: the handle could not be reached; back on foot");
        return true;
    }

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. A gap of 1e-6
    /// allows about 0.16 degrees between the two headings.
    /// </summary>
    private static bool SameRotation(Quaternion a, Quaternion b) => 1f - MathF.Abs(Quaternion.Dot(a, b)) < 1e-6f;

    // The normalised time of the animation playing now (past 1 once it has played through).
    private float Progress() => m_Animator != null ? m_Animator.GetCurrentAnimatorStateInfo(0).normalizedTime : 1f;

    // Back to the start of the animation playing now.
    private void Rewind()
    {
        // A state without a name cannot be asked for again, so it is left running.
        if (m_Animator != null && m_Animator.GetCurrentAnimatorStateInfo(0).name is { Length: > 0 } state)
        {
            m_Animator.Play(state, 0, 0f);
        }
    }

    /// <summary>
    /// The animator takes a float, so the step number is widened; cars use 1 to 6 and bikes 1 to 3.
    /// </summary>
    private void SetStep(string parameter, int step) => m_Animator?.SetFloat(parameter, step);

    private void SeatParent(GameObject seat)
    {
        // Called on each frame of the walk; the test avoids attaching again to the same seat.
        if (transform.parent != seat.transform)
        {
            transform.SetParent(seat.transform);
        }
    }

    private void SetVehicleStatus(int status)
    {
        if (m_VehicleState != null)
        {
            m_VehicleState.vehicleStatus = status;
        }
    }

    private bool EntryRequested(ControlManager? control)
    {
        // Comes before the mode is looked at, so the block holds for key and touch alike.
        if (requestNeedsRelease)
        {
            return false;
        }

        return ControlManager.Mode() switch
        {
            ControlMode.simple => Actions.Held(InputAction.GetInOut),
            ControlMode.touch => control is { driving: true },
            _ => false,
        };
    }

    /// <summary>
    /// The key asks by being held. In touch mode the request is the absence of the driving flag, so
    /// a missing control manager also lets the player out. Other modes give no way out by request.
    /// </summary>
    private static bool GetOutRequested() => ControlManager.Mode() switch
    {
        ControlMode.simple => Actions.Held(InputAction.GetInOut),
        ControlMode.touch => ControlManager.Find() is not { driving: true },
        _ => false,
    };

    // Only the key counts: in touch mode the get-out button clears the flag once and for all.
    private static bool GetOutKeyHeld() => ControlManager.Mode() == ControlMode.simple && Actions.Held(InputAction.GetInOut);

    private void CamerasToVehicle(GameObject vehicle, CameraViewSetting view)
    {
        TrafficManager? traffic = TrafficManager.Instance;
        if (traffic == null)
        {
            return;
        }

        // Matches only while the camera follows the player, so on later seated frames there is
        // nothing left to switch.
        if (traffic.playerCamera != null && traffic.playerCamera.GetComponent<Cameras.PlayerCamera>() is { enabled: true } follow)
        {
            follow.enabled = false;
        }

        if (traffic.vehicleCamera is Cameras.VehicleCamera chase)
        {
            // The view and target are set before the camera is enabled, so it does not start on
            // the vehicle of an earlier ride.
            chase.cameraSwitchView = view.cameraViews;
            chase.distance = view.distance;
            chase.height = view.height;
            chase.Angle = view.Angle;
            chase.target = vehicle.transform;
            if (!chase.enabled)
            {
                chase.enabled = true;
            }
        }
    }

    private static void CamerasToPlayer()
    {
        TrafficManager? traffic = TrafficManager.Instance;
        if (traffic == null)
        {
            return;
        }

        // The reverse of CamerasToVehicle. It acts only on a camera in the wrong state, so the
        // exit steps can call it on each frame.
        if (traffic.playerCamera != null && traffic.playerCamera.GetComponent<Cameras.PlayerCamera>() is { enabled: false } follow)
        {
            follow.enabled = true;
        }

        if (traffic.vehicleCamera is { enabled: true } chase)
        {
            chase.enabled = false;
        }
    }

    // Off the seat the character stands up straight, keeping only its heading.
    private void StandUpright()
    {
        // A character leaving a vehicle heading 90 degrees and rolled by 15 ends at yaw 90 with no
        // pitch or roll.
        float yaw = transform.eulerAngles.Y;
        transform.rotation = QuaternionEx.Euler(0f, yaw, 0f);
    }

    // The vehicle went away under the player (destroyed, exploded) or out of reach: back on foot where the player is.
    private void Abandon(string why = "DriveVehicle: the vehicle being entered is gone; back on foot")
    {
        Debug.LogWarning(why);
        // The key that asked for the entry may still be down; without the block it would start the
        // same failed entry again at the handle.
        requestNeedsRelease = true;
        // Both sequences end up here, so the flags and steps of both are reset; a step left past
        // Idle would make the next entry start halfway through.
        gettingOnCar = false;
        gettingOnBike = false;
        playerCarStatus = PlayerCarStatus.Idle;
        playerBikeStatus = PlayerBikeStatus.Idle;
        // Comes before ComponentsStatus for the same reason as in the normal exit: the body must
        // be free of the seat when it turns dynamic.
        if (transform.parent != null)
        {
            transform.SetParent(null);
        }

        StandUpright();
        ComponentsStatus(true);
        m_Animator?.SetBool("DriveCar", false);
        m_Animator?.SetBool("DriveBike", false);
        // Also covers a vehicle lost during the ride, when the chase camera is the one in use.
        CamerasToPlayer();
        GlobalConstant.isOnVehicle = false;
        GlobalConstant.isOnBike = false;
    }
}

using CityRumble.Engine.Audio;
using CityRumble.Engine.Core;
using CityRumble.Game.State;
using CityRumble.Packages.Vehicles;

namespace CityRumble.Game.Player;

/// <summary>
/// On every bike: keeps its rider in the saddle, throws the rider off when the bike is shot or taken by
/// the player, and lets the player fall off as a rag doll when play ends on the bike.
/// </summary>
public class BikeComponents : Behaviour
{
    public GameObject? handleTrigger;
    public GameObject? sitPoint;

    /// <summary>The bike's non-player rider; empty once gone.</summary>
    public GameObject? driver;
    public List<AudioClip> deathSoundClips = [];
    public StatusInGame? status;

    /// <summary>The non-player rider is on the bike.</summary>
    public bool driving = true;
    public CameraViewSetting cameraViewSetting = new();
    public AIVehicle? aiVechicle;
    public bool isRiderKill;

    private GameObject? riderLinked;
    private Engine.Physics.Collider? zone;

    public override void Awake() => zone = HandleZones.Find(handleTrigger);

    public override void OnDestroy()
    {
        if (zone != null)
        {
            HandleZones.Remove(zone);
        }
    }

    public override void Start()
    {
        aiVechicle = GetComponent<AIVehicle>();
        status = GetComponent<StatusInGame>();
        LinkRider();
    }

    public override void Update()
    {
        if (status != null && status.hp <= 0f && !isRiderKill)
        {
            isRiderKill = true;
            deadRider();
            driving = false;
        }

        if (GlobalConstant.isGameOver && aiVechicle != null && aiVechicle.vehicleStatus == AIVehicle.Player)
        {
            PlayerFalls();
        }

        if (driver == null)
        {
            driver = null;
            return;
        }

        LinkRider();
        if (driving)
        {
            if (sitPoint != null)
            {
                driver.transform.SetPositionAndRotation(sitPoint.transform.position, sitPoint.transform.rotation);
            }

            return;
        }

        if (status != null && status.hp <= 0f)
        {
            return;
        }

        // Made to leave alive: the player is taking the bike.
        bool cry = aiVechicle == null || aiVechicle.vehicleStatus != AIVehicle.Empty;
        CarComponents.ThrowOut(driver, null, deathSoundClips, cry);
        driver = null;
    }

    /// <summary>The rider is killed: the bike is left empty and the rider falls, to be taken away 10 s later.</summary>
#pragma warning disable IDE1006 // the game's own name
    public void deadRider()
    {
        if (aiVechicle != null)
        {
            aiVechicle.vehicleStatus = AIVehicle.Empty;
        }

        if (driver != null)
        {
            CarComponents.ThrowOut(driver, null, deathSoundClips, cry: false);
        }

        driver = null;
    }
#pragma warning restore IDE1006

    // The player riding when play ends comes off the bike as a rag doll.
    private static void PlayerFalls()
    {
        GameObject? player = GameObject.FindWithTag("Player");
        if (player == null)
        {
            return;
        }

        if (player.transform.parent != null)
        {
            player.transform.SetParent(null);
        }

        Characters.RagDoll.Enable(player);
    }

    // A shot at the rider takes the bike's hit points, so the bike throws its dead rider off.
    private void LinkRider()
    {
        if (driver == null || ReferenceEquals(driver, riderLinked))
        {
            return;
        }

        riderLinked = driver;
        if (driver.GetComponent<BikeRiderDeathController>() is { } death && death.status == null)
        {
            death.status = status;
        }
    }
}

using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Physics;
using CityRumble.Game.State;
using CityRumble.Packages.Vehicles;

namespace CityRumble.Game.Vehicles;

/// <summary>
/// A vehicle's hit points made visible and final: it smokes once badly hurt, burns when nearly gone
/// and burns out into an explosion; the explosion of the car the player is in ends play. While the
/// player drives it, every crash into a building or another vehicle costs it hit points.
/// </summary>
public class VehicleDamage : Behaviour
{
    public const float SmokeAt = 600f;
    public const float FireBelow = 20f;
    public const float BurnTime = 7f;
    public const float CrashDamage = 10f;

    public GameObject? explosionTemplate;

    // The fire has burnt out (a parked car's explosion waits for it).
    private bool burntOut;

    /// <summary>The intact body (switched off by the explosion) and the wreck that replaces it.</summary>
    public GameObject? carBody;

    public GameObject? wreck;

    public GameObject? fire;

    public GameObject? smoke;

    public bool isSmoking;

    public bool isExploded;

    private AIVehicle? aiVehicle;
    private StatusInGame? status;

    public override void Awake()
    {
        aiVehicle = GetComponent<AIVehicle>();
        status = GetComponent<StatusInGame>();
        carBody ??= transform.Find(VehicleParts.Body)?.gameObject;
        wreck ??= transform.Find(VehicleParts.Wreck)?.gameObject;
        fire ??= transform.Find(VehicleParts.Fire)?.gameObject;
        smoke ??= transform.Find(VehicleParts.Smoke)?.gameObject;
    }

    public override void Update()
    {
        if (status is null || aiVehicle is null)
        {
            return;
        }

        float hp = status.hp;
        if (hp <= 0f)
        {
            fire?.SetActive(false);
        }

        if (aiVehicle.isBike)
        {
            return;
        }

        if (hp <= SmokeAt && !isSmoking)
        {
            if (hp > FireBelow)
            {
                smoke?.SetActive(true);
                isSmoking = true;
            }
            else
            {
                smoke?.SetActive(false);
            }
        }

        if (hp < FireBelow)
        {
            fire?.SetActive(true);
            if (!IsInvoking(nameof(FireTimeOut)))
            {
                Invoke(nameof(FireTimeOut), BurnTime);
            }
        }

        // A parked car shot out has never moved: it burns until the fire has done its work, then goes up,
        // where it would otherwise burn on at no hit points for ever.
        if (hp <= 0f && !GlobalConstant.isGameOver && !isExploded && (aiVehicle.vehicleStatus != AIVehicle.Parked || burntOut))
        {
            isExploded = true;
            Explode();
        }
    }

    /// <summary>The fire has burnt the vehicle out.</summary>
    public void FireTimeOut()
    {
        burntOut = true;
        if (status is not null)
        {
            status.hp = 0f;
        }
    }

    private void Explode()
    {
        int vehicleStatus = aiVehicle!.vehicleStatus;
        if (vehicleStatus == AIVehicle.Player || GlobalConstant.isOnVehicle)
        {
            Blast();
            carBody?.SetActive(false);
            ShowWreck();
            GameObject.FindWithTag("Player")?.SetActive(false);
            GlobalConstant.isGameOver = true;
        }
        else if (vehicleStatus is AIVehicle.Empty or AIVehicle.Traffic or AIVehicle.Parked)
        {
            Blast();
            ShowWreck();
            Destroy(gameObject);
        }
    }

    private void Blast()
    {
        if (explosionTemplate is not null)
        {
            Instantiate(explosionTemplate, transform.position, Quaternion.Identity);
        }
    }

    private void ShowWreck()
    {
        if (wreck is null)
        {
            return;
        }

        wreck.SetActive(true);
        wreck.transform.SetParent(null);
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (status is null || aiVehicle is null || aiVehicle.vehicleStatus != AIVehicle.Player)
        {
            return;
        }

        string tag = collision.gameObject.tag;
        if (tag is "building" or VehicleParts.VehicleTag)
        {
            status.hp -= CrashDamage;
            Debug.Log(tag);
        }
    }
}

using System.Numerics;
using CityRumble.Engine.Audio;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;

namespace CityRumble.Game.Player;

/// <summary>
/// On every car: its door, seat and handle, its camera placement, and its non-player driver, who sits at
/// the wheel until the player takes the car and is then thrown out at the handle.
/// </summary>
public class CarComponents : Behaviour
{
    /// <summary>Seconds a thrown-out driver lies in the street before being taken away.</summary>
    public const float DriverRemoveDelay = 10f;

    public GameObject? handleTrigger;
    public GameObject? door;
    public GameObject? sitPoint;

    /// <summary>The car's non-player driver; empty when there is none.</summary>
    public GameObject? driver;
    public List<AudioClip> deathSoundClips = [];
    public CameraViewSetting cameraViewSetting = new();

    /// <summary>The non-player driver sits in the car.</summary>
    public bool driving = true;

    /// <summary>The door's sounds (the car plays them on its own audio source).</summary>
    public AudioClip? doorOpenSound;
    public AudioClip? doorCloseSound;

    /// <summary>The door's local rotation when shut, taken when the car is created.</summary>
    public Quaternion doorClosedRotation = Quaternion.Identity;

    private Engine.Physics.Collider? zone;

    public override void Awake()
    {
        if (door != null)
        {
            doorClosedRotation = door.transform.localRotation;
        }

        zone = HandleZones.Find(handleTrigger);
    }

    public override void OnDestroy()
    {
        if (zone != null)
        {
            HandleZones.Remove(zone);
        }
    }

    public override void Update()
    {
        if (driver == null)
        {
            driver = null;
            return;
        }

        if (driving)
        {
            if (sitPoint != null)
            {
                driver.transform.SetPositionAndRotation(sitPoint.transform.position, sitPoint.transform.rotation);
            }

            return;
        }

        ThrowOut(driver, handleTrigger, deathSoundClips, cry: true);
        driver = null;
    }

    /// <summary>Plays one of the car's door sounds where the car stands.</summary>
    public void PlayDoor(bool open)
    {
        AudioClip? clip = open ? doorOpenSound : doorCloseSound;
        if (clip == null)
        {
            return;
        }

        // Given its voice when first heard: the hundreds of parked cars need none until someone gets in.
        AudioSource? source = GetComponent<AudioSource>();
        if (source == null)
        {
            source = gameObject.AddComponent<AudioSource>();
            source.playOnAwake = false;
            source.spatialBlend = 1f;
            source.maxDistance = 60f;
        }

        source.PlayOneShot(clip);
    }

    /// <summary>
    /// A rider or driver leaves the vehicle as a rag doll: put at the handle when one is given, fallen,
    /// crying out when asked, detached at once and removed 10 s later.
    /// </summary>
    internal static void ThrowOut(GameObject rider, GameObject? at, List<AudioClip> cries, bool cry)
    {
        rider.transform.SetParent(null);
        if (at != null)
        {
            rider.transform.SetPositionAndRotation(at.transform.position, at.transform.rotation);
        }

        Characters.RagDoll.Enable(rider);
        if (cry && cries.Count > 0 && rider.GetComponent<AudioSource>() is { } voice)
        {
            AudioClip? clip = cries[World.Current.random.Range(0, cries.Count)];
            if (clip != null)
            {
                voice.clip = clip;
                voice.Play();
            }
        }

        Destroy(rider, DriverRemoveDelay);
    }

    /// <summary>Turns a door's local rotation toward a yaw from its shut rotation, at most this many degrees.</summary>
    internal static void TurnDoor(GameObject? door, Quaternion closed, float yaw, float maxDegrees)
    {
        if (door == null)
        {
            return;
        }

        Quaternion wanted = closed * QuaternionEx.Euler(0f, yaw, 0f);
        door.transform.localRotation = QuaternionEx.RotateTowards(door.transform.localRotation, wanted, maxDegrees);
    }
}

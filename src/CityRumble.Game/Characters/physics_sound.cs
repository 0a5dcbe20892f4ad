using CityRumble.Engine.Audio;
using CityRumble.Engine.Core;
using CityRumble.Engine.Physics;

namespace CityRumble.Game.Characters;

/// <summary>Plays an impact sound when its object strikes something hard enough, and again every step it scrapes along fast.</summary>
#pragma warning disable SA1300, IDE1006 // the game's own class name
public class physics_sound : Behaviour
#pragma warning restore SA1300, IDE1006
{
    private const float ImpactSpeed = 1f;
    private const float ScrapeSpeed = 3.5f;

    public AudioClip? impact;

    /// <summary>How many times the impact sound was started.</summary>
    internal int impactsPlayed;

    private AudioSource? source;

    public void Main()
    {
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (collision.relativeVelocity.Length() >= ImpactSpeed)
        {
            PlayImpact();
        }
    }

    public override void OnCollisionStay(Collision collision)
    {
        if (collision.relativeVelocity.Length() >= ScrapeSpeed)
        {
            PlayImpact();
        }
    }

    // Overlaps earlier plays, at the source's volume.
    private void PlayImpact()
    {
        impactsPlayed++;
        source ??= GetComponent<AudioSource>();
        source?.PlayOneShot(impact);
    }
}

using CityRumble.Engine.Animation;
using CityRumble.Engine.Core;
using CityRumble.Engine.Physics;

namespace CityRumble.Game.Characters;

/// <summary>Switches a character between its animated body and its rag doll.</summary>
public static class RagDoll
{
    /// <summary>
    /// The animator stops, the main body stops being pushed, every limb body becomes dynamic and every
    /// limb collider comes on, so the character falls as it stands.
    /// </summary>
    public static void Enable(GameObject character)
    {
        if (character.GetComponent<Animator>() is { } animator)
        {
            animator.enabled = false;
        }

        Content.CharacterRig.HideShadow(character.transform);
        Rigidbody? main = character.GetComponent<Rigidbody>();
        if (main is not null)
        {
            main.isKinematic = true;
        }

        foreach (Collider c in character.GetComponents<Collider>())
        {
            c.enabled = false;
        }

        foreach (Rigidbody body in character.GetComponentsInChildren<Rigidbody>(true))
        {
            if (!ReferenceEquals(body, main))
            {
                body.isKinematic = false;
                body.useGravity = true;
            }
        }

        foreach (Collider c in character.GetComponentsInChildren<Collider>(true))
        {
            if (!ReferenceEquals(c.gameObject, character) && !c.isTrigger)
            {
                c.enabled = true;
            }
        }
    }
}

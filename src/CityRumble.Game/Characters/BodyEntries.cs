using CityRumble.Engine.Physics;

namespace CityRumble.Game.Characters;

/// <summary>
/// Which colliders are inside a character now. The character's blow volume and its body's capsule both
/// report a fist that comes in; counting per collider makes that one entry until the fist is out of both.
/// </summary>
internal sealed class BodyEntries
{
    private readonly Dictionary<Collider, int> inside = new(ReferenceEqualityComparer.Instance);

    /// <summary>True when the collider was outside the character until now.</summary>
    public bool Enter(Collider other)
    {
        inside.TryGetValue(other, out int n);
        inside[other] = n + 1;
        return n == 0;
    }

    public void Exit(Collider other)
    {
        if (!inside.TryGetValue(other, out int n))
        {
            return;
        }

        if (n <= 1)
        {
            inside.Remove(other);
        }
        else
        {
            inside[other] = n - 1;
        }
    }
}

using CityRumble.Engine.Navigation;
using CityRumble.Engine.Physics;
using CityRumble.Packages.CharacterControl;

namespace CityRumble.Game.Player;

/// <summary>The player's own parts that are switched off while seated in a vehicle.</summary>
public sealed class CharacterComponents
{
    public Rigidbody? myBody;
    public Collider? myCollider;
    public NavMeshObstacle? myPathObstacle;
    public ThirdPersonCharacter? myCharacterMover;
    public ThirdPersonUserControl? myThirdPersonUserControl;
}

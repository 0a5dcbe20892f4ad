using CityRumble.Engine.Core;

namespace CityRumble.Game.State;

/// <summary>Hit points of whatever carries it: characters, cars, bikes. Owners treat 0 or less as destroyed.</summary>
public class StatusInGame : Behaviour
{
    public float hp = 100f;

    public override void Start()
    {
        GlobalConstant.enemyHealth = hp;
    }
}

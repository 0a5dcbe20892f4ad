using CityRumble.Engine.Animation;
using CityRumble.Engine.Core;

namespace CityRumble.Game.Environment;

/// <summary>Plays its object's default legacy clip on the first frame.</summary>
public class AnimationPlay : Behaviour
{
    private LegacyAnimation? anim;

    public override void Start()
    {
        anim = GetComponent<LegacyAnimation>();
        anim?.Play();
    }
}

using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Physics;
using CityRumble.Engine.Rendering;
using CityRumble.Game.State;

namespace CityRumble.Game.Player;

/// <summary>A deep water volume: any vehicle that drives into it ends play two seconds later.</summary>
public class Pool : Behaviour
{
    public bool defaultFog;
    public Color defaultFogColor;
    public float defaultFogDensity;
    public Material? defaultSkybox;
    public Material? noSkybox;

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Vehicle"))
        {
            return;
        }

        RenderSettings.fog = true;
        Invoke(nameof(GameOver), 2f);
    }

    public void GameOver() => GlobalConstant.isGameOver = true;
}

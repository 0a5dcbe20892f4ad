using CityRumble.Engine.Core;
using CityRumble.Engine.Timing;

namespace CityRumble.Game.UiEffects;

/// <summary>Turns its object about the vertical axis (the gallery's preview cube).</summary>
public sealed class Spinner : Behaviour
{
    public float degreesPerSecond = 45f;

    public override void Update() => transform.Rotate(0f, degreesPerSecond * Time.deltaTime, 0f);
}

using CityRumble.Engine.Core;
using CityRumble.Engine.Timing;

namespace CityRumble.Game.Environment;

/// <summary>Paces back and forth along its own x axis between world x -4 and 4 (6 m/s: a tenth a frame at 60).</summary>
public class MoveBetweenPoints : Behaviour
{
    public const float Limit = 4f;
    public const float Speed = 6f;

    private float direction = 1f;

    public override void Update()
    {
        float x = transform.position.X;
        if (x >= Limit)
        {
            direction = -1f;
        }
        else if (x <= -Limit)
        {
            direction = 1f;
        }

        transform.Translate(direction * Speed * Time.deltaTime, 0f, 0f);
    }
}

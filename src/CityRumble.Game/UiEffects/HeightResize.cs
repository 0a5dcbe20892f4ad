/*
 * Measures the sprite at scale one and sets a Y scale that makes it as tall as the camera's view,
 * once at start and again whenever ResizeHeight is called.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Rendering;

namespace CityRumble.Game.UiEffects;

/// <summary>Stretches the sprite to the height of the main (orthographic) camera's view.</summary>
public sealed class HeightResize : Behaviour
{
    public override void Start() => ResizeHeight();

    public void ResizeHeight()
    {
        SpriteRenderer? sr = GetComponent<SpriteRenderer>();
        if (sr is null)
        {
            return;
        }

        // Without this reset a repeated call would measure the already stretched sprite. The early
        // returns below leave the scale at one.
        transform.localScale = Vector3.One;
        Camera? cam = Camera.main;
        if (cam is null || !cam.orthographic)
        {
            Debug.LogWarning($"HeightResize on '{name}': needs an orthographic main camera");
            return;
        }

        float spriteHeight = 2f * sr.bounds.extents.Y;
        if (spriteHeight <= 0f)
        {
            return;
        }

        // orthographicSize is half the view's height: size 5 and a sprite 2.5 high give 10 / 2.5 =
        // 4.
        transform.localScale = new Vector3(1f, 2f * cam.orthographicSize / spriteHeight, 1f);
    }
}

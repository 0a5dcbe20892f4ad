/*
 * Measures the sprite at scale one and sets an X scale that makes it as wide as the camera's view,
 * at start and on each ResizeWidth call; a later change of screen size needs another call.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Rendering;

namespace CityRumble.Game.UiEffects;

/// <summary>Stretches the sprite to the width of the main (orthographic) camera's view, whatever the aspect ratio.</summary>
public sealed class WidthResize : Behaviour
{
    public override void Start() => ResizeWidth();

    public void ResizeWidth()
    {
        SpriteRenderer? sr = GetComponent<SpriteRenderer>();
        if (sr is null)
        {
            return;
        }

        transform.localScale = Vector3.One;
        Camera? cam = Camera.main;
        if (cam is null || !cam.orthographic)
        {
            Debug.LogWarning($"WidthResize on '{name}': needs an orthographic main camera");
            return;
        }

        float spriteWidth = 2f * sr.bounds.extents.X;
        // A sprite without width would make the division below infinite.
        if (spriteWidth <= 0f)
        {
            return;
        }

        // View height times aspect ratio: size 5 at 1920 x 1080 gives 10 / 1080 * 1920, about
        // 17.8.
        float viewWidth = 2f * cam.orthographicSize / Screen.height * Screen.width;
        transform.localScale = new Vector3(viewWidth / spriteWidth, 1f, 1f);
    }
}

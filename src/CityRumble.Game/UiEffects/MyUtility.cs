using System.Collections;
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Input;
using CityRumble.Engine.Rendering;
using CityRumble.Engine.Timing;

namespace CityRumble.Game.UiEffects;

/// <summary>
/// Single-touch helpers for 2D scenes: where the finger is, whether it just landed, which 2D collider
/// it touched; two sprite loaders and a plain wait. Only <see cref="touchPosition"/> is used by the game.
/// </summary>
#pragma warning disable IDE1006 // the game's own names, its helpers' included
public sealed class MyUtility : Behaviour
{
    /// <summary>Layer whose colliders ray casts skip.</summary>
    public const int IgnoreRaycastLayer = 2;

    private static bool status;
    private static TouchPhase touchPhase;
#pragma warning disable CS0414 // kept for the record: no operation reads or writes them
    private static Vector2 previousPositionVector2 = Vector2.Zero;
    private static long previousTimeInMilliSeconds = 0;
#pragma warning restore CS0414
    private static Vector2 vector2D_getPositonVector2;
    private static Vector2 vector2D_getDeltaPositonVector2 = Vector2.Zero;

    /// <summary>The 2D physics point query (world point, layer mask → collider or none); tests may stand in their own.</summary>
    public static Func<Vector2, int, Component?>? overlapPoint2D { get; set; } = static (point, mask) => Engine.Physics.Physics2D.OverlapPoint(point, mask);

    /// <summary>Sprites stored by resource path, given by the host; without it nothing loads.</summary>
    public static Func<string, Texture2D?>? loadSprite { get; set; }

    internal static TouchPhase lastTouchPhase => touchPhase;

    internal static bool lastStatus => status;

    /// <summary>Every layer but the one that ignores ray casts.</summary>
    public static int DefaultRaycastLayers => ~(1 << IgnoreRaycastLayer);

    /// <summary>Screen position of touch 0 as (x, y, 0); with no finger down, the pointer's (the mouse stands in for it).</summary>
    public static Vector3 touchPosition()
    {
        if (Input.touchCount > 0)
        {
            Vector2 p = Input.GetTouch(0).position;
            return new Vector3(p, 0f);
        }

        return new Vector3(Input.mousePosition, 0f);
    }

    public static bool isTouched() => Input.touchCount == 1;

    public static bool isTouchedDown() => Input.touchCount == 1 && Input.GetTouch(0).phase == TouchPhase.Began;

    public static Vector3 getPositionVector3(int isDown)
    {
        if (isDown == 1 && isTouched())
        {
            return new Vector3(Input.GetTouch(0).position, 0f);
        }

        if (isDown == 0 && isTouchedDown())
        {
            return new Vector3(Input.GetTouch(0).position, 0f);
        }

        return Vector3.Zero;
    }

    public static Vector2 getPositionVector2()
    {
        if (isTouched() && ToWorld(Input.GetTouch(0).position) is { } w)
        {
            vector2D_getPositonVector2 = new Vector2(w.X, w.Y);
        }

        return vector2D_getPositonVector2;
    }

    public static Vector2 getDeltaPositionVector2() => vector2D_getDeltaPositonVector2;

    /// <summary>The phase of that touch; a touch that does not exist reads as cancelled.</summary>
    public static TouchPhase getTouched_Phase2D(int touchedIndex)
    {
        touchPhase = touchedIndex >= 0 && touchedIndex < Input.touchCount ? Input.GetTouch(touchedIndex).phase : TouchPhase.Canceled;
        return touchPhase;
    }

    public static bool isClicked_2D(Component? collider2D, int detectedLayer)
    {
        status = false;
        if (isTouchedDown())
        {
            Component? hit = HitAtTouch(detectedLayer);
            status = hit is not null && ReferenceEquals(hit, collider2D);
        }

        return status;
    }

    public static bool isClicked_2D(Component? collider2D) => isClicked_2D(collider2D, DefaultRaycastLayers);

    public static Component? isClicked_2D() => isTouchedDown() ? HitAtTouch(DefaultRaycastLayers) : null;

    public static void ChangeSprite(SpriteRenderer? spriteRenderer, string spriteAddress)
    {
        Texture2D? sprite = Load(spriteAddress);
        if (spriteRenderer is not null && sprite is not null)
        {
            spriteRenderer.sprite = sprite;
        }
    }

    /// <summary>Loads the sprite; the caller's reference is not changed (as it always was).</summary>
    public static void ChangeSprite(Texture2D? sprite, string spriteAddress)
    {
        _ = sprite;
        _ = Load(spriteAddress);
    }

    /// <summary>Waits <paramref name="time"/> whole seconds of game time.</summary>
    public static IEnumerator Waiting(int time)
    {
        yield return new WaitForSeconds(time);
    }

    internal static void ResetForTests()
    {
        status = false;
        touchPhase = TouchPhase.Began;
        vector2D_getPositonVector2 = Vector2.Zero;
        vector2D_getDeltaPositonVector2 = Vector2.Zero;
    }

    private static Component? HitAtTouch(int layers)
    {
        // The platform keeps the pointer on the single touch.
        Vector2 screen = Input.touchCount == 1 ? Input.GetTouch(0).position : Input.mousePosition;
        if (ToWorld(screen) is not { } w)
        {
            return null;
        }

        return overlapPoint2D?.Invoke(new Vector2(w.X, w.Y), layers);
    }

    private static Vector3? ToWorld(Vector2 screen)
    {
        Camera? cam = Camera.main;
        if (cam is null)
        {
            Debug.LogWarning("MyUtility: no main camera to turn the touch into a world point");
            return null;
        }

        return cam.ScreenToWorldPoint(new Vector3(screen, 0f));
    }

    private static Texture2D? Load(string spriteAddress)
    {
        Texture2D? sprite = loadSprite?.Invoke(spriteAddress);
        if (sprite is null)
        {
            Debug.LogWarning($"MyUtility: no sprite stored under '{spriteAddress}'");
        }

        return sprite;
    }
}
#pragma warning restore IDE1006

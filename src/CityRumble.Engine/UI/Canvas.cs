using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;

namespace CityRumble.Engine.UI;

/// <summary>
/// A screen-space canvas: its children are laid out in canvas units, scaled from a reference
/// resolution by matching the screen's width and height (0 width, 1 height, in between a blend).
/// </summary>
public sealed class Canvas : UIBehaviour
{
    public Vector2 referenceResolution = new(1280f, 720f);

    /// <summary>0 follows the width, 1 the height; the blend is geometric so 0.5 sits between the two.</summary>
    public float matchWidthOrHeight = 0.5f;

    /// <summary>Higher orders draw on top and take pointer events first.</summary>
    public int sortingOrder;

    /// <summary>Canvas units to pixels of the last layout.</summary>
    public float scaleFactor { get; internal set; } = 1f;

    /// <summary>The canvas's own rectangle in canvas units, centred on its pivot.</summary>
    public Vector2 size { get; internal set; } = new(1280f, 720f);

    /// <summary>Computes the scale for a screen size.</summary>
    public float ScaleFor(int width, int height)
    {
        float rw = MathF.Max(1f, referenceResolution.X);
        float rh = MathF.Max(1f, referenceResolution.Y);
        float lw = MathF.Log2(MathF.Max(1, width) / rw);
        float lh = MathF.Log2(MathF.Max(1, height) / rh);
        return MathF.Pow(2f, Mathf.Lerp(lw, lh, matchWidthOrHeight));
    }

    public override void OnEnable() => World.Current.GetSystem<CanvasSystem>()?.Register(this);

    public override void OnDisable() => World.Current.GetSystem<CanvasSystem>()?.Unregister(this);

    internal Rect CanvasRect() => new(-size.X / 2f, -size.Y / 2f, size.X, size.Y);

    internal void UpdateScale(DeviceState device)
    {
        scaleFactor = ScaleFor(device.width, device.height);
        size = new Vector2(device.width / scaleFactor, device.height / scaleFactor);
    }
}

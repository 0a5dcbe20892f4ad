using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;

namespace CityRumble.Engine.Rendering;

/// <summary>A flat picture in the world: a texture shown at <see cref="pixelsPerUnit"/> texture pixels a world unit, centred on the object.</summary>
public sealed class SpriteRenderer : Component
{
    public Texture2D? sprite;
    public Color color = Color.white;
    public float pixelsPerUnit = 100f;

    /// <summary>The sprite's world box (no rotation), from its size and the object's scale.</summary>
    public Bounds bounds
    {
        get
        {
            if (sprite is null)
            {
                return new Bounds(transform.position, Vector3.Zero);
            }

            float ppu = pixelsPerUnit > 0f ? pixelsPerUnit : 100f;
            Vector3 s = transform.lossyScale;
            var size = new Vector3(sprite.width / ppu * MathF.Abs(s.X), sprite.height / ppu * MathF.Abs(s.Y), 0f);
            return new Bounds(transform.position, size);
        }
    }
}

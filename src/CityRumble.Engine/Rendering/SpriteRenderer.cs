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
    // The material the sprite is drawn with, remade when the picture or the tint change.
    private Material? drawMaterial;

    internal override void OnActiveStateChanged(bool active)
    {
        if (active)
        {
            World.Current.rendering.sprites.Add(this);
        }
        else
        {
            World.Current.rendering.sprites.Remove(this);
        }
    }

    internal override void OnRemoved() => World.Current.rendering.sprites.Remove(this);

    internal override void OnCopied(Component source, CopyContext context) => drawMaterial = null;

    /// <summary>The quad's world matrix (sized by the picture and pixels per unit) and its material; null without a picture.</summary>
    internal Material? DrawMaterial(out System.Numerics.Matrix4x4 world)
    {
        world = default;
        if (sprite is null)
        {
            return null;
        }

        float ppu = pixelsPerUnit > 0f ? pixelsPerUnit : 100f;
        world = System.Numerics.Matrix4x4.CreateScale(sprite.width / ppu, sprite.height / ppu, 1f) * transform.localToWorldMatrix;
        if (drawMaterial is null || !ReferenceEquals(drawMaterial.mainTexture, sprite) || drawMaterial.color != color)
        {
            drawMaterial = new Material("Sprite") { mainTexture = sprite, color = color, unlit = true, transparent = true };
        }

        return drawMaterial;
    }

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

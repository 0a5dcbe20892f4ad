/*
 * Turns an image's screen rectangle into overlay drawing commands. Emit takes the tinted colour,
 * fits the rectangle to the sprite's proportions if asked, then cuts the rectangle and the uv by
 * the same fill share and adds one texture or plain rectangle command. A partial radial fill
 * leaves that path for EmitRadial, which adds a fan of coloured lines, each ended at the
 * rectangle's edge by ClipToRect.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;

namespace CityRumble.Engine.UI;

/// <summary>A coloured rectangle or a sprite (a texture and the part of it shown), optionally filled part way.</summary>
public sealed class Image : Graphic
{
    public Texture2D? sprite;

    /// <summary>The part of the sprite's texture shown, normalised, origin bottom left.</summary>
    public Rect uvRect = new(0f, 0f, 1f, 1f);

    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;

    /// <summary>Horizontal: 0 from the left, 1 from the right. Vertical: 0 from the bottom, 1 from the top. Radial: 0 from the top.</summary>
    public int fillOrigin;

    public bool fillClockwise = true;
    public bool preserveAspect;

    [SerializeField]
    private float fill = 1f;

    public float fillAmount
    {
        get => fill;
        // NaN is stored as 0 and the rest is clamped, so 1.7 becomes 1.
        set => fill = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    internal override void Emit(List<OverlayCommand> overlay, Rect screen, float scale)
    {
        Color c = drawColor;
        if (c.a <= 0f || screen.width <= 0f || screen.height <= 0f)
        {
            return;
        }

        Rect dest = screen;
        Rect uv = uvRect;
        if (preserveAspect && sprite is not null && sprite.height > 0)
        {
            // The proportions are those of the part shown, not of the whole texture. A 200 by 100
            // sprite shown whole has aspect 2; in a 100 by 100 rectangle it becomes 100 by 50,
            // moved down 25 to stay centred. The small floor keeps a uv height of zero from
            // dividing by zero.
            float aspect = sprite.width * uv.width / MathF.Max(1e-6f, sprite.height * uv.height);
            float w = MathF.Min(dest.width, dest.height * aspect);
            float h = w / aspect;
            dest = new Rect(dest.x + ((dest.width - w) / 2f), dest.y + ((dest.height - h) / 2f), w, h);
        }

        if (type == ImageType.Filled)
        {
            if (fill <= 0f)
            {
                return;
            }

            switch (fillMethod)
            {
                case FillMethod.Horizontal:
                    {
                        float w = dest.width * fill;
                        // Cutting the uv by the same share uncovers the sprite instead of
                        // squeezing it: at 0.25, a 200 pixel wide image shows a quarter of its uv
                        // in 50 pixels.
                        float uw = uv.width * fill;
                        if (fillOrigin == 1)
                        {
                            dest = new Rect(dest.xMax - w, dest.y, w, dest.height);
                            uv = new Rect(uv.xMax - uw, uv.y, uw, uv.height);
                        }
                        else
                        {
                            dest = new Rect(dest.x, dest.y, w, dest.height);
                            uv = new Rect(uv.x, uv.y, uw, uv.height);
                        }

                        break;
                    }

                case FillMethod.Vertical:
                    {
                        float h = dest.height * fill;
                        float uh = uv.height * fill;
                        // Screen y runs down but uv y runs up, so the two cuts use opposite ends:
                        // filling from the top keeps the rectangle's y and the uv's yMax, filling
                        // from the bottom the reverse.
                        if (fillOrigin == 1)
                        {
                            dest = new Rect(dest.x, dest.y, dest.width, h);
                            uv = new Rect(uv.x, uv.yMax - uh, uv.width, uh);
                        }
                        else
                        {
                            dest = new Rect(dest.x, dest.yMax - h, dest.width, h);
                            uv = new Rect(uv.x, uv.y, uv.width, uh);
                        }

                        break;
                    }

                case FillMethod.Radial360:
                    // A full circle covers the whole rectangle, so it falls through to the
                    // ordinary single command.
                    if (fill < 1f)
                    {
                        EmitRadial(overlay, dest, c);
                        return;
                    }

                    break;
            }
        }

        if (sprite is not null)
        {
            overlay.Add(OverlayCommand.Texture(sprite, dest, c, uv));
        }
        else
        {
            overlay.Add(OverlayCommand.FillRect(dest, c));
        }
    }

    // The overlay has no polygons: a radial fill is a fan of thick spokes from the centre, clipped to the rectangle.
    private void EmitRadial(List<OverlayCommand> overlay, Rect dest, Color c)
    {
        Vector2 centre = dest.center;
        // Half the diagonal, so that a spoke can reach the corners.
        float radius = MathF.Sqrt((dest.width * dest.width) + (dest.height * dest.height)) / 2f;
        const float thickness = 2f;
        float sweep = fill * MathF.Tau;
        // Spokes end at most about 1.4 pixels apart on the circle, less than their thickness of 2,
        // so neighbours overlap. A 100 by 100 image half filled has an arc of about 222 pixels and
        // gets 159 steps. The cap of 720 bounds the commands added by one image.
        int spokes = Math.Max(2, (int)MathF.Ceiling(sweep * radius / (thickness * 0.7f)));
        spokes = Math.Min(spokes, 720);
        // With y down, minus a quarter turn points up and growing angles run clockwise; fillOrigin
        // 1 starts at the right.
        float start = -MathF.PI / 2f + (fillOrigin * MathF.PI / 2f);
        float dir = fillClockwise ? 1f : -1f;
        // The bound is inclusive so that both edges of the sweep get a spoke.
        for (int i = 0; i <= spokes; i++)
        {
            float a = start + (dir * sweep * i / spokes);
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            Vector2 end = ClipToRect(centre, d, radius, dest);
            overlay.Add(OverlayCommand.Line(centre, end, c, thickness));
        }
    }

    /// <summary>
    /// Shortens a ray that starts inside the rectangle to the nearest side it meets. From the
    /// centre of a 100 by 40 rectangle, a ray to the right is cut from 53.9 to 50. An axis along
    /// which the ray hardly moves is skipped, which avoids dividing by nearly zero.
    /// </summary>
    private static Vector2 ClipToRect(Vector2 from, Vector2 dir, float length, Rect r)
    {
        float t = length;
        if (dir.X > 1e-6f)
        {
            t = MathF.Min(t, (r.xMax - from.X) / dir.X);
        }
        else if (dir.X < -1e-6f)
        {
            t = MathF.Min(t, (r.x - from.X) / dir.X);
        }

        if (dir.Y > 1e-6f)
        {
            t = MathF.Min(t, (r.yMax - from.Y) / dir.Y);
        }
        else if (dir.Y < -1e-6f)
        {
            t = MathF.Min(t, (r.y - from.Y) / dir.Y);
        }

        return from + (dir * t);
    }
}

using System.Numerics;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;

namespace CityRumble.Game.Hud;

/// <summary>
/// The tachometer's pictures, drawn once: the dial face with its ticks and red zone, and the needle. The
/// dial's scale follows the needle: 0 rpm lies at 175 degrees anticlockwise from the top, each 1000 rpm
/// turns the needle 50 degrees clockwise, and it stops at the right (5300 rpm).
/// </summary>
public static class GaugeArt
{
    public const int DialSize = 320;

    /// <summary>Where the scale ends: the needle's stop.</summary>
    public const float ScaleTopRpm = 5300f;

    /// <summary>From here the scale is red.</summary>
    public const float RedZoneRpm = 4500f;

    /// <summary>The needle's turn for an engine speed, anticlockwise from the top, in degrees.</summary>
    public static float TurnFor(float rpm) => -GameUI.NeedleAngle(rpm);

    /// <summary>The direction from the dial's centre to an engine speed's mark (y up).</summary>
    public static Vector2 Direction(float rpm)
    {
        float a = TurnFor(rpm) * MathF.PI / 180f;
        return new Vector2(-MathF.Sin(a), MathF.Cos(a));
    }

    public static Texture2D Dial()
    {
        const int n = DialSize;
        var t = new Texture2D(n, n) { name = "TachometerDial", filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        var face = new Color(0.06f, 0.07f, 0.09f, 0.92f);
        var rim = new Color(0.75f, 0.78f, 0.84f, 1f);
        var tick = new Color(0.95f, 0.95f, 0.97f, 1f);
        var red = new Color(0.95f, 0.16f, 0.12f, 1f);
        float c = n / 2f;
        float r = c - 2f;
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                // Four samples a pixel for smooth edges.
                Color sum = Color.clear;
                for (int s = 0; s < 4; s++)
                {
                    var p = new Vector2(x + 0.25f + (0.5f * (s & 1)) - c, y + 0.25f + (0.5f * (s >> 1)) - c);
                    sum += Sample(p / r, face, rim, tick, red);
                }

                t.SetPixel(x, y, sum * 0.25f);
            }
        }

        t.Apply();
        return t;
    }

    // The dial at a point in units of its radius (centre 0, y up).
    private static Color Sample(Vector2 p, Color face, Color rim, Color tick, Color red)
    {
        float d = p.Length();
        if (d > 1f)
        {
            return Color.clear;
        }

        if (d > 0.95f)
        {
            return rim;
        }

        float rpm = RpmAt(p);
        if (rpm >= 0f)
        {
            // The red zone: a band inside the rim.
            if (rpm >= RedZoneRpm && d > 0.84f && d < 0.93f)
            {
                return red;
            }

            // Major ticks every 1000 rpm, minor every 500, as short radial bars.
            float step = rpm % 1000f;
            float along = MathF.Min(step, 1000f - step) * (MathF.PI * 50f / 180f / 1000f) * d;
            if (d > 0.74f && d < 0.93f && along < 0.022f)
            {
                return rpm >= RedZoneRpm - 1f ? red : tick;
            }

            float half = MathF.Abs(step - 500f) * (MathF.PI * 50f / 180f / 1000f) * d;
            if (d > 0.83f && d < 0.93f && half < 0.012f)
            {
                return rpm >= RedZoneRpm ? red : tick * 0.85f;
            }
        }

        return face;
    }

    // The engine speed the scale shows in the direction of p, or -1 outside the scale's sweep.
    private static float RpmAt(Vector2 p)
    {
        // Clockwise from the 0 rpm mark, in degrees.
        float turn = MathF.Atan2(-p.X, p.Y) * 180f / MathF.PI;
        float fromZero = 175f - turn;
        if (fromZero < 0f)
        {
            fromZero += 360f;
        }

        float rpm = fromZero * 20f;
        return rpm <= ScaleTopRpm + 30f ? rpm : -1f;
    }

    /// <summary>The needle, pointing up the texture from its pivot at a tenth of its height.</summary>
    public static Texture2D Needle()
    {
        const int w = 24;
        const int h = 160;
        var t = new Texture2D(w, h) { name = "TachometerNeedle", filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < h; y++)
        {
            float v = (float)y / h;

            // Widest at the pivot, tapering to a point at the tip.
            float half = v < 0.1f ? 0.3f : 0.3f * (1f - ((v - 0.1f) / 0.9f)) + 0.04f;
            for (int x = 0; x < w; x++)
            {
                float u = ((x + 0.5f) / w) - 0.5f;
                float inside = Mathf.Clamp01((half - MathF.Abs(u)) * w);
                t.SetPixel(x, y, new Color(1f, 0.42f, 0.1f, inside));
            }
        }

        t.Apply();
        return t;
    }
}

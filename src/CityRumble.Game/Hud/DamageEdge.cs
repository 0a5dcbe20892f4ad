using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;
using CityRumble.Engine.Timing;
using CityRumble.Engine.UI;
using CityRumble.Game.State;

namespace CityRumble.Game.Hud;

/// <summary>
/// A red edge round the screen that deepens as the player's health falls and flares each time it drops,
/// so a hit is felt even while the eyes are on the fight and not on the health bar.
/// </summary>
public class DamageEdge : Behaviour
{
    public Image? edge;

    /// <summary>Opacity at no health (from the steady part), of one flare, and how fast (per second) a flare fades.</summary>
    public float lowHealthAlpha = 0.6f;
    public float flareAlpha = 0.45f;
    public float flareFade = 2.2f;

    private float lastHealth = float.NaN;
    private float flare;

    /// <summary>The edge's opacity now.</summary>
    public float alpha { get; private set; }

    /// <summary>The edge picture: clear in the middle, red toward the sides and corners.</summary>
    public static Texture2D Texture()
    {
        const int size = 64;
        var t = new Texture2D(size, size) { name = "DamageEdge", wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = MathF.Abs(((x + 0.5f) / size * 2f) - 1f);
                float v = MathF.Abs(((y + 0.5f) / size * 2f) - 1f);
                float d = MathF.Max(MathF.Pow(u, 3f), MathF.Pow(v, 3f)) + (0.35f * u * u * v * v);
                float a = Mathf.SmoothStep(0f, 1f, (d - 0.25f) / 0.75f);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        }

        t.Apply();
        return t;
    }

    public override void Update()
    {
        float health = GlobalConstant.playerHealth;
        if (float.IsFinite(lastHealth) && health < lastHealth)
        {
            // A graze flickers, a real hit flares.
            flare = MathF.Min(1f, flare + Math.Clamp((lastHealth - health) / 4f, 0.35f, 1f));
        }

        lastHealth = health;
        flare = MathF.Max(0f, flare - (flareFade * Time.deltaTime));
        float hurt = Math.Clamp((100f - health) / 100f, 0f, 1f);
        alpha = Math.Clamp((hurt * hurt * lowHealthAlpha) + (flare * flareAlpha), 0f, 0.9f);
        if (edge == null)
        {
            return;
        }

        edge.color = new Color(0.75f, 0.02f, 0.02f, alpha);
        edge.enabled = alpha > 0.005f;
    }
}

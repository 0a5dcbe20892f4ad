/*
 * Stacks labels by keeping a running y on the world's render system: each call draws below the
 * previous one, and the first call of a new frame starts again at the top margin.
 */
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;

namespace CityRumble.Engine.UI;

/// <summary>Immediate-mode labels stacked down the screen's left edge, in the order drawn each frame.</summary>
public static class GUILayout
{
    private const float Margin = 8f;

    public static void Label(string? text) => Label(text, GUI.labelStyle);

    public static void Label(string? text, GUIStyle style)
    {
        Rendering.RenderSystem r = World.Current.rendering;
        int now = World.Current.time.frameCount;
        if (now != r.layoutFrame)
        {
            r.layoutFrame = now;
            r.layoutY = Margin;
        }

        // Font size 14 gives a row of 19.6 pixels.
        float height = style.fontSize * 1.4f;
        GUI.Label(new Rect(Margin, r.layoutY, 1000f, height), text, style);
        r.layoutY += height;
    }
}

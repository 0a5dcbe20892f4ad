using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Rendering;
using CityRumble.Engine.UI;
using CityRumble.Game.State;

namespace CityRumble.Game.Hud;

/// <summary>
/// Puts the player's HUD scale on a whole canvas (the play interface or a menu) and keeps every screen on it
/// whole: a panel laid over the canvas that would no longer fit (a dialog's box, a screen laid out for the full
/// canvas) is shrunk, about the canvas's middle, by as much as it must, so at the largest scale it shows as big
/// as will fit and never runs off the edges.
/// </summary>
public class CanvasScale : Behaviour
{
    public Canvas? canvas;

    /// <summary>Panels that need this much of the canvas (in its units at scale 1), beside those found by their centred box.</summary>
    public readonly Dictionary<RectTransform, Vector2> needs = [];

    private readonly List<(RectTransform panel, Vector2 need)> panels = [];
    private Vector2? baseResolution;
    private int scannedChildren = -1;
    private float appliedScale = float.NaN;
    private int appliedWidth;
    private int appliedHeight;

    /// <summary>The canvas's size in its own units as it stands, for the present screen.</summary>
    public Vector2 Size()
    {
        if (canvas is null)
        {
            return Vector2.Zero;
        }

        int w = Math.Max(1, Screen.width);
        int h = Math.Max(1, Screen.height);
        float k = canvas.ScaleFor(w, h);
        return new Vector2(w / k, h / k);
    }

    public override void Update() => Apply();

    public void Apply()
    {
        if (canvas is null)
        {
            return;
        }

        float scale = PlayerSettings.hudScale;
        Transform root = canvas.transform;
        if (root.childCount != scannedChildren)
        {
            Scan(root);
            appliedScale = float.NaN;
        }

        if (scale == appliedScale && Screen.width == appliedWidth && Screen.height == appliedHeight)
        {
            return;
        }

        appliedScale = scale;
        appliedWidth = Screen.width;
        appliedHeight = Screen.height;
        Vector2 reference = Base() / scale;
        if (canvas.referenceResolution != reference)
        {
            canvas.referenceResolution = reference;
        }

        Vector2 size = Size();
        foreach ((RectTransform panel, Vector2 need) in panels)
        {
            float f = MathF.Min(1f, MathF.Min(size.X / need.X, size.Y / need.Y));

            // The panel is laid out over 1/f of the canvas and drawn at f: it covers the canvas as before, and
            // what it holds has the room it was laid out for.
            panel.Stretch();
            panel.sizeDelta = size * ((1f / f) - 1f);
            panel.transform.localScale = new Vector3(f, f, 1f);
        }
    }

    private Vector2 Base() => baseResolution ??= canvas!.referenceResolution;

    // The canvas's full-cover panels: those named, and those holding a box at their middle (a dialog).
    private void Scan(Transform root)
    {
        scannedChildren = root.childCount;
        panels.Clear();
        for (int i = 0; i < root.childCount; i++)
        {
            if (root.GetChild(i).GetComponent<RectTransform>() is not { } panel || panel.anchorMin != Vector2.Zero || panel.anchorMax != Vector2.One)
            {
                continue;
            }

            if (needs.TryGetValue(panel, out Vector2 need) || CentredBox(panel, out need))
            {
                panels.Add((panel, need));
            }
        }
    }

    private static bool CentredBox(RectTransform panel, out Vector2 need)
    {
        need = Vector2.Zero;
        Transform t = panel.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            if (t.GetChild(i).GetComponent<RectTransform>() is { } box && box.anchorMin == new Vector2(0.5f) && box.anchorMax == new Vector2(0.5f))
            {
                Vector2 pos = box.anchoredPosition;
                need = Vector2.Max(need, (2f * Vector2.Abs(pos)) + box.sizeDelta);
            }
        }

        return need.X > 0f && need.Y > 0f;
    }
}

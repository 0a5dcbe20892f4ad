using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;

namespace CityRumble.Engine.Rendering;

/// <summary>
/// Collects what a frame draws into a render list of plain values: the cameras in drawing order, every
/// visible renderer, the lighting and the 2D overlay. The host turns the list into draw calls.
/// </summary>
public sealed class RenderSystem : EngineSystem
{
    public const string SkyTop = "_SkyTop";
    public const string SkyHorizon = "_SkyHorizon";
    public const string SkyBottom = "_SkyBottom";

    private readonly List<MeshRenderer?> renderers = [];
    private readonly List<Camera> ordered = [];
    private int holes;

    // Where the next immediate-mode layout label goes this frame.
    internal int layoutFrame = -1;
    internal float layoutY;

    public List<Camera> cameras { get; } = [];

    public List<SpriteRenderer> sprites { get; } = [];

    public List<Light> lights { get; } = [];

    public SceneLighting settings { get; } = new();

    /// <summary>The list of the last frame, ready for the host.</summary>
    public RenderList list { get; } = new();

    public int rendererCount => renderers.Count - holes;

    public override int order => SystemOrder.Rendering;

    /// <summary>
    /// False leaves the meshes and sprites out of the render list (cameras, lighting and the overlay stay):
    /// for a run that draws nothing, where gathering thousands of matrices a frame is wasted.
    /// </summary>
    public bool collectItems { get; set; } = true;

    public override void Render()
    {
        RenderList l = list;
        l.Clear();
        l.screenWidth = world.device.width;
        l.screenHeight = world.device.height;

        // Render-texture cameras first, then by depth; the sort is stable so equal depths keep their order.
        ordered.Clear();
        foreach (Camera c in cameras)
        {
            if (c.isActiveAndEnabled)
            {
                ordered.Add(c);
            }
        }

        // A handful of cameras: an insertion sort in place, stable and free of allocations every frame.
        for (int i = 1; i < ordered.Count; i++)
        {
            Camera c = ordered[i];
            int j = i - 1;
            while (j >= 0 && DrawsAfter(ordered[j], c))
            {
                ordered[j + 1] = ordered[j];
                j--;
            }

            ordered[j + 1] = c;
        }

        foreach (Camera c in ordered)
        {
            l.cameras.Add(c.ToView());
        }

        FillLighting(l.lighting);

        if (holes > renderers.Count / 4)
        {
            Compact();
        }

        if (!collectItems)
        {
            return;
        }

        foreach (MeshRenderer? r in renderers)
        {
            if (r is null || r.mesh is null || r.sharedMaterial is null)
            {
                continue;
            }

            Matrix4x4 m = r.transform.localToWorldMatrix;
            l.items.Add(new DrawItem(r.mesh, r.sharedMaterial, m, r.gameObject.layer, r.isStatic));
        }

        // Sprites are unlit quads facing -z, blended (their pictures have transparent edges).
        foreach (SpriteRenderer s in sprites)
        {
            if (s.DrawMaterial(out Matrix4x4 sm) is { } material)
            {
                l.items.Add(new DrawItem(PrimitiveMeshes.Get(PrimitiveType.Quad), material, sm, s.gameObject.layer));
            }
        }
    }

    // A scene starts from the default lighting unless its builder sets its own.
    public override void OnSceneUnloading(Scene scene) => settings.Reset();

    private static bool DrawsAfter(Camera a, Camera b)
    {
        int ta = a.targetTexture is null ? 1 : 0;
        int tb = b.targetTexture is null ? 1 : 0;
        return ta != tb ? ta > tb : a.depth > b.depth;
    }

    internal void Register(MeshRenderer r)
    {
        if (r.registered)
        {
            return;
        }

        r.registered = true;
        r.slot = renderers.Count;
        renderers.Add(r);
    }

    internal void Unregister(MeshRenderer r)
    {
        if (!r.registered)
        {
            return;
        }

        r.registered = false;
        if (r.slot >= 0 && r.slot < renderers.Count && ReferenceEquals(renderers[r.slot], r))
        {
            renderers[r.slot] = null;
            holes++;
        }

        r.slot = -1;
    }

    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            MeshRenderer? r = renderers[i];
            if (r is not null)
            {
                r.slot = w;
                renderers[w++] = r;
            }
        }

        renderers.RemoveRange(w, renderers.Count - w);
        holes = 0;
    }

    private void FillLighting(LightingState s)
    {
        SceneLighting set = settings;
        Light? sun = set.sun is { isActiveAndEnabled: true } chosen ? chosen : null;
        if (sun is null)
        {
            foreach (Light x in lights)
            {
                if (x.isActiveAndEnabled && x.type == LightType.Directional)
                {
                    sun = x;
                    break;
                }
            }
        }
        if (sun is not null)
        {
            s.sunDirection = sun.transform.forward;
            s.sunColor = sun.color;
            s.sunIntensity = sun.intensity;
        }
        else
        {
            s.sunDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
            s.sunColor = Color.white;
            s.sunIntensity = 0f;
        }

        // A sky material either tints the scene's gradient or, with its own "_SkyTop"/"_SkyHorizon"/
        // "_SkyBottom" colours, replaces it (a plain sky is the same colour three times).
        Material? sky = set.skybox;
        Color tint = sky?.color ?? Color.white;
        s.ambientColor = set.ambientLight;
        s.fog = set.fog;
        s.fogColor = set.fogColor;
        s.fogDensity = set.fogDensity;
        s.fogMode = set.fogMode;
        s.fogStartDistance = set.fogStart;
        s.fogEndDistance = set.fogEnd;
        s.skyTopColor = sky is not null && sky.HasProperty(SkyTop) ? sky.GetColor(SkyTop) : set.skyTop * tint;
        s.skyHorizonColor = sky is not null && sky.HasProperty(SkyHorizon) ? sky.GetColor(SkyHorizon) : set.skyHorizon * tint;
        s.skyBottomColor = sky is not null && sky.HasProperty(SkyBottom) ? sky.GetColor(SkyBottom) : set.skyBottom * tint;
        s.drawDistance = set.drawDistance ?? QualitySettings.drawDistance;
        s.detailFactor = QualitySettings.DetailFactor(QualitySettings.GetQualityLevel());
    }
}

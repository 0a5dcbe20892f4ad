using System.Numerics;
using System.Runtime.InteropServices;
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

    /// <summary>How many frames a renderer stands still before it is filed with the static geometry.</summary>
    internal const int SettleFrames = 30;

    private readonly List<MeshRenderer?> renderers = [];
    private readonly List<Camera> ordered = [];
    private int holes;

    // Renderers that moved lately, looked at every frame; the rest are filed in the grid and only looked
    // at when their column is in view. A move of anything filed takes it back out (see Unsettle).
    private readonly List<MeshRenderer> moving = [];
    // Geometry marked static is always drawn within the draw distance; the rest that stands still drops
    // out with distance by its size, so it is filed apart and whole columns of it are passed over.
    // Sizes are kept apart by powers of two, so a far column of pebbles is not opened for one tree in it.
    private readonly RendererGrid grid = RendererGrid.Layered();
    private readonly RendererGrid[] smallGrids = [RendererGrid.Layered(), RendererGrid.Layered(), RendererGrid.Layered(), RendererGrid.Layered(), RendererGrid.Layered()];
    private readonly List<RendererGrid.Cell> near = [];
    private readonly List<MeshRenderer> gathered = [];
    private readonly Stack<Transform> walk = new();
    private FrustumCuller[] cullers = new FrustumCuller[2];
    private CameraView[] views = new CameraView[2];
    private float[] reaches = new float[2];
    private GroundFootprint[] footprints = new GroundFootprint[2];
    private int viewCount;
    private int lodView;
    private int gatherFrame;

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

    /// <summary>Renderers filed as standing still (the rest are looked at every frame).</summary>
    public int settledCount => grid.count + smallGrids[0].count + smallGrids[1].count + smallGrids[2].count + smallGrids[3].count + smallGrids[4].count;

    /// <summary>Renderers taken back out of the grid by a move or a new mesh, since the start (diagnostics).</summary>
    public int unsettleCount { get; private set; }

    /// <summary>Columns of the grids looked up last frame (diagnostics).</summary>
    public int columnsLookedAt { get; private set; }

    /// <summary>Renderers followed every frame, as moving or not yet still long enough.</summary>
    public int movingCount => moving.Count;

    /// <summary>The renderers followed every frame (diagnostics).</summary>
    public IReadOnlyList<MeshRenderer> movingRenderers => moving;

    /// <summary>Renderers looked at last frame before the per-item test: the moving ones and those in the columns in view.</summary>
    public int examinedCount { get; private set; }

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

        GatherRenderers(l);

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
        r.seen = false;
        r.stillFrames = 0;
        AddMoving(r);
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
            RemoveMoving(r);
        }

        r.slot = -1;
        r.filedIn?.Unfile(r);
    }

    private void Unfile(MeshRenderer r)
    {
        if (r.inGrid)
        {
            r.filedGrid?.Remove(r);
            r.filedIn = null;
        }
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

    /// <summary>A renderer whose mesh changed goes back among the moving ones, to be filed again with its new box.</summary>
    internal void Unsettle(MeshRenderer r)
    {
        if (r.inGrid)
        {
            unsettleCount++;
            Unfile(r);
            r.stillFrames = 0;
            AddMoving(r);
        }
    }

    /// <summary>
    /// A watched transform moved or changes parent: everything filed below it goes back among the moving
    /// renderers. Only watched transforms are walked; one unwatched has nothing filed below it.
    /// </summary>
    internal void Unsettle(Transform moved)
    {
        walk.Push(moved);
        while (walk.Count > 0)
        {
            Transform t = walk.Pop();
            t.watched = false;
            List<Component> components = t.gameObject.componentList;
            for (int i = 0; i < components.Count; i++)
            {
                // Filed by the list of its own world, whichever world is current.
                if (components[i] is MeshRenderer { inGrid: true, filedIn: { } owner } r)
                {
                    owner.Unsettle(r);
                }
            }

            List<Transform> children = t.childList;
            for (int i = 0; i < children.Count; i++)
            {
                if (children[i].watched)
                {
                    walk.Push(children[i]);
                }
            }
        }
    }

    private void AddMoving(MeshRenderer r)
    {
        if (r.dynamicSlot < 0)
        {
            r.dynamicSlot = moving.Count;
            moving.Add(r);
        }
    }

    private void RemoveMoving(MeshRenderer r)
    {
        int at = r.dynamicSlot;
        if (at < 0)
        {
            return;
        }

        int last = moving.Count - 1;
        MeshRenderer tail = moving[last];
        moving[at] = tail;
        tail.dynamicSlot = at;
        moving.RemoveAt(last);
        r.dynamicSlot = -1;
    }

    private void Settle(MeshRenderer r)
    {
        RemoveMoving(r);
        r.filedIn = this;
        Bounds b = r.worldBounds;
        float largest = MathF.Max(b.extents.X, MathF.Max(b.extents.Y, b.extents.Z));
        (r.isStatic ? grid : smallGrids[largest <= 1f ? 0 : largest <= 2f ? 1 : largest <= 4f ? 2 : largest <= 8f ? 3 : 4]).Add(r);

        // Every transform above is watched, so a move anywhere up the chain comes back to us.
        for (Transform? t = r.transform; t is not null && !t.watched; t = t.parent)
        {
            t.watched = true;
        }
    }

    /// <summary>Takes the renderer's pose and box anew when it moved or its mesh changed; false when nothing did.</summary>
    private static bool Refresh(MeshRenderer r, Mesh mesh)
    {
        int stamp = r.transform.changeStamp;
        Bounds local = mesh.bounds;
        if (r.seen && stamp == r.seenStamp && ReferenceEquals(mesh, r.seenMesh) && mesh.version == r.seenMeshVersion &&
            local.center == r.seenMeshBounds.center && local.extents == r.seenMeshBounds.extents)
        {
            return false;
        }

        r.seen = true;
        r.seenStamp = stamp;
        r.seenMesh = mesh;
        r.seenMeshVersion = mesh.version;
        r.seenMeshBounds = local;
        r.worldMatrix = r.transform.localToWorldMatrix;
        r.worldBounds = local.Transformed(r.worldMatrix);
        return true;
    }

    /// <summary>
    /// The renderers any camera may draw, in the order they were registered, as the host would keep them:
    /// each camera's view volume a little widened, so the host's own test only ever drops more.
    /// </summary>
    private void GatherRenderers(RenderList l)
    {
        gatherFrame++;
        PrepareViews(l);
        gathered.Clear();
        int examined = 0;
        if (viewCount > 0)
        {
            float detail = l.lighting.detailFactor * 1.05f;
            float bias = l.lighting.detailFactor / QualitySettings.DetailFactor(1);
            for (int i = moving.Count - 1; i >= 0; i--)
            {
                MeshRenderer r = moving[i];
                if (r.mesh is not { } mesh || r.sharedMaterial is null || !LodDrawn(r, bias, detail))
                {
                    continue;
                }

                examined++;
                if (Refresh(r, mesh))
                {
                    r.stillFrames = 0;
                }
                else
                {
                    r.stillFrames++;
                }

                if (r.isStatic || r.stillFrames >= SettleFrames)
                {
                    // Tested below with the rest of its column.
                    Settle(r);
                    continue;
                }

                if (Visible(r, detail))
                {
                    gathered.Add(r);
                }
            }

            near.Clear();
            for (int k = 0; k < viewCount; k++)
            {
                grid.Near(views[k].position, reaches[k], footprints[k], near);
            }

            int staticCells = near.Count;
            for (int c = 0; c < smallGrids.Length; c++)
            {
                // Nothing of this size is drawn past its detail distance: the columns beyond are not even looked up.
                float sizeReach = c < smallGrids.Length - 1 ? (1 << c) * detail : float.PositiveInfinity;
                for (int k = 0; k < viewCount; k++)
                {
                    smallGrids[c].Near(views[k].position, MathF.Min(reaches[k], sizeReach), footprints[k], near);
                }
            }

            for (int ci = 0; ci < near.Count; ci++)
            {
                RendererGrid.Cell cell = near[ci];
                if (cell.mark == gatherFrame)
                {
                    continue;
                }

                cell.mark = gatherFrame;
                if (cell.items.Count == 0 || !AnySees(cell.Bounds(), ci < staticCells ? float.PositiveInfinity : cell.largest * detail))
                {
                    continue;
                }

                List<MeshRenderer> items = cell.items;
                Span<RendererGrid.Entry> entries = CollectionsMarshal.AsSpan(cell.entries);
                for (int j = 0; j < entries.Length; j++)
                {
                    ref readonly RendererGrid.Entry e = ref entries[j];
                    examined++;
                    if (!Visible(e.bounds, e.layer, e.isStatic, detail))
                    {
                        continue;
                    }

                    MeshRenderer r = items[j];
                    if (r.mesh is not { } mesh || r.sharedMaterial is null || (e.lod >= 0 && !LodDrawn(r, bias, detail)))
                    {
                        continue;
                    }

                    // A move would have taken it out of the grid: only its mesh can have changed. Such a
                    // change is seen once the old box is in view.
                    if (!ReferenceEquals(mesh, r.seenMesh) || mesh.version != r.seenMeshVersion ||
                        mesh.bounds.center != r.seenMeshBounds.center || mesh.bounds.extents != r.seenMeshBounds.extents)
                    {
                        _ = Refresh(r, mesh);
                        RendererGrid.Update(r);
                        if (!Visible(r, detail))
                        {
                            continue;
                        }
                    }

                    gathered.Add(r);
                }
            }
        }

        examinedCount = examined;
        columnsLookedAt = near.Count;
        gathered.Sort(static (a, b) => a.slot.CompareTo(b.slot));
        List<DrawItem> items2 = l.items;
        foreach (MeshRenderer r in gathered)
        {
            items2.Add(new DrawItem
            {
                mesh = r.mesh!,
                material = r.sharedMaterial!,
                world = r.worldMatrix,
                layer = r.gameObject.layer,
                isStatic = r.isStatic,
                worldBounds = r.worldBounds,
            });
        }
    }

    private void PrepareViews(RenderList l)
    {
        viewCount = 0;
        lodView = 0;
        float best = -1f;
        float distance = l.lighting.drawDistance;
        for (int i = 0; i < l.cameras.Count; i++)
        {
            CameraView v = l.cameras[i];
            float w = v.target is { } t ? t.width : l.screenWidth;
            float h = v.target is { } t2 ? t2.height : l.screenHeight;
            w *= v.viewport.width;
            h *= v.viewport.height;
            if (!(w > 0f) || !(h > 0f))
            {
                continue;
            }

            if (viewCount == views.Length)
            {
                Array.Resize(ref views, viewCount * 2);
                Array.Resize(ref cullers, viewCount * 2);
                Array.Resize(ref reaches, viewCount * 2);
                Array.Resize(ref footprints, viewCount * 2);
            }

            // The main view (the largest on screen) picks the levels of detail for every camera, so no
            // two levels of one thing are ever handed over together.
            if (v.target is null && w * h > best)
            {
                best = w * h;
                lodView = viewCount;
            }

            CameraView wide = v;
            wide.fieldOfView = MathF.Min(179f, (v.fieldOfView * 1.05f) + 1f);
            wide.orthographicSize = v.orthographicSize * 1.05f;
            wide.nearClipPlane = v.nearClipPlane - 1f;
            wide.farClipPlane = (v.farClipPlane * 1.05f) + 1f;
            float reach = (distance * 1.05f) + 1f;
            views[viewCount] = v;
            cullers[viewCount] = FrustumCuller.For(wide, w / h * 1.1f, reach);
            reaches[viewCount] = reach;
            footprints[viewCount] = GroundFootprint.Of(wide, w / h * 1.1f, reach);
            viewCount++;
        }
    }

    private bool AnySees(in Bounds b, float within)
    {
        for (int k = 0; k < viewCount; k++)
        {
            ref readonly FrustumCuller c = ref cullers[k];
            if (c.IsVisible(b) && (float.IsPositiveInfinity(within) || c.Nearest(b) <= within))
            {
                return true;
            }
        }

        return false;
    }

    private bool Visible(MeshRenderer r, float detail) => Visible(r.worldBounds, r.gameObject.layer, r.isStatic, detail);

    private bool Visible(in Bounds b, int layer, bool isStatic, float detail)
    {
        for (int k = 0; k < viewCount; k++)
        {
            ref readonly FrustumCuller c = ref cullers[k];
            if (views[k].DrawsLayer(layer) && c.IsVisible(b) && (isStatic || c.WithinDetailDistance(b, detail)))
            {
                return true;
            }
        }

        return false;
    }

    private bool LodDrawn(MeshRenderer r, float bias, float detail)
    {
        if (r.lod < 0)
        {
            return true;
        }

        if (!r.groupResolved || (r.group is not null && r.group.isDestroyed))
        {
            r.group = r.gameObject.GetComponentInParent<LODGroup>();
            r.groupResolved = true;
        }

        if (r.group is not { } g)
        {
            return true;
        }

        if (g.CachedLevel(gatherFrame, views[lodView], bias) != r.lod)
        {
            return false;
        }

        // Small parts of one thing (at most the group's reach each): the host drops them past that reach
        // times the detail factor, so the whole group goes when its box is that far or out of view.
        Bounds box = g.Box(gatherFrame);
        if (r.isStatic)
        {
            return AnySees(box, float.PositiveInfinity);
        }

        if (g.seenFrame != gatherFrame)
        {
            g.seenFrame = gatherFrame;
            g.seenInView = AnySees(box, MathF.Max(1f, box.extents.X) * detail);
        }

        return g.seenInView;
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

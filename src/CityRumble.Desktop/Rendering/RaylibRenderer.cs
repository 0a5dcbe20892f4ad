using System.Numerics;
using System.Runtime.InteropServices;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;
using Raylib_cs;
using EngineColor = CityRumble.Engine.Mathematics.Color;
using EngineMaterial = CityRumble.Engine.Rendering.Material;
using EngineMesh = CityRumble.Engine.Rendering.Mesh;
using EngineTexture = CityRumble.Engine.Rendering.Texture2D;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace CityRumble.Desktop.Rendering;

/// <summary>
/// Draws a <see cref="RenderList"/> with raylib. Create it after InitWindow and use it only on that
/// thread. Each frame either call <see cref="Render"/> (it begins and ends the raylib frame), or call
/// <see cref="Draw"/> between BeginDrawing and EndDrawing to add your own drawing or a screenshot.
/// </summary>
public sealed class RaylibRenderer : IDisposable
{
    private const int SweepEveryFrames = 120;

    // A city view is a hundred or so calls: a few parts keep every GL thread busy without many small scenes.
    internal const int DefaultFlushEveryCalls = 16;

    // About a minute at 60 frames a second; copies of objects that are gone go at the next sweep.
    private const int IdleFramesBeforeFree = 3600;

    private static readonly RlColor White = new((byte)255, (byte)255, (byte)255, (byte)255);

    private readonly int threadId;
    private readonly LitLook fullLook;
    private readonly Shader skyShader;
    private readonly RlMaterial skyMaterial;
    private readonly RlTexture whiteTexture;
    private LitLook? vertexLitLook;
    private LitLook look;
    private readonly SkySlots skySlots;
    private readonly GpuMeshes meshes = new();
    private readonly GpuTextures textures = new();
    private readonly FontCache fonts = new();
    private readonly TextLines textLines = new();
    private EdgeSmoothingPass? smoothing;
    private RenderTexture2D? sceneTarget;
    private readonly Dictionary<BatchKey, List<int>> batches = [];
    private readonly Dictionary<BatchKey, List<int>> glow = [];
    private readonly Stack<List<int>> batchPool = new();
    private readonly List<(int index, float distanceSquared)> transparent = [];
    private readonly List<(int index, float distanceSquared)> staticItems = [];
    private readonly Camera3D anyCamera = new(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective);
    private Matrix4x4[] instanceMatrices = new Matrix4x4[256];
    private RenderStats stats;
    private int frame;
    private int screenWidth;
    private int screenHeight;
    private bool disposed;

    public RaylibRenderer()
    {
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("Create the renderer after InitWindow, on the window's thread.");
        }

        threadId = Environment.CurrentManagedThreadId;
        fullLook = new LitLook(perVertex: false);
        look = fullLook;
        skyShader = LoadShader(LitShaderSource.SkyVertex, LitShaderSource.SkyFragment, "sky");
        skyMaterial = MakeMaterial(skyShader);
        unsafe
        {
            whiteTexture = fullLook.AnyMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture;
        }

        skySlots = new SkySlots(skyShader);
        screenWidth = Raylib.GetRenderWidth();
        screenHeight = Raylib.GetRenderHeight();
    }

    /// <summary>How the screen's cameras are smoothed (the host sets it from the quality level before each frame).</summary>
    public EdgeSmoothing edgeSmoothing { get; set; }

    /// <summary>
    /// Sunlight worked out at the vertices instead of every pixel (the lowest level): the same on the city's
    /// flat faces, a little coarser on rounded ones, and less work for every pixel on software GL.
    /// </summary>
    public bool perVertexLighting { get; set; }

    /// <summary>Counts of the last frame drawn.</summary>
    public RenderStats LastFrameStats { get; private set; }

    /// <summary>The font file text is drawn with, or null for raylib's built-in font.</summary>
    public string? FontPath => fonts.FontPath;

    /// <summary>One whole frame: BeginDrawing, <see cref="Draw"/>, EndDrawing.</summary>
    public void Render(RenderList list)
    {
        Raylib.BeginDrawing();
        try
        {
            Draw(list);
        }
        finally
        {
            Raylib.EndDrawing();
        }
    }

    /// <summary>
    /// Draws the list into the current raylib frame: clears the screen, draws every camera in order,
    /// then the overlay. Call between BeginDrawing and EndDrawing.
    /// </summary>
    public void Draw(RenderList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        ObjectDisposedException.ThrowIf(disposed, this);
        if (Environment.CurrentManagedThreadId != threadId)
        {
            // raylib silently ignores calls from other threads.
            throw new InvalidOperationException("Draw on the thread that created the window.");
        }

        frame++;
        stats = default;
        if (Raylib.IsWindowResized())
        {
            screenWidth = Raylib.GetRenderWidth();
            screenHeight = Raylib.GetRenderHeight();
        }

        look = perVertexLighting ? (vertexLitLook ??= new LitLook(perVertex: true)) : fullLook;
        RenderTexture2D? scene = null;
        if (edgeSmoothing == EdgeSmoothing.PostProcess)
        {
            smoothing ??= new EdgeSmoothingPass();
            scene = smoothing.Target(screenWidth, screenHeight);
            sceneTarget = scene;
            Raylib.BeginTextureMode(scene.Value);
        }

        Raylib.ClearBackground(new RlColor((byte)0, (byte)0, (byte)0, (byte)255));
        foreach (CameraView camera in list.cameras)
        {
            DrawCamera(camera, list);
        }

        if (scene is { } drawn)
        {
            // The interface is drawn after the pass, crisp, on the screen itself.
            Raylib.EndTextureMode();
            sceneTarget = null;
            BackToScreen();
            smoothing!.Apply(drawn, screenWidth, screenHeight);
        }

        DrawOverlay(list);

        if (frame % SweepEveryFrames == 0)
        {
            meshes.Sweep(frame, IdleFramesBeforeFree);
            textures.Sweep(frame, IdleFramesBeforeFree);
        }

        stats.gpuResources = meshes.Count + textures.Count;
        LastFrameStats = stats;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        meshes.Dispose();
        textures.Dispose();
        fonts.Dispose();
        smoothing?.Dispose();
        fullLook.Dispose();
        vertexLitLook?.Dispose();
        FreeMaterial(skyMaterial);
        Raylib.UnloadShader(skyShader);
    }

    /// <summary>
    /// The baseline of the render benchmark: the same screen cameras, shader and culling, but every visible
    /// item drawn with its own call, no batching and no overlay.
    /// </summary>
    internal void DrawBare(RenderList list)
    {
        frame++;
        stats = default;
        Raylib.ClearBackground(new RlColor((byte)0, (byte)0, (byte)0, (byte)255));
        bare = true;
        try
        {
            foreach (CameraView camera in list.cameras)
            {
                if (camera.target is null)
                {
                    DrawCamera(camera, list);
                }
            }
        }
        finally
        {
            bare = false;
        }
    }

    private bool bare;

    private void DrawCamera(in CameraView camera, RenderList list)
    {
        int width = screenWidth;
        int height = screenHeight;
        RenderTexture? target = camera.target;
        if (target is not null)
        {
            RenderTexture2D gpuTarget = textures.DrawTarget(target, frame);
            width = target.width;
            height = target.height;
            Raylib.BeginTextureMode(gpuTarget);
        }

        Rect viewport = camera.viewport;
        int x0 = Math.Clamp((int)MathF.Round(viewport.x * width), 0, width);
        int y0 = Math.Clamp((int)MathF.Round(viewport.y * height), 0, height);
        int x1 = Math.Clamp((int)MathF.Round(viewport.xMax * width), 0, width);
        int y1 = Math.Clamp((int)MathF.Round(viewport.yMax * height), 0, height);
        if (x1 > x0 && y1 > y0)
        {
            // GL counts viewport rows from the bottom.
            DrawView(camera, list, x0, height - y1, x1 - x0, y1 - y0);
            Rlgl.Viewport(0, 0, width, height);
        }

        if (target is not null)
        {
            Raylib.EndTextureMode();
            BackToScreen();
        }
    }

    /// <summary>
    /// Where the screen's cameras and overlay go instead of the window (null: the window): a plain target
    /// the host shows after, when the window's own multisampling is no longer wanted.
    /// </summary>
    public RenderTexture2D? screenTarget { get; set; }

    // Ending a camera's target falls back to the window: go back to the screen's target if there is one.
    private void BackToScreen()
    {
        if ((sceneTarget ?? screenTarget) is { } screen)
        {
            Raylib.BeginTextureMode(screen);
        }
    }

    private void DrawView(in CameraView camera, RenderList list, int x, int y, int width, int height)
    {
        LightingState lighting = list.lighting;
        float aspect = width / (float)height;
        Raylib.BeginMode3D(anyCamera);
        Rlgl.Viewport(x, y, width, height);
        Clear(camera, lighting, x, y, width, height);
        Rlgl.SetMatrixModelView(ViewProjection.ToRaylib(ViewProjection.View(camera)));
        Rlgl.SetMatrixProjection(ViewProjection.ToRaylib(ViewProjection.Projection(camera, aspect)));
        look.SetFrameUniforms(camera, lighting);
        Rlgl.SetCullFace(ViewProjection.CullGameBackFaces);

        bool sky = camera.clearMode == CameraClearMode.Skybox;
        if (sky && bare)
        {
            DrawSky(camera, lighting, behind: false);
        }

        // Opaque pixels replace what is behind them; blending them would only cost time.
        Rlgl.DisableColorBlend();
        FrustumCuller culler = FrustumCuller.For(camera, aspect, lighting.drawDistance);
        if (bare)
        {
            foreach (DrawItem item in list.items)
            {
                if (item.mesh is not null && item.material is not null && camera.DrawsLayer(item.layer) && culler.IsVisible(item.worldBounds) &&
                    (item.isStatic || culler.WithinDetailDistance(item.worldBounds, list.lighting.detailFactor)))
                {
                    DrawSingle(item);
                }
            }

            Rlgl.EnableColorBlend();
        }
        else
        {
            CollectAndDrawOpaque(camera, culler, list.items, list.lighting.detailFactor, height);
            DrawBatches(list.items);

            // The sky last, at the far plane: only the pixels nothing else covered pay for it.
            if (sky)
            {
                DrawSky(camera, lighting, behind: true);
            }

            Rlgl.EnableColorBlend();
            DrawTransparent(list.items);
            DrawGlow(list.items);
        }

        Rlgl.SetCullFace(ViewProjection.CullGlBackFaces);
        Raylib.EndMode3D();
    }

    private static void Clear(in CameraView camera, LightingState lighting, int x, int y, int width, int height)
    {
        if (camera.clearMode == CameraClearMode.Nothing)
        {
            return;
        }

        // glClear ignores the viewport; the scissor keeps it inside.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, width, height);
        switch (camera.clearMode)
        {
            case CameraClearMode.Skybox:
                Raylib.ClearBackground(ToRaylib(lighting.skyHorizonColor));
                break;
            case CameraClearMode.SolidColor:
                Raylib.ClearBackground(ToRaylib(camera.backgroundColor));
                break;
            case CameraClearMode.DepthOnly:
                // glClear honours the colour mask, so this clears depth alone.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }

        Rlgl.DisableScissorTest();
    }

    private void DrawSky(in CameraView camera, LightingState lighting, bool behind)
    {
        SetVector3(skyShader, skySlots.ViewPosition, camera.position);
        SetColor3(skyShader, skySlots.Top, lighting.skyTopColor);
        SetColor3(skyShader, skySlots.Horizon, lighting.skyHorizonColor);
        SetColor3(skyShader, skySlots.Bottom, lighting.skyBottomColor);

        // A cube around the camera inside the far plane, seen from within, behind everything.
        float size = MathF.Max(camera.farClipPlane, camera.nearClipPlane * 4f);
        Matrix4x4 world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(camera.position);
        if (behind)
        {
            // Tested against what is drawn, never written: its depth is pinned to the far plane.
            Rlgl.DisableDepthMask();
        }
        else
        {
            Rlgl.DisableDepthTest();
        }

        Rlgl.DisableBackfaceCulling();
        foreach (RlMesh part in meshes.Get(PrimitiveMeshes.Get(PrimitiveType.Cube), false, frame))
        {
            Raylib.DrawMesh(part, skyMaterial, ViewProjection.ToRaylib(world));
        }

        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
    }

    private void CollectAndDrawOpaque(in CameraView camera, in FrustumCuller culler, List<DrawItem> items, float detailFactor, int viewHeight)
    {
        transparent.Clear();
        Span<DrawItem> span = CollectionsMarshal.AsSpan(items);
        for (int i = 0; i < span.Length; i++)
        {
            ref DrawItem item = ref span[i];
            if (item.mesh is null || item.material is null)
            {
                continue;
            }

            // Merged static geometry is always kept; small moving things drop out with distance.
            if (!camera.DrawsLayer(item.layer) || !culler.IsVisible(item.worldBounds) ||
                (!item.isStatic && !culler.WithinDetailDistance(item.worldBounds, detailFactor)))
            {
                stats.itemsCulled++;
                continue;
            }

            stats.itemsDrawn++;
            EngineMaterial material = item.material;
            if (material.transparent && material.additive)
            {
                AddToBatch(glow, item, item.mesh, i);
            }
            else if (material.transparent)
            {
                transparent.Add((i, Vector3.DistanceSquared(item.worldBounds.center, camera.position)));
            }
            else if (item.isStatic)
            {
                Vector3 nearest = Vector3.Clamp(camera.position, item.worldBounds.min, item.worldBounds.max);
                staticItems.Add((i, Vector3.DistanceSquared(nearest, camera.position)));
            }
            else
            {
                AddToBatch(batches, item, DistantDetail.MeshFor(item.mesh, item.worldBounds, camera, viewHeight), i);
            }
        }
    }

    private void AddToBatch(Dictionary<BatchKey, List<int>> into, in DrawItem item, EngineMesh mesh, int index)
    {
        EngineMaterial material = item.material;
        var key = new BatchKey(
            mesh,
            material.mainTexture,
            UvTransform(material),
            material.emission,
            material.unlit,
            item.world.GetDeterminant() < 0f);
        if (!into.TryGetValue(key, out List<int>? batch))
        {
            batch = batchPool.Count > 0 ? batchPool.Pop() : [];
            into.Add(key, batch);
        }

        batch.Add(index);
    }

    /// <summary>Light pools and glows: added on top of everything, without writing depth, in any order.</summary>
    private void DrawGlow(List<DrawItem> items)
    {
        if (glow.Count == 0)
        {
            return;
        }

        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Additive);
        DrawBatches(glow, items);
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Merged city geometry nearest first: what stands behind a near facade fails the depth test before it is shaded.</summary>
    private void DrawStatic(List<DrawItem> items)
    {
        staticItems.Sort(static (a, b) => a.distanceSquared.CompareTo(b.distanceSquared));
        foreach ((int index, _) in staticItems)
        {
            DrawSingle(items[index]);
        }

        staticItems.Clear();
    }

    private void DrawBatches(List<DrawItem> items)
    {
        DrawStatic(items);
        DrawBatches(batches, items);
    }

    private void DrawBatches(Dictionary<BatchKey, List<int>> batches, List<DrawItem> items)
    {
        foreach ((BatchKey key, List<int> batch) in batches)
        {
            if (batch.Count == 1)
            {
                DrawSingle(items[batch[0]], key.Mesh);
            }
            else
            {
                DrawInstanced(key, batch, items);
            }

            batch.Clear();
            batchPool.Push(batch);
        }

        // Dropping the keys lets meshes and textures of removed objects be collected.
        batches.Clear();
    }

    private void DrawTransparent(List<DrawItem> items)
    {
        if (transparent.Count == 0)
        {
            return;
        }

        transparent.Sort((a, b) => b.distanceSquared.CompareTo(a.distanceSquared));
        Rlgl.DisableDepthMask();
        foreach ((int index, _) in transparent)
        {
            DrawSingle(items[index]);
        }

        Rlgl.EnableDepthMask();
    }

    private void DrawSingle(in DrawItem item) => DrawSingle(item, item.mesh);

    private void DrawSingle(in DrawItem item, EngineMesh mesh)
    {
        RlMesh[] parts = meshes.Get(mesh, false, frame);
        if (parts.Length == 0)
        {
            return;
        }

        LitProgram program = look.Single(item.material.mainTexture is not null);
        ApplyMaterial(program, item.material, ToRaylib(item.material.color));
        bool mirrored = item.world.GetDeterminant() < 0f;
        if (mirrored)
        {
            Rlgl.SetCullFace(ViewProjection.CullGlBackFaces);
        }

        Matrix4x4 transform = ViewProjection.ToRaylib(item.world);
        foreach (RlMesh part in parts)
        {
            Raylib.DrawMesh(part, program.Material, transform);
            stats.drawCalls++;
            CountCall();
            stats.vertices += part.VertexCount;
        }

        if (mirrored)
        {
            Rlgl.SetCullFace(ViewProjection.CullGameBackFaces);
        }
    }

    /// <summary>
    /// Flushes every so many calls, so software GL's threads shade the first calls while later ones are
    /// still being sent (see <see cref="GlFlush"/>).
    /// </summary>
    private void CountCall()
    {
        if (++callsSinceFlush >= flushEveryCalls && flushEveryCalls > 0)
        {
            callsSinceFlush = 0;
            GlFlush.Send();
            stats.flushes++;
        }
    }

    private int callsSinceFlush;

    /// <summary>Draw calls between flushes within a view (0: only where raylib or the frame's end flushes).</summary>
    internal int flushEveryCalls { get; set; } = DefaultFlushEveryCalls;

    private void DrawInstanced(in BatchKey key, List<int> batch, List<DrawItem> items)
    {
        RlMesh[] parts = meshes.Get(key.Mesh, true, frame);
        if (parts.Length == 0)
        {
            return;
        }

        if (instanceMatrices.Length < batch.Count)
        {
            instanceMatrices = new Matrix4x4[Math.Max(batch.Count, instanceMatrices.Length * 2)];
        }

        for (int k = 0; k < batch.Count; k++)
        {
            DrawItem item = items[batch[k]];
            Matrix4x4 m = ViewProjection.ToRaylib(item.world);
            // The bottom row of an affine matrix is 0 0 0 1: it carries the colour; the shader restores it.
            EngineColor c = item.material.color;

            // Added light carries no alpha per instance: its colour is weighted by it instead, as one call of its own would be.
            float weight = item.material.transparent && item.material.additive ? c.a : 1f;
            m.M41 = c.r * weight;
            m.M42 = c.g * weight;
            m.M43 = c.b * weight;
            instanceMatrices[k] = m;
        }

        LitProgram program = look.Instanced(key.Texture is not null);
        ApplyMaterial(program, items[batch[0]].material, White);
        if (key.Mirrored)
        {
            Rlgl.SetCullFace(ViewProjection.CullGlBackFaces);
        }

        foreach (RlMesh part in parts)
        {
            Raylib.DrawMeshInstanced(part, program.Material, instanceMatrices, batch.Count);
            stats.drawCalls++;
            CountCall();
            stats.vertices += part.VertexCount * batch.Count;
        }

        if (key.Mirrored)
        {
            Rlgl.SetCullFace(ViewProjection.CullGameBackFaces);
        }

        stats.instancedItems += batch.Count;
    }

    private unsafe void ApplyMaterial(LitProgram program, EngineMaterial material, RlColor color)
    {
        Shader shader = program.Shader;
        LitSlots slots = program.Slots;
        RlMaterial target = program.Material;
        target.Maps[(int)MaterialMapIndex.Albedo].Texture = material.mainTexture is { } texture
            ? textures.Get(texture, frame)
            : whiteTexture;
        target.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        Raylib.SetShaderValue(shader, slots.UvTransform, UvTransform(material), ShaderUniformDataType.Vec4);
        SetColor3(shader, slots.Emission, material.emission);
        Raylib.SetShaderValue(shader, slots.Unlit, material.unlit ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, slots.Additive, material.transparent && material.additive ? 1f : 0f, ShaderUniformDataType.Float);
    }

    private static void SetFrameUniforms(Shader shader, LitSlots slots, in CameraView camera, LightingState lighting)
    {
        Vector3 sun = lighting.sunDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(lighting.sunDirection) : -Vector3.UnitY;
        SetVector3(shader, slots.SunDirection, sun);
        SetColor3(shader, slots.SunColor, lighting.sunColor * lighting.sunIntensity);
        SetColor3(shader, slots.AmbientColor, lighting.ambientColor);
        SetVector3(shader, slots.ViewPosition, camera.position);
        SetColor3(shader, slots.FogColor, lighting.fogColor);
        Vector4 fog = FogTerms(lighting.fog && camera.fog, lighting.fogMode, lighting.fogDensity, lighting.fogStartDistance, lighting.fogEndDistance);
        Raylib.SetShaderValue(shader, slots.FogParams, fog, ShaderUniformDataType.Vec4);
    }

    /// <summary>
    /// The lit shader's fog terms: visibility at distance d is min(clamp(x + y d, 0, 1), exp(-(z d + w d^2))),
    /// one formula for every mode so the shader never branches on it.
    /// </summary>
    internal static Vector4 FogTerms(bool on, FogMode mode, float density, float start, float end)
    {
        if (!on)
        {
            return new Vector4(1f, 0f, 0f, 0f);
        }

        switch (mode)
        {
            case FogMode.Linear:
                float range = MathF.Max(end - start, 0.0001f);
                return new Vector4(end / range, -1f / range, 0f, 0f);
            case FogMode.Exponential:
                return new Vector4(1f, 0f, density, 0f);
            default:
                return new Vector4(1f, 0f, 0f, density * density);
        }
    }

    private void DrawOverlay(RenderList list)
    {
        if (list.overlay.Count == 0)
        {
            return;
        }

        // Making a render target resets raylib's 2D matrices: make them all before drawing.
        foreach (OverlayCommand command in list.overlay)
        {
            if (command.renderTexture is { } target)
            {
                textures.Prepare(target, frame);
                BackToScreen();
            }
        }

        // The overlay was laid out for the host's screen size; if the window has changed since, stretch it.
        float scaleX = list.screenWidth > 0 ? Raylib.GetScreenWidth() / (float)list.screenWidth : 1f;
        float scaleY = list.screenHeight > 0 ? Raylib.GetScreenHeight() / (float)list.screenHeight : 1f;
        bool scaled = MathF.Abs(scaleX - 1f) > 1e-4f || MathF.Abs(scaleY - 1f) > 1e-4f;
        if (scaled)
        {
            Rlgl.PushMatrix();
            Rlgl.Scalef(scaleX, scaleY, 1f);
        }

        foreach (OverlayCommand command in list.overlay)
        {
            // A turned element is drawn upright through a turned matrix, whatever its kind.
            bool turned = command.isTransformed;
            if (turned)
            {
                Rlgl.PushMatrix();
                Rlgl.Translatef(command.pivot.X, command.pivot.Y, 0f);
                Rlgl.Rotatef(command.rotation, 0f, 0f, 1f);
                if (command.mirrored)
                {
                    // Flipped, its triangles wind the other way: keep them from being culled as backs.
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableBackfaceCulling();
                    Rlgl.Scalef(1f, -1f, 1f);
                }

                Rlgl.Translatef(-command.pivot.X, -command.pivot.Y, 0f);
            }

            switch (command.kind)
            {
                case OverlayCommandKind.FillRect:
                    Raylib.DrawRectangleRec(ToRaylib(command.rect), ToRaylib(command.color));
                    break;
                case OverlayCommandKind.RectOutline:
                    Raylib.DrawRectangleLinesEx(ToRaylib(command.rect), MathF.Max(command.thickness, 1f), ToRaylib(command.color));
                    break;
                case OverlayCommandKind.Line:
                    Raylib.DrawLineEx(command.position, command.end, MathF.Max(command.thickness, 1f), ToRaylib(command.color));
                    break;
                case OverlayCommandKind.Text:
                    DrawText(command);
                    break;
                case OverlayCommandKind.Texture:
                    DrawTexture(command);
                    break;
            }

            if (turned)
            {
                Rlgl.PopMatrix();
                if (command.mirrored)
                {
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableBackfaceCulling();
                }
            }
        }

        if (scaled)
        {
            Rlgl.PopMatrix();
        }
    }

    private unsafe void DrawText(in OverlayCommand command)
    {
        if (string.IsNullOrEmpty(command.text))
        {
            return;
        }

        float size = MathF.Max(command.fontSize, 1f);
        Font font = fonts.Get(size);
        // raylib's bitmap font needs spacing between glyphs; a TrueType atlas carries its own.
        float spacing = fonts.FontPath is null ? size / 10f : 0f;
        TextLines lines = textLines;
        lines.Set(command.text);
        if (command.hasRect && command.rect.width > 0f)
        {
            // Text laid out with estimated widths may still overrun its box: draw it smaller until it fits.
            float widest = 0f;
            for (int i = 0; i < lines.Count; i++)
            {
                widest = MathF.Max(widest, Raylib.MeasureTextEx(font, lines.Line(i), size, spacing).X);
            }

            if (widest > command.rect.width + 0.5f)
            {
                size = MathF.Max(6f, MathF.Floor(size * command.rect.width / widest));
                font = fonts.Get(size);
                spacing = fonts.FontPath is null ? size / 10f : 0f;
            }
        }

        float lineHeight = MathF.Round(size * 1.2f);
        float blockHeight = size + ((lines.Count - 1) * lineHeight);
        Rect box = command.hasRect ? command.rect : new Rect(command.position.X, command.position.Y, 0f, 0f);
        int column = (int)command.anchor % 3;
        int row = (int)command.anchor / 3;
        float y = row switch
        {
            0 => box.y,
            1 => box.y + ((box.height - blockHeight) / 2f),
            _ => box.yMax - blockHeight,
        };
        RlColor color = ToRaylib(command.color);
        for (int i = 0; i < lines.Count; i++)
        {
            sbyte* line = lines.Line(i);
            float width = Raylib.MeasureTextEx(font, line, size, spacing).X;
            float x = column switch
            {
                0 => box.x,
                1 => box.x + ((box.width - width) / 2f),
                _ => box.xMax - width,
            };
            // Whole pixels keep the glyphs sharp.
            Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, color);
            y += lineHeight;
        }
    }

    private void DrawTexture(in OverlayCommand command)
    {
        RlTexture texture;
        if (command.texture is { } engineTexture)
        {
            texture = textures.Get(engineTexture, frame);
        }
        else if (command.renderTexture is { } target)
        {
            texture = textures.ShownTarget(target, frame).Texture;
        }
        else
        {
            return;
        }

        // Both kinds store their bottom row first, while raylib puts the first row at the top of the
        // rectangle: a negative source height turns them upright.
        Rect uv = command.uvRect;
        var source = new Rectangle(uv.x * texture.Width, uv.y * texture.Height, uv.width * texture.Width, -uv.height * texture.Height);
        Raylib.DrawTexturePro(texture, source, ToRaylib(command.rect), Vector2.Zero, 0f, ToRaylib(command.color));
    }

    private static Vector4 UvTransform(EngineMaterial material) =>
        new(material.mainTextureScale.X, material.mainTextureScale.Y, material.mainTextureOffset.X, material.mainTextureOffset.Y);

    private static Shader LoadShader(string vertex, string fragment, string name)
    {
        Shader shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(shader))
        {
            throw new InvalidOperationException($"The {name} shader did not compile; see raylib's log.");
        }

        return shader;
    }

    private static RlMaterial MakeMaterial(Shader shader)
    {
        RlMaterial material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        return material;
    }

    // UnloadMaterial would also unload the shader and whatever texture was bound last.
    private static unsafe void FreeMaterial(RlMaterial material) => Raylib.MemFree(material.Maps);

    private static void SetVector3(Shader shader, int location, Vector3 value) =>
        Raylib.SetShaderValue(shader, location, value, ShaderUniformDataType.Vec3);

    private static void SetColor3(Shader shader, int location, EngineColor color) =>
        SetVector3(shader, location, new Vector3(color.r, color.g, color.b));

    private static RlColor ToRaylib(EngineColor color)
    {
        Color32 c = color.ToColor32();
        return new RlColor(c.r, c.g, c.b, c.a);
    }

    private static Rectangle ToRaylib(Rect rect) => new(rect.x, rect.y, rect.width, rect.height);

    /// <summary>Items with equal keys differ only in transform and colour, so one instanced call draws them.</summary>
    private readonly record struct BatchKey(EngineMesh Mesh, EngineTexture? Texture, Vector4 UvTransform, EngineColor Emission, bool Unlit, bool Mirrored);

    /// <summary>The lit shaders, one-at-a-time and instanced, each with and without a texture read.</summary>
    private sealed class LitLook : IDisposable
    {
        private readonly LitProgram textured;
        private readonly LitProgram plain;
        private readonly LitProgram texturedInstanced;
        private readonly LitProgram plainInstanced;

        public LitLook(bool perVertex)
        {
            textured = new LitProgram(perVertex, textured: true, instanced: false);
            plain = new LitProgram(perVertex, textured: false, instanced: false);
            texturedInstanced = new LitProgram(perVertex, textured: true, instanced: true);
            plainInstanced = new LitProgram(perVertex, textured: false, instanced: true);
        }

        public RlMaterial AnyMaterial => textured.Material;

        public LitProgram Single(bool withTexture) => withTexture ? textured : plain;

        public LitProgram Instanced(bool withTexture) => withTexture ? texturedInstanced : plainInstanced;

        public void SetFrameUniforms(in CameraView camera, LightingState lighting)
        {
            RaylibRenderer.SetFrameUniforms(textured.Shader, textured.Slots, camera, lighting);
            RaylibRenderer.SetFrameUniforms(plain.Shader, plain.Slots, camera, lighting);
            RaylibRenderer.SetFrameUniforms(texturedInstanced.Shader, texturedInstanced.Slots, camera, lighting);
            RaylibRenderer.SetFrameUniforms(plainInstanced.Shader, plainInstanced.Slots, camera, lighting);
        }

        public void Dispose()
        {
            textured.Dispose();
            plain.Dispose();
            texturedInstanced.Dispose();
            plainInstanced.Dispose();
        }
    }

    private sealed class LitProgram : IDisposable
    {
        public LitProgram(bool perVertex, bool textured, bool instanced)
        {
            string vertex = LitShaderSource.Variant(instanced ? LitShaderSource.InstancedVertex : LitShaderSource.Vertex, perVertex);
            string fragment = LitShaderSource.Variant(LitShaderSource.Fragment, perVertex, textured);
            Shader = LoadShader(vertex, fragment, instanced ? "instanced" : "lit");
            if (instanced)
            {
                unsafe
                {
                    // DrawMeshInstanced feeds the instance matrices to the attribute in the model-matrix slot.
                    Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
                }
            }

            Material = MakeMaterial(Shader);
            Slots = new LitSlots(Shader);
        }

        public Shader Shader { get; }

        public RlMaterial Material { get; }

        public LitSlots Slots { get; }

        public void Dispose()
        {
            FreeMaterial(Material);
            Raylib.UnloadShader(Shader);
        }
    }

    private sealed class LitSlots
    {
        public LitSlots(Shader shader)
        {
            UvTransform = Raylib.GetShaderLocation(shader, "uvTransform");
            Emission = Raylib.GetShaderLocation(shader, "emission");
            Unlit = Raylib.GetShaderLocation(shader, "unlit");
            Additive = Raylib.GetShaderLocation(shader, "additive");
            SunDirection = Raylib.GetShaderLocation(shader, "sunDirection");
            SunColor = Raylib.GetShaderLocation(shader, "sunColor");
            AmbientColor = Raylib.GetShaderLocation(shader, "ambientColor");
            ViewPosition = Raylib.GetShaderLocation(shader, "viewPos");
            FogColor = Raylib.GetShaderLocation(shader, "fogColor");
            FogParams = Raylib.GetShaderLocation(shader, "fogParams");
        }

        public int UvTransform { get; }

        public int Emission { get; }

        public int Unlit { get; }

        public int Additive { get; }

        public int SunDirection { get; }

        public int SunColor { get; }

        public int AmbientColor { get; }

        public int ViewPosition { get; }

        public int FogColor { get; }

        public int FogParams { get; }
    }

    private sealed class SkySlots
    {
        public SkySlots(Shader shader)
        {
            ViewPosition = Raylib.GetShaderLocation(shader, "viewPos");
            Top = Raylib.GetShaderLocation(shader, "skyTop");
            Horizon = Raylib.GetShaderLocation(shader, "skyHorizon");
            Bottom = Raylib.GetShaderLocation(shader, "skyBottom");
        }

        public int ViewPosition { get; }

        public int Top { get; }

        public int Horizon { get; }

        public int Bottom { get; }
    }
}

using CityRumble.Engine.Mathematics;
using Raylib_cs;
using EngineRenderTexture = CityRumble.Engine.Rendering.RenderTexture;
using EngineTexture = CityRumble.Engine.Rendering.Texture2D;
using FilterMode = CityRumble.Engine.Rendering.FilterMode;
using RlTexture = Raylib_cs.Texture2D;
using TextureWrapMode = CityRumble.Engine.Rendering.TextureWrapMode;

namespace CityRumble.Desktop.Rendering;

/// <summary>Engine textures uploaded once per version, and the GPU side of render textures.</summary>
internal sealed class GpuTextures : IDisposable
{
    private readonly GpuCache<EngineTexture, RlTexture> textures = new(Raylib.UnloadTexture);
    private readonly GpuCache<EngineRenderTexture, TargetPair<RenderTexture2D>> targets = new(ReleasePair);

    public int Count => textures.Count + (2 * targets.Count);

    public unsafe RlTexture Get(EngineTexture texture, int frame)
    {
        // Filter and wrap are cheap to set again, so they share the stamp with the pixels' version.
        long stamp = ((long)texture.version << 2) | ((long)texture.filterMode << 1) | (long)texture.wrapMode;
        GpuCache<EngineTexture, RlTexture>.Entry? entry = textures.Find(texture, frame);
        if (entry is not null && entry.Stamp == stamp)
        {
            return entry.Value;
        }

        RlTexture gpu;
        fixed (Color32* pixels = texture.pixels)
        {
            if (entry is null)
            {
                var image = new Image
                {
                    Data = pixels,
                    Width = texture.width,
                    Height = texture.height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                gpu = Raylib.LoadTextureFromImage(image);
                entry = textures.Add(texture, gpu, stamp, frame);
            }
            else
            {
                // Pixel rows go up from the bottom, as GL stores them, so uv (0, 0) is pixel (0, 0).
                gpu = entry.Value;
                Raylib.UpdateTexture(gpu, pixels);
                entry.Stamp = stamp;
            }
        }

        Raylib.SetTextureFilter(gpu, texture.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, texture.wrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        return gpu;
    }

    /// <summary>Where cameras draw a render texture in this frame, made or remade to its current size.</summary>
    public RenderTexture2D DrawTarget(EngineRenderTexture target, int frame) => Pair(target, frame).DrawInto(frame);

    /// <summary>The finished image of a render texture to show in this frame.</summary>
    public RenderTexture2D ShownTarget(EngineRenderTexture target, int frame) => Pair(target, frame).Show(frame);

    /// <summary>Makes the GPU side of a render texture now (making one resets raylib's 2D matrices).</summary>
    public void Prepare(EngineRenderTexture target, int frame) => Pair(target, frame);

    private TargetPair<RenderTexture2D> Pair(EngineRenderTexture target, int frame)
    {
        long stamp = ((long)target.width << 32) | (uint)target.height;
        GpuCache<EngineRenderTexture, TargetPair<RenderTexture2D>>.Entry? entry = targets.Find(target, frame);
        if (entry is not null && entry.Stamp == stamp)
        {
            return entry.Value;
        }

        var pair = new TargetPair<RenderTexture2D>(MakeTarget(target), MakeTarget(target));
        if (entry is null)
        {
            targets.Add(target, pair, stamp, frame);
        }
        else
        {
            targets.Replace(entry, pair, stamp);
        }

        return pair;
    }

    private static RenderTexture2D MakeTarget(EngineRenderTexture target)
    {
        RenderTexture2D gpu = Raylib.LoadRenderTexture(target.width, target.height);
        Raylib.SetTextureFilter(gpu.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu.Texture, TextureWrap.Clamp);

        // A new target holds garbage until a camera draws into it.
        Raylib.BeginTextureMode(gpu);
        Raylib.ClearBackground(new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)0));
        Raylib.EndTextureMode();
        return gpu;
    }

    public void Sweep(int frame, int maxIdleFrames)
    {
        textures.Sweep(frame, maxIdleFrames);
        targets.Sweep(frame, maxIdleFrames);
    }

    private static void ReleasePair(TargetPair<RenderTexture2D> pair)
    {
        Raylib.UnloadRenderTexture(pair.First);
        Raylib.UnloadRenderTexture(pair.Second);
    }

    public void Dispose()
    {
        textures.Clear();
        targets.Clear();
    }
}

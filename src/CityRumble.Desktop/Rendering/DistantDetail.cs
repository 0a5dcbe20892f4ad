using System.Numerics;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;

namespace CityRumble.Desktop.Rendering;

/// <summary>
/// The mesh a moving item is drawn with in a view: the shared round shapes (heads, limbs, wheels, poles)
/// switch to their coarse twin once they stand only a few pixels tall, where the missing segments cannot be
/// seen and software GL would still transform every vertex on the drawing thread.
/// </summary>
internal static class DistantDetail
{
    /// <summary>Below this height on screen, in pixels, the coarse mesh is drawn.</summary>
    public const float CoarseBelowPixels = 24f;

    public static Mesh MeshFor(Mesh mesh, in Bounds worldBounds, in CameraView camera, int viewHeightPixels)
    {
        if (camera.orthographic || !PrimitiveMeshes.TryGetCoarse(mesh, out Mesh coarse))
        {
            return mesh;
        }

        // The box's diagonal bounds its height on screen from any side.
        float size = worldBounds.size.Length();
        float distance = Vector3.Distance(camera.position, worldBounds.center);
        float halfView = distance * MathF.Tan(Math.Clamp(camera.fieldOfView, 1f, 179f) * (MathF.PI / 360f));
        return size * viewHeightPixels < CoarseBelowPixels * 2f * halfView ? coarse : mesh;
    }
}

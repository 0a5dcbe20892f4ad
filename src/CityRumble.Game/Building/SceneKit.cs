/*
 * Builds the cameras, the sun and the coloured primitives that scenes are made of. Box calls
 * Shape, which hangs a MeshRenderer on a new object and takes its material from Paint. Paint keeps
 * its materials in the static Palette, so shapes made by different callers in one run can hold the
 * same Material.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;

namespace CityRumble.Game.Building;

/// <summary>Small building blocks the scene builders share: cameras, the sun, coloured shapes.</summary>
public static class SceneKit
{
    private static readonly Dictionary<int, Material> Palette = [];

    /// <summary>One shared material per colour, so identical shapes can be drawn together.</summary>
    public static Material Paint(Color color)
    {
        // The key is a hash of the four channels, so equal colours find the same entry whichever
        // caller asks.
        int key = HashCode.Combine(color.r, color.g, color.b, color.a);
        if (!Palette.TryGetValue(key, out Material? m))
        {
            m = new Material("Paint") { color = color };
            Palette[key] = m;
        }

        return m;
    }

    /// <summary>
    /// Position and target are in world space, even with a parent. The position is set before
    /// LookAt, because the viewing direction depends on where the camera stands.
    /// </summary>
    public static Camera Camera(string name, Vector3 position, Vector3 lookAt, Transform? parent = null)
    {
        var go = new GameObject(name, parent) { tag = "MainCamera" };
        go.transform.position = position;
        go.transform.LookAt(lookAt);
        Camera cam = go.AddComponent<Camera>();
        cam.farClipPlane = 600f;
        return cam;
    }

    public static Light Sun(float pitch = 50f, float yaw = -35f, float intensity = 1.05f)
    {
        var go = new GameObject("Directional Light");
        go.transform.rotation = QuaternionEx.Euler(pitch, yaw, 0f);
        Light light = go.AddComponent<Light>();
        light.intensity = intensity;
        return light;
    }

    /// <summary>A coloured primitive; size is the world size for cubes (scale for the others).</summary>
    public static GameObject Shape(string name, PrimitiveType type, Vector3 position, Vector3 size, Color color, Transform? parent = null, bool isStatic = false)
    {
        var go = new GameObject(name, parent);
        // Position is relative to the parent here, unlike in Camera.
        go.transform.localPosition = position;
        go.transform.localScale = size;
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.mesh = PrimitiveMeshes.Get(type);
        // The material is shared, so recolouring it through one shape recolours the others painted
        // alike.
        r.sharedMaterial = Paint(color);
        r.isStatic = isStatic;
        return go;
    }

    public static GameObject Box(string name, Vector3 position, Vector3 size, Color color, Transform? parent = null, bool isStatic = false) =>
        Shape(name, PrimitiveType.Cube, position, size, color, parent, isStatic);
}

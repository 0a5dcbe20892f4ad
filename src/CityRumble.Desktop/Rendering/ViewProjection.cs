using System.Numerics;
using CityRumble.Engine.Rendering;

namespace CityRumble.Desktop.Rendering;

/// <summary>
/// The one place where the left-handed game meets right-handed OpenGL. The game's camera space looks
/// along +z; GL's looks along -z. The projection mirrors z, so x stays the screen's right and y its up.
/// A mirror reverses winding: the game's front faces (clockwise) reach GL clockwise, which GL calls back
/// faces, so the renderer culls GL's front faces while drawing the world.
/// All matrices here are System.Numerics (row vectors); <see cref="ToRaylib"/> transposes for raylib.
/// </summary>
internal static class ViewProjection
{
    /// <summary>rlSetCullFace argument that culls GL's front (anticlockwise) faces, the game's back faces.</summary>
    public const int CullGameBackFaces = 0;

    /// <summary>rlSetCullFace argument for raylib's own drawing.</summary>
    public const int CullGlBackFaces = 1;

    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Matrix4x4 View(in CameraView camera) => camera.worldToCameraMatrix;

    /// <summary>Game camera space to GL clip space, with the z mirror.</summary>
    public static Matrix4x4 Projection(in CameraView camera, float aspect)
    {
        float near = MathF.Max(camera.nearClipPlane, 1e-4f);
        float far = MathF.Max(camera.farClipPlane, near * 1.001f);
        return MirrorZ * (camera.orthographic
            ? Orthographic(camera.orthographicSize * aspect, camera.orthographicSize, near, far)
            : Perspective(camera.fieldOfView, aspect, near, far));
    }

    /// <summary>raylib's matrices are the transpose of System.Numerics' (column vectors).</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);

    // OpenGL's glFrustum-style projection (depth -1..1), written for row vectors.
    private static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(Math.Clamp(fieldOfViewDegrees, 0.01f, 179f) * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (near - far), -1f,
            0f, 0f, 2f * far * near / (near - far), 0f);
    }

    private static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far) => new(
        1f / halfWidth, 0f, 0f, 0f,
        0f, 1f / halfHeight, 0f, 0f,
        0f, 0f, -2f / (far - near), 0f,
        0f, 0f, -(far + near) / (far - near), 1f);
}

using System.Numerics;
using CityRumble.Engine.Mathematics;

namespace CityRumble.Engine.Rendering;

/// <summary>One camera of the frame: where it is, how it projects, what it clears, where it draws.</summary>
public struct CameraView
{
    public Vector3 position;

    /// <summary>The camera looks along rotation * (0, 0, 1) with rotation * (0, 1, 0) up.</summary>
    public Quaternion rotation = Quaternion.Identity;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float fieldOfView = 60f;

    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public bool orthographic;

    /// <summary>Half the view height in world units (orthographic).</summary>
    public float orthographicSize = 5f;

    public CameraClearMode clearMode = CameraClearMode.Skybox;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);

    /// <summary>Part of the target drawn into, normalised 0..1 with the origin top left.</summary>
    public Rect viewport = new(0f, 0f, 1f, 1f);

    /// <summary>Draws into this texture instead of the screen.</summary>
    public RenderTexture? target;

    /// <summary>Bit n set draws the items of layer n.</summary>
    public int cullingMask = -1;

    /// <summary>False draws this camera without the frame's fog (a minimap seen from high up).</summary>
    public bool fog = true;

    public CameraView()
    {
    }

    public readonly Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public readonly Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public readonly Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    /// <summary>World to camera space, in which the camera sits at the origin looking along +z, +y up, +x right.</summary>
    public readonly Matrix4x4 worldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(rotation)));

    public readonly bool DrawsLayer(int layer) => layer is >= 0 and < 32 && (cullingMask & (1 << layer)) != 0;
}

using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;

namespace CityRumble.Engine.Rendering;

/// <summary>
/// A view of the world: perspective or orthographic, drawn to the screen or into a render texture.
/// Screen points are pixels with the origin at the top left; z is the distance along the view.
/// </summary>
public sealed class Camera : Behaviour
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public bool orthographic;
    public float orthographicSize = 5f;
    public float depth;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);

    /// <summary>The part of the screen drawn into, as fractions (origin top left).</summary>
    public Rect rect = new(0, 0, 1, 1);

    public RenderTexture? targetTexture;
    public int cullingMask = -1;

    /// <summary>False draws this camera without the frame's fog (a map seen from high up).</summary>
    public bool fog = true;

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? main
    {
        get
        {
            foreach (Camera c in World.Current.rendering.cameras)
            {
                if (c.isActiveAndEnabled && c.CompareTag("MainCamera"))
                {
                    return c;
                }
            }

            return null;
        }
    }

    public static Camera[] allCameras => [.. World.Current.rendering.cameras.Where(c => c.isActiveAndEnabled)];

    public int pixelWidth => targetTexture?.width ?? Math.Max(1, (int)(Screen.width * rect.width));

    public int pixelHeight => targetTexture?.height ?? Math.Max(1, (int)(Screen.height * rect.height));

    public float aspect => pixelWidth / (float)pixelHeight;

    public override void OnEnable() => World.Current.rendering.cameras.Add(this);

    public override void OnDisable() => World.Current.rendering.cameras.Remove(this);

    /// <summary>A screen point (pixels, top-left origin, z = distance in front) in world space.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        Vector2 ndc = ToNdc(screen.X, screen.Y);
        Vector3 local;
        if (orthographic)
        {
            local = new Vector3(ndc.X * orthographicSize * aspect, ndc.Y * orthographicSize, screen.Z);
        }
        else
        {
            float halfH = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad) * screen.Z;
            local = new Vector3(ndc.X * halfH * aspect, ndc.Y * halfH, screen.Z);
        }

        return transform.position + Vector3.Transform(local, transform.rotation);
    }

    /// <summary>A world point as a screen point (pixels, top-left origin) and its distance in front.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 local = Vector3.Transform(world - transform.position, Quaternion.Inverse(transform.rotation));
        float x;
        float y;
        if (orthographic)
        {
            x = local.X / (orthographicSize * aspect);
            y = local.Y / orthographicSize;
        }
        else
        {
            float z = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
            float halfH = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad) * z;
            x = local.X / (halfH * aspect);
            y = local.Y / halfH;
        }

        float px = (rect.x * Screen.width) + ((x + 1f) * 0.5f * pixelWidth);
        float py = (rect.y * Screen.height) + ((1f - y) * 0.5f * pixelHeight);
        return new Vector3(px, py, local.Z);
    }

    /// <summary>The ray from the camera through a screen point.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        if (orthographic)
        {
            Vector3 origin = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, nearClipPlane));
            return new Ray(origin, transform.forward);
        }

        Vector3 far = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 1f));
        return new Ray(transform.position, Vector3.Normalize(far - transform.position));
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport) =>
        ScreenToWorldPoint(new Vector3(viewport.X * pixelWidth, (1f - viewport.Y) * pixelHeight, viewport.Z));

    internal CameraView ToView() => new()
    {
        position = transform.position,
        rotation = transform.rotation,
        fieldOfView = fieldOfView,
        nearClipPlane = nearClipPlane,
        farClipPlane = farClipPlane,
        orthographic = orthographic,
        orthographicSize = orthographicSize,
        clearMode = clearFlags switch
        {
            CameraClearFlags.SolidColor => CameraClearMode.SolidColor,
            CameraClearFlags.DepthOnly => CameraClearMode.DepthOnly,
            CameraClearFlags.Nothing => CameraClearMode.Nothing,
            _ => CameraClearMode.Skybox,
        },
        backgroundColor = backgroundColor,
        viewport = rect,
        target = targetTexture,
        cullingMask = cullingMask,
        fog = fog,
    };

    private Vector2 ToNdc(float px, float py)
    {
        float localX = px - (rect.x * Screen.width);
        float localY = py - (rect.y * Screen.height);
        return new Vector2((localX / pixelWidth * 2f) - 1f, 1f - (localY / pixelHeight * 2f));
    }
}

using System.Numerics;
using CityRumble.Engine.Mathematics;

namespace CityRumble.Engine.Rendering;

/// <summary>
/// How a surface looks: colour x vertex colour x texture, lit by the sun and ambient unless unlit,
/// plus emission that ignores light. Named properties beyond the built-in ones are kept for scripts.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string EmissionProperty = "_EmissionColor";
    public const string MainTextureProperty = "_MainTex";

    public string name = "Material";
    public Color color = Color.white;
    public Texture2D? mainTexture;
    public Vector2 mainTextureOffset = Vector2.Zero;
    public Vector2 mainTextureScale = Vector2.One;

    /// <summary>Added after lighting, so it shows in the dark (lit windows at night).</summary>
    public Color emission = Color.black;

    /// <summary>Alpha-blended, drawn after the opaque items, back to front.</summary>
    public bool transparent;

    /// <summary>Ignores the sun and ambient light: shows colour x texture as is.</summary>
    public bool unlit;

    /// <summary>
    /// With <see cref="transparent"/>: adds colour x texture alpha to what is behind (light falling on a
    /// surface). Order does not matter then, so the host draws such items together; fog fades them out.
    /// </summary>
    public bool additive;

    private readonly Dictionary<string, Vector4> vectors;
    private readonly Dictionary<string, float> floats;

    public Material()
    {
        vectors = new Dictionary<string, Vector4>(StringComparer.Ordinal);
        floats = new Dictionary<string, float>(StringComparer.Ordinal);
    }

    public Material(string name)
        : this()
    {
        this.name = name;
    }

    /// <summary>A copy with its own properties; the texture is shared, as it is an asset.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        name = source.name;
        color = source.color;
        mainTexture = source.mainTexture;
        mainTextureOffset = source.mainTextureOffset;
        mainTextureScale = source.mainTextureScale;
        emission = source.emission;
        transparent = source.transparent;
        unlit = source.unlit;
        additive = source.additive;
        vectors = new Dictionary<string, Vector4>(source.vectors, StringComparer.Ordinal);
        floats = new Dictionary<string, float>(source.floats, StringComparer.Ordinal);
    }

    public bool HasProperty(string propertyName) =>
        propertyName is ColorProperty or EmissionProperty or MainTextureProperty
        || vectors.ContainsKey(propertyName)
        || floats.ContainsKey(propertyName);

    public void SetColor(string propertyName, Color value) =>
        SetVector(propertyName, new Vector4(value.r, value.g, value.b, value.a));

    public Color GetColor(string propertyName)
    {
        Vector4 v = GetVector(propertyName);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public void SetVector(string propertyName, Vector4 value)
    {
        switch (propertyName)
        {
            case ColorProperty:
                color = new Color(value.X, value.Y, value.Z, value.W);
                break;
            case EmissionProperty:
                emission = new Color(value.X, value.Y, value.Z, value.W);
                break;
            default:
                vectors[propertyName] = value;
                break;
        }
    }

    /// <summary>The named vector, or zero when it was never set.</summary>
    public Vector4 GetVector(string propertyName) => propertyName switch
    {
        ColorProperty => new Vector4(color.r, color.g, color.b, color.a),
        EmissionProperty => new Vector4(emission.r, emission.g, emission.b, emission.a),
        _ => vectors.GetValueOrDefault(propertyName),
    };

    public void SetFloat(string propertyName, float value) => floats[propertyName] = value;

    /// <summary>The named float, or zero when it was never set.</summary>
    public float GetFloat(string propertyName) => floats.GetValueOrDefault(propertyName);
}

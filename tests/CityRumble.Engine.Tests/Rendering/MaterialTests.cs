using System.Numerics;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;

namespace CityRumble.Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void Built_in_names_map_to_the_fields()
    {
        var material = new Material();

        material.SetColor("_Color", Color.red);
        material.SetVector("_EmissionColor", new Vector4(0.1f, 0.2f, 0.3f, 1f));

        Assert.Equal(Color.red, material.color);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), material.emission);
        material.color = Color.blue;
        Assert.Equal(Color.blue, material.GetColor("_Color"));
        Assert.True(material.HasProperty("_Color"));
    }

    [Fact]
    public void Named_properties_default_to_zero_until_set()
    {
        var material = new Material();

        Assert.False(material.HasProperty("_Glow"));
        Assert.Equal(0f, material.GetFloat("_Glow"));
        Assert.Equal(Vector4.Zero, material.GetVector("_Tint"));

        material.SetFloat("_Glow", 2.5f);
        material.SetColor("_Tint", Color.green);

        Assert.True(material.HasProperty("_Glow"));
        Assert.Equal(2.5f, material.GetFloat("_Glow"));
        Assert.Equal(Color.green, material.GetColor("_Tint"));
    }

    [Fact]
    public void A_copy_owns_its_values_and_shares_the_texture()
    {
        var texture = new Texture2D(2, 2);
        var source = new Material("Brick")
        {
            color = Color.red,
            mainTexture = texture,
            mainTextureScale = new Vector2(4f, 2f),
            transparent = true,
        };
        source.SetFloat("_Glow", 1f);

        var copy = new Material(source);
        copy.color = Color.green;
        copy.SetFloat("_Glow", 3f);
        copy.mainTextureScale = Vector2.One;

        Assert.Equal("Brick", copy.name);
        Assert.Same(texture, copy.mainTexture);
        Assert.True(copy.transparent);
        Assert.Equal(Color.red, source.color);
        Assert.Equal(1f, source.GetFloat("_Glow"));
        Assert.Equal(new Vector2(4f, 2f), source.mainTextureScale);
    }
}

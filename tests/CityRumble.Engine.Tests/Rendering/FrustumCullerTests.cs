using System.Numerics;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;

namespace CityRumble.Engine.Tests.Rendering;

public class FrustumCullerTests
{
    // A camera at the origin looking along +z, 60 degrees vertical, 16:9, near 0.3, far 100.
    private static CameraView Camera(bool orthographic) => new()
    {
        position = Vector3.Zero,
        rotation = Quaternion.Identity,
        fieldOfView = 60f,
        nearClipPlane = 0.3f,
        farClipPlane = 100f,
        orthographic = orthographic,
        orthographicSize = 5f,
    };

    public static TheoryData<string, bool, Vector3, float, bool> Cases => new()
    {
        // name, orthographic, box centre (size 1), draw distance, visible
        { "in front", false, new(0f, 0f, 10f), float.PositiveInfinity, true },
        { "behind", false, new(0f, 0f, -10f), float.PositiveInfinity, false },
        { "far left", false, new(-40f, 0f, 10f), float.PositiveInfinity, false },
        { "far right", false, new(40f, 0f, 10f), float.PositiveInfinity, false },
        { "high above", false, new(0f, 30f, 10f), float.PositiveInfinity, false },
        { "left side, inside only thanks to the wide aspect", false, new(-9f, 0f, 10f), float.PositiveInfinity, true },
        { "straddling the left plane", false, new(-10.7f, 0f, 10f), float.PositiveInfinity, true },
        { "beyond the far plane", false, new(0f, 0f, 101f), float.PositiveInfinity, false },
        { "straddling the far plane", false, new(0f, 0f, 100.4f), float.PositiveInfinity, true },
        { "straddling the near plane", false, new(0f, 0f, 0f), float.PositiveInfinity, true },
        { "beyond the draw distance", false, new(0f, 0f, 60f), 50f, false },
        { "within the draw distance", false, new(0f, 0f, 50f), 50f, true },
        { "ortho in front", true, new(0f, 0f, 10f), float.PositiveInfinity, true },
        { "ortho behind", true, new(0f, 0f, -10f), float.PositiveInfinity, false },
        { "ortho left of the box", true, new(-10f, 0f, 10f), float.PositiveInfinity, false },
        { "ortho left edge", true, new(-8.5f, 0f, 50f), float.PositiveInfinity, true },
        { "ortho above", true, new(0f, 6f, 10f), float.PositiveInfinity, false },
        { "ortho beyond the far plane", true, new(0f, 0f, 101f), float.PositiveInfinity, false },
        { "ortho beyond the draw distance", true, new(0f, 0f, 30f), 20f, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Culls_only_boxes_surely_out_of_view(string name, bool orthographic, Vector3 centre, float drawDistance, bool visible)
    {
        FrustumCuller culler = FrustumCuller.For(Camera(orthographic), 16f / 9f, drawDistance);

        Assert.True(visible == culler.IsVisible(new Bounds(centre, Vector3.One)), name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Follows_the_camera_rotation(bool orthographic)
    {
        // Yawed 90 degrees the camera looks along +x, and +z is on its left.
        CameraView camera = Camera(orthographic);
        camera.position = new Vector3(5f, 0f, 5f);
        camera.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        FrustumCuller culler = FrustumCuller.For(camera, 1f);

        Assert.True(culler.IsVisible(new Bounds(new Vector3(25f, 0f, 5f), Vector3.One)));
        Assert.False(culler.IsVisible(new Bounds(new Vector3(-15f, 0f, 5f), Vector3.One)));
        Assert.False(culler.IsVisible(new Bounds(new Vector3(10f, 0f, 40f), Vector3.One)));
    }

    [Fact]
    public void A_huge_box_around_the_camera_stays_visible()
    {
        FrustumCuller culler = FrustumCuller.For(Camera(false), 1f, 10f);

        Assert.True(culler.IsVisible(new Bounds(Vector3.Zero, new Vector3(1000f))));
    }

    [Theory]
    [InlineData(0.05f, 55f, 60f, true)]
    [InlineData(0.05f, 65f, 60f, false)]
    [InlineData(2.5f, 140f, 60f, true)]
    [InlineData(2.5f, 160f, 60f, false)]
    [InlineData(0.05f, 900f, float.PositiveInfinity, true)]
    public void Small_things_drop_out_with_distance_but_never_smaller_than_a_metre(float halfSize, float distance, float factor, bool kept)
    {
        FrustumCuller culler = FrustumCuller.For(Camera(false), 1f);
        var box = new Bounds(new Vector3(0, 0, distance), Vector3.One * (2 * halfSize));
        Assert.Equal(kept, culler.WithinDetailDistance(box, factor));
    }
}

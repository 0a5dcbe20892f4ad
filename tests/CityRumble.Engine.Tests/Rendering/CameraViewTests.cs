using System.Numerics;
using CityRumble.Engine.Rendering;

namespace CityRumble.Engine.Tests.Rendering;

public class CameraViewTests
{
    [Fact]
    public void World_to_camera_puts_what_is_ahead_on_plus_z_and_the_right_on_plus_x()
    {
        // Yaw 90 degrees: looking along +x, so world -z is on the right.
        var camera = new CameraView
        {
            position = new Vector3(1f, 2f, 3f),
            rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f),
        };
        Matrix4x4 view = camera.worldToCameraMatrix;

        AssertNear(new Vector3(0f, 0f, 4f), Vector3.Transform(new Vector3(5f, 2f, 3f), view));
        AssertNear(new Vector3(2f, 0f, 0f), Vector3.Transform(new Vector3(1f, 2f, 1f), view));
        AssertNear(new Vector3(0f, 0f, -1f), camera.right);
        AssertNear(new Vector3(1f, 0f, 0f), camera.forward);
    }

    [Theory]
    [InlineData(-1, 0, true)]
    [InlineData(-1, 31, true)]
    [InlineData(1 << 8, 8, true)]
    [InlineData(1 << 8, 0, false)]
    [InlineData(0, 0, false)]
    [InlineData(-1, 32, false)]
    public void Culling_mask_bit_n_selects_layer_n(int mask, int layer, bool drawn)
    {
        Assert.Equal(drawn, new CameraView { cullingMask = mask }.DrawsLayer(layer));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

/*
 * Checks which mesh `DistantDetail.MeshFor` picks for a small object straight ahead of a camera at
 * the origin. Each case names a mesh, a distance and a projection, and the answer is compared by
 * reference: either the shared coarse sphere or the very mesh that was passed in.
 */
using System.Numerics;
using CityRumble.Desktop.Rendering;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;

namespace CityRumble.Desktop.Tests.Rendering;

public class DistantDetailTests
{
    // A head-sized sphere (0.3 m) and a 720-pixel view at 60 degrees: 24 pixels tall at about 15 m.
    public static TheoryData<string, float, bool, bool> Cases => new()
    {
        { "sphere", 2f, false, false },
        { "sphere", 10f, false, false },
        { "sphere", 30f, false, true },
        { "sphere", 200f, false, true },
        { "sphere", 200f, true, false },
        { "cube", 200f, false, false },
        { "sphere copy", 200f, false, false },
        { "sphere", 0f, false, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Round_shared_meshes_turn_coarse_only_when_a_few_pixels_tall_in_perspective(string which, float distance, bool orthographic, bool coarse)
    {
        // The copy has the sphere's shape but is a new object. It must stay as it is, so the
        // choice goes by the shared mesh itself and not by its geometry.
        Mesh mesh = which switch
        {
            "cube" => PrimitiveMeshes.Get(PrimitiveType.Cube),
            "sphere copy" => PrimitiveMeshes.Create(PrimitiveType.Sphere),
            _ => PrimitiveMeshes.Get(PrimitiveType.Sphere),
        };
        // In an orthographic view distance does not shrink anything, so the sphere keeps its full
        // mesh even at 200 m.
        var camera = new CameraView { position = Vector3.Zero, fieldOfView = 60f, orthographic = orthographic, orthographicSize = 10f };
        var bounds = new Bounds(new Vector3(0f, 0f, distance), new Vector3(0.3f, 0.3f, 0.3f));

        Mesh drawn = DistantDetail.MeshFor(mesh, bounds, camera, 720);

        if (coarse)
        {
            Assert.Same(PrimitiveMeshes.GetCoarse(PrimitiveType.Sphere), drawn);
        }
        else
        {
            Assert.Same(mesh, drawn);
        }
    }
}

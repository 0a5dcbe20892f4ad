/*
 * Checks the matrices of `ViewProjection` by projecting world points and looking at where they
 * land on the screen. `Camera` builds a view from angles and `Ndc` projects a point through it to
 * normalised device coordinates. The theories share one table of cameras and cover the directions
 * of right and up, the depth range and the winding of a cube's triangles; a last test pins the
 * culling constants.
 */
using System.Numerics;
using CityRumble.Desktop.Rendering;
using CityRumble.Engine.Rendering;

namespace CityRumble.Desktop.Tests.Rendering;

/// <summary>The handedness conversion, checked on the math alone (no window).</summary>
public class ViewProjectionTests
{
    public static TheoryData<bool, float, float, float> Cameras => new()
    {
        // orthographic, yaw, pitch (degrees), roll
        { false, 0f, 0f, 0f },
        { false, 90f, 0f, 0f },
        { false, -135f, 30f, 0f },
        { false, 20f, -60f, 15f },
        { true, 0f, 0f, 0f },
        { true, 0f, 90f, 0f },
        { true, 200f, 45f, 0f },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void The_cameras_right_and_up_stay_the_screens_right_and_up(bool orthographic, float yaw, float pitch, float roll)
    {
        CameraView camera = Camera(orthographic, yaw, pitch, roll);
        // A point on the forward axis must land in the centre of the screen, so a step along the
        // camera's right or up shows as a move along one screen axis alone.
        Vector3 ahead = camera.position + (camera.forward * 10f);

        Vector3 centre = Ndc(camera, ahead);
        Vector3 right = Ndc(camera, ahead + camera.right);
        Vector3 up = Ndc(camera, ahead + camera.up);

        Assert.Equal(0f, centre.X, 1e-4f);
        Assert.Equal(0f, centre.Y, 1e-4f);
        // Only the sign matters here, as the size of the move depends on the projection. A
        // mirrored view would give a negative X.
        Assert.True(right.X > 0.01f, $"right went to {right}");
        Assert.Equal(0f, right.Y, 1e-4f);
        Assert.True(up.Y > 0.01f, $"up went to {up}");
        Assert.Equal(0f, up.X, 1e-4f);
    }

    [Theory]
    [MemberData(nameof(Cameras))]
    public void Depth_runs_from_minus_one_at_near_to_one_at_far(bool orthographic, float yaw, float pitch, float roll)
    {
        CameraView camera = Camera(orthographic, yaw, pitch, roll);

        Assert.Equal(-1f, Ndc(camera, camera.position + (camera.forward * camera.nearClipPlane)).Z, 1e-3f);
        Assert.Equal(1f, Ndc(camera, camera.position + (camera.forward * camera.farClipPlane)).Z, 1e-3f);
        // Perspective depth is not linear in distance, so a point between the planes is only
        // required to stay inside the range.
        float middle = Ndc(camera, camera.position + (camera.forward * 50f)).Z;
        Assert.InRange(middle, -1f, 1f);
    }

    // GL calls anticlockwise-on-screen triangles front faces. The game's front faces must come out
    // clockwise, so culling GL's front faces (CullGameBackFaces) removes exactly the game's back faces.
    [Theory]
    [MemberData(nameof(Cameras))]
    public void Game_front_faces_reach_gl_clockwise(bool orthographic, float yaw, float pitch, float roll)
    {
        CameraView camera = Camera(orthographic, yaw, pitch, roll);
        Mesh cube = PrimitiveMeshes.Get(PrimitiveType.Cube);
        // The cube is moved but not turned, so its normals hold in world space as they are. At 6 m
        // ahead all its corners lie in front of the camera, as `Ndc` demands.
        Matrix4x4 world = Matrix4x4.CreateTranslation(camera.position + (camera.forward * 6f));

        int facing = 0;
        for (int t = 0; t < cube.triangles.Length; t += 3)
        {
            Vector3 a = Vector3.Transform(cube.vertices[cube.triangles[t]], world);
            Vector3 b = Vector3.Transform(cube.vertices[cube.triangles[t + 1]], world);
            Vector3 c = Vector3.Transform(cube.vertices[cube.triangles[t + 2]], world);
            Vector3 normal = cube.normals[cube.triangles[t]];
            // Orthographic sight lines are all parallel; in perspective the direction depends on
            // the point looked at.
            Vector3 toViewer = orthographic ? -camera.forward : camera.position - a;
            float towardViewer = Vector3.Dot(normal, toViewer);
            // A face seen edge-on has almost no area on screen, so the sign of its winding would
            // be rounding noise.
            if (MathF.Abs(towardViewer) < 1e-3f)
            {
                continue;
            }

            Vector3 pa = Ndc(camera, a);
            Vector3 pb = Ndc(camera, b);
            Vector3 pc = Ndc(camera, c);
            // Twice the triangle's signed area, positive when anticlockwise with Y up: (0,0),
            // (1,0), (0,1) gives 1.
            float signedArea = ((pb.X - pa.X) * (pc.Y - pa.Y)) - ((pc.X - pa.X) * (pb.Y - pa.Y));
            Assert.Equal(towardViewer > 0f, signedArea < 0f);
            facing += towardViewer > 0f ? 1 : 0;
        }

        // Without at least one face towards the viewer, the loop could pass on back faces alone or
        // by skipping everything.
        Assert.True(facing > 0);
    }

    [Fact]
    public void Culls_gl_front_faces_for_the_world_and_gl_back_faces_for_raylib()
    {
        // rlgl: RL_CULL_FACE_FRONT = 0, RL_CULL_FACE_BACK = 1.
        Assert.Equal(0, ViewProjection.CullGameBackFaces);
        Assert.Equal(1, ViewProjection.CullGlBackFaces);
    }

    private static CameraView Camera(bool orthographic, float yaw, float pitch, float roll)
    {
        const float degrees = MathF.PI / 180f;
        // The product turns by roll first, then pitch, then yaw. Changing the order would change
        // the views in the table that combine angles.
        Quaternion rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * degrees)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * degrees)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * degrees);
        return new CameraView
        {
            position = new Vector3(3f, 4f, -5f),
            rotation = rotation,
            orthographic = orthographic,
            orthographicSize = 8f,
            fieldOfView = 60f,
            nearClipPlane = 0.5f,
            farClipPlane = 300f,
        };
    }

    // What raylib computes: clip = P * V * p with its column vectors; the row-vector form is p * V * P.
    private static Vector3 Ndc(in CameraView camera, Vector3 world)
    {
        // View comes before projection because System.Numerics multiplies row vectors from the
        // left.
        Matrix4x4 viewProjection = ViewProjection.View(camera) * ViewProjection.Projection(camera, 16f / 9f);
        Vector4 clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        // Dividing by a negative W would flip X and Y and make a point behind the camera look like
        // a mirrored view, so such a point fails here first.
        Assert.True(clip.W > 0f, "in front of the camera but w <= 0");
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }
}

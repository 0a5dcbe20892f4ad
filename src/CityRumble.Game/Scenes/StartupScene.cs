using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;
using CityRumble.Game.Content;
using CityRumble.Game.State;
using CityRumble.Game.UiEffects;

namespace CityRumble.Game.Scenes;

/// <summary>
/// The start-up scene: the game's title for two seconds over a flat picture of the city at dusk, then
/// build position 1. The picture fills the view whatever the window's shape: the skyline is stretched to
/// the view's height, the road across its width, and the lane marks stream past.
/// </summary>
public static class StartupScene
{
    public const int TitleSeconds = 2;

    /// <summary>Half the view's height in world units.</summary>
    public const float ViewHalfHeight = 5f;

    public static void Build(Scene scene)
    {
        _ = scene;
        GameSettings.Apply();
        Camera cam = SceneKit.Camera("Main Camera", new Vector3(0, 0, -10), Vector3.Zero);
        cam.orthographic = true;
        cam.orthographicSize = ViewHalfHeight;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.06f, 0.07f, 0.1f);
        SceneKit.Sun();

        // Wide enough for any window up to about 2.4 : 1; its height is fitted to the view.
        Texture2D skyline = StartupBackdrop.Skyline();
        var back = new GameObject("Skyline");
        // Far behind the road: see-through pictures are drawn farthest first.
        back.transform.position = new Vector3(0f, 0f, 20f);
        back.AddComponent<SpriteRenderer>().sprite = skyline;
        back.GetComponent<SpriteRenderer>()!.pixelsPerUnit = skyline.width / 24f;
        back.AddComponent<HeightResize>();

        // The road along the bottom, fitted to the view's width.
        Texture2D road = StartupBackdrop.Road();
        var street = new GameObject("Road");
        street.transform.position = new Vector3(0f, -ViewHalfHeight + 0.5f, 0.5f);
        SpriteRenderer roadSprite = street.AddComponent<SpriteRenderer>();
        roadSprite.sprite = road;
        roadSprite.pixelsPerUnit = road.height;
        street.AddComponent<WidthResize>();

        // The lane marks scroll sideways, as if the view drove along the road.
        GameObject lanes = SceneKit.Shape("LaneMarks", PrimitiveType.Quad, new Vector3(0f, -ViewHalfHeight + 0.45f, -1f), new Vector3(40f, 0.08f, 1f), Color.white);
        lanes.GetComponent<MeshRenderer>()!.sharedMaterial = new Material("LaneMarks")
        {
            color = Color.white,
            mainTexture = StartupBackdrop.Dashes(),
            mainTextureScale = new Vector2(20f, 1f),
            transparent = true,
            unlit = true,
        };
        scrolling_panel scroll = lanes.AddComponent<scrolling_panel>();
        scroll.scrollSpeed = 0f;
        scroll.scrollSpeed2 = 0.6f;

        Clouds();
        new GameObject("Title").AddComponent<TitleCard>().subtitle = "Street fighting in the open city";
        new GameObject("SceneSwitch").AddComponent<SceneSwitch>().time = TitleSeconds;
        AdsBuilder.DependencyCheck();
    }

    /// <summary>Six clouds drifting right to left over the skyline, each at its own pace.</summary>
    private static void Clouds()
    {
        Environment.EnvironmentScript env = new GameObject("Env").AddComponent<Environment.EnvironmentScript>();

        // The title is up for two seconds only: the sky opens already spread out.
        env.prewarmSeconds = 8f;
        for (int i = 0; i < CloudPictures.Kinds; i++)
        {
            GameObject cloud = GameObject.CreateTemplate("Cloud" + i);
            SpriteRenderer sprite = cloud.AddComponent<SpriteRenderer>();
            sprite.sprite = CloudPictures.Cloud(i);

            // Between about 2.5 and 4 units across, the far ones smaller and paler.
            sprite.pixelsPerUnit = 128f / (2.5f + (0.3f * i));
            sprite.color = new Color(1f, 1f, 1f, 0.75f + (0.04f * i));
            cloud.AddComponent<Engine.Physics.Rigidbody2D>().gravityScale = 0f;
            cloud.AddComponent<Environment.CloudScript>();
            env.clouds.Add(cloud);
        }
    }
}

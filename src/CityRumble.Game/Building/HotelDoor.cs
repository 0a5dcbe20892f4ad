using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Physics;
using CityRumble.Engine.Rendering;
using CityRumble.Game.Content;
using CityRumble.Game.Environment;
using CityRumble.Game.State;

namespace CityRumble.Game.Building;

/// <summary>A small hotel's front on the square: a lit sign, a flag, and the door where the player sleeps the day or the night away.</summary>
public static class HotelDoor
{
    public const float Width = 7f;
    public const float Height = 6.5f;
    public const float Depth = 4f;

    /// <summary>The trigger's size in front of the door: a step or two either side of it.</summary>
    public static readonly Vector3 TriggerSize = new(3f, 2.6f, 2.6f);

    /// <summary>Builds the hotel with its front facing -z at <paramref name="front"/>; by day its door leads into the night, by night into the day.</summary>
    public static SleepTrigger Build(Vector3 front, bool night, Transform? parent = null)
    {
        var hotel = new GameObject("Hotel", parent);
        hotel.transform.position = front;
        GameObject body = SceneKit.Box("HotelBody", new Vector3(0f, Height / 2f, Depth / 2f), new Vector3(Width, Height, Depth), new Color(0.55f, 0.33f, 0.3f), hotel.transform, true);
        body.AddComponent<BoxCollider>();
        SceneKit.Box("HotelCornice", new Vector3(0f, Height + 0.15f, (Depth / 2f) - 0.1f), new Vector3(Width + 0.4f, 0.3f, Depth + 0.4f), new Color(0.85f, 0.8f, 0.7f), hotel.transform, true);
        SceneKit.Box("HotelDoor", new Vector3(0f, 1.2f, -0.03f), new Vector3(1.5f, 2.4f, 0.06f), new Color(0.25f, 0.15f, 0.08f), hotel.transform, true);
        SceneKit.Box("DoorFrame", new Vector3(0f, 2.5f, -0.05f), new Vector3(1.9f, 0.2f, 0.1f), new Color(0.85f, 0.8f, 0.7f), hotel.transform, true);
        GameObject handle = SceneKit.Box("DoorHandle", new Vector3(0.55f, 1.15f, -0.08f), new Vector3(0.08f, 0.08f, 0.08f), new Color(0.95f, 0.8f, 0.3f), hotel.transform, true);
        _ = handle;
        SceneKit.Box("Awning", new Vector3(0f, 2.9f, -0.6f), new Vector3(2.6f, 0.12f, 1.2f), new Color(0.15f, 0.35f, 0.25f), hotel.transform, true);
        SceneKit.Box("DoorStep", new Vector3(0f, 0.05f, -0.5f), new Vector3(2.2f, 0.1f, 1f), new Color(0.6f, 0.58f, 0.55f), hotel.transform, true);

        // Windows either side of the door, lit by night.
        var pane = new Material("HotelWindow") { color = night ? new Color(1f, 0.82f, 0.45f) : new Color(0.35f, 0.45f, 0.55f), unlit = night };
        for (int row = 0; row < 2; row++)
        {
            foreach (float x in new[] { -2.6f, 2.6f, -1.2f, 1.2f })
            {
                if (row == 0 && MathF.Abs(x) < 2f)
                {
                    continue;
                }

                GameObject w = SceneKit.Box("HotelWindow", new Vector3(x, 1.6f + (row * 2.4f), -0.03f), new Vector3(0.9f, 1.3f, 0.06f), Color.white, hotel.transform, true);
                w.GetComponent<MeshRenderer>()!.sharedMaterial = pane;
            }
        }

        // The sign over the awning says what the door is for.
        GameObject sign = SceneKit.Shape("HotelSign", PrimitiveType.Quad, new Vector3(0f, 3.55f, -0.08f), new Vector3(2.8f, 0.7f, 1f), Color.white, hotel.transform, true);
        sign.GetComponent<MeshRenderer>()!.sharedMaterial = new Material("HotelSign") { color = Color.white, mainTexture = SignPicture.Hotel(), unlit = true };

        // A flag on a pole by the door, waving.
        SceneKit.Shape("FlagPole", PrimitiveType.Cylinder, new Vector3(-Width / 2f + 0.3f, 4.2f, -0.6f), new Vector3(0.06f, 1.2f, 0.06f), new Color(0.8f, 0.8f, 0.82f), hotel.transform, true);
        GameObject flag = SceneKit.Shape("Flag", PrimitiveType.Quad, new Vector3(-Width / 2f + 0.8f, 5f, -0.6f), new Vector3(1f, 0.6f, 1f), new Color(0.9f, 0.25f, 0.2f), hotel.transform);
        Material cloth = new("Flag") { color = new Color(0.9f, 0.25f, 0.2f) };
        cloth.SetVector(WavingAnimation_0020Script.Property, new Vector4(0f, 0f, 0f, 1f));
        flag.GetComponent<MeshRenderer>()!.sharedMaterial = cloth;
        flag.AddComponent<WavingAnimation_0020Script>();

        // Wanderers keep out of it.
        Engine.Navigation.NavMeshObstacle keepOut = hotel.AddComponent<Engine.Navigation.NavMeshObstacle>();
        keepOut.shape = Engine.Navigation.NavMeshObstacleShape.Box;
        keepOut.center = new Vector3(0f, Height / 2f, Depth / 2f);
        keepOut.size = new Vector3(Width + 0.4f, Height, Depth + 0.4f);

        var door = new GameObject(night ? "change_level_02" : "change_level_01", hotel.transform);
        door.transform.localPosition = new Vector3(0f, TriggerSize.Y / 2f, -TriggerSize.Z / 2f);
        BoxCollider trigger = door.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = TriggerSize;
        return night ? door.AddComponent<change_level_02>() : door.AddComponent<change_level_01>();
    }
}

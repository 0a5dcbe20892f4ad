using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.UI;

namespace CityRumble.Engine.Automation.Bot;

/// <summary>
/// The buttons a player can press right now: active, interactable, on screen and not covered, that is the
/// pointer at their middle lands on them (or on a part of them) and not on something drawn over them.
/// </summary>
public static class ScreenButtons
{
    public static void Visible(World world, List<ScreenButton> into)
    {
        into.Clear();
        CanvasSystem? canvases = world.GetSystem<CanvasSystem>();
        EventSystem? events = world.GetSystem<EventSystem>();
        if (canvases is null || events is null)
        {
            return;
        }

        canvases.LayoutAll();
        float w = world.device.width;
        float h = world.device.height;
        foreach (RectTransform rt in canvases.elements)
        {
            if (rt.isDestroyed || !rt.gameObject.activeInHierarchy || rt.GetComponent<Button>() is not { } b || !b.canPress)
            {
                continue;
            }

            Rect r = rt.screenRect;
            var centre = new Vector2(r.x + (r.width / 2f), r.y + (r.height / 2f));
            if (centre.X < 0f || centre.Y < 0f || centre.X > w || centre.Y > h || r.width < 1f || r.height < 1f)
            {
                continue;
            }

            if (events.Raycast(centre) is { } top && IsPartOf(top, rt.gameObject))
            {
                into.Add(new ScreenButton(rt.gameObject.name, centre, rt.gameObject));
            }
        }
    }

    private static bool IsPartOf(GameObject hit, GameObject button)
    {
        for (Transform? t = hit.transform; t is not null; t = t.parent)
        {
            if (ReferenceEquals(t.gameObject, button))
            {
                return true;
            }
        }

        return false;
    }
}

using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Rendering;
using CityRumble.Engine.Timing;

namespace CityRumble.Game.UiEffects;

/// <summary>Scrolls its material's texture for moving backgrounds; the offset comes from the game time, so it never drifts.</summary>
#pragma warning disable IDE1006 // the game's own name
public sealed class scrolling_panel : Behaviour
#pragma warning restore IDE1006
{
    public float scrollSpeed = 0.9f;
    public float scrollSpeed2 = 0.9f;

    public void Main()
    {
    }

    public override void FixedUpdate()
    {
        if (GetComponent<MeshRenderer>()?.material is not { } m)
        {
            return;
        }

        float t = Time.time;
        m.mainTextureOffset = new Vector2(t * scrollSpeed2, -t * scrollSpeed);
    }
}

/*
 * Recolours one object through its material, or through its light when there is no material.
 * Slider values arrive by SetRed, SetGreen and SetBlue and meet in OnValueChanged, which changes
 * one channel of the present colour. Clicks arrive by two paths, OnPointerClick for interface
 * elements and the ray cast in Update for objects with a collider, and both end in OnMouseClick.
 * Nothing is kept between calls: the components are looked up each time.
 */
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;
using CityRumble.Engine.UI;

namespace CityRumble.Game.UiEffects;

/// <summary>Colours the object's material (or else its light) from three channel sliders; a click gives it a random colour.</summary>
public sealed class ChangeColor : Behaviour, IPointerClickHandler
{
    public override void OnEnable()
    {
    }

    public void SetRed(float value) => OnValueChanged(value, 0);

    public void SetGreen(float value) => OnValueChanged(value, 1);

    public void SetBlue(float value) => OnValueChanged(value, 2);

    /// <summary>
    /// Starts from the present colour so that the other channels survive: red 0.5 on (1, 0.2, 0.2)
    /// gives (0.5, 0.2, 0.2).
    /// </summary>
    public void OnValueChanged(float value, int channel)
    {
        Color c = Color.white;
        MeshRenderer? renderer = GetComponent<MeshRenderer>();
        Light? light = GetComponent<Light>();
        if (renderer?.material is { } m)
        {
            c = m.color;
        }
        else if (light is not null)
        {
            c = light.color;
        }

        switch (channel)
        {
            case 0: c.r = value; break;
            case 1: c.g = value; break;
            case 2: c.b = value; break;
            case 3: c.a = value; break;
            // A channel outside 0 to 3 leaves before anything is written.
            default: return;
        }

        if (renderer?.material is { } target)
        {
            target.color = c;
        }
        else if (light is not null)
        {
            light.color = c;
        }
    }

    public void OnPointerClick(PointerEventData eventData) => OnMouseClick();

    // A scene object (one with a collider) is clicked through the main camera's pointer ray.
    public override void Update()
    {
        if (!Engine.Input.Input.GetMouseButtonDown(0) || GetComponent<Engine.Physics.Collider>() is null || Camera.main is not { } cam)
        {
            return;
        }

        System.Numerics.Vector2 p = Engine.Input.Input.mousePosition;
        Ray ray = cam.ScreenPointToRay(new System.Numerics.Vector3(p.X, p.Y, 0f));
        // The ray reaches as far as the camera draws, and its hit must be this very object, so a
        // click on another collider changes nothing here.
        if (Engine.Physics.Physics.Raycast(ray, out Engine.Physics.RaycastHit hit, cam.farClipPlane) && hit.collider.gameObject == gameObject)
        {
            OnMouseClick();
        }
    }

    /// <summary>The click on the object: a random opaque colour.</summary>
    public void OnMouseClick()
    {
        MeshRenderer? renderer = GetComponent<MeshRenderer>();
        Light? light = GetComponent<Light>();
        if (renderer?.material is null && light is null)
        {
            return;
        }

        float r = Engine.Core.Random.value;
        float g = Engine.Core.Random.value;
        float b = Engine.Core.Random.value;
        var c = new Color(r, g, b, 1f);
        if (renderer?.material is { } m)
        {
            m.color = c;
        }
        else if (light is not null)
        {
            light.color = c;
        }
    }
}

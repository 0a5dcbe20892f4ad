/*
 * Controls report through Clicked, Toggled and Scrolled, which only store values; clicks add up,
 * the others keep the latest. Update then redraws the radial, the bar and the text from those
 * fields, the slider and the game time. Each widget is optional and skipped when null.
 */
using System.Globalization;
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.UI;

namespace CityRumble.Game.UiEffects;

/// <summary>The gallery's read-out: what the controls last reported, so each can be checked by eye or by a dump.</summary>
public sealed class UiGalleryStatus : Behaviour
{
    public Text? readout;
    public Image? radial;
    public Image? bar;
    public Slider? slider;
    public int clicks;
    public Vector2 move;
    public Vector2 look;
    public bool jump;
    public bool sprint;
    public bool toggled = true;
    public float scroll;

    public void Clicked(int amount) => clicks += amount;

    public void Toggled(bool on) => toggled = on;

    public void Scrolled(float value) => scroll = value;

    public override void Update()
    {
        float t = Engine.Timing.Time.time;
        if (radial is not null)
        {
            // A quarter turn per second, wrapping every 4 s: at t = 5, 1.25 % 1 gives 0.25.
            radial.fillAmount = (t * 0.25f) % 1f;
        }

        if (bar is not null && slider is not null)
        {
            // The fill needs the slider's 0 to 1 position, while the text below prints its raw
            // value.
            bar.fillAmount = slider.normalizedValue;
        }

        if (readout is not null)
        {
            // The invariant culture keeps a decimal point on every machine; without a slider its
            // value reads 0.00.
            readout.text = string.Create(CultureInfo.InvariantCulture,
                $"clicks {clicks}   slider {slider?.value ?? 0f:0.00}   toggle {(toggled ? "on" : "off")}   scroll {scroll:0.00}\nstick ({move.X:0.00}, {move.Y:0.00})   look ({look.X:0.0}, {look.Y:0.0})   jump {(jump ? "down" : "up")}   sprint {(sprint ? "down" : "up")}");
        }
    }
}

using CityRumble.Engine.Core;
using CityRumble.Engine.UI;

namespace CityRumble.Game.Hud;

/// <summary>Keeps a label's words naming the keys in force (<see cref="ControlTexts"/>): set when shown and again after a rebind.</summary>
public class BoundText : Behaviour
{
    public string template = string.Empty;
    public Text? label;

    public override void OnEnable() => Refresh();

    public override void Update() => Refresh();

    public void Refresh()
    {
        if (label is null)
        {
            return;
        }

        string text = ControlTexts.Current(template);
        if (!ReferenceEquals(label.text, text) && label.text != text)
        {
            label.text = text;
        }
    }
}

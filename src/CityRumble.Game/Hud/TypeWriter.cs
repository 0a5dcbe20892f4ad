using System.Collections;
using CityRumble.Engine.Core;
using CityRumble.Engine.UI;
using Time = CityRumble.Engine.Timing.Time;

namespace CityRumble.Game.Hud;

/// <summary>Types its label's own text out again, a letter every 0.06 s of game time, from the moment it is made.</summary>
public class TypeWriter : Behaviour
{
    public const float LetterSeconds = 0.06f;

    public Text? txt;
    public string story = string.Empty;

    public override void Awake()
    {
        txt ??= GetComponent<Text>();
        if (txt is null)
        {
            return;
        }

        story = txt.text ?? string.Empty;
        txt.text = string.Empty;
        StartCoroutine(PlayText());
    }

    private IEnumerator PlayText()
    {
        float due = 0f;
        foreach (char c in story)
        {
            if (txt is not null)
            {
                txt.text += c;
            }

            due += LetterSeconds;
            while (due > 0f)
            {
                yield return null;
                due -= Time.deltaTime;
            }
        }
    }
}

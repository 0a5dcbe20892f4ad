using System.Collections;
using CityRumble.Engine.Core;
using CityRumble.Engine.Timing;
using CityRumble.Engine.UI;

namespace CityRumble.Game.Hud;

/// <summary>
/// Types the game-over message letter by letter once the panel first shows, then plays the level again
/// two seconds after the last letter. Both waits count game time, so a stopped clock holds them.
/// </summary>
public class GameOvertTextType : Behaviour
{
    public const float LetterSeconds = 0.2f;
    public const float ReloadDelay = 2f;

    public Text? txt;
    public string story = string.Empty;

    public override void Awake()
    {
        txt ??= GetComponent<Text>();
    }

    public override void Start()
    {
        if (txt != null)
        {
            story = txt.text ?? string.Empty;
            txt.text = string.Empty;
        }

        StartCoroutine(PlayText());
    }

    public IEnumerator PlayText()
    {
        foreach (char c in story)
        {
            if (txt != null)
            {
                txt.text += c;
            }

            yield return new WaitForSeconds(LetterSeconds);
        }

        Invoke(nameof(LoadLevel), ReloadDelay);
    }

    public void LoadLevel() => State.LoadingScreen.Load(SceneManager.GetActiveScene().buildIndex);
}

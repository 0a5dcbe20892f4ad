using System.Collections;
using System.Globalization;
using System.Text;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Physics;
using CityRumble.Engine.Timing;
using CityRumble.Engine.UI;
using CityRumble.Game.State;
using Time = CityRumble.Engine.Timing.Time;

namespace CityRumble.Game.Hud;

/// <summary>
/// The guide panel of the first-run tutorial: types a point's sentences a letter each hundredth of a second,
/// waits for continue after each, and gives the player back after the last.
/// </summary>
public class GuidController : Behaviour
{
    /// <summary>Seconds between two letters (game time, so an advert on screen holds the typing).</summary>
    public const float LetterSeconds = 0.01f;

    public List<string> sentenceList = [];
    public Text? sentence;
    public int turn;
    public GameObject? guidPannel;
    public GameObject? mainControl;
    public GameObject? player;
    public GameObject? btnContinue;
    public GameObject? btnSkip;
    public bool isSkip;

    [NonSerializedField]
    private Coroutine? typing;

    /// <summary>True while a sentence is being typed.</summary>
    public bool isTyping => typing is not null;

    public override void Start()
    {
        player = GameObject.FindWithTag("Player");
    }

    public void ShowText()
    {
        guidPannel?.SetActive(true);
        mainControl?.SetActive(false);
        if (turn < 0 || turn >= sentenceList.Count)
        {
            // A point with nothing to say: nothing to wait for either.
            turn = 0;
            if (sentenceList.Count == 0)
            {
                End();
                return;
            }
        }

        Type(sentenceList[turn]);
    }

    /// <summary>The typing of one sentence, a letter each <see cref="LetterSeconds"/> of game time.</summary>
    public IEnumerator PlayText(string story)
    {
        var shown = new StringBuilder(story.Length);
        if (sentence is not null)
        {
            sentence.text = string.Empty;
        }

        float due = 0f;
        foreach (char c in story)
        {
            if (isSkip)
            {
                isSkip = false;
                if (sentence is not null)
                {
                    sentence.text = turn >= 0 && turn < sentenceList.Count ? sentenceList[turn] : story;
                }

                Typed();
                yield break;
            }

            shown.Append(c);
            if (sentence is not null)
            {
                sentence.text = shown.ToString();
            }

            // Several letters may fall in one frame: the pace is the clock's, not the frame rate's.
            due += LetterSeconds;
            while (due > 0f)
            {
                yield return null;
                due -= Time.deltaTime;
            }
        }

        Typed();
    }

#pragma warning disable IDE1006 // the game's own name
    public void skipBtn()
#pragma warning restore IDE1006
    {
        isSkip = true;
    }

    public void ContinueButton()
    {
        btnContinue?.SetActive(false);
        turn++;
        Debug.Log(turn.ToString(CultureInfo.InvariantCulture));
        if (turn <= sentenceList.Count - 1)
        {
            if (sentence is not null)
            {
                sentence.text = string.Empty;
            }

            Type(sentenceList[turn]);
            btnSkip?.SetActive(true);
        }
        else
        {
            End();
        }
    }

    /// <summary>Closes the panel. Mid-guide it also gives the player back, so nobody is left frozen behind a closed panel.</summary>
    public void ExitButton()
    {
        guidPannel?.SetActive(false);
        mainControl?.SetActive(true);
        if (GlobalConstant.isguide)
        {
            End();
        }
    }

    private void Type(string story)
    {
        if (typing is not null)
        {
            StopCoroutine(typing);
        }

        typing = StartCoroutine(Track(PlayText(story)));
    }

    private IEnumerator Track(IEnumerator inner)
    {
        while (inner.MoveNext())
        {
            yield return inner.Current;
        }

        typing = null;
    }

    private void Typed()
    {
        btnSkip?.SetActive(false);
        btnContinue?.SetActive(true);
    }

    private void End()
    {
        if (typing is not null)
        {
            StopCoroutine(typing);
            typing = null;
        }

        isSkip = false;
        mainControl?.SetActive(true);
        guidPannel?.SetActive(false);
        btnContinue?.SetActive(false);
        btnSkip?.SetActive(false);
        if (player?.GetComponent<Rigidbody>() is { } body)
        {
            body.isKinematic = false;
        }

        GlobalConstant.isguide = false;
        turn = 0;
    }
}

/*
 * Plays an interface element's entrance from Start and its dismissal from DismissNow, with the
 * same effect switches for both. Start first settles the settings (element kind, common values,
 * random choices) and then hands slides, scaling and rotation to the tweening package, which names
 * a WaitAndRotate method to run after a turn. The fade is worked here instead: FixedUpdate writes
 * tempFadeAlpha to the graphics, ChangeAlpha moves it on, and FadeOut sets the flag that can turn
 * it round. DismissObjects passes a dismissal on to other elements.
 */
using System.Collections;
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Timing;
using CityRumble.Engine.UI;
using CityRumble.Packages.Tweening;

namespace CityRumble.Game.UiEffects;

/// <summary>
/// Entrance and dismissal effects for an interface element: a fade of its graphics (per physics
/// step), slides from the screen's edges, pop-ups and whole-turn rotations (through the tweening
/// package), chosen per element or at random.
/// </summary>
public sealed class GUIEffects : Behaviour
{
    private const string AxisError = "You have not selected your axis to rotate in GUIEffects. Please select any one axis in the inspector on your GUI element.";
    /// <summary>
    /// The fade counts physics steps, not seconds, so this has to match the physics rate; at
    /// another rate the fade and its delay would last longer or shorter than set.
    /// </summary>
    private const float StepsPerSecond = 50f;

    /// <summary>
    /// Speeds are not durations: an effect lasts 2 / speed seconds, so 1 gives two seconds and 4
    /// gives half a second.
    /// </summary>
    public float commonSpeed = 1f;
    public float commonStartDelay;
    public float commonDismissDelay;
    public int commonEaseType = 21;
    public int commonLoopType;
    public float fadeSpeed = 1f;
    public float fadeDelay;
    public float fadeDismissDelay;
    public float fadeStartValue;
    public float fadeEndValue = 1f;
    /// <summary>
    /// 0 fades once, 1 starts over on reaching the end value, 2 goes back and forth; another value
    /// leaves the alpha where it is.
    /// </summary>
    public int fadeLoopType;
    public float positionEffectSpeed = 1f;
    public float positionEffectDelay;
    public float positionEffectDismissDelay;
    public bool isRandomPositionEaseType;
    public int positionEaseType = 21;
    public int positionLoopType;
    public float scaleEffectSpeed = 1f;
    public float scaleEffectDelay;
    public float scaleEffectDismissDelay;
    /// <summary>
    /// One number for all three scale axes: the entrance grows from it and the dismissal returns to
    /// it.
    /// </summary>
    public float popUpStartValue;
    public float reversePopUpStartValue = 5f;
    public bool isRandomScaleEaseType;
    public int scaleEaseType = 21;
    public int scaleLoopType;
    public float rotationSpeed = 1f;
    public float rotationDelay;
    public float rotationDismissDelay;
    /// <summary>
    /// Seconds from the end of rotationDismissDelay to the DestroyMe call, set apart from the
    /// turn's own length of 2 / rotationSpeed.
    /// </summary>
    public float rotationDismissTime = 1f;
    public bool isContinuosRotation;
    public bool axisX;
    public bool axisY;
    public bool axisZ;
    /// <summary>
    /// Includes the first turn. The count is checked after a turn has ended, so 0 still gives one
    /// turn.
    /// </summary>
    public int numberOfRotations = 1;
    public int flipsPerRotation = 1;
    public float delayBetweenTwoRotation = 0.01f;
    public bool isRandomRotationEaseType;
    public int rotationEaseType = 21;
    public int rotationLoopType;
    public bool ignoreTimeScale;
    public bool isClickable;
    public bool isDestroyOnDismiss;
    public bool isCommonParams;
    /// <summary>
    /// Keeps a plain Image from being classed as isImage, and so out of that branch of the fade.
    /// </summary>
    public bool isPanel;
    public bool isRandom;
    public bool isRandomEaseType = true;
    public bool isColorChangeFoldOpen;
    public bool isFade;
    public bool isPositionChangeFoldOpen;
    public bool isMoveFromBottom;
    public bool isMoveFromLeft;
    public bool isMoveFromRight;
    public bool isMoveFromTop;
    public bool isMoveFromTopRight;
    public bool isMoveFromTopLeft;
    public bool isMoveFromBottomRight;
    public bool isMoveFromBottomLeft;
    public bool isScaleChangeFoldOpen;
    public bool isPopUp;
    public bool isReversePopUp;
    public bool isRotationChangeFoldOpen;
    public bool isRotation;
    /// <summary>
    /// Entries may be null, destroyed or without a GUIEffects; DismissObjects passes over them.
    /// </summary>
    public List<GameObject> dismissOnClick = [];
    /// <summary>
    /// This flag and the ones after it, down to isInputField, are overwritten by WhichObjectIsThis,
    /// so values set before Start are lost.
    /// </summary>
    public bool isButton;
    public bool isText;
    public bool isImage;
    public bool isRawImage;
    public bool isSlider;
    public bool isScrollBar;
    public bool isToggle;
    public bool isInputField;

    /// <summary>
    /// The alpha to be written next; ChangeAlpha moves it on after the graphics have received it.
    /// </summary>
    private float tempFadeAlpha;
    private float tempFadeAlphaAddition;
    private float tempFadeFrames;
    /// <summary>
    /// Set once the dismissal delay is over; loop type 0 then counts down instead of up.
    /// </summary>
    private bool fadeCompleted;
    /// <summary>
    /// Turns finished in the counted chain. DismissNow does not reset it, so after a completed
    /// entrance the dismissal turn is not repeated.
    /// </summary>
    private int tempNumberOfRotations;
    /// <summary>
    /// Shared by the whole chain of turns: Start sets it forwards, DismissNow backwards, and later
    /// repeats use whichever was set last.
    /// </summary>
    private Vector3 rotationVector;
    /// <summary>
    /// One over the placeholder text's own alpha, so that dividing by it scales the fade to that
    /// alpha.
    /// </summary>
    private float inFieldPlaceAlphaDevider = 1f;
    private bool isAlphaIncreasing = true;

    internal float fadeAlpha => tempFadeAlpha;

    internal float fadeStep => tempFadeAlphaAddition;

    internal int rotationsDone => tempNumberOfRotations;

    public override void Start()
    {
        tempFadeAlpha = fadeStartValue;
        // The fade is spread over 2 / fadeSpeed seconds of physics steps. From 0 to 1 at speed 1
        // that is 100 steps of 0.01. A speed of 0 makes the divisor infinite and the step 0, so
        // the alpha stands still.
        tempFadeAlphaAddition = (fadeEndValue - fadeStartValue) / (2f / fadeSpeed * StepsPerSecond);
        WhichObjectIsThis();
        if (isCommonParams)
        {
            // Copied before the tweens further down read them. Start and end values, the number of
            // turns and rotationDismissTime stay as set for each effect.
            rotationSpeed = scaleEffectSpeed = positionEffectSpeed = fadeSpeed = commonSpeed;
            rotationDelay = scaleEffectDelay = positionEffectDelay = fadeDelay = commonStartDelay;
            rotationDismissDelay = scaleEffectDismissDelay = positionEffectDismissDelay = fadeDismissDelay = commonDismissDelay;
            rotationEaseType = scaleEaseType = positionEaseType = commonEaseType;
            rotationLoopType = scaleLoopType = positionLoopType = commonLoopType;
            fadeLoopType = commonLoopType;
        }

        if (isRandom)
        {
            // Has to come after the common values, which would overwrite a drawn ease, and before
            // the effect switches are read below.
            ApplyRandomEffects();
        }

        if (isInputField && transform.childCount > 1)
        {
            // Read now, before the fade starts overwriting this alpha. The placeholder is taken to
            // be the second child from the end; without a Text there, 1 is used and the fade is
            // not scaled.
            float a = TextAt(transform.childCount - 2)?.color.a ?? 1f;
            inFieldPlaceAlphaDevider = 1f / a;
        }

        if (isRandomPositionEaseType)
        {
            GetRandomEaseType("Position");
        }

        if (isRandomRotationEaseType)
        {
            GetRandomEaseType("Rotation");
        }

        if (isRandomScaleEaseType)
        {
            GetRandomEaseType("Scale");
        }

        // The list is complete before the first tween starts, so each start position is measured
        // from the element's resting place.
        foreach (Vector3 offset in SlideOffsets())
        {
            Tween.MoveFrom(gameObject, Tween.Hash(
                "position", offset,
                "islocal", true,
                "time", 2f / positionEffectSpeed,
                "delay", positionEffectDelay,
                "easeType", positionEaseType,
                "ignoretimescale", ignoreTimeScale,
                "looptype", positionLoopType));
        }

        if (isPopUp)
        {
            PopUpFrom(popUpStartValue);
        }

        if (isReversePopUp)
        {
            PopUpFrom(reversePopUpStartValue);
        }

        if (isRotation)
        {
            rotationVector = AxisVector(1);
            // A looping tween repeats by itself and names no follow-up method. Without a loop
            // type, Rotate starts a chain in which each finished turn starts the next, with a
            // pause between them.
            if (rotationLoopType != 0)
            {
                Tween.RotateBy(gameObject, Tween.Hash(
                    "amount", rotationVector,
                    "time", 2f / rotationSpeed,
                    "delay", rotationDelay,
                    "looptype", rotationLoopType,
                    "easeType", rotationEaseType,
                    "ignoretimescale", ignoreTimeScale));
            }
            else
            {
                Rotate(rotationDelay);
            }
        }
    }

    public override void FixedUpdate()
    {
        tempFadeFrames += 1f;
        // Steps are counted from the beginning even without a fade. With a delay of 0.5 the first
        // write comes on step 25; until then the graphics keep the alpha they had.
        if (!isFade || tempFadeFrames < fadeDelay * StepsPerSecond)
        {
            return;
        }

        if (isButton)
        {
            SetAlpha(GetComponent<Image>());
            if (transform.childCount > 0)
            {
                SetAlpha(transform.GetChild(0).GetComponent<Text>());
            }

            ChangeAlpha();
        }

        if (isText)
        {
            SetAlpha(GetComponent<Text>());
            ChangeAlpha();
        }

        if (isImage)
        {
            SetAlpha(GetComponent<Image>());
            ChangeAlpha();
        }

        if (isRawImage)
        {
            SetAlpha(GetComponent<RawImage>());
            ChangeAlpha();
        }

        if (isSlider)
        {
            if (transform.childCount > 0)
            {
                // Expects the slider's own layout: an Image on the first child, then one on the
                // first grandchild under the second and third. Missing parts come back as null and
                // are skipped.
                SetAlpha(ChildGraphic<Image>(0, false));
                SetAlpha(ChildGraphic<Image>(1, true));
                SetAlpha(ChildGraphic<Image>(2, true));
            }

            ChangeAlpha();
        }

        if (isScrollBar)
        {
            SetAlpha(GetComponent<Image>());
            if (transform.childCount > 0)
            {
                SetAlpha(ChildGraphic<Image>(0, true));
            }

            ChangeAlpha();
        }

        if (isToggle)
        {
            if (transform.childCount > 0)
            {
                // The first child and its own first child carry Images, and the second child
                // carries the label.
                SetAlpha(ChildGraphic<Image>(0, false));
                SetAlpha(ChildGraphic<Image>(0, true));
                SetAlpha(ChildGraphic<Text>(1, false));
            }

            ChangeAlpha();
        }

        if (isInputField)
        {
            SetAlpha(GetComponent<Image>());
            int n = transform.childCount;
            if (n > 1)
            {
                // A placeholder designed at alpha 0.5 has the divider 2, so a fade at 1 shows it
                // at 0.5 and not fully opaque.
                SetAlpha(TextAt(n - 2), tempFadeAlpha / inFieldPlaceAlphaDevider);
                SetAlpha(TextAt(n - 1));
            }

            ChangeAlpha();
        }
    }

    /// <summary>
    /// Each active kind of effect schedules DestroyMe for its own end, so with isDestroyOnDismiss
    /// the earliest of those calls removes the object. With no effect switched on, nothing happens.
    /// </summary>
    public void DismissNow()
    {
        if (isFade)
        {
            StartCoroutine(FadeOut());
            Invoke(nameof(DestroyMe), fadeDismissDelay + (2f / fadeSpeed));
        }

        // Measured from where the element stands now, which during an unfinished slide is not its
        // resting place.
        foreach (Vector3 offset in SlideOffsets())
        {
            Tween.MoveTo(gameObject, Tween.Hash(
                "position", offset,
                "islocal", true,
                "time", 2f / positionEffectSpeed,
                "delay", positionEffectDismissDelay,
                "easeType", positionEaseType,
                "ignoretimescale", ignoreTimeScale));
        }

        if (isPopUp)
        {
            ScaleBackTo(popUpStartValue);
        }

        if (isReversePopUp)
        {
            ScaleBackTo(reversePopUpStartValue);
        }

        if (isRotation)
        {
            // The negative sign turns the element back the way it came; it must be set before
            // Rotate reads the field.
            rotationVector = AxisVector(-1);
            Rotate(rotationDismissDelay);
            Invoke(nameof(DestroyMe), rotationDismissDelay + rotationDismissTime);
        }

        if (AnySlide())
        {
            // Slides share one duration, so one call serves however many of them are on.
            Invoke(nameof(DestroyMe), positionEffectDismissDelay + (2f / positionEffectSpeed));
        }

        if (isPopUp || isReversePopUp)
        {
            Invoke(nameof(DestroyMe), scaleEffectDismissDelay + (2f / scaleEffectSpeed));
        }
    }

    public void DismissObjects()
    {
        foreach (GameObject go in dismissOnClick)
        {
            if (go is null || go.isDestroyed)
            {
                continue;
            }

            go.GetComponent<GUIEffects>()?.DismissNow();
        }
    }

    /// <summary>
    /// Names itself as the follow-up, so the turns go on without a count, even if
    /// isContinuosRotation is cleared meanwhile.
    /// </summary>
    public void WaitAndRotateContinuos() => Rotate(delayBetweenTwoRotation, nameof(WaitAndRotateContinuos));

    /// <summary>
    /// Runs when a turn has ended. With numberOfRotations 3 the calls count 1 and 2 and start
    /// another turn, then reach 3 and stop: three turns with the first one.
    /// </summary>
    public void WaitAndRotateNonContinuos()
    {
        tempNumberOfRotations++;
        if (tempNumberOfRotations >= numberOfRotations)
        {
            return;
        }

        Rotate(delayBetweenTwoRotation, nameof(WaitAndRotateNonContinuos));
        Debug.Log(tempNumberOfRotations);
    }

    /// <summary>
    /// Moves no alpha itself: it waits, then raises the flag, and FixedUpdate does the fading
    /// through ChangeAlpha.
    /// </summary>
    public IEnumerator FadeOut()
    {
        yield return new WaitForSeconds(fadeDismissDelay);
        fadeCompleted = true;
    }

    /// <summary>
    /// Without isDestroyOnDismiss the element stays in the scene in its dismissed state.
    /// </summary>
    public void DestroyMe()
    {
        if (isDestroyOnDismiss)
        {
            Destroy(gameObject);
        }
    }

    /// <summary>
    /// Clears the effect switches, then turns on one to four different kinds of effect. Rotation
    /// axes already ticked are left as they are.
    /// </summary>
    public void ApplyRandomEffects()
    {
        isFade = false;
        isMoveFromBottom = isMoveFromLeft = isMoveFromRight = isMoveFromTop = false;
        isMoveFromTopRight = isMoveFromTopLeft = isMoveFromBottomRight = isMoveFromBottomLeft = false;
        isPopUp = isReversePopUp = false;
        isRotation = false;

        int count = Draw(1, 4);
        switch (count)
        {
            case 1:
                ApplyMe(Draw(1, 4));
                break;
            case 2:
                {
                    int first = Draw(1, 4);
                    int second;
                    // Draws again until the kind differs, since a repeat would leave fewer kinds
                    // than were drawn.
                    do
                    {
                        second = Draw(1, 4);
                    }
                    while (second == first);
                    ApplyMe(first);
                    ApplyMe(second);
                    break;
                }

            case 3:
                {
                    int first = Draw(1, 4);
                    int second;
                    do
                    {
                        second = Draw(1, 4);
                    }
                    while (second == first);
                    int third;
                    do
                    {
                        third = Draw(1, 4);
                    }
                    while (third == first || third == second);
                    ApplyMe(first);
                    ApplyMe(second);
                    ApplyMe(third);
                    break;
                }

            default:
                ApplyMe(1);
                ApplyMe(2);
                ApplyMe(3);
                ApplyMe(4);
                break;
        }
    }

    /// <summary>
    /// 1 is fade, 2 slide, 3 scale, 4 rotation; other numbers do nothing. The ease is drawn first,
    /// while the tweens that use it are started later by Start.
    /// </summary>
    public void ApplyMe(int temp)
    {
        switch (temp)
        {
            case 1:
                if (isRandomEaseType)
                {
                    GetRandomEaseType("Fade");
                }

                isFade = true;
                break;
            case 2:
                if (isRandomEaseType)
                {
                    GetRandomEaseType("Position");
                }

                ApplyMoveForRandom();
                break;
            case 3:
                if (isRandomEaseType)
                {
                    GetRandomEaseType("Scale");
                }

                ApplyScaleForRandom();
                break;
            case 4:
                if (isRandomEaseType)
                {
                    GetRandomEaseType("Rotation");
                }

                ApplyRotationForRandom();
                break;
        }
    }

    public void ApplyFadeForRandom() => isFade = true;

    public void ApplyMoveForRandom()
    {
        switch (Draw(1, 8))
        {
            case 1: isMoveFromBottom = true; break;
            case 2: isMoveFromLeft = true; break;
            case 3: isMoveFromRight = true; break;
            case 4: isMoveFromTop = true; break;
            case 5: isMoveFromBottomLeft = true; break;
            case 6: isMoveFromBottomRight = true; break;
            case 7: isMoveFromTopLeft = true; break;
            default: isMoveFromTopRight = true; break;
        }
    }

    public void ApplyScaleForRandom()
    {
        if (Draw(1, 2) == 1)
        {
            isPopUp = true;
        }
        else
        {
            isReversePopUp = true;
        }
    }

    public void ApplyRotationForRandom()
    {
        isRotation = true;
        switch (Draw(1, 3))
        {
            case 1: axisX = true; break;
            case 2: axisY = true; break;
            default: axisZ = true; break;
        }
    }

    /// <summary>Draws an ease (every value equally likely) and stores it for the named effect.</summary>
    public int GetRandomEaseType(string? effectName)
    {
        // Maps 1 to 32 onto the eases 0 to 31, each exactly once: 1 to 6 give 0 to 5, 7 gives 30,
        // 8 to 15 give 6 to 13, 16 gives 31, and 17 to 32 give 14 to 29.
        int r = Draw(1, 32);
        int ease = r switch
        {
            <= 6 => r - 1,
            7 => 30,
            <= 15 => r - 2,
            16 => 31,
            _ => r - 3,
        };
        // A name not listed here, such as "Fade", or null stores nothing; the ease is then only
        // returned.
        switch (effectName)
        {
            case "Position":
                positionEaseType = ease;
                break;
            case "Scale":
                scaleEaseType = ease;
                break;
            case "Rotation":
                rotationEaseType = ease;
                break;
        }

        return ease;
    }

    public void WhichObjectIsThis()
    {
        bool button = GetComponent<Button>() is not null;
        bool image = GetComponent<Image>() is not null;
        bool scrollbar = GetComponent<Scrollbar>() is not null;
        bool input = GetComponent<InputField>() is not null;
        isButton = button && image;
        isText = GetComponent<Text>() is not null;
        // Buttons, scroll bars and input fields are left out because their own branches in
        // FixedUpdate already write this Image and call ChangeAlpha; counting them twice would
        // double the fade's speed.
        isImage = image && !button && !scrollbar && !input && !isPanel;
        isRawImage = GetComponent<RawImage>() is not null;
        isSlider = GetComponent<Slider>() is not null;
        isScrollBar = scrollbar && image;
        isToggle = GetComponent<Toggle>() is not null;
        isInputField = input && image;
    }

    /// <summary>
    /// Takes one step of the fade. The comparisons expect the start value to lie below the end
    /// value, and fadeCompleted is read only for loop type 0.
    /// </summary>
    public void ChangeAlpha()
    {
        float step = tempFadeAlphaAddition;
        switch (fadeLoopType)
        {
            case 0:
                if (fadeCompleted)
                {
                    if (tempFadeAlpha >= fadeStartValue)
                    {
                        tempFadeAlpha -= step;
                    }
                }
                else if (tempFadeAlpha <= fadeEndValue)
                {
                    // The end value itself still passes the test, so the alpha can stop one step
                    // beyond it: with steps of 0.25 it goes 0.75, 1, 1.25 and rests there.
                    tempFadeAlpha += step;
                }

                break;
            case 1:
                // The restart and the next step happen in the same call, so with steps of 0.25
                // from 0 the alpha written after 1 is 0.25, not 0.
                if (tempFadeAlpha >= fadeEndValue)
                {
                    tempFadeAlpha = fadeStartValue;
                }

                if (tempFadeAlpha <= fadeEndValue)
                {
                    tempFadeAlpha += step;
                }

                break;
            case 2:
                if (tempFadeAlpha <= fadeStartValue)
                {
                    isAlphaIncreasing = true;
                }

                // Turns round and already takes the first step down; between the two limits the
                // remembered direction decides.
                if (tempFadeAlpha >= fadeEndValue)
                {
                    isAlphaIncreasing = false;
                    tempFadeAlpha -= step;
                }
                else
                {
                    tempFadeAlpha += isAlphaIncreasing ? step : -step;
                }

                break;
        }
    }

    /// <summary>
    /// Both ends can be drawn: one is added because the integer Range leaves out its upper bound.
    /// </summary>
    private static int Draw(int min, int max) => CityRumble.Engine.Core.Random.Range(min, max + 1);

    /// <summary>
    /// Null for an index out of range as well as for a child without a Text, so callers need no
    /// check of their own.
    /// </summary>
    private Text? TextAt(int child) => child >= 0 && child < transform.childCount ? transform.GetChild(child).GetComponent<Text>() : null;

    /// <summary>
    /// Looks on the child itself or on that child's first child, and gives null when either is
    /// missing.
    /// </summary>
    private T? ChildGraphic<T>(int child, bool firstGrandchild)
        where T : Graphic
    {
        if (child >= transform.childCount)
        {
            return null;
        }

        Transform c = transform.GetChild(child);
        if (firstGrandchild)
        {
            if (c.childCount == 0)
            {
                return null;
            }

            c = c.GetChild(0);
        }

        return c.GetComponent<T>();
    }

    private void SetAlpha(Graphic? g) => SetAlpha(g, tempFadeAlpha);

    /// <summary>
    /// Replaces only the alpha and keeps the colour. Ignoring null is what lets FixedUpdate pass on
    /// whatever the lookups return.
    /// </summary>
    private static void SetAlpha(Graphic? g, float alpha)
    {
        if (g is not null)
        {
            Color c = g.color;
            g.color = new Color(c.r, c.g, c.b, alpha);
        }
    }

    /// <summary>
    /// Must name the same switches as SlideOffsets; one left out here would slide away without
    /// scheduling DestroyMe.
    /// </summary>
    private bool AnySlide() => isMoveFromBottom || isMoveFromLeft || isMoveFromRight || isMoveFromTop ||
        isMoveFromTopRight || isMoveFromTopLeft || isMoveFromBottomRight || isMoveFromBottomLeft;

    // In the entrance order: bottom, left, right, top, top right, top left, bottom right, bottom left.
    private List<Vector3> SlideOffsets()
    {
        var list = new List<Vector3>();
        // The results are whole positions, not distances: from (100, 50) on a screen of 800 by
        // 600, top right gives (900, 650). Depth is kept.
        Vector3 p = transform.localPosition;
        float w = Engine.Rendering.Screen.width;
        float h = Engine.Rendering.Screen.height;
        if (isMoveFromBottom)
        {
            list.Add(new Vector3(p.X, p.Y - h, p.Z));
        }

        if (isMoveFromLeft)
        {
            list.Add(new Vector3(p.X - w, p.Y, p.Z));
        }

        if (isMoveFromRight)
        {
            list.Add(new Vector3(p.X + w, p.Y, p.Z));
        }

        if (isMoveFromTop)
        {
            list.Add(new Vector3(p.X, p.Y + h, p.Z));
        }

        if (isMoveFromTopRight)
        {
            list.Add(new Vector3(p.X + w, p.Y + h, p.Z));
        }

        if (isMoveFromTopLeft)
        {
            list.Add(new Vector3(p.X - w, p.Y + h, p.Z));
        }

        if (isMoveFromBottomRight)
        {
            list.Add(new Vector3(p.X + w, p.Y - h, p.Z));
        }

        if (isMoveFromBottomLeft)
        {
            list.Add(new Vector3(p.X - w, p.Y - h, p.Z));
        }

        return list;
    }

    /// <summary>
    /// The tween runs from this scale to the one the element has now.
    /// </summary>
    private void PopUpFrom(float start) => Tween.ScaleFrom(gameObject, Tween.Hash(
        "scale", new Vector3(start, start, start),
        "islocal", true,
        "time", 2f / scaleEffectSpeed,
        "delay", scaleEffectDelay,
        "easeType", scaleEaseType,
        "ignoretimescale", ignoreTimeScale,
        "looptype", scaleLoopType));

    /// <summary>
    /// Uses the entrance's speed and ease but the dismissal's delay.
    /// </summary>
    private void ScaleBackTo(float end) => Tween.ScaleTo(gameObject, Tween.Hash(
        "scale", new Vector3(end, end, end),
        "islocal", true,
        "time", 2f / scaleEffectSpeed,
        "delay", scaleEffectDismissDelay,
        "easeType", scaleEaseType,
        "ignoretimescale", ignoreTimeScale));

    /// <summary>
    /// The first ticked axis wins, X before Y before Z: with X and Z ticked, two flips and sign -1
    /// give (-2, 0, 0).
    /// </summary>
    private Vector3 AxisVector(int sign)
    {
        if (axisX)
        {
            return new Vector3(sign * flipsPerRotation, 0f, 0f);
        }

        if (axisY)
        {
            return new Vector3(0f, sign * flipsPerRotation, 0f);
        }

        if (axisZ)
        {
            return new Vector3(0f, 0f, sign * flipsPerRotation);
        }

        // With no axis ticked the error is logged and the element still turns, about all three
        // axes.
        Debug.LogError(AxisError);
        return new Vector3(flipsPerRotation, flipsPerRotation, flipsPerRotation);
    }

    /// <summary>
    /// Starts a single turn with loop type 0, since repeating is left to the follow-up method. When
    /// the caller names none, isContinuosRotation picks between the endless chain and the counted
    /// one.
    /// </summary>
    private void Rotate(float delay, string? onComplete = null) => Tween.RotateBy(gameObject, Tween.Hash(
        "amount", rotationVector,
        "time", 2f / rotationSpeed,
        "delay", delay,
        "looptype", 0,
        "easeType", rotationEaseType,
        "ignoretimescale", ignoreTimeScale,
        "oncomplete", onComplete ?? (isContinuosRotation ? nameof(WaitAndRotateContinuos) : nameof(WaitAndRotateNonContinuos))));
}

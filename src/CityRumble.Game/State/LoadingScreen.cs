using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;
using CityRumble.Engine.UI;
using Time = CityRumble.Engine.Timing.Time;

namespace CityRumble.Game.State;

/// <summary>
/// The loading screen of every scene change: drawn in the frame that asks for the scene (a windowed host
/// shows that frame before it builds the next scene, so the screen stays up during the build), then the bar
/// runs to its end over the new scene's first frames and the screen lifts. It lives across scene loads.
/// </summary>
public class LoadingScreen : Behaviour
{
    /// <summary>Real seconds the bar takes to fill over the new scene before the screen lifts.</summary>
    public float revealSeconds = 0.35f;

    /// <summary>
    /// The most one frame moves the bar on, in seconds, unless the game already ran slower than that when the
    /// scene was asked for: the new scene's first frames, heavy with its Starts switching the city on, pass
    /// behind a bar that moves on as one ordinary frame would, and the screen lifts over frames at the usual rate.
    /// A run stepped at a steady frame time reveals as it always did.
    /// </summary>
    public const float MaxRevealStep = 1f / 30f;

    /// <summary>Where the bar stands while the new scene is built.</summary>
    public const float BuildFill = 0.45f;

    private string? targetName;
    private int targetIndex = -1;
    private bool waiting;
    private float reveal = -1f;

    // The frame time when the scene was asked for (0 when asked outside a frame).
    private float pace;

    private static readonly GUIStyle TitleStyle = new() { fontSize = 84, alignment = TextAnchor.MiddleCenter, textColor = new Color(1f, 0.83f, 0.2f) };
    private static readonly GUIStyle ShadowStyle = new(TitleStyle) { textColor = new Color(0f, 0f, 0f, 0.6f) };
    private static readonly GUIStyle CaptionStyle = new() { fontSize = 26, alignment = TextAnchor.MiddleCenter, textColor = Color.white };
    private static Texture2D? backdrop;

    /// <summary>True from the request until the screen has lifted over the new scene.</summary>
    public bool isShowing => waiting || reveal >= 0f;

    /// <summary>True while a loading screen is up: what other code draws on top of everything waits for it.</summary>
    public static bool anyShowing => current is { isDestroyed: false, isShowing: true } && ReferenceEquals(currentWorld, World.Current);

    private static LoadingScreen? current;
    private static World? currentWorld;

    public override void Awake()
    {
        current = this;
        currentWorld = World.Current;
    }

    /// <summary>The bar's fill, 0 to 1, as drawn.</summary>
    public float fill => waiting ? BuildFill : reveal >= 0f ? BuildFill + ((1f - BuildFill) * Math.Clamp(reveal / MathF.Max(0.0001f, revealSeconds), 0f, 1f)) : 0f;

    /// <summary>Loads a scene by name behind the loading screen.</summary>
    public static void Load(string sceneName) => Instance().Begin(sceneName, -1);

    /// <summary>Loads the scene at a build position behind the loading screen.</summary>
    public static void Load(int buildIndex) => Instance().Begin(null, buildIndex);

    private static LoadingScreen Instance()
    {
        if (current is { isDestroyed: false } kept && ReferenceEquals(currentWorld, World.Current))
        {
            return kept;
        }

        if (FindObjectOfType<LoadingScreen>() is { } screen)
        {
            return screen;
        }

        var go = new GameObject("LoadingScreen");
        DontDestroyOnLoad(go);
        return go.AddComponent<LoadingScreen>();
    }

    private void Begin(string? name, int index)
    {
        targetName = name;
        targetIndex = index;
        bool asked = name is not null ? World.Current.RequestLoad(name) : World.Current.RequestLoad(index);
        waiting = asked;
        reveal = -1f;
        pace = Time.unscaledDeltaTime;
    }

    public override void Update()
    {
        if (waiting && !World.Current.loadPending)
        {
            // The new scene is built: the bar runs on over its first moments.
            waiting = false;
            reveal = 0f;
            return;
        }

        if (reveal >= 0f)
        {
            float most = pace > 0f ? MathF.Max(MaxRevealStep, pace) : float.MaxValue;
            reveal += MathF.Min(Time.unscaledDeltaTime, most);
            if (reveal > revealSeconds)
            {
                reveal = -1f;
            }
        }
    }

    public override void OnGUI()
    {
        if (!isShowing)
        {
            return;
        }

        Draw(Screen.width, Screen.height, fill, Caption());
    }

    /// <summary>Draws the loading picture over the whole screen: the skyline, the title, a caption and the bar.</summary>
    public static void Draw(float w, float h, float fillAmount, string caption)
    {
        GUI.DrawRect(new Rect(0, 0, w, h), new Color(0.05f, 0.06f, 0.09f, 1f));
        backdrop ??= Content.StartupBackdrop.Skyline();
        float bh = h * 0.62f;
        float bw = bh * backdrop.width / backdrop.height;
        for (float x = (w - bw) / 2f; x > -bw; x -= bw)
        {
            GUI.DrawTexture(new Rect(x, h - bh, bw, bh), backdrop);
        }

        for (float x = ((w - bw) / 2f) + bw; x < w; x += bw)
        {
            GUI.DrawTexture(new Rect(x, h - bh, bw, bh), backdrop);
        }

        GUI.DrawRect(new Rect(0, 0, w, h), new Color(0f, 0f, 0f, 0.35f));
        float k = Math.Clamp(h / 720f, 0.7f, 2f);
        TitleStyle.fontSize = (int)(84 * k);
        ShadowStyle.fontSize = TitleStyle.fontSize;
        CaptionStyle.fontSize = (int)(26 * k);
        float y = h * 0.3f;
        GUI.Label(new Rect(4 * k, y + (5 * k), w, 120 * k), "CITYRUMBLE", ShadowStyle);
        GUI.Label(new Rect(0, y, w, 120 * k), "CITYRUMBLE", TitleStyle);
        float barW = Math.Min(w * 0.6f, 760f * k);
        float barH = 22f * k;
        float bx = (w - barW) / 2f;
        float by = h * 0.72f;
        GUI.Label(new Rect(0, by - (48 * k), w, 40 * k), caption, CaptionStyle);
        GUI.DrawRect(new Rect(bx - (4 * k), by - (4 * k), barW + (8 * k), barH + (8 * k)), new Color(0f, 0f, 0f, 0.7f));
        GUI.DrawRect(new Rect(bx, by, barW, barH), new Color(0.2f, 0.22f, 0.28f, 1f));
        GUI.DrawRect(new Rect(bx, by, barW * Math.Clamp(fillAmount, 0f, 1f), barH), new Color(0.95f, 0.65f, 0.12f, 1f));
    }

    private string Caption() => (targetName ?? SceneManager.GetSceneNameByBuildIndex(targetIndex)) switch
    {
        "Menu" => "Loading the menu",
        "mcp_night" => "Sleeping until midnight",
        "mcp_day" => "Sleeping until morning",
        _ => "Loading the city",
    };
}

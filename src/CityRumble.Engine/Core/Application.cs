using CityRumble.Engine.Diagnostics;

namespace CityRumble.Engine.Core;

/// <summary>The running application: focus, quitting and opening web addresses.</summary>
public static class Application
{
    /// <summary>Set by the host: opens an address in the system's browser. Null in headless runs.</summary>
    public static IUrlOpener? urlOpener { get; set; }

    public static bool isFocused => World.Current.isFocused;

    public static bool isPlaying => true;

    public static string productName => "CityRumble";

    public static string version => "0.1.0";

    public static int targetFrameRate { get; set; } = -1;

    /// <summary>Asks the host to end the game after this frame.</summary>
    public static void Quit()
    {
        if (!World.Current.quitRequested)
        {
            Debug.Log("Application quit requested");
            World.Current.quitRequested = true;
        }
    }

    /// <summary>
    /// Opens an absolute http or https address with the system's opener; anything else is refused, so no
    /// stored or downloaded text can make the game run a program or open a local file.
    /// </summary>
    public static bool OpenURL(string? url)
    {
        if (!SafeUrl.TryParse(url, out Uri? uri))
        {
            Debug.LogWarning($"OpenURL refused '{url}': only absolute http and https addresses are opened");
            return false;
        }

        if (urlOpener is null)
        {
            Debug.Log($"OpenURL {uri.AbsoluteUri} (not opened: no desktop in this run)");
            return false;
        }

        return urlOpener.Open(uri);
    }
}

using System.Diagnostics.CodeAnalysis;

namespace CityRumble.Engine.Core;

/// <summary>The one check every address passes before it leaves the game.</summary>
public static class SafeUrl
{
    public static bool TryParse(string? text, [NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(text) || text.Length > 2048)
        {
            return false;
        }

        // Control characters and spaces have no place in an address and could split an argument list.
        foreach (char ch in text)
        {
            if (char.IsControl(ch) || char.IsWhiteSpace(ch))
            {
                return false;
            }
        }

        if (!Uri.TryCreate(text, UriKind.Absolute, out Uri? parsed))
        {
            return false;
        }

        if ((parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(parsed.Host))
        {
            return false;
        }

        // A leading dash could read as an option to the opener.
        if (parsed.AbsoluteUri.StartsWith('-'))
        {
            return false;
        }

        uri = parsed;
        return true;
    }
}

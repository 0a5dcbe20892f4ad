using System.Reflection;

namespace CityRumble.Game.State;

/// <summary>
/// Addresses fixed when the game is built: `dotnet build -p:StorePageUrl=... -p:PrivacyPolicyUrl=...` puts others
/// in. Only checked http and https addresses ever leave the game (Application.OpenURL).
/// </summary>
public static class BuildSettings
{
    public static string storePageUrl { get; } = Metadata("StorePageUrl");

    public static string privacyPolicyUrl { get; } = Metadata("PrivacyPolicyUrl");

    private static string Metadata(string key)
    {
        foreach (AssemblyMetadataAttribute a in typeof(BuildSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (a.Key == key && !string.IsNullOrWhiteSpace(a.Value))
            {
                return a.Value;
            }
        }

        return string.Empty;
    }
}

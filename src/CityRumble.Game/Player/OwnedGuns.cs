using CityRumble.Engine.Storage;
using CityRumble.Game.State;

namespace CityRumble.Game.Player;

/// <summary>
/// The owned guns as stored, read as often as the controls like: the stored text is decoded again only
/// when it has changed, so reading it every physics step costs nothing.
/// </summary>
public static class OwnedGuns
{
    private const string Key = "PurchasedItem";

    private static readonly List<int> Cached = [];
    private static PreferenceStore? cachedStore;
    private static string? cachedText;
    private static bool cachedPresent;

    /// <summary>Fills <paramref name="into"/> with the stored list ([0] when nothing is stored).</summary>
    public static void Read(List<int> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        PreferenceStore store = PlayerPrefs.Current;
        bool present = PlayerPrefs.HasKey(Key);
        string? text = present ? PlayerPrefs.GetString(Key) : null;
        if (!ReferenceEquals(store, cachedStore) || present != cachedPresent || !string.Equals(text, cachedText, StringComparison.Ordinal))
        {
            Cached.Clear();
            Cached.AddRange(Data.Instance.GetPurchaseItemList());
            cachedStore = store;
            cachedPresent = present;
            cachedText = text;
        }

        into.Clear();
        into.AddRange(Cached);
    }

    /// <summary>The first owned gun: the one taken up in shoot mode (gun 0 when the list is empty).</summary>
    public static int First(List<int> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        return list.Count > 0 ? list[0] : 0;
    }
}

using System.Buffers.Binary;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Storage;

namespace CityRumble.Game.State;

/// <summary>
/// The stored form of an integer list: a type byte (1 for 32-bit integers), then each element as four bytes,
/// least significant first, all as standard Base64 text in a string preference.
/// </summary>
internal static class PrefsIntList
{
    public const byte Int32TypeCode = 1;

    public static string Encode(IReadOnlyList<int> values)
    {
        var bytes = new byte[1 + (4 * values.Count)];
        bytes[0] = Int32TypeCode;
        for (int i = 0; i < values.Count; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(1 + (4 * i), 4), values[i]);
        }

        return Convert.ToBase64String(bytes);
    }

    /// <summary>
    /// The list held in the stored text of <paramref name="key"/>: empty when its length or type byte is wrong,
    /// null when the text is not Base64 at all (the caller then reads the key as absent).
    /// </summary>
    public static List<int>? Decode(string key, string stored)
    {
        var bytes = new byte[((stored.Length / 4) + 1) * 3];
        if (!Convert.TryFromBase64String(stored, bytes, out int length))
        {
            Debug.Log(key + " does not hold Base64 text; read as if it were absent");
            return null;
        }

        if ((length - 1) % 4 != 0)
        {
            Debug.Log("Corrupt preference file for " + key);
            return [];
        }

        if (bytes[0] != Int32TypeCode)
        {
            Debug.Log(key + " is not a " + "Int32" + " array");
            return [];
        }

        int count = (length - 1) / 4;
        var values = new List<int>(count);
        for (int i = 0; i < count; i++)
        {
            values.Add(BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(1 + (4 * i), 4)));
        }

        return values;
    }

    /// <summary>The list under the key, or <paramref name="defaultSize"/> copies of <paramref name="defaultValue"/> when absent.</summary>
    public static List<int> Get(string key, int defaultSize, int defaultValue)
    {
        List<int>? stored = PlayerPrefs.HasKey(key) ? Decode(key, PlayerPrefs.GetString(key)) : null;
        return stored ?? Enumerable.Repeat(defaultValue, defaultSize).ToList();
    }

    public static void Set(string key, IReadOnlyList<int> values) => PlayerPrefs.SetString(key, Encode(values));
}

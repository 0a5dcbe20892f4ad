/*
 * Checks how a preference store keeps typed values under string keys. xUnit builds a new instance
 * of the class for every test case, so each case starts with its own store, and Dispose closes it
 * afterwards. The test of kinds writes through Set and reads through Read, which pick the typed
 * call for a kind, then compares the result with Sample or Default. These four helpers repeat the
 * same literals, so a value changed in one must be changed in its partner.
 */
using CityRumble.Engine.Storage;

namespace CityRumble.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private const string Key = "k";

    private readonly PreferenceStore store = PreferenceStore.InMemory();

    public void Dispose() => store.Dispose();

    [Theory]
    [InlineData(PreferenceKind.Int, PreferenceKind.Int)]
    [InlineData(PreferenceKind.Int, PreferenceKind.Float)]
    [InlineData(PreferenceKind.Int, PreferenceKind.String)]
    [InlineData(PreferenceKind.Float, PreferenceKind.Int)]
    [InlineData(PreferenceKind.Float, PreferenceKind.Float)]
    [InlineData(PreferenceKind.Float, PreferenceKind.String)]
    [InlineData(PreferenceKind.String, PreferenceKind.Int)]
    [InlineData(PreferenceKind.String, PreferenceKind.Float)]
    [InlineData(PreferenceKind.String, PreferenceKind.String)]
    public void A_key_holds_the_kind_set_last_and_reads_as_the_default_for_any_other(PreferenceKind stored, PreferenceKind read)
    {
        // Set every other kind first: the last set must replace them, not sit beside them.
        foreach (PreferenceKind earlier in Enum.GetValues<PreferenceKind>().Where(k => k != stored))
        {
            Set(earlier);
        }

        Set(stored);

        // With Int stored, reading Int expects 7 and reading Float expects -1.5f, the fallback
        // that Read passes. The fallbacks differ from zero and empty, so a store that ignored the
        // given default would fail here.
        object expected = stored == read ? Sample(read) : Default(read);
        Assert.Equal(expected, Read(read));
        Assert.True(store.HasKey(Key));
        PreferenceValue entry = Assert.Single(store.Entries).Value;
        Assert.Equal(stored, entry.Kind);
        Assert.Equal(Sample(stored), entry.BoxedValue);
    }

    [Fact]
    public void Absent_keys_read_as_the_given_default_or_zero_and_empty()
    {
        Assert.Equal(0, store.GetInt("absent"));
        Assert.Equal(0f, store.GetFloat("absent"));
        Assert.Equal("", store.GetString("absent"));
        Assert.Equal(-1, store.GetInt("absent", -1));
        Assert.Equal(2.5f, store.GetFloat("absent", 2.5f));
        Assert.Equal("none", store.GetString("absent", "none"));
        Assert.False(store.HasKey("absent"));
    }

    [Fact]
    public void DeleteKey_removes_one_key_and_DeleteAll_every_key()
    {
        store.SetInt("a", 1);
        store.SetFloat("b", 2f);
        store.SetString("c", "3");

        store.DeleteKey("b");
        // Deleting a key that was never set must pass quietly; an exception would fail the test.
        store.DeleteKey("never set");

        Assert.Equal(["a", "c"], store.Entries.Keys);
        store.DeleteAll();
        Assert.Empty(store.Entries);
        // The fallback 7 differs from the 1 stored above, so a value that outlived DeleteAll would
        // show.
        Assert.Equal(7, store.GetInt("a", 7));
    }

    [Fact]
    public void Null_keys_and_null_strings_are_refused()
    {
        Assert.Throws<ArgumentNullException>(() => store.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => store.GetInt(null!));
        Assert.Throws<ArgumentNullException>(() => store.SetString(Key, null!));
        // The refused SetString must fail before it changes the store, so its key is still absent.
        Assert.False(store.HasKey(Key));
    }

    [Fact]
    public void A_disposed_store_refuses_use_instead_of_dropping_writes()
    {
        // xUnit calls Dispose on the test class afterwards too, so this store is disposed twice
        // and the second call must not throw.
        store.Dispose();

        Assert.Throws<ObjectDisposedException>(() => store.SetInt(Key, 1));
        Assert.Throws<ObjectDisposedException>(() => store.GetInt(Key));
    }

    /// <summary>
    /// The string arm leaves the arms without a common type, so each is converted to object by
    /// itself: 7 stays a boxed int and is not widened to float.
    /// </summary>
    private static object Sample(PreferenceKind kind) => kind switch
    {
        PreferenceKind.Int => 7,
        PreferenceKind.Float => 2.5f,
        _ => "seven",
    };

    private static object Default(PreferenceKind kind) => kind switch
    {
        PreferenceKind.Int => -1,
        PreferenceKind.Float => -1.5f,
        _ => "none",
    };

    private void Set(PreferenceKind kind)
    {
        switch (kind)
        {
            case PreferenceKind.Int:
                store.SetInt(Key, 7);
                break;
            case PreferenceKind.Float:
                store.SetFloat(Key, 2.5f);
                break;
            default:
                store.SetString(Key, "seven");
                break;
        }
    }

    private object Read(PreferenceKind kind) => kind switch
    {
        PreferenceKind.Int => store.GetInt(Key, -1),
        PreferenceKind.Float => store.GetFloat(Key, -1.5f),
        _ => store.GetString(Key, "none"),
    };
}

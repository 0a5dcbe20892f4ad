/*
 * Tests PreferenceStore against real files in a temporary folder: layout, exact round trips,
 * damaged input, locking, failed writes, links and permissions. Most tests change values through
 * one store, dispose it, and read them back through a second, since an open store holds its file
 * against another open. Where the first store must stay open, EntriesOfCopy reads a copy of the
 * file in another folder. Write failures are provoked by a directory placed at the temporary
 * file's name, and a sink catches the log lines, whose number and level are part of what is
 * checked.
 */
using System.Text;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Storage;
using CityRumble.Testing;

namespace CityRumble.Engine.Tests.Storage;

public sealed class PreferenceStoreFileTests : IDisposable
{
    /// <summary>
    /// Appears in the names of files set aside, as year, month and day, a dash, then hour, minute
    /// and second. FixedClock reports UTC as its local zone, so the name does not depend on the
    /// machine.
    /// </summary>
    private static readonly DateTimeOffset DamageTime = new(2026, 12, 22, 22, 15, 0, TimeSpan.Zero);

    private readonly TempFolder folder = new();
    private readonly MemoryLogSink sink = new();

    /// <summary>
    /// The sink is registered with the global Debug, so Dispose must remove it or later tests would
    /// log into it. Folder and sink are new for each case, because xUnit creates an instance per
    /// case.
    /// </summary>
    public PreferenceStoreFileTests() => Debug.AddSink(sink);

    private string PrefsFile => PrefsFileIn(folder);

    /// <summary>
    /// Some of these are not JSON at all; others are valid JSON that breaks a rule of the layout:
    /// format must be 1, no other top-level members, and a value is an object with exactly one
    /// known kind. 3000000000 is a whole number but exceeds int.MaxValue, 2147483647. An empty file
    /// counts as damage, unlike a missing one.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "cut short", Encoding.UTF8.GetBytes("{\"format\":1,\"values\":{\"coins\":{\"int\":5") },
        { "empty", [] },
        { "top level array", Encoding.UTF8.GetBytes("[1,2]") },
        { "no format", Encoding.UTF8.GetBytes("{\"values\":{}}") },
        { "unknown format", Encoding.UTF8.GetBytes("{\"format\":2,\"values\":{}}") },
        { "unknown top-level member", Encoding.UTF8.GetBytes("{\"format\":1,\"values\":{},\"extra\":0}") },
        { "bare number", Encoding.UTF8.GetBytes("{\"format\":1,\"values\":{\"coins\":5}}") },
        { "int holding text", Encoding.UTF8.GetBytes("{\"format\":1,\"values\":{\"coins\":{\"int\":\"five\"}}}") },
        { "int holding a fraction", Encoding.UTF8.GetBytes("{\"format\":1,\"values\":{\"coins\":{\"int\":1.5}}}") },
        { "int out of range", Encoding.UTF8.GetBytes("{\"format\":1,\"values\":{\"coins\":{\"int\":3000000000}}}") },
        { "float holding a word", Encoding.UTF8.GetBytes("{\"format\":1,\"values\":{\"vol\":{\"float\":\"loud\"}}}") },
        { "two kinds in one value", Encoding.UTF8.GetBytes("{\"format\":1,\"values\":{\"coins\":{\"int\":1,\"float\":2}}}") },
        { "unknown kind", Encoding.UTF8.GetBytes("{\"format\":1,\"values\":{\"on\":{\"bool\":true}}}") },
        { "key twice", Encoding.UTF8.GetBytes("{\"format\":1,\"values\":{\"a\":{\"int\":1},\"a\":{\"int\":2}}}") },
        { "binary bytes", [0xFF, 0xFE, 0x00, 0x7B, 0x9C, 0x01] },
        { "bad UTF-8 inside a string", [.. "{\"format\":1,\"values\":{\"n\":{\"string\":\""u8, 0xC3, 0x28, .. "\"}}}"u8] },
    };

    public void Dispose()
    {
        Debug.RemoveSink(sink);
        folder.Dispose();
    }

    /// <summary>
    /// The first read happens with the store still open, so the values must have been written by
    /// the changes themselves. "gone" is set and deleted, so it may appear neither in the file nor
    /// after reopening.
    /// </summary>
    [Fact]
    public void Every_change_is_on_disk_at_once_without_Save_or_Dispose()
    {
        using (PreferenceStore store = PreferenceStore.Open(folder.path))
        {
            store.SetInt("coins", int.MaxValue);
            store.SetInt("low", int.MinValue);
            store.SetFloat("vol", 0.25f);
            store.SetString("name", "Ann");
            store.SetInt("gone", 1);
            store.DeleteKey("gone");

            // Read a copy of the file while the store still holds the folder: nothing is left for Dispose to write.
            Assert.Equal(
                new Dictionary<string, object> { ["coins"] = int.MaxValue, ["low"] = int.MinValue, ["name"] = "Ann", ["vol"] = 0.25f },
                Boxed(EntriesOfCopy()));
        }

        using (PreferenceStore reopened = PreferenceStore.Open(folder.path))
        {
            Assert.Equal(int.MaxValue, reopened.GetInt("coins"));
            Assert.Equal(int.MinValue, reopened.GetInt("low"));
            Assert.Equal(0.25f, reopened.GetFloat("vol"));
            Assert.Equal("Ann", reopened.GetString("name"));
            Assert.False(reopened.HasKey("gone"));

            // Clearing is written at once as well, again read while the store is open.
            reopened.DeleteAll();
            Assert.Empty(EntriesOfCopy());
        }

        Assert.Empty(sink.Entries);
    }

    /// <summary>
    /// The keys are set as vol, name, coins and appear in the file as coins, name, vol, so the text
    /// does not depend on the order of the changes. The blank last line of the expected text stands
    /// for the closing line break.
    /// </summary>
    [Fact]
    public void The_file_is_the_documented_layout_and_Save_without_changes_keeps_it()
    {
        using PreferenceStore store = PreferenceStore.Open(folder.path);
        store.SetFloat("vol", 0.5f);
        store.SetString("name", "x");
        store.SetInt("coins", 5);
        string written = File.ReadAllText(PrefsFile);

        store.Save();

        Assert.Equal(
            """
            {
              "format": 1,
              "values": {
                "coins": {"int":5},
                "name": {"string":"x"},
                "vol": {"float":0.5}
              }
            }

            """,
            written);
        Assert.Equal(written, File.ReadAllText(PrefsFile));
    }

    /// <summary>
    /// Covers the ends of the range, the smallest subnormal and normal values, negative zero, and
    /// NaN and the infinities, for which JSON has no number; the hand-written file further down
    /// shows NaN stored as text.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.MinValue)]
    [InlineData(float.Epsilon)]
    [InlineData(1.17549435E-38f)]
    [InlineData(16777215f)]
    [InlineData(-0f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Floats_come_back_from_the_file_bit_for_bit(float value)
    {
        using (PreferenceStore store = PreferenceStore.Open(folder.path))
        {
            store.SetFloat("f", value);
        }

        using PreferenceStore reopened = PreferenceStore.Open(folder.path);
        // Compared as bits because -0f equals 0f as a number, which would hide a lost sign. The
        // default of 42 is none of the tested values, so a missing key fails too.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(reopened.GetFloat("f", 42f)));
        Assert.Empty(sink.Entries);
    }

    /// <summary>
    /// The text serves as key and value at once, so escaping is tested in both places. It mixes
    /// quotes, control characters, characters outside ASCII and HTML signs.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("quote \" backslash \\ slash /")]
    [InlineData("line\nbreak\r\ttab \u0000 nul")]
    [InlineData("café 漢字 😀")]
    [InlineData("<script>&amp;</script> +'")]
    public void Awkward_strings_come_back_from_the_file_as_keys_and_values(string text)
    {
        using (PreferenceStore store = PreferenceStore.Open(folder.path))
        {
            store.SetString(text, text);
        }

        using PreferenceStore reopened = PreferenceStore.Open(folder.path);
        Assert.Equal(text, Assert.Single(reopened.Entries).Key);
        Assert.Equal(text, reopened.GetString(text, "absent"));
    }

    /// <summary>
    /// The second text starts with a byte order mark, puts the values before the format and spaces
    /// things differently, so neither member order nor white space may matter.
    /// </summary>
    [Theory]
    [InlineData("{\"format\":1,\"values\":{\"coins\":{\"int\":5},\"vol\":{\"float\":\"NaN\"}}}")]
    [InlineData("\uFEFF{ \"values\" : { \"coins\" : { \"int\" : 5 }, \"vol\": {\"float\": \"NaN\"} }, \"format\" : 1 }")]
    public void A_file_fixed_by_hand_in_the_documented_layout_loads(string text)
    {
        // The encoder adds no byte order mark of its own, so the file has one just where the text
        // carries it.
        File.WriteAllText(PrefsFile, text, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));

        using PreferenceStore store = PreferenceStore.Open(folder.path);

        Assert.Equal(5, store.GetInt("coins"));
        Assert.True(float.IsNaN(store.GetFloat("vol")));
        Assert.Empty(sink.Entries);
    }

    /// <summary>
    /// The damaged file is moved during the open, before any change is made: its bytes are already
    /// under the new name while the store is still empty.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_intact_and_the_store_starts_from_defaults(string damage, byte[] bytes)
    {
        _ = damage; // only names the case in the test list
        File.WriteAllBytes(PrefsFile, bytes);
        string kept = folder.File("prefs.json.damaged-20261222-221500");

        using (PreferenceStore store = PreferenceStore.Open(folder.path, new FixedClock(DamageTime)))
        {
            Assert.Equal(bytes, File.ReadAllBytes(kept));
            LogEntry warning = Assert.Single(sink.Entries);
            Assert.Equal(LogLevel.Warning, warning.Level);
            // The kept file's path begins with this one, so the space is needed to prove that the
            // message names the file itself.
            Assert.Contains(PrefsFile + " ", warning.Message);
            Assert.Contains(kept, warning.Message);

            Assert.Empty(store.Entries);
            Assert.Equal(42, store.GetInt("coins", 42));
            // A change after the damage must produce a good file, which the reopening below reads
            // without a second warning and without setting anything else aside.
            store.SetInt("coins", 3);
        }

        using (PreferenceStore reopened = PreferenceStore.Open(folder.path))
        {
            Assert.Equal(3, reopened.GetInt("coins"));
        }

        Assert.Single(sink.Entries);
        Assert.Equal([kept], folder.FilesStartingWith("prefs.json.damaged"));
        Assert.Equal(bytes, File.ReadAllBytes(kept));
    }

    /// <summary>
    /// Both opens share one stopped clock, so the second file would get the first one's name; it
    /// gets "-2" at the end instead, and neither overwrites the other.
    /// </summary>
    [Fact]
    public void Damaged_files_in_the_same_second_get_their_own_kept_copies()
    {
        byte[] first = Encoding.UTF8.GetBytes("first {");
        byte[] second = Encoding.UTF8.GetBytes("second [");
        var clock = new FixedClock(DamageTime);

        File.WriteAllBytes(PrefsFile, first);
        PreferenceStore.Open(folder.path, clock).Dispose();
        File.WriteAllBytes(PrefsFile, second);
        PreferenceStore.Open(folder.path, clock).Dispose();

        string[] kept = folder.FilesStartingWith("prefs.json.damaged");
        Assert.Equal(
            [folder.File("prefs.json.damaged-20261222-221500"), folder.File("prefs.json.damaged-20261222-221500-2")],
            kept);
        Assert.Equal(first, File.ReadAllBytes(kept[0]));
        Assert.Equal(second, File.ReadAllBytes(kept[1]));
        // One warning per damaged start, so the second entry belongs to the second file and must
        // give its numbered name.
        Assert.Contains(kept[1], sink.Entries[1].Message);
    }

    /// <summary>
    /// The first store is disposed by hand in the middle of the test, because the same folder has
    /// to be refused before that and accepted after it.
    /// </summary>
    [Fact]
    public void A_folder_in_use_cannot_be_opened_again_until_its_store_is_disposed()
    {
        PreferenceStore first = PreferenceStore.Open(folder.path);

        // Another spelling of the same folder must not get round the lock.
        DataFolderInUseException refused = Assert.Throws<DataFolderInUseException>(
            () => PreferenceStore.Open(Path.Combine(folder.path, ".", "")));

        // The error gives the plain path, not the spelling used in the refused call.
        Assert.Equal(folder.path, refused.Folder);
        Assert.Contains(folder.path, refused.Message);
        Assert.Contains("in use by another running copy of the game", refused.Message);

        // The refused open leaves the holder working.
        first.SetInt("coins", 8);
        first.Dispose();
        using PreferenceStore second = PreferenceStore.Open(folder.path);
        Assert.Equal(8, second.GetInt("coins"));
    }

    /// <summary>
    /// Without a main file the half-written one still must not be loaded or treated as damage; the
    /// start is a fresh one with 0 coins.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_leftover_temporary_file_is_ignored_and_removed(bool withFile)
    {
        if (withFile)
        {
            using PreferenceStore store = PreferenceStore.Open(folder.path);
            store.SetInt("coins", 9);
        }

        File.WriteAllText(folder.File("prefs.json.tmp"), "{\"format\":1,\"val");

        using (PreferenceStore reopened = PreferenceStore.Open(folder.path))
        {
            Assert.Equal(withFile ? 9 : 0, reopened.GetInt("coins"));
            // Checked while the store is open and unchanged, so the removal belongs to the open
            // and not to a later write.
            Assert.False(File.Exists(folder.File("prefs.json.tmp")));
        }

        Assert.Empty(sink.Entries);
        Assert.Empty(folder.FilesStartingWith("prefs.json.damaged"));
    }

    [Fact]
    public void A_failed_write_keeps_the_value_logs_once_and_is_retried_by_the_next_change()
    {
        // A directory where the temporary file goes makes every write fail, as a full disk would.
        string obstacle = folder.File("prefs.json.tmp");
        using PreferenceStore store = PreferenceStore.Open(folder.path);
        Directory.CreateDirectory(obstacle);

        Assert.False(store.isSaveFailing);
        store.SetInt("coins", 1);
        store.SetInt("coins", 2);

        Assert.True(store.isSaveFailing);
        // Memory keeps the newest value although neither write reached the disk.
        Assert.Equal(2, store.GetInt("coins"));
        // Two changes failed, but one error is logged; repeats stay quiet until a write succeeds.
        LogEntry error = Assert.Single(sink.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(PrefsFile, error.Message);

        Directory.Delete(obstacle);
        // Setting another key writes the whole set, so the coins that failed earlier reach the
        // disk along with the name.
        store.SetString("name", "x");

        Assert.Equal(
            new Dictionary<string, object> { ["coins"] = 2, ["name"] = "x" },
            Boxed(EntriesOfCopy()));
        // The success after a failure is logged too, as an Info line, and the failing state ends
        // with it.
        Assert.Equal(LogLevel.Info, sink.Entries[^1].Level);
        Assert.False(store.isSaveFailing);
    }

    /// <summary>
    /// The obstacle is still there when the store is disposed, so the last attempt fails as well.
    /// Dispose does not throw, and isSaveFailing can still be read afterwards to learn that values
    /// were lost.
    /// </summary>
    [Fact]
    public void A_write_that_fails_to_the_end_leaves_the_store_saying_so_after_dispose()
    {
        string obstacle = folder.File("prefs.json.tmp");
        PreferenceStore store = PreferenceStore.Open(folder.path);
        Directory.CreateDirectory(obstacle);
        store.SetInt("coins", 4);

        store.Dispose();

        Assert.True(store.isSaveFailing);
        Assert.False(File.Exists(PrefsFile));
    }

    [Fact]
    public void A_file_that_is_there_but_cannot_be_read_stops_the_open_and_is_left_alone()
    {
        // A folder in its place reads as "access denied", as a file of another user's would.
        Directory.CreateDirectory(PrefsFile);
        File.WriteAllText(Path.Combine(PrefsFile, "inside"), "kept");

        // ThrowsAny also accepts derived types; the line below narrows it to the two kinds a
        // failed read may give.
        Exception e = Assert.ThrowsAny<Exception>(() => PreferenceStore.Open(folder.path));

        Assert.True(e is IOException or UnauthorizedAccessException, e.GetType().Name);
        Assert.Contains("exists but cannot be read", e.Message);
        Assert.Contains(PrefsFile, e.Message);
        // Unreadable is not the same as damaged: nothing is set aside or replaced, and the content
        // stays where it was.
        Assert.Empty(folder.FilesStartingWith("prefs.json.damaged"));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(PrefsFile, "inside")));

        // The folder is free again for a run once the file is fixed.
        Directory.Delete(PrefsFile, recursive: true);
        using PreferenceStore store = PreferenceStore.Open(folder.path);
    }

    /// <summary>
    /// The real file is made by a store in another folder, moved to a new name and linked from this
    /// one. Putting a new file over the link itself would turn it into an ordinary file and leave
    /// the target at 1 coin.
    /// </summary>
    [Fact]
    public void A_linked_file_stays_a_link_and_its_target_gets_the_change()
    {
        using var elsewhere = new TempFolder();
        string target = elsewhere.File("real.json");
        using (PreferenceStore first = PreferenceStore.Open(elsewhere.path))
        {
            first.SetInt("coins", 1);
        }

        File.Move(PrefsFileIn(elsewhere), target);
        File.CreateSymbolicLink(PrefsFile, target);

        using (PreferenceStore store = PreferenceStore.Open(folder.path))
        {
            Assert.Equal(1, store.GetInt("coins"));
            store.SetInt("coins", 9);
        }

        Assert.Equal(target, new FileInfo(PrefsFile).LinkTarget);
        Assert.Contains("\"coins\": {\"int\":9}", File.ReadAllText(target));
        Assert.Empty(elsewhere.FilesStartingWith("real.json.tmp"));
    }

    /// <summary>
    /// A write that puts a new file in place of the old would otherwise give it default
    /// permissions, so the mode has to be carried over. Windows has no Unix file modes, and there
    /// the test passes without checking anything.
    /// </summary>
    [Fact]
    public void A_write_keeps_the_file_s_permissions()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using (PreferenceStore first = PreferenceStore.Open(folder.path))
        {
            first.SetInt("coins", 1);
        }

        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        File.SetUnixFileMode(PrefsFile, ownerOnly);
        using (PreferenceStore store = PreferenceStore.Open(folder.path))
        {
            store.SetInt("coins", 2);
        }

        Assert.Equal(ownerOnly, File.GetUnixFileMode(PrefsFile));
    }

    /// <summary>
    /// The obstacle is gone before Dispose and no other change follows, so the value can reach the
    /// disk through Dispose alone.
    /// </summary>
    [Fact]
    public void Dispose_retries_a_write_that_failed()
    {
        string obstacle = folder.File("prefs.json.tmp");
        PreferenceStore store = PreferenceStore.Open(folder.path);
        Directory.CreateDirectory(obstacle);
        store.SetInt("coins", 4);
        Directory.Delete(obstacle);

        store.Dispose();

        using PreferenceStore reopened = PreferenceStore.Open(folder.path);
        Assert.Equal(4, reopened.GetInt("coins"));
    }

    private static string PrefsFileIn(TempFolder f) => f.File("prefs.json");

    /// <summary>
    /// Unwraps to the stored type, so comparing the result also checks the kind: an int 5 and a
    /// float 5 are different objects.
    /// </summary>
    private static Dictionary<string, object> Boxed(IReadOnlyDictionary<string, PreferenceValue> entries) =>
        entries.ToDictionary(e => e.Key, e => e.Value.BoxedValue);

    // The entries of the file as it is on disk now, read through a copy so the open store keeps its lock.
    private IReadOnlyDictionary<string, PreferenceValue> EntriesOfCopy()
    {
        using var copy = new TempFolder();
        // The main file is copied without its ".bak", so a broken file cannot be hidden by a
        // restore.
        File.Copy(PrefsFile, PrefsFileIn(copy));
        using PreferenceStore store = PreferenceStore.Open(copy.path);
        // A copy that failed to load would be set aside and the store would look empty, which
        // would satisfy a test expecting no entries.
        Assert.Empty(copy.FilesStartingWith("prefs.json.damaged"));
        // The store and its folder are disposed on return, so the entries must stay readable after
        // that; the callers look at them later.
        return store.Entries;
    }

    /// <summary>
    /// The lock goes by file and not by folder: two names can be open side by side, while a second
    /// open of the same name is refused. The same key holds 5 in one and 9 in the other, so
    /// mixed-up files would show.
    /// </summary>
    [Fact]
    public void A_second_file_in_the_folder_is_held_and_written_on_its_own()
    {
        using (PreferenceStore prefs = PreferenceStore.Open(folder.path))
        using (PreferenceStore settings = PreferenceStore.Open(folder.path, "settings.json"))
        {
            prefs.SetInt("coins", 5);
            settings.SetInt("coins", 9);
            Assert.Throws<DataFolderInUseException>(() => PreferenceStore.Open(folder.path, "settings.json"));
        }

        Assert.True(File.Exists(folder.File("settings.json")));
        using PreferenceStore prefsAgain = PreferenceStore.Open(folder.path);
        using PreferenceStore settingsAgain = PreferenceStore.Open(folder.path, "settings.json");
        Assert.Equal(5, prefsAgain.GetInt("coins"));
        Assert.Equal(9, settingsAgain.GetInt("coins"));
    }

    /// <summary>
    /// The name is joined to the folder, so it has to be a bare file name; a path upwards, a path
    /// into a subfolder and an empty name all raise an ArgumentException or a type derived from it.
    /// </summary>
    [Theory]
    [InlineData("../settings.json")]
    [InlineData("sub/settings.json")]
    [InlineData("")]
    public void A_file_name_with_a_folder_in_it_is_refused(string name) =>
        Assert.ThrowsAny<ArgumentException>(() => PreferenceStore.Open(folder.path, name));
}

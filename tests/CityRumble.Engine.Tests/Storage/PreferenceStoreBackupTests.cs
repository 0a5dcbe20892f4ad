/*
 * Exercises the ".bak" copy that PreferenceStore keeps beside its file. The tests write good files
 * through a real store, close it, then put the folder into the state that damage, loss or a crash
 * would leave, and open it again. They judge the outcome by the values read, the bytes on disk,
 * the files set aside and the log lines caught by the sink. A store holds its file while open, so
 * each one must be disposed before the next open of the same file.
 */
using System.Text;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Storage;
using CityRumble.Testing;

namespace CityRumble.Engine.Tests.Storage;

/// <summary>The last good copy beside each store file, and what a start makes of damage and interrupted writes.</summary>
public sealed class PreferenceStoreBackupTests : IDisposable
{
    private static readonly DateTimeOffset DamageTime = new(2026, 12, 26, 2, 30, 0, TimeSpan.Zero);
    /// <summary>
    /// JSON cut off after a readable 5. The tests expect 7 or 0 coins from it, so a value salvaged
    /// from a damaged file would show up.
    /// </summary>
    private static readonly byte[] Damage = Encoding.UTF8.GetBytes("{\"format\":1,\"values\":{\"coins\":{\"int\":5");

    private readonly TempFolder folder = new();
    private readonly MemoryLogSink sink = new();

    /// <summary>
    /// Debug holds its sinks globally, so Dispose has to take this one out again. xUnit builds a
    /// new instance for each case, which gives every case its own folder and an empty sink.
    /// </summary>
    public PreferenceStoreBackupTests() => Debug.AddSink(sink);

    public enum CopyState
    {
        Good,
        Damaged,
        None,
    }

    public void Dispose()
    {
        Debug.RemoveSink(sink);
        folder.Dispose();
    }

    [Theory]
    [InlineData("prefs.json")]
    [InlineData("settings.json")]
    public void After_every_write_the_copy_holds_what_the_file_holds(string name)
    {
        using PreferenceStore store = PreferenceStore.Open(folder.path, name);
        foreach (int coins in new[] { 1, 2, 3 })
        {
            store.SetInt("coins", coins);
            Assert.Equal(File.ReadAllBytes(folder.File(name)), File.ReadAllBytes(folder.File(name + ".bak")));
        }

        // Removing a key is a write like any other, so the copy has to follow it too.
        store.DeleteKey("coins");
        Assert.Equal(File.ReadAllBytes(folder.File(name)), File.ReadAllBytes(folder.File(name + ".bak")));
        Assert.Empty(sink.Entries);
    }

    /// <summary>
    /// The expected coins follow from the copy alone: 7 when it is good, otherwise 0, which is what
    /// GetInt gives for a key that is not there.
    /// </summary>
    [Theory]
    [InlineData("damaged", CopyState.Good, 7)]
    [InlineData("damaged", CopyState.Damaged, 0)]
    [InlineData("damaged", CopyState.None, 0)]
    [InlineData("missing", CopyState.Good, 7)]
    [InlineData("missing", CopyState.Damaged, 0)]
    [InlineData("missing", CopyState.None, 0)]
    public void A_start_restores_a_damaged_or_lost_file_from_its_copy_and_keeps_every_damaged_file(string main, CopyState copy, int coins)
    {
        WriteGoodFiles(coins: 7);
        if (main == "damaged")
        {
            File.WriteAllBytes(folder.File("prefs.json"), Damage);
        }
        else
        {
            File.Delete(folder.File("prefs.json"));
        }

        switch (copy)
        {
            case CopyState.Damaged:
                File.WriteAllBytes(folder.File("prefs.json.bak"), [0xFF, 0x00]);
                break;
            case CopyState.None:
                File.Delete(folder.File("prefs.json.bak"));
                break;
        }

        // Drops whatever the setup logged, so the checks below count the lines of this one start.
        sink.Clear();
        using (PreferenceStore store = PreferenceStore.Open(folder.path, new FixedClock(DamageTime)))
        {
            Assert.Equal(coins, store.GetInt("coins"));
            Assert.False(store.isSaveFailing);
        }

        // The two prefixes do not overlap: "prefs.json.bak.damaged" does not start with
        // "prefs.json.damaged", so a kept copy is not counted as a kept main file.
        string[] keptMain = folder.FilesStartingWith("prefs.json.damaged");
        string[] keptCopy = folder.FilesStartingWith("prefs.json.bak.damaged");
        Assert.Equal(main == "damaged" ? 1 : 0, keptMain.Length);
        Assert.Equal(copy == CopyState.Damaged ? 1 : 0, keptCopy.Length);
        if (main == "damaged")
        {
            Assert.Equal(Damage, File.ReadAllBytes(keptMain[0]));
        }

        // One line tells the whole story, naming every file involved; a plain fresh start says nothing.
        if (main == "missing" && copy == CopyState.None)
        {
            Assert.Empty(sink.Entries);
        }
        else
        {
            LogEntry line = Assert.Single(sink.Entries);
            Assert.Equal(LogLevel.Warning, line.Level);
            // The space after the name matters: the path of the copy begins with the path of the
            // main file, so without it a message naming just the copy would pass.
            Assert.Contains(folder.File("prefs.json") + " ", line.Message);
            Assert.All(keptMain.Concat(keptCopy), kept => Assert.Contains(kept, line.Message));
            if (copy != CopyState.None)
            {
                Assert.Contains(folder.File("prefs.json.bak"), line.Message);
            }
        }

        // What the start settled on is on disk again at once, the copy with it.
        using var reopened = PreferenceStore.Open(folder.path);
        Assert.Equal(coins, reopened.GetInt("coins"));
        // The bytes are compared where values were restored; a start from nothing is not required
        // to have written either file.
        if (coins != 0)
        {
            Assert.Equal(File.ReadAllBytes(folder.File("prefs.json")), File.ReadAllBytes(folder.File("prefs.json.bak")));
        }
    }

    // A crash leaves the files of the step it came in; the start must read the last finished write (coins 2),
    // or the one before when the new file never replaced the old (coins 1), and leave no temporary file behind.
    [Theory]
    [InlineData("new file half written", 1)]
    [InlineData("new file written, not yet renamed", 1)]
    [InlineData("file renamed, copy half written", 2)]
    [InlineData("file renamed, copy written, not yet renamed", 2)]
    [InlineData("file renamed, copy missing", 2)]
    public void A_crash_at_any_step_of_a_write_leaves_the_last_finished_values(string step, int coins)
    {
        // Two full writes yield the bytes before and after. The main file is then set to the old
        // bytes if the crash came before its rename (coins 1) and to the new ones if after (coins
        // 2), while the copy stays old because it is replaced last.
        WriteGoodFiles(coins: 1);
        byte[] oldBytes = File.ReadAllBytes(folder.File("prefs.json"));
        WriteGoodFiles(coins: 2);
        byte[] newBytes = File.ReadAllBytes(folder.File("prefs.json"));
        File.WriteAllBytes(folder.File("prefs.json"), coins == 1 ? oldBytes : newBytes);
        File.WriteAllBytes(folder.File("prefs.json.bak"), oldBytes);
        switch (step)
        {
            case "new file half written":
                File.WriteAllBytes(folder.File("prefs.json.tmp"), newBytes[..(newBytes.Length / 2)]);
                break;
            // The temporary file is complete and newer here, yet 1 is expected: a write counts
            // once the rename is done.
            case "new file written, not yet renamed":
                File.WriteAllBytes(folder.File("prefs.json.tmp"), newBytes);
                break;
            case "file renamed, copy half written":
                File.WriteAllBytes(folder.File("prefs.json.bak.tmp"), newBytes[..(newBytes.Length / 2)]);
                break;
            case "file renamed, copy written, not yet renamed":
                File.WriteAllBytes(folder.File("prefs.json.bak.tmp"), newBytes);
                break;
            case "file renamed, copy missing":
                File.Delete(folder.File("prefs.json.bak"));
                break;
        }

        sink.Clear();
        using (PreferenceStore store = PreferenceStore.Open(folder.path))
        {
            Assert.Equal(coins, store.GetInt("coins"));
            // One more write has to get past the leftovers, and it brings the copy, which was
            // behind or missing, level with the file.
            store.SetInt("gems", 1);
        }

        // Recovering from an interrupted write is silent, even with the copy missing; nothing was
        // damaged.
        Assert.Empty(sink.Entries);
        Assert.False(File.Exists(folder.File("prefs.json.tmp")));
        Assert.False(File.Exists(folder.File("prefs.json.bak.tmp")));
        Assert.Equal(File.ReadAllBytes(folder.File("prefs.json")), File.ReadAllBytes(folder.File("prefs.json.bak")));
    }

    [Fact]
    public void A_copy_that_cannot_be_written_does_not_fail_the_save_and_is_written_again_later()
    {
        using PreferenceStore store = PreferenceStore.Open(folder.path);
        // A directory standing where the copy's temporary file goes makes the writing of the copy
        // fail while the main file can still be written.
        string obstacle = folder.File("prefs.json.bak.tmp");
        Directory.CreateDirectory(obstacle);

        store.SetInt("coins", 1);
        store.SetInt("coins", 2);

        Assert.False(store.isSaveFailing);
        // Two writes failed to make the copy, but the warning comes once.
        LogEntry warning = Assert.Single(sink.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(folder.File("prefs.json.bak"), warning.Message);

        Directory.Delete(obstacle);
        // The next change is what brings the copy back; no reopening is needed.
        store.SetInt("coins", 3);
        Assert.Equal(File.ReadAllBytes(folder.File("prefs.json")), File.ReadAllBytes(folder.File("prefs.json.bak")));
    }

    /// <summary>
    /// The obstacle is at the main file's own temporary name, so the write fails before it reaches
    /// either finished file. One set of bytes serves for both checks because a good write leaves
    /// them equal.
    /// </summary>
    [Fact]
    public void A_failed_write_keeps_both_the_old_file_and_its_copy()
    {
        WriteGoodFiles(coins: 4);
        byte[] before = File.ReadAllBytes(folder.File("prefs.json"));
        using PreferenceStore store = PreferenceStore.Open(folder.path);
        Directory.CreateDirectory(folder.File("prefs.json.tmp"));

        store.SetInt("coins", 5);

        Assert.True(store.isSaveFailing);
        Assert.Equal(before, File.ReadAllBytes(folder.File("prefs.json")));
        Assert.Equal(before, File.ReadAllBytes(folder.File("prefs.json.bak")));
    }

    /// <summary>
    /// Opens whatever is there and changes the coins, so a second call builds on the first. The
    /// store is disposed on return, which frees the folder for the caller to tamper with.
    /// </summary>
    private void WriteGoodFiles(int coins)
    {
        using PreferenceStore store = PreferenceStore.Open(folder.path);
        store.SetInt("coins", coins);
    }
}

/*
 * Exercises a preference store that keeps values in memory and writes them to one file on Save.
 * Opening a second store on the same folder plays the part of a restart, because it sees only what
 * reached the disk. The first class covers the synchronous store: round trips, change detection,
 * damaged files and failed saves. The second covers background writing, where Flush has to be
 * called before looking at the results.
 */
using System.Text;

namespace TwinKeeps.Engine.Tests;

public sealed class FilePreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each one gets its own folder, which Dispose
    /// removes.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("tk-store-").FullName;
    private readonly List<string> reports = new();

    public void Dispose() => Directory.Delete(folder, true);

    private FilePreferenceStore Open() => new(folder, reports.Add);

    private string PrefsFile => Path.Combine(folder, FilePreferenceStore.FileName);

    [Fact]
    public void Values_of_all_three_kinds_survive_save_and_reopen()
    {
        // Includes negative zero and a NaN with a payload, which a round trip through ordinary
        // number text could lose.
        float[] floats = [0.75f, -0f, float.Epsilon, float.MaxValue, float.NegativeInfinity, 1f / 3f, float.NaN, BitConverter.UInt32BitsToSingle(0x7FC0_1234)];
        var store = Open();
        store.SetInt("Coins", 550);
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        for (var i = 0; i < floats.Length; i++) store.SetFloat("f" + i, floats[i]);
        store.SetString("PlayerName", "Ælfgifu \\ the\tbold\r\nof \"Keeps\" 🏰");
        store.SetString("empty", "");
        store.SetString("key with\nnewline\\", "v");
        store.SetInt("coins", 1); // keys are case-sensitive
        store.Save();

        var again = Open();
        Assert.Equal(550, again.GetInt("Coins"));
        Assert.Equal(1, again.GetInt("coins"));
        Assert.Equal(int.MinValue, again.GetInt("min"));
        Assert.Equal(int.MaxValue, again.GetInt("max"));
        // Compared bit by bit, because -0 equals 0 as a float and would hide a lost sign.
        for (var i = 0; i < floats.Length; i++)
            Assert.Equal(BitConverter.SingleToUInt32Bits(floats[i]), BitConverter.SingleToUInt32Bits(again.GetFloat("f" + i, 9f)));
        Assert.Equal("Ælfgifu \\ the\tbold\r\nof \"Keeps\" 🏰", again.GetString("PlayerName"));
        Assert.True(again.HasKey("empty"));
        Assert.Equal("", again.GetString("empty", "x"));
        Assert.Equal("v", again.GetString("key with\nnewline\\"));
        Assert.Empty(reports);
    }

    [Fact]
    public void Reads_of_absent_keys_or_other_kinds_return_the_callers_default()
    {
        var store = Open();
        store.SetInt("n", 7);
        store.SetFloat("x", 2.5f);
        store.SetString("s", "12");
        store.Save();
        // Reopening shows that the kind is stored along with the value.
        store = Open();
        Assert.Equal(500, store.GetInt("absent", 500));
        Assert.Equal("", store.GetString("absent"));
        Assert.Equal(-1, store.GetInt("x", -1));
        // Kinds are not converted: the text "12" is not parsed, nor is 2.5 cut down to an int.
        Assert.Equal(-1, store.GetInt("s", -1));
        Assert.Equal(0.25f, store.GetFloat("n", 0.25f));
        Assert.Equal("d", store.GetString("n", "d"));
        // A key holds one value of one kind, so writing text replaces the int and GetInt then
        // returns its default.
        store.SetString("n", "now text");
        Assert.Equal(3, store.GetInt("n", 3));
    }

    [Fact]
    public void Writes_are_seen_at_once_but_reach_disk_only_on_save()
    {
        var store = Open();
        store.SetInt("Coins", 10);
        store.Save();
        store.SetInt("Coins", 20);
        store.SetInt("Xp", 5);
        Assert.Equal(20, store.GetInt("Coins"));
        // The new store reads the file, which still holds the 10 from the last save.
        Assert.Equal(10, Open().GetInt("Coins"));
        Assert.False(Open().HasKey("Xp"));

        // Clears the unsaved values along with the saved ones; the file follows at the next save.
        store.DeleteAll();
        store.SetFloat("volume", 0.5f);
        store.Save();
        var again = Open();
        Assert.False(again.HasKey("Coins"));
        Assert.Equal(0.5f, again.GetFloat("volume"));
    }

    [Fact]
    public void A_save_with_nothing_new_does_not_write_but_any_change_does()
    {
        var store = Open();
        store.Save(); // a fresh profile writes its (empty) file once
        Assert.Equal(1, store.WriteCount);
        Assert.True(File.Exists(PrefsFile));
        store.SetFloat("volume", 0f);
        store.Save();
        // Setting the value it already has is no change, so four saves so far make only two
        // writes.
        store.SetFloat("volume", 0f);
        store.Save();
        Assert.Equal(2, store.WriteCount);

        (string what, Action<FilePreferenceStore> change)[] changes =
        [
            ("negative zero", s => s.SetFloat("volume", -0f)),
            ("another kind", s => s.SetInt("volume", 0)),
            ("delete", s => s.DeleteKey("volume")),
            ("new key", s => s.SetString("PlayerName", "")),
            ("delete all", s => s.DeleteAll()),
        ];
        // The steps build on each other and must run in this order. The first turns 0 into -0,
        // which compare as equal, so change detection has to look at the bits. The second keeps
        // the key and the number but changes the kind.
        foreach (var (what, change) in changes)
        {
            var before = store.WriteCount;
            change(store);
            store.Save();
            Assert.True(store.WriteCount == before + 1, what);
        }
        store.DeleteKey("absent");
        store.Save();
        // Two writes from before plus five changes make 7; deleting an absent key added none.
        Assert.Equal(7, store.WriteCount);

        var reopened = Open();
        reopened.Save();
        // WriteCount belongs to the instance, and a store just loaded from an existing file has
        // nothing to write.
        Assert.Equal(0, reopened.WriteCount);
    }

    /// <summary>
    /// Each entry turns the bytes of a good file into a broken one. "last line lost" searches
    /// backwards from before the final newline, so it cuts exactly at a line boundary. "one value
    /// altered" swaps a single digit on a copy, leaving a file that still looks like proper text,
    /// so the store has to notice more than bad syntax.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "cut short", b => b[..(b.Length / 2)] },
        { "last line lost", b => b[..(Array.LastIndexOf(b, (byte)'\n', b.Length - 2) + 1)] },
        { "one value altered", b => { var c = (byte[])b.Clone(); c[Array.IndexOf(c, (byte)'7')] = (byte)'8'; return c; } },
        { "empty", _ => [] },
        { "not text", _ => [0xFF, 0xFE, 0x00, 0x81, (byte)'\n'] },
        { "another format", _ => Encoding.UTF8.GetBytes("{\"Coins\": 5}\n") },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_set_aside_and_the_game_starts_fresh(string what, Func<byte[], byte[]> damage)
    {
        var store = Open();
        store.SetInt("Coins", 777);
        store.Save();
        var damaged = damage(File.ReadAllBytes(PrefsFile));
        File.WriteAllBytes(PrefsFile, damaged);

        var fresh = Open();
        Assert.False(fresh.HasKey("Coins"), what);
        var aside = Assert.Single(reports);
        Assert.NotNull(fresh.DamagedFileMovedTo);
        Assert.Contains(fresh.DamagedFileMovedTo!, aside);
        // The damaged bytes are kept exactly, so a player's data could still be recovered by hand.
        Assert.Equal(damaged, File.ReadAllBytes(fresh.DamagedFileMovedTo!));

        // Saving the fresh profile writes a new file and leaves the damaged one as it was.
        fresh.SetInt("Coins", 1);
        fresh.Save();
        Assert.Equal(1, Open().GetInt("Coins"));
        Assert.Equal(damaged, File.ReadAllBytes(fresh.DamagedFileMovedTo!));
    }

    [Fact]
    public void Each_damaged_file_gets_its_own_name()
    {
        for (var i = 0; i < 3; i++)
        {
            File.WriteAllText(PrefsFile, "broken " + i);
            // Opening alone moves the broken file away, which frees the name for the next round.
            // The rounds follow each other quickly, so the names must differ even then.
            Open();
        }
        var aside = Directory.GetFiles(folder, "preferences.damaged-*");
        Assert.Equal(3, aside.Length);
        // The contents are sorted because GetFiles promises no order; all three being there shows
        // that none was overwritten.
        Assert.Equal(["broken 0", "broken 1", "broken 2"], aside.Select(File.ReadAllText).Order());
    }

    [Fact]
    public void A_failed_save_is_reported_and_keeps_the_previous_file()
    {
        var store = Open();
        store.SetInt("Coins", 5);
        store.Save();
        // A directory where the new file's temporary twin goes makes the write fail.
        Directory.CreateDirectory(PrefsFile + "." + Environment.ProcessId + ".saving");
        store.SetInt("Coins", 6);
        store.Save();
        // Saving again while the fault lasts must not repeat the report.
        store.Save();
        Assert.False(store.LastSaveSucceeded);
        Assert.Contains("Could not save", Assert.Single(reports));
        Assert.Equal(6, store.GetInt("Coins"));
        // This store gets its own silent reporter, so that reports holds only messages from the
        // store under test.
        Assert.Equal(5, new FilePreferenceStore(folder, _ => { }).GetInt("Coins"));

        Directory.Delete(PrefsFile + "." + Environment.ProcessId + ".saving");
        // Nothing was set since the failure, yet this save must write: a failed save leaves the
        // change pending.
        store.Save();
        Assert.True(store.LastSaveSucceeded);
        Assert.Contains("saved again", reports[^1]);
        Assert.Equal(6, new FilePreferenceStore(folder, _ => { }).GetInt("Coins"));
    }

    [Fact]
    public void Leftovers_of_cut_off_saves_are_cleared_but_not_those_of_a_game_still_saving()
    {
        // Far above the process ids that systems hand out, so no running process owns the
        // leftover.
        var deadPid = 999_999_999;
        var leftover = PrefsFile + "." + deadPid + ".saving";
        var running = PrefsFile + ".1.saving"; // process 1 is always running
        File.WriteAllText(leftover, "half a save");
        File.WriteAllText(running, "another game's save");
        // Clearing happens on opening, with no save needed, and goes unreported.
        Open();
        Assert.False(File.Exists(leftover));
        Assert.True(File.Exists(running));
        Assert.Empty(reports);
    }

    [Fact]
    public void A_missing_profile_folder_is_created_on_save()
    {
        // Neither level exists yet, so opening must accept a missing folder and Save must create
        // both.
        var nested = Path.Combine(folder, "a", "b");
        var store = new FilePreferenceStore(nested, reports.Add);
        store.SetString("PlayerName", "Rowan");
        store.Save();
        Assert.Equal("Rowan", new FilePreferenceStore(nested, reports.Add).GetString("PlayerName"));
        Assert.Empty(reports);
    }
}

public class BackgroundWritingTests
{
    [Fact]
    public void Many_saves_return_at_once_fold_into_few_writes_and_flush_leaves_the_last_on_disk()
    {
        // Only a path so far; the store's first write creates the folder.
        var folder = Path.Combine(Path.GetTempPath(), "tk-bg-" + Guid.NewGuid().ToString("N"));
        try
        {
            var store = new FilePreferenceStore(folder, _ => { }, writeInBackground: true);
            for (var i = 1; i <= 500; i++)
            {
                store.SetInt("Killed3", i);
                store.Save();
            }
            // Waits for pending writes, so the count and the file can be checked without racing
            // the writer.
            Assert.True(store.Flush(TimeSpan.FromSeconds(20)));
            // The number of writes depends on timing. Fewer than 500 proves that at least two
            // saves were folded together, and the final value must still be the last one set.
            Assert.InRange(store.WriteCount, 1, 499);
            Assert.Equal(500, new FilePreferenceStore(folder, _ => { }).GetInt("Killed3"));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_failing_background_write_is_reported_on_the_game_thread_and_kept_in_memory()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tk-bg-" + Guid.NewGuid().ToString("N"));
        try
        {
            var lines = new List<string>();
            var store = new FilePreferenceStore(folder, lines.Add, writeInBackground: true);
            // Done after the store was opened, so that opening succeeds and only the write fails:
            // no folder can be created where a file stands.
            File.WriteAllText(folder, "the folder became a file while the game ran");
            store.SetInt("Coins", 5);
            store.Save();
            // The failure has to be reported by the time Flush returns. The reporter adds to a
            // plain List, which is not made for calls from several threads.
            store.Flush(TimeSpan.FromSeconds(20));
            Assert.Single(lines, l => l.StartsWith("Could not save the profile", StringComparison.Ordinal));
            Assert.False(store.LastSaveSucceeded);
            Assert.Equal(5, store.GetInt("Coins"));
        }
        finally
        {
            // The path is a file here, so File.Delete is the right call; it does nothing if the
            // file was never created.
            File.Delete(folder);
        }
    }
}

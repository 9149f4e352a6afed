/*
 * Checks that saves made inside a preference batch are held back until the outermost batch ends,
 * and then reach the disk as a single write. The file tests work in a temporary folder of their
 * own, and OnDisk opens a second store on it, so those assertions see what was written and not
 * what the first store holds in memory. A store that writes in the background must be flushed
 * before such a read. The other tests cover the memory store's save count and the length limits on
 * texts and keys.
 */
namespace TwinKeeps.Engine.Tests;

public sealed class PreferenceBatchTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tk-batch-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>
    /// The fallback of -1 tells a key that is missing from the file apart from one stored as 0.
    /// </summary>
    private static int OnDisk(string folder, string key) => new FilePreferenceStore(folder, _ => { }).GetInt(key, -1);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Saves_inside_a_batch_wait_for_its_commit_which_writes_once(bool background)
    {
        var store = new FilePreferenceStore(folder, _ => { }, background);
        store.SetInt("Coins", 500);
        store.Save();
        store.Flush();
        // Taken after the flush, so the first save is already counted and the whole batch may add
        // exactly one.
        var writes = store.WriteCount;
        using (var batch = store.BeginBatch())
        {
            store.SetInt("Coins", 700);
            store.Save();
            using (var inner = store.BeginBatch())
            {
                store.SetInt("Victories", 1);
                // Committing the inner batch writes nothing while the outer one is open, so
                // Victories still reads -1 on disk below.
                inner.Commit();
            }
            store.SetInt("Xp", 25);
            store.Save();
            // Even an explicit flush must not push out the held saves. The time limit bounds the
            // wait while the batch is still open.
            store.Flush(TimeSpan.FromSeconds(1));
            Assert.Equal(writes, store.WriteCount);
            Assert.Equal(500, OnDisk(folder, "Coins"));
            Assert.Equal(-1, OnDisk(folder, "Victories"));
            batch.Commit();
        }
        Assert.True(store.Flush());
        Assert.Equal(writes + 1, store.WriteCount);
        Assert.Equal((700, 1, 25), (OnDisk(folder, "Coins"), OnDisk(folder, "Victories"), OnDisk(folder, "Xp")));
    }

    [Fact]
    public void The_background_writer_never_puts_half_a_batch_on_disk()
    {
        // every event writes the same number under two keys; a save of anything else goes on meanwhile
        var store = new FilePreferenceStore(folder, _ => { }, writeInBackground: true);
        var stop = false;
        var torn = new List<string>();
        var reader = new Thread(() =>
        {
            while (!Volatile.Read(ref stop))
            {
                byte[] bytes;
                // The reader starts before the first save, so a missing file is expected here and
                // is simply tried again.
                try { bytes = File.ReadAllBytes(Path.Combine(folder, FilePreferenceStore.FileName)); }
                catch (IOException) { continue; }
                // TryDecode returns null when the bytes are good and a problem otherwise.
                if (PreferenceCodec.TryDecode(bytes, out var values) is not null) { torn.Add("damaged file"); continue; }
                // A missing key yields a default value whose Int is 0, so a file that holds
                // neither key counts as equal, while one that holds only a is reported.
                var a = values.GetValueOrDefault("a").Int;
                var b = values.GetValueOrDefault("b").Int;
                if (a != b) torn.Add($"a={a} b={b}");
            }
        });
        reader.Start();
        for (var n = 1; n <= 3000; n++)
        {
            using (var batch = store.BeginBatch())
            {
                store.SetInt("a", n);
                store.Save();
                // Widens the gap in which a is already n and b still n - 1, to give the background
                // writer a chance to catch it.
                Thread.SpinWait(200);
                store.SetInt("b", n);
                batch.Commit();
            }
            store.SetInt("other", n);
            store.Save();
        }
        Assert.True(store.Flush());
        // The reader must be stopped and joined before the list is examined, because it adds to
        // that list without a lock.
        Volatile.Write(ref stop, true);
        reader.Join();
        Assert.Empty(torn);
        Assert.Equal(3000, OnDisk(folder, "b"));
    }

    [Fact]
    public void The_memory_store_counts_one_save_for_a_committed_batch()
    {
        var store = new MemoryPreferenceStore();
        using (var batch = store.BeginBatch())
        {
            store.SetInt("Coins", 1);
            store.Save();
            // Neither batch calls Commit here: leaving the outer using block is enough to let the
            // held saves through, as one.
            using (store.BeginBatch()) store.Save();
            Assert.Equal(0, store.SaveCount);
        }
        Assert.Equal(1, store.SaveCount);
        Assert.False(store.InBatch);
    }

    [Fact]
    public void A_text_over_the_size_limit_is_refused_at_write_and_said_once()
    {
        var lines = new List<string>();
        var store = new FilePreferenceStore(folder, lines.Add);
        store.SetString("PlayerName", "Ann");
        var huge = new string('x', PreferenceLimits.MaxStringLength + 1);
        store.SetString("PlayerName", huge);
        store.SetString("PlayerName", huge);
        store.SetInt(new string('k', PreferenceLimits.MaxKeyLength + 1), 1);
        Assert.Equal("Ann", store.GetString("PlayerName"));
        // Three writes were refused but only two lines came, since the second huge text under the
        // same key adds none.
        Assert.Equal(2, lines.Count);
        Assert.Contains("PlayerName", lines[0]);
        // A text of exactly the maximum length is still accepted.
        store.SetString("PlayerName", new string('y', PreferenceLimits.MaxStringLength));
        Assert.Equal(PreferenceLimits.MaxStringLength, store.GetString("PlayerName").Length);
    }
}

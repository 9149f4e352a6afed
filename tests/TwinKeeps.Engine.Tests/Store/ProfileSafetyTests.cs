/*
 * Checks what becomes of a profile folder whose files are damaged, unusable or claimed by two
 * games. The store keeps the newest save and the one before it, so most tests save, tamper with
 * the files, and then open another store to see what it loads and reports. Stores made through
 * Open add to one shared list of notices, so a test that counts them has to reckon with each store
 * it opened earlier. The lock tests take ProfileLock within this process or compete with a child
 * process for it. Some cases need Unix tools and devices such as mkfifo, flock and /dev/zero.
 */
using System.Diagnostics;

namespace TwinKeeps.Engine.Tests;

public sealed class ProfileSafetyTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("tk-safety-").FullName;
    private readonly List<string> notices = new();

    public void Dispose() => Directory.Delete(root, true);

    /// <summary>
    /// The folder is not created up front, so a test can put a file in its place or leave it to the
    /// store to make.
    /// </summary>
    private string Profile => Path.Combine(root, "profile");
    private string Newest => Path.Combine(Profile, FilePreferenceStore.FileName);
    private string Previous => Path.Combine(Profile, FilePreferenceStore.PreviousFileName);

    private FilePreferenceStore Open(string? folder = null) => new(folder ?? Profile, notices.Add);

    /// <summary>
    /// Fails the test when the tool exits with an error, so that a broken setup is not mistaken for
    /// a result of the store.
    /// </summary>
    private static void Run(string file, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// Each entry turns the bytes of a good save into a damaged one, working on a copy or a slice.
    /// The altered value needs a byte '7' in the file, which Coins = 777 provides; without one
    /// IndexOf gives -1 and the case throws. The checksum case touches only the fifth byte from the
    /// end, so the values before it stay readable.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "cut short", b => b[..(b.Length / 2)] },
        { "one value altered", b => { var c = (byte[])b.Clone(); c[Array.IndexOf(c, (byte)'7')] = (byte)'8'; return c; } },
        { "one bit flipped in the checksum", b => { var c = (byte[])b.Clone(); c[^5] ^= 0x01; return c; } },
        { "empty", _ => [] },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_newest_save_gives_way_to_the_previous_one_and_says_what_was_lost(string what, Func<byte[], byte[]> damage)
    {
        var store = Open();
        store.SetInt("Coins", 500);
        store.SetInt("Victories", 3);
        store.Save();
        // The second save turns the first one, with 500 and 3, into the previous generation that
        // has to come back.
        store.SetInt("Coins", 777);
        store.Save();
        File.WriteAllBytes(Newest, damage(File.ReadAllBytes(Newest)));

        var back = Open();
        Assert.True(back.LoadedPreviousGeneration, what);
        Assert.Equal((500, 3), (back.GetInt("Coins"), back.GetInt("Victories")));
        // The first store reported nothing, so the single notice comes from the reopening.
        var notice = Assert.Single(notices);
        Assert.Contains("previous save", notice);
        // Only here are the values of the newest save intact, so the notice can name both the lost
        // 777 and the 500 now in use.
        if (what == "one bit flipped in the checksum") Assert.Contains("Coins (777, now 500)", notice);
        Assert.NotNull(back.DamagedFileMovedTo);

        // the next save fills the newest name again and keeps the loaded generation as the previous one
        back.SetInt("Coins", 600);
        back.Save();
        Assert.Equal(600, Open().GetInt("Coins"));
        // The previous file must decode cleanly to 500, which shows that the damaged bytes were
        // not moved into its place.
        Assert.Null(PreferenceCodec.TryDecode(File.ReadAllBytes(Previous), out var previous));
        Assert.Equal(500, previous["Coins"].Int);
    }

    [Fact]
    public void Any_one_flipped_bit_of_the_newest_save_falls_back_to_the_whole_previous_one()
    {
        // The fixed seed repeats the same sequence of bits, and the failure message names the bit,
        // so a failing round can be replayed.
        var random = new Random(60);
        for (var flip = 0; flip < 60; flip++)
        {
            // Each round starts without a profile, so no generation from the round before can be
            // loaded by mistake.
            if (Directory.Exists(Profile)) Directory.Delete(Profile, true);
            var store = Open();
            store.SetInt("Coins", 500);
            store.SetString("PlayerName", "Ann");
            store.SetFloat("volume", 0.5f);
            store.Save();
            store.SetInt("Coins", 1700);
            store.SetString("PlayerName", "Anna");
            store.Save();
            var bytes = File.ReadAllBytes(Newest);
            // Picks a bit of the whole file. Bit 19, for example, is in byte 19 / 8 = 2 under the
            // mask 1 << 3, which is 8.
            var bit = random.Next(bytes.Length * 8);
            bytes[bit / 8] ^= (byte)(1 << (bit % 8));
            File.WriteAllBytes(Newest, bytes);
            // Cleared so that the count below covers only the reopening.
            notices.Clear();

            var back = Open();
            Assert.True(back.LoadedPreviousGeneration, $"bit {bit}: {string.Join(" ", notices)}");
            Assert.Equal((500, "Ann", 0.5f), (back.GetInt("Coins"), back.GetString("PlayerName"), back.GetFloat("volume")));
            Assert.Single(notices);
        }
    }

    [Fact]
    public void Each_save_keeps_the_one_before_as_the_previous_generation()
    {
        var store = Open();
        for (var n = 1; n <= 3; n++)
        {
            store.SetInt("Generation", n);
            store.Save();
            var previous = new Dictionary<string, PreferenceValue>();
            // After the first save there is no previous file to read, and the empty dictionary
            // gives 0, which equals n - 1.
            if (n > 1) Assert.Null(PreferenceCodec.TryDecode(File.ReadAllBytes(Previous), out previous));
            Assert.Equal(n - 1, previous.GetValueOrDefault("Generation").Int);
        }
    }

    /// <summary>
    /// The first text selects the setup in the switch below and must match its case label exactly;
    /// the second is a piece of the expected message.
    /// </summary>
    public static TheoryData<string, string> Unusable => new()
    {
        { "folder is a file", "it is a file, not a folder" },
        { "folder lies inside a file", "a part of its path is a file" },
        { "profile file is a folder", "it is a folder, not a file" },
        { "profile file is a link to a device", "it is not a regular file" },
        { "profile file is a FIFO", "it is not a regular file" },
        { "profile file is too large", "more than the 16 MB" },
        { "path is not valid text", "not valid text" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_profile_that_cannot_be_used_is_refused_in_one_line_and_left_as_it_is(string what, string why)
    {
        var folder = Profile;
        switch (what)
        {
            case "folder is a file": File.WriteAllText(folder, "x"); break;
            case "folder lies inside a file": File.WriteAllText(folder, "x"); folder = Path.Combine(folder, "inner"); break;
            case "profile file is a folder": Directory.CreateDirectory(Newest); break;
            // Reading /dev/zero never reaches an end, so a store that followed the link and read
            // to the end would hang.
            case "profile file is a link to a device": Directory.CreateDirectory(folder); File.CreateSymbolicLink(Newest, "/dev/zero"); break;
            // Opening a FIFO for reading normally blocks until a writer comes, so the kind has to
            // be found out before the file is opened.
            case "profile file is a FIFO": Directory.CreateDirectory(folder); Run("mkfifo", Newest); break;
            case "profile file is too large":
                Directory.CreateDirectory(folder);
                // Setting the length makes the file one byte too large without writing its
                // content.
                using (var fs = File.Create(Newest)) fs.SetLength(PreferenceLimits.MaxFileBytes + 1);
                break;
            // U+FFFD is the character a decoder puts in place of bytes it cannot read as text.
            case "path is not valid text": folder = Path.Combine(root, "bad\uFFFDname"); break;
        }
        // Taken after the setup and before the store opens, so both the opening and the failed
        // save are covered. The entries are sorted because the file system promises no order.
        var before = Snapshot();
        var store = Open(folder);
        Assert.Contains(why, store.Problem);
        Assert.Contains(why, Assert.Single(notices));
        store.SetInt("Coins", 5);
        store.Save();
        Assert.False(store.LastSaveSucceeded);
        Assert.Equal(before, Snapshot());
    }

    // every name under the test folder with its kind and size, read without opening anything
    private string Snapshot() => string.Join("\n", new DirectoryInfo(root).EnumerateFileSystemInfos("*", SearchOption.AllDirectories)
        .Select(i => $"{i.FullName} {FileKind.Of(i.FullName, out var size, followLinks: false)} {size} {i.LinkTarget}").Order());

    [Fact]
    public void A_link_planted_at_the_saves_temporary_name_never_redirects_the_save()
    {
        Directory.CreateDirectory(Profile);
        var victim = Path.Combine(root, "victim.txt");
        File.WriteAllText(victim, "keep me");
        // The name carries this process's id, so the link lies exactly where the save below would
        // write its temporary file. A save that wrote through it would overwrite victim.txt.
        File.CreateSymbolicLink(Path.Combine(Profile, $"{FilePreferenceStore.FileName}.{Environment.ProcessId}.saving"), victim);
        var store = Open();
        store.SetInt("Coins", 9);
        store.Save();
        Assert.True(store.LastSaveSucceeded);
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal(9, Open().GetInt("Coins"));
    }

    [Fact]
    public void One_game_holds_a_profile_and_a_second_is_told_who_has_it()
    {
        var first = ProfileLock.TryTake(Profile, out _, out _, out _);
        Assert.NotNull(first);
        // A second taker is refused even within the same process, so the holder reported is this
        // process's own id.
        var second = ProfileLock.TryTake(Profile, out var inUse, out var holder, out var problem);
        Assert.Null(second);
        Assert.True(inUse);
        Assert.Equal(Environment.ProcessId, holder);
        Assert.Equal($"this profile is in use by another game (pid {Environment.ProcessId})", problem);
        // Disposing the first lock releases it, and the third attempt depends on that.
        first!.Dispose();
        using var third = ProfileLock.TryTake(Profile, out inUse, out _, out _);
        Assert.NotNull(third);
        Assert.False(inUse);
    }

    [Fact]
    public void A_lock_left_by_a_killed_process_never_blocks()
    {
        Directory.CreateDirectory(Profile);
        var lockFile = Path.Combine(Profile, ProfileLock.FileName);
        // a process that takes the same system lock the game takes and then only sleeps
        using var holder = Process.Start(new ProcessStartInfo("bash", ["-c", $"exec 9>>'{lockFile}'; flock -x 9; exec sleep 30"]) { UseShellExecute = false })!;
        // The child needs time to start, so the lock is probed until it is found taken, for at
        // most ten seconds.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        var blocked = false;
        while (!blocked && DateTime.UtcNow < deadline)
        {
            // A probe that gets the lock keeps it through the sleep and gives it back at the end
            // of the pass, which is when the waiting flock can take it.
            using var probe = ProfileLock.TryTake(Profile, out blocked, out _, out _);
            if (!blocked) Thread.Sleep(20);
        }
        Assert.True(blocked, "the holder never took the lock");
        // The last exec replaced bash with sleep in the same process, so this kills the one that
        // holds descriptor 9, and the system drops its lock. The lock file itself stays behind.
        holder.Kill();
        holder.WaitForExit();
        using var after = ProfileLock.TryTake(Profile, out var stillInUse, out _, out var problem);
        Assert.True(after is not null, problem);
        Assert.False(stillInUse);
    }
}

using System.Globalization;
using System.Runtime.InteropServices;

namespace TwinKeeps.Engine;

/// <summary>
/// The preference store kept in a file of the profile folder. Writes are seen at once in memory;
/// <see cref="Save"/> writes a new file beside the old one, forces it to disk and renames it over the
/// old one, so a crash or a kill at any moment leaves either the previous save or the new one.
/// A damaged or unreadable file is moved aside under a new name, the store starts empty and says so
/// once through its report line; it never throws at the game.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    /// <summary>Name of the preference file inside the profile folder.</summary>
    public const string FileName = "preferences.txt";

    private const string TempSuffix = ".saving";

    // one lock for the values, the open batches and the writer's bookkeeping
    private readonly Dictionary<string, PreferenceValue> values = new(StringComparer.Ordinal);
    private readonly object gate = new();
    private readonly object saveGate = new();
    private bool saveBlocked;
    private bool dirty = true; // until the file on disk is known to hold every value
    private int batchDepth;
    private readonly HashSet<string> refusedKeys = new(StringComparer.Ordinal);

    // background writing: saves asked for, taken by the writer, and on disk
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> laterNotices = new();
    private long savesRequested;
    private long savesTaken;
    private long savesWritten;
    private Thread? writer;

    /// <summary>Opens (or starts) the profile in a folder; <paramref name="report"/> receives notices (default: stderr).</summary>
    /// <param name="folder">The profile folder.</param>
    /// <param name="report">Where notices go.</param>
    /// <param name="writeInBackground">
    /// A save only marks the profile for writing and returns at once: a writer thread takes a copy of the
    /// values, encodes and writes them, and saves asked for while one is being written are folded into
    /// the next write. A battle that saves its counters at every death then costs the frame next to
    /// nothing. Each save is on disk a few milliseconds later; <see cref="Flush"/> waits for it.
    /// </param>
    public FilePreferenceStore(string folder, Action<string>? report = null, bool writeInBackground = false)
    {
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        PreviousPath = Path.Combine(Folder, PreviousFileName);
        Report = report ?? (line => Console.Error.WriteLine(line));
        WritesInBackground = writeInBackground;
        Load();
    }

    /// <summary>True when saves are written by a background writer (see the constructor).</summary>
    public bool WritesInBackground { get; }

    /// <summary>The profile folder.</summary>
    public string Folder { get; }

    /// <summary>Full path of the preference file.</summary>
    public string FilePath { get; }

    /// <summary>Where notices go (damaged file set aside, a save that failed); replaceable once the game runs.</summary>
    public Action<string> Report { get; set; }

    /// <summary>Notices written so far, oldest first.</summary>
    public List<string> Notices { get; } = new();

    /// <summary>
    /// Null when the profile can be used; else why not in one line (a folder that is a file, a profile
    /// file that is a folder, a device or too large, a profile that may not be read, a path that is
    /// not valid text). Such a profile is left as it is: the store starts empty and never saves.
    /// </summary>
    public string? Problem { get; private set; }

    /// <summary>Full path of the previous generation, kept until a newer save is on disk.</summary>
    public string PreviousPath { get; }

    /// <summary>Name of the previous generation's file.</summary>
    public const string PreviousFileName = "preferences.prev.txt";

    /// <summary>True when the newest file was damaged and the previous generation was loaded.</summary>
    public bool LoadedPreviousGeneration { get; private set; }

    /// <summary>Where a damaged file was moved when the profile was opened, or null.</summary>
    public string? DamagedFileMovedTo { get; private set; }

    /// <summary>Number of times a save wrote the file (saves with nothing new do not).</summary>
    public int WriteCount { get; private set; }

    /// <summary>True when the last <see cref="Save"/> reached the disk.</summary>
    public bool LastSaveSucceeded { get; private set; } = true;

    /// <summary>The default profile folder: $XDG_DATA_HOME/twinkeeps, else the per-user data folder.</summary>
    public static string DefaultFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "twinkeeps");
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "TwinKeeps");
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support", "TwinKeeps");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "twinkeeps");
    }

    // ---- reads and writes ----

    /// <inheritdoc />
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int ? v.Int : defaultValue;
    }

    /// <inheritdoc />
    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate) return values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float ? v.Float : defaultValue;
    }

    /// <inheritdoc />
    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.String ? v.String! : defaultValue;
    }

    /// <inheritdoc />
    public void SetInt(string key, int value) => Put(key, PreferenceValue.Of(value));

    /// <inheritdoc />
    public void SetFloat(string key, float value) => Put(key, PreferenceValue.Of(value));

    /// <inheritdoc />
    public void SetString(string key, string value) => Put(key, PreferenceValue.Of(value ?? ""));

    /// <inheritdoc />
    public bool HasKey(string key)
    {
        lock (gate) return values.ContainsKey(key);
    }

    /// <inheritdoc />
    public void DeleteKey(string key)
    {
        lock (gate) dirty |= values.Remove(key);
    }

    /// <inheritdoc />
    public void DeleteAll()
    {
        lock (gate)
        {
            dirty |= values.Count > 0;
            values.Clear();
        }
    }

    private void Put(string key, PreferenceValue value)
    {
        if (PreferenceLimits.Refuse(key, value) is { } problem)
        {
            bool first;
            lock (gate) first = refusedKeys.Add(key);
            if (first) Notify(problem);
            return;
        }
        lock (gate)
        {
            if (values.TryGetValue(key, out var old) && Same(old, value)) return;
            values[key] = value;
            dirty = true;
        }
    }

    // Floats compare by their bits, so 0 and -0 differ and NaN equals itself.
    private static bool Same(PreferenceValue a, PreferenceValue b) =>
        a.Kind == b.Kind && a.Kind switch
        {
            PreferenceKind.Int => a.Int == b.Int,
            PreferenceKind.Float => BitConverter.SingleToUInt32Bits(a.Float) == BitConverter.SingleToUInt32Bits(b.Float),
            _ => string.Equals(a.String, b.String, StringComparison.Ordinal),
        };

    /// <summary>Every key and value (a snapshot).</summary>
    public IReadOnlyDictionary<string, PreferenceValue> Snapshot()
    {
        lock (gate) return new Dictionary<string, PreferenceValue>(values, StringComparer.Ordinal);
    }

    // ---- saving ----

    /// <summary>
    /// Writes every value to disk: a new file in the same folder, flushed to the device, renamed over
    /// the old file, then the folder itself is flushed. Failures are reported, never thrown; the
    /// values stay in memory and the previous save stays on disk. Inside a batch the save waits for
    /// the batch's commit. With background writing it returns at once (see the constructor).
    /// </summary>
    public void Save()
    {
        DeliverLaterNotices();
        KeyValuePair<string, PreferenceValue>[] copy;
        lock (gate)
        {
            if (saveBlocked) { LastSaveSucceeded = false; return; }
            if (batchDepth > 0) return; // the commit saves
            // Nothing changed since the last save: the file already holds it all (a save costs two
            // flushes to the device, which the game should not pay for nothing).
            if (!dirty && LastSaveSucceeded) return;
            if (WritesInBackground)
            {
                savesRequested++;
                if (writer is null)
                {
                    writer = new Thread(WriterLoop) { IsBackground = true, Name = "profile writer" };
                    writer.Start();
                    AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush(TimeSpan.FromSeconds(5));
                }
                Monitor.PulseAll(gate);
                return;
            }
            copy = [.. values];
            dirty = false;
        }
        var bytes = PreferenceCodec.Encode(copy);
        lock (saveGate) Write(bytes);
    }

    /// <inheritdoc />
    public PreferenceBatch BeginBatch()
    {
        lock (gate) batchDepth++;
        return new PreferenceBatch(this, () =>
        {
            lock (gate)
            {
                batchDepth--;
                if (batchDepth == 0) Monitor.PulseAll(gate);
            }
        });
    }

    /// <summary>True while a batch is open.</summary>
    public bool InBatch
    {
        get { lock (gate) return batchDepth > 0; }
    }

    /// <summary>
    /// Waits until every save made so far is on disk (background writing); returns false when the
    /// wait ran out first. With writing in the foreground it returns at once.
    /// </summary>
    public bool Flush(TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(30));
        lock (gate)
        {
            while (savesWritten < savesRequested)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(gate, left);
            }
        }
        DeliverLaterNotices();
        return true;
    }

    private void WriterLoop()
    {
        while (true)
        {
            KeyValuePair<string, PreferenceValue>[] copy;
            long upTo;
            lock (gate)
            {
                // never a copy from the middle of a batch: it is taken before the batch opened or after it closed
                while (savesTaken == savesRequested || batchDepth > 0) Monitor.Wait(gate);
                upTo = savesRequested;
                savesTaken = upTo;
                copy = [.. values];
                dirty = false;
            }
            var bytes = PreferenceCodec.Encode(copy);
            lock (saveGate) Write(bytes);
            lock (gate)
            {
                savesWritten = upTo;
                Monitor.PulseAll(gate);
            }
        }
    }

    // Notices of the background writer reach the game's log on the game's own thread.
    private void DeliverLaterNotices()
    {
        while (laterNotices.TryDequeue(out var line)) Notify(line);
    }

    private void Write(byte[] bytes)
    {
        var temp = FilePath + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + TempSuffix;
        try
        {
            Directory.CreateDirectory(Folder);
            using (var fs = CreateNew(temp))
            {
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(true);
            }
            // The new save is on the device: the last one becomes the previous generation (a second
            // name for the same file, swapped in at once), then the new one takes the newest name. The
            // newest name never stands empty, and the previous generation is always a whole save.
            if (FileKind.Of(FilePath, out _, followLinks: false) == FileKindOf.Regular) KeepAsPrevious();
            File.Move(temp, FilePath, overwrite: true);
            FlushFolder(Folder);
            WriteCount++;
            if (!LastSaveSucceeded) NotifyFromWriter($"The profile is saved again to {FilePath}.");
            LastSaveSucceeded = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            TryDelete(temp);
            lock (gate) dirty = true;
            // one line when saving starts failing, not one per save
            if (LastSaveSucceeded)
                NotifyFromWriter($"Could not save the profile to {FilePath}: {e.Message}. Progress is kept in memory and saved again on the next save.");
            LastSaveSucceeded = false;
        }
    }

    private void KeepAsPrevious()
    {
        var second = PreviousPath + TempSuffix;
        TryDelete(second);
        var linked = false;
        if (!OperatingSystem.IsWindows())
        {
            try { linked = NativeFile.link(FilePath, second) == 0; }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        if (!linked) File.Copy(FilePath, second, overwrite: true);
        File.Move(second, PreviousPath, overwrite: true);
    }

    // The temporary file is always a new file: a name already there (a leftover, or a link planted to
    // make the save write somewhere else) is removed, never opened.
    private static FileStream CreateNew(string path)
    {
        for (var attempt = 0; ; attempt++)
        {
            try { return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None); }
            catch (IOException) when (attempt < 3 && FileKind.Of(path, out _, followLinks: false) != FileKindOf.Missing)
            {
                File.Delete(path);
            }
        }
    }

    // ---- loading ----

    private void Load()
    {
        if (!FileKind.IsValidText(Folder)) { Refuse(Folder, "its path is not valid text"); return; }
        switch (FileKind.Of(Folder, out _))
        {
            case FileKindOf.Missing: return; // a new player
            case FileKindOf.Folder: break;
            case FileKindOf.Denied: Refuse(Folder, "permission to read it is denied"); return;
            case FileKindOf.InsideFile: Refuse(Folder, "a part of its path is a file, not a folder"); return;
            default: Refuse(Folder, "it is a file, not a folder"); return;
        }
        RemoveLeftoverTempFiles();
        var newest = ReadGeneration(FilePath, out var loaded);
        if (newest.refused is { } refusal) { Refuse(FilePath, refusal); return; }
        if (newest.damage is null && loaded is not null)
        {
            Take(loaded);
            return;
        }
        if (newest.damage is null)
        {
            // no newest file: a save cut off between its two renames leaves the previous generation
            var prevOnly = ReadGeneration(PreviousPath, out var previousOnly);
            if (prevOnly.refused is null && prevOnly.damage is null && previousOnly is not null)
            {
                Take(previousOnly);
                Notify($"The profile file {FilePath} is missing; the previous save {PreviousPath} was loaded.");
            }
            return;
        }

        var problem = newest.damage;
        var damagedValues = PreferenceCodec.ReadWhatIsLegible(newest.bytes ?? []);
        var aside = SetAside();
        if (aside is null)
        {
            // The damaged file could not be moved: never write over it.
            saveBlocked = true;
            Notify($"The profile file {FilePath} is damaged ({problem}) and could not be moved aside; the game starts with a fresh profile that will not be saved.");
            return;
        }
        DamagedFileMovedTo = aside;
        var prev = ReadGeneration(PreviousPath, out var previous);
        if (prev.refused is null && prev.damage is null && previous is not null)
        {
            Take(previous);
            dirty = true; // the newest name is empty now: the next save fills it
            LoadedPreviousGeneration = true;
            Notify($"The profile file {FilePath} is damaged ({problem}); it was moved to {aside} and the previous save {PreviousPath} was loaded. " +
                   Lost(damagedValues, previous));
            return;
        }
        Notify($"The profile file {FilePath} is damaged ({problem}); it was moved to {aside} and the game starts with a fresh profile.");
    }

    private void Take(Dictionary<string, PreferenceValue> loaded)
    {
        foreach (var (k, v) in loaded) values[k] = v;
        dirty = false;
    }

    // What the damaged file held that the previous generation does not, as far as it can be read.
    private static string Lost(Dictionary<string, PreferenceValue> damaged, Dictionary<string, PreferenceValue> previous)
    {
        var changed = damaged.Where(p => !previous.TryGetValue(p.Key, out var old) || old != p.Value)
                             .Select(p => p.Key).Order(StringComparer.Ordinal).ToList();
        if (changed.Count == 0) return "Lost: the changes of the last save, which cannot be read back.";
        const int named = 10;
        var list = string.Join(", ", changed.Take(named).Select(k =>
            k + " (" + Show(damaged[k]) + (previous.TryGetValue(k, out var old) ? ", now " + Show(old) : ", now absent") + ")"));
        return "Lost: " + list + (changed.Count > named ? $" and {changed.Count - named} more." : ".");
    }

    private static string Show(PreferenceValue v) => v.Kind switch
    {
        PreferenceKind.Int => v.Int.ToString(CultureInfo.InvariantCulture),
        PreferenceKind.Float => v.Float.ToString(CultureInfo.InvariantCulture),
        _ => "\"" + (v.String!.Length > 20 ? v.String[..20] + "..." : v.String) + "\"",
    };

    // One generation on disk: its values, or why it is damaged, or why it may not be touched at all.
    private static (string? damage, string? refused, byte[]? bytes) ReadGeneration(string path, out Dictionary<string, PreferenceValue>? loaded)
    {
        loaded = null;
        switch (FileKind.Of(path, out var size))
        {
            case FileKindOf.Missing: return (null, null, null);
            case FileKindOf.Folder: return (null, "it is a folder, not a file", null);
            case FileKindOf.Denied: return (null, "permission to read it is denied", null);
            case FileKindOf.Regular: break;
            default: return (null, "it is not a regular file", null);
        }
        if (size > PreferenceLimits.MaxFileBytes)
            return (null, $"it is {size.ToString(CultureInfo.InvariantCulture)} bytes, more than the {PreferenceLimits.MaxFileBytes / (1024 * 1024)} MB a profile may have", null);
        byte[] bytes;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (fs.Length > PreferenceLimits.MaxFileBytes) return (null, "it grew past the size a profile may have", null);
            bytes = new byte[fs.Length];
            fs.ReadExactly(bytes);
        }
        catch (UnauthorizedAccessException) { return (null, "permission to read it is denied", null); }
        catch (IOException e) { return (null, "it cannot be read: " + e.Message, null); }
        var problem = PreferenceCodec.TryDecode(bytes, out var values);
        if (problem is not null) return (problem, null, bytes);
        loaded = values;
        return (null, null, bytes);
    }

    // A profile the game may not use: left exactly as it is, nothing is ever saved over it.
    private void Refuse(string path, string why)
    {
        saveBlocked = true;
        Problem = $"the profile {path} cannot be used: {why}";
        Notify($"The profile {path} cannot be used: {why}. It is left as it is and nothing will be saved.");
    }

    private string? SetAside()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        for (var n = 0; n < 1000; n++)
        {
            var name = n == 0 ? $"preferences.damaged-{stamp}.txt" : $"preferences.damaged-{stamp}-{n}.txt";
            var target = Path.Combine(Folder, name);
            if (File.Exists(target)) continue;
            try
            {
                File.Move(FilePath, target, overwrite: false);
                FlushFolder(Folder);
                return target;
            }
            catch (IOException) when (File.Exists(target)) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        }
        return null;
    }

    private void RemoveLeftoverTempFiles()
    {
        try
        {
            if (!Directory.Exists(Folder)) return;
            foreach (var f in Directory.EnumerateFiles(Folder, FileName + ".*" + TempSuffix))
                if (!SaverIsRunning(f)) TryDelete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // A half-written file left by a save that was cut off; another game still running on the same
    // profile may be in the middle of its own save, so its file is left alone.
    private static bool SaverIsRunning(string tempFile)
    {
        var name = Path.GetFileName(tempFile);
        var pidText = name[(FileName.Length + 1)..^TempSuffix.Length];
        if (!int.TryParse(pidText, NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) return false;
        if (pid == Environment.ProcessId) return false;
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            return false;
        }
    }

    private void NotifyFromWriter(string line)
    {
        if (WritesInBackground && Thread.CurrentThread == writer) laterNotices.Enqueue(line);
        else Notify(line);
    }

    private void Notify(string line)
    {
        Notices.Add(line);
        try { Report(line); }
        catch (Exception) { /* a broken log must not stop the game */ }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // ---- flushing the folder entry ----

    private static void FlushFolder(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return;
        try
        {
            var fd = NativeFile.open(folder, 0 /* read only */);
            if (fd < 0) return;
            try { _ = NativeFile.fsync(fd); }
            finally { _ = NativeFile.close(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            // no libc to call: the rename is still atomic, only its durability waits for the system
        }
    }

    private static class NativeFile
    {
        [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
        internal static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        internal static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
        internal static extern int link([MarshalAs(UnmanagedType.LPUTF8Str)] string existing, [MarshalAs(UnmanagedType.LPUTF8Str)] string created);

        [DllImport("libc", SetLastError = true)]
        internal static extern int close(int fd);
    }
}

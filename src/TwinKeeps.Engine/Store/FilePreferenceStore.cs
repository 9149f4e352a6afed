using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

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

    private const string Header = "twinkeeps-preferences 1";
    private const string TempSuffix = ".saving";

    private readonly Dictionary<string, PreferenceValue> values = new(StringComparer.Ordinal);
    private readonly object gate = new();
    private readonly object saveGate = new();
    private bool saveBlocked;
    private bool dirty = true; // until the file on disk is known to hold every value

    // background writing: the newest save waiting for the writer, and how far the writer got
    private readonly object writerGate = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> laterNotices = new();
    private byte[]? pendingSave;
    private long savesRequested;
    private long savesWritten;
    private Thread? writer;

    /// <summary>Opens (or starts) the profile in a folder; <paramref name="report"/> receives notices (default: stderr).</summary>
    /// <param name="folder">The profile folder.</param>
    /// <param name="report">Where notices go.</param>
    /// <param name="writeInBackground">
    /// Saves hand their snapshot to a writer thread and return at once; saves made while one is being
    /// written are folded into one write. A battle that saves its counters at every death then costs
    /// the frame nothing. Each save is on disk a few milliseconds later; <see cref="Flush"/> waits for it.
    /// </param>
    public FilePreferenceStore(string folder, Action<string>? report = null, bool writeInBackground = false)
    {
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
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
    /// values stay in memory and the previous save stays on disk.
    /// </summary>
    public void Save()
    {
        DeliverLaterNotices();
        byte[] bytes;
        lock (gate)
        {
            if (saveBlocked) { LastSaveSucceeded = false; return; }
            // Nothing changed since the last save: the file already holds it all (a save costs two
            // flushes to the device, which the game should not pay for nothing).
            if (!dirty && LastSaveSucceeded) return;
            bytes = Encode(values);
            dirty = false;
        }
        if (!WritesInBackground)
        {
            lock (saveGate) Write(bytes);
            return;
        }
        lock (writerGate)
        {
            pendingSave = bytes;
            savesRequested++;
            if (writer is null)
            {
                writer = new Thread(WriterLoop) { IsBackground = true, Name = "profile writer" };
                writer.Start();
                AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush(TimeSpan.FromSeconds(5));
            }
            Monitor.PulseAll(writerGate);
        }
    }

    /// <summary>
    /// Waits until every save made so far is on disk (background writing); returns false when the
    /// wait ran out first. With writing in the foreground it returns at once.
    /// </summary>
    public bool Flush(TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(30));
        lock (writerGate)
        {
            while (savesWritten < savesRequested)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(writerGate, left);
            }
        }
        DeliverLaterNotices();
        return true;
    }

    private void WriterLoop()
    {
        while (true)
        {
            byte[] bytes;
            long upTo;
            lock (writerGate)
            {
                while (pendingSave is null) Monitor.Wait(writerGate);
                bytes = pendingSave;
                pendingSave = null;
                upTo = savesRequested;
            }
            lock (saveGate) Write(bytes);
            lock (writerGate)
            {
                savesWritten = upTo;
                Monitor.PulseAll(writerGate);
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
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(true);
            }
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

    // ---- loading ----

    private void Load()
    {
        RemoveLeftoverTempFiles();
        if (!File.Exists(FilePath)) return;
        string? problem;
        Dictionary<string, PreferenceValue>? loaded = null;
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            problem = TryDecode(bytes, out loaded);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "it could not be read (" + e.Message + ")";
        }
        if (problem is null)
        {
            foreach (var (k, v) in loaded!) values[k] = v;
            dirty = false;
            return;
        }
        var aside = SetAside();
        if (aside is not null)
        {
            DamagedFileMovedTo = aside;
            Notify($"The profile file {FilePath} is damaged ({problem}); it was moved to {aside} and the game starts with a fresh profile.");
        }
        else
        {
            // The damaged file could not be moved: never write over it.
            saveBlocked = true;
            Notify($"The profile file {FilePath} is damaged ({problem}) and could not be moved aside; the game starts with a fresh profile that will not be saved.");
        }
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

    // ---- file format ----
    // Line 1: the header. Then one line per value: kind letter, key and value separated by tabs
    // (i = integer in decimal, f = the float's 32 bits in hex so it comes back bit for bit,
    // s = string); keys and strings escape backslash, tab, CR and LF. Last line: "end", the count
    // of values and the SHA-256 of everything before that line, so a cut or altered file is caught.

    internal static byte[] Encode(IReadOnlyDictionary<string, PreferenceValue> values)
    {
        var sb = new StringBuilder();
        sb.Append(Header).Append('\n');
        foreach (var (key, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            switch (v.Kind)
            {
                case PreferenceKind.Int:
                    sb.Append("i\t").Append(Escape(key)).Append('\t').Append(v.Int.ToString(CultureInfo.InvariantCulture));
                    break;
                case PreferenceKind.Float:
                    sb.Append("f\t").Append(Escape(key)).Append('\t')
                      .Append(BitConverter.SingleToUInt32Bits(v.Float).ToString("X8", CultureInfo.InvariantCulture));
                    break;
                default:
                    sb.Append("s\t").Append(Escape(key)).Append('\t').Append(Escape(v.String ?? ""));
                    break;
            }
            sb.Append('\n');
        }
        var body = Encoding.UTF8.GetBytes(sb.ToString());
        var trailer = Encoding.UTF8.GetBytes(
            "end\t" + values.Count.ToString(CultureInfo.InvariantCulture) + "\t" + Convert.ToHexString(SHA256.HashData(body)) + "\n");
        return [.. body, .. trailer];
    }

    /// <summary>Decodes a file; returns null when it is sound, else what is wrong with it.</summary>
    internal static string? TryDecode(byte[] bytes, out Dictionary<string, PreferenceValue> values)
    {
        values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        if (bytes.Length == 0) return "it is empty";
        if (bytes[^1] != (byte)'\n') return "it ends in the middle of a line";
        var lastStart = Array.LastIndexOf(bytes, (byte)'\n', bytes.Length - 2) + 1;
        if (lastStart <= 0) return "it has no values section";
        string text, trailer;
        try
        {
            var strict = new UTF8Encoding(false, true);
            text = strict.GetString(bytes, 0, lastStart);
            trailer = strict.GetString(bytes, lastStart, bytes.Length - lastStart - 1);
        }
        catch (DecoderFallbackException) { return "it is not valid text"; }

        var t = trailer.Split('\t');
        if (t.Length != 3 || t[0] != "end") return "its last line is missing";
        if (!string.Equals(t[2], Convert.ToHexString(SHA256.HashData(bytes.AsSpan(0, lastStart))), StringComparison.Ordinal))
            return "its checksum does not match";

        var lines = text.Split('\n');
        if (lines[0] != Header) return "its first line is not a profile header";
        for (var n = 1; n < lines.Length - 1; n++)
        {
            var parts = lines[n].Split('\t');
            if (parts.Length != 3) return $"line {n + 1} is malformed";
            var key = Unescape(parts[1]);
            if (key is null) return $"line {n + 1} has a bad key";
            switch (parts[0])
            {
                case "i" when int.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i):
                    values[key] = PreferenceValue.Of(i);
                    break;
                case "f" when parts[2].Length == 8 && uint.TryParse(parts[2], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits):
                    values[key] = PreferenceValue.Of(BitConverter.UInt32BitsToSingle(bits));
                    break;
                case "s" when Unescape(parts[2]) is { } s:
                    values[key] = PreferenceValue.Of(s);
                    break;
                default:
                    return $"line {n + 1} has a bad value";
            }
        }
        if (!int.TryParse(t[1], NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count != values.Count)
            return "its value count does not match";
        return null;
    }

    private static string Escape(string s)
    {
        if (s.AsSpan().IndexOfAny("\\\t\r\n") < 0) return s;
        var sb = new StringBuilder(s.Length + 8);
        foreach (var ch in s)
        {
            sb.Append(ch switch
            {
                '\\' => "\\\\",
                '\t' => "\\t",
                '\r' => "\\r",
                '\n' => "\\n",
                _ => ch.ToString(),
            });
        }
        return sb.ToString();
    }

    private static string? Unescape(string s)
    {
        if (!s.Contains('\\')) return s;
        var sb = new StringBuilder(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            if (s[i] != '\\') { sb.Append(s[i]); continue; }
            if (++i >= s.Length) return null;
            switch (s[i])
            {
                case '\\': sb.Append('\\'); break;
                case 't': sb.Append('\t'); break;
                case 'r': sb.Append('\r'); break;
                case 'n': sb.Append('\n'); break;
                default: return null;
            }
        }
        return sb.ToString();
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

        [DllImport("libc", SetLastError = true)]
        internal static extern int close(int fd);
    }
}

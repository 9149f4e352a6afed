using System.Text;
using System.Text.Json;
using TwinKeeps.Engine;
using TwinKeeps.Game.Content;

namespace TwinKeeps.Game.Lab;

/// <summary>
/// What the replays list shows of a replay file, read from its first bytes only (a long battle's file
/// runs to many megabytes of actions and checks): the version that recorded it, the level or the name of
/// the battle set up by hand, its last step and its result line. The whole file is read and checked when
/// the replay is watched (<see cref="ReplayFile.Load"/>).
/// </summary>
/// <param name="Level">The level number, or 0 for a battle set up by hand.</param>
/// <param name="SetupName">The name of the battle set up by hand (empty when it has none), or null for a level.</param>
/// <param name="End">The last game step recorded.</param>
/// <param name="Result">The result line the battle came to.</param>
public sealed record ReplayHeader(int Level, string? SetupName, int End, string Result)
{
    /// <summary>Bytes read from the start of a file for its header.</summary>
    public const int HeadBytes = 64 * 1024;

    /// <summary>Bytes read from the end of a file that keeps its result at the end (as earlier versions wrote it).</summary>
    public const int TailBytes = 16 * 1024;

    private static readonly JsonReaderOptions readerOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 32 };

    /// <summary>
    /// Reads a replay file's header: a file that is no regular file or too large, is no JSON object, was
    /// written by a newer or another version, or whose header fields are missing or wrong is refused with a
    /// <see cref="ContentException"/> naming the file and the field, as reading it whole would.
    /// </summary>
    public static ReplayHeader Read(string path, GameContent content)
    {
        var file = Path.GetFileName(path);
        if (!RegularFile.Check(path, ReplayFile.MaxBytes, out var problem)) throw new ContentException(file, "file", "path", problem);
        byte[] head;
        long length;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1 << 12);
            length = stream.Length;
            head = new byte[(int)Math.Min(length, HeadBytes)];
            stream.ReadExactly(head);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(file, "file", "path", e is FileNotFoundException ? "is missing" : "cannot be read (" + e.Message + ")");
        }
        var whole = length <= head.Length;
        var start = head.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        var f = new Fields();
        try { Scan(head.AsSpan(start), whole, f); }
        catch (JsonException e)
        {
            throw new ContentException(file, "file", "text", "is not valid JSON: " + FirstLine(e.Message), e);
        }
        if (!f.Object) throw new ContentException(file, "file", "text", "must hold one JSON object { ... }");
        if (f.Format is int format && format > Replay.CurrentFormat)
            throw new ContentException(file, "replay", "format",
                $"is {format}: the file was written by a newer version of the game (this one reads replays up to format {Replay.CurrentFormat})");
        if (f.Format is < 1) throw new ContentException(file, "replay", "format", $"must be from 1 to {Replay.CurrentFormat}");
        if (f.Game != ReplayFile.GameVersion)
            throw new ContentException(file, "replay", "game", f.Game is null
                ? "is missing: the file is no replay of this game"
                : $"is \"{f.Game}\": the battle was recorded by another version of the game, which may play it differently (this is version \"{ReplayFile.GameVersion}\")");
        // a file written with its result at the end: the last bytes hold it
        if ((f.End is null || f.Result is null) && !whole) ReadTail(path, file, length, f);
        if (f.Level is not int level || (f.Setup ? level != 0 : level < 1 || level > content.Levels.Count))
            throw new ContentException(file, "replay", "level", f.Setup
                ? "must be 0 for a battle set up by hand"
                : $"must be a level from 1 to {content.Levels.Count}" + (f.Level is int l ? $", not {l}" : ""));
        if (f.End is not >= 1) throw new ContentException(file, "replay", "end", "must be a game step from 1");
        if (f.Result is null) throw new ContentException(file, "replay", "result", "needs the battle's result line");
        return new ReplayHeader(level, f.Setup ? f.SetupName ?? "" : null, f.End.Value, f.Result);
    }

    private sealed class Fields
    {
        public bool Object, Setup;
        public int? Format, Level, End;
        public string? Game, Result, SetupName;
    }

    // the top-level fields, as far as the bytes read reach (a field cut off at their end ends the look)
    private static void Scan(ReadOnlySpan<byte> bytes, bool whole, Fields f)
    {
        var reader = new Utf8JsonReader(bytes, whole, new JsonReaderState(readerOptions));
        if (!reader.Read()) return;
        if (reader.TokenType != JsonTokenType.StartObject) return;
        f.Object = true;
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndObject) return;
            if (reader.TokenType != JsonTokenType.PropertyName) return;
            var name = reader.GetString();
            if (!reader.Read()) return;
            switch (name)
            {
                case "format" when reader.TokenType == JsonTokenType.Number:
                    f.Format = reader.TryGetInt32(out var format) ? format : 0;
                    break;
                case "game" when reader.TokenType == JsonTokenType.String:
                    f.Game = reader.GetString();
                    break;
                case "level" when reader.TokenType == JsonTokenType.Number:
                    f.Level = reader.TryGetInt32(out var level) ? level : -1;
                    break;
                case "end" when reader.TokenType == JsonTokenType.Number:
                    f.End = reader.TryGetInt32(out var end) ? end : 0;
                    break;
                case "result" when reader.TokenType == JsonTokenType.String:
                    f.Result = reader.GetString();
                    break;
                case "setup" when reader.TokenType == JsonTokenType.StartObject:
                    f.Setup = true;
                    // its name, near its start; the armies after it may run past the bytes read
                    var depth = reader.CurrentDepth;
                    while (reader.Read() && reader.CurrentDepth > depth)
                    {
                        if (reader.TokenType != JsonTokenType.PropertyName || reader.CurrentDepth != depth + 1) continue;
                        var field = reader.GetString();
                        if (!reader.Read()) return;
                        if (field == "name" && reader.TokenType == JsonTokenType.String) f.SetupName = reader.GetString();
                        else if (!reader.TrySkip()) return;
                    }
                    if (reader.TokenType != JsonTokenType.EndObject || reader.CurrentDepth != depth) return;
                    break;
                default:
                    if (!reader.TrySkip()) return;
                    break;
            }
        }
    }

    // the end of a file that closes with "end" and "result": those two, read as an object of their own
    private static void ReadTail(string path, string file, long length, Fields f)
    {
        var size = (int)Math.Min(length, TailBytes);
        var tail = new byte[size];
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1 << 12);
            stream.Seek(length - size, SeekOrigin.Begin);
            stream.ReadExactly(tail);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(file, "file", "path", "cannot be read (" + e.Message + ")");
        }
        var text = Encoding.UTF8.GetString(tail);
        var at = text.LastIndexOf("\n  \"end\":", StringComparison.Ordinal);
        if (at < 0) return;
        var rest = new Fields();
        try { Scan(Encoding.UTF8.GetBytes("{" + text[at..]), true, rest); }
        catch (JsonException) { return; }
        f.End ??= rest.End;
        f.Result ??= rest.Result;
    }

    private static string FirstLine(string s)
    {
        var cut = s.IndexOf('\n');
        return cut < 0 ? s : s[..cut];
    }
}

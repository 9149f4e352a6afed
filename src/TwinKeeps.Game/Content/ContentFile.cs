using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using TwinKeeps.Engine;

namespace TwinKeeps.Game.Content;

/// <summary>
/// The one way the game reads its data files: a regular file of at most <see cref="MaxBytes"/>, JSON
/// with comments and trailing commas, camelCase field names, no field the record does not know, no
/// null where a value, a list or an object belongs, and every number finite and within
/// ±<see cref="MaxNumber"/>. Each subsystem keeps its own records and their checks; every error is a
/// <see cref="ContentException"/> naming the file, the entry and the field.
/// </summary>
public static class ContentFile
{
    /// <summary>Largest content file read.</summary>
    public const long MaxBytes = 4L * 1024 * 1024;

    /// <summary>Largest magnitude of any number in a content file (fields with their own limits check tighter ones).</summary>
    public const double MaxNumber = 1_000_000;

    /// <summary>The JSON options every content file is read with.</summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectNullableAnnotations = true,
        MaxDepth = 32,
    };

    private static readonly JsonDocumentOptions documentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 32,
    };

    /// <summary>Reads <paramref name="rel"/> under the content folder <paramref name="root"/>; errors name it by <paramref name="rel"/>.</summary>
    public static T Read<T>(string root, string rel) where T : class => ReadPath<T>(Path.Combine(root, rel), rel);

    /// <summary>Reads a file by its path; errors name it as <paramref name="shownName"/>.</summary>
    public static T ReadPath<T>(string path, string shownName) where T : class => Parse<T>(ReadText(path, shownName), shownName);

    /// <summary>
    /// The text of a content file (a regular file within the size limit: <see cref="MaxBytes"/>, or a kind's
    /// own for files that grow with what they record), or a <see cref="ContentException"/>.
    /// </summary>
    public static string ReadText(string path, string shownName, long maxBytes = MaxBytes)
    {
        if (!RegularFile.TryReadAllText(path, maxBytes, out var text, out var problem))
            throw new ContentException(shownName, "file", "path", problem);
        return text;
    }

    /// <summary>Reads and checks a record from the text of a file named <paramref name="fileName"/>.</summary>
    public static T Parse<T>(string text, string fileName) where T : class
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, documentOptions); }
        catch (JsonException e)
        {
            throw new ContentException(fileName, "file", "text", "is not valid JSON: " + FirstLine(e.Message), e);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new ContentException(fileName, "file", "text", "must hold one JSON object { ... }");
            T? value;
            try { value = doc.RootElement.Deserialize<T>(Options); }
            catch (JsonException e)
            {
                var at = string.IsNullOrEmpty(e.Path) ? "$" : e.Path;
                var cut = at.LastIndexOf('.');
                var entry = cut > 0 ? at[..cut] : "file";
                var field = cut > 0 ? at[(cut + 1)..] : at;
                throw new ContentException(fileName, entry, field, "cannot be read: " + FirstLine(e.Message), e);
            }
            catch (Exception e) when (e is InvalidOperationException or NotSupportedException or ArgumentException)
            {
                throw new ContentException(fileName, "file", "text", "cannot be read: " + FirstLine(e.Message), e);
            }
            if (value is null) throw new ContentException(fileName, "file", "text", "is empty");
            Walk(value, "$", fileName, 0);
            return value;
        }
    }

    /// <summary>
    /// Lets <paramref name="look"/> see a file's top-level object before the strict reader does, which would refuse
    /// the fields of another version's file before saying which version wrote it. Text that is not a JSON object
    /// is left for the strict reader to name.
    /// </summary>
    public static void LookFirst(string text, Action<JsonElement> look)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 32 });
            if (doc.RootElement.ValueKind == JsonValueKind.Object) look(doc.RootElement);
        }
        catch (JsonException) { } // the strict reader names what is wrong
    }

    /// <summary>A number as content files write it (for messages).</summary>
    public static string Show(double v) => v.ToString("G6", CultureInfo.InvariantCulture);

    // Every public property of the records, down through lists and nested records: no null where the
    // record does not allow one, every number finite and within the common bound.
    private static void Walk(object value, string entry, string file, int depth)
    {
        if (depth > 32) return;
        foreach (var (prop, name, nullable, max) in PropertiesOf(value.GetType()))
        {
            var v = prop.GetValue(value);
            var field = name;
            if (v is null)
            {
                if (!nullable) throw new ContentException(file, entry, field, "is null; it needs a value");
                continue;
            }
            CheckValue(v, entry, field, file, depth, max);
        }
    }

    private static void CheckValue(object v, string entry, string field, string file, int depth, double max)
    {
        switch (v)
        {
            case float f: CheckNumber(f, entry, field, file, max); return;
            case double d: CheckNumber(d, entry, field, file, max); return;
            case int i: CheckNumber(i, entry, field, file, max); return;
            case long l: CheckNumber(l, entry, field, file, max); return;
            case string or bool or Enum: return;
            case IList list:
                for (var k = 0; k < list.Count; k++)
                {
                    var e = list[k];
                    if (e is null) throw new ContentException(file, entry, $"{field}[{k}]", "is null; it needs a value");
                    if (e is float or double or int or long or IList) CheckValue(e, entry, $"{field}[{k}]", file, depth + 1, max);
                    else if (IsRecord(e.GetType())) Walk(e, PathOf(entry, $"{field}[{k}]"), file, depth + 1);
                }
                return;
            default:
                if (IsRecord(v.GetType())) Walk(v, PathOf(entry, field), file, depth + 1);
                return;
        }
    }

    private static string PathOf(string entry, string field) => entry + "." + field;

    private static void CheckNumber(double v, string entry, string field, string file, double max)
    {
        if (!double.IsFinite(v)) throw new ContentException(file, entry, field, "must be a finite number");
        if (Math.Abs(v) > max) throw new ContentException(file, entry, field, $"{Show(v)} is out of range (at most {Show(max)})");
    }

    private static bool IsRecord(Type t) => t.IsClass && t.Assembly == typeof(ContentFile).Assembly;

    private static readonly Dictionary<Type, (PropertyInfo, string, bool, double)[]> properties = new();
    private static readonly NullabilityInfoContext nullability = new();

    private static (PropertyInfo, string, bool, double)[] PropertiesOf(Type t)
    {
        lock (properties)
        {
            if (properties.TryGetValue(t, out var known)) return known;
            var list = new List<(PropertyInfo, string, bool, double)>();
            foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                if (p.GetMethod is null || p.GetIndexParameters().Length > 0 || p.GetCustomAttribute<JsonIgnoreAttribute>() is not null) continue;
                var name = p.GetCustomAttribute<JsonPropertyNameAttribute>()?.Name ?? JsonNamingPolicy.CamelCase.ConvertName(p.Name);
                var nullable = p.PropertyType.IsValueType || nullability.Create(p).ReadState != NullabilityState.NotNull;
                list.Add((p, name, nullable, p.GetCustomAttribute<ContentLimitAttribute>()?.Max ?? MaxNumber));
            }
            return properties[t] = list.ToArray();
        }
    }

    private static string FirstLine(string s)
    {
        var i = s.IndexOf(" Path:", StringComparison.Ordinal);
        s = i > 0 ? s[..i] : s;
        i = s.IndexOf('\n');
        return (i > 0 ? s[..i] : s).Trim();
    }
}

using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace TwinKeeps.Engine;

/// <summary>
/// The profile file's text form.
/// Line 1: the header. Then one line per value: kind letter, key and value separated by tabs
/// (i = integer in decimal, f = the float's 32 bits in hex so it comes back bit for bit,
/// s = string); keys and strings escape backslash, tab, CR and LF. Last line: "end", the count
/// of values and the SHA-256 of everything before that line, so a cut or altered file is caught.
/// </summary>
public static class PreferenceCodec
{
    /// <summary>First line of every profile file.</summary>
    public const string Header = "twinkeeps-preferences 1";

    /// <summary>The file's bytes for a set of values, keys in ordinal order.</summary>
    public static byte[] Encode(IReadOnlyCollection<KeyValuePair<string, PreferenceValue>> values)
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
    public static string? TryDecode(byte[] bytes, out Dictionary<string, PreferenceValue> values)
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

    /// <summary>
    /// The values of every line of a damaged file that still reads as a value (checksum and count
    /// ignored): used to tell the player what a damaged save held.
    /// </summary>
    public static Dictionary<string, PreferenceValue> ReadWhatIsLegible(byte[] bytes)
    {
        var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        var text = Encoding.UTF8.GetString(bytes);
        foreach (var line in text.Split('\n').Skip(1))
        {
            var parts = line.Split('\t');
            if (parts.Length != 3 || Unescape(parts[1]) is not { } key) continue;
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
            }
        }
        return values;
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
}

namespace TwinKeeps.Game.Content;

/// <summary>A content file that cannot be used: names the file, the entry and the field at fault.</summary>
public sealed class ContentException : Exception
{
    /// <summary>Creates the error for a file, an entry in it and one of the entry's fields.</summary>
    public ContentException(string file, string entry, string field, string problem, Exception? inner = null)
        : base($"{file}: {entry}: {field}: {problem}", inner)
    {
        File = file;
        Entry = entry;
        Field = field;
    }

    /// <summary>The file, relative to the content folder.</summary>
    public string File { get; }

    /// <summary>The entry within the file (a unit, a level, a castle...).</summary>
    public string Entry { get; }

    /// <summary>The field of the entry.</summary>
    public string Field { get; }
}

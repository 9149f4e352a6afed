namespace TwinKeeps.Engine;

/// <summary>Opens web and store addresses in the platform's browser.</summary>
public interface ILinkOpener
{
    /// <summary>Opens the address; returns false when it was refused or no browser could be started.</summary>
    bool Open(string url);
}

/// <summary>A link opener that only records what it was asked (tests, headless runs).</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    /// <summary>Every address asked for, in order.</summary>
    public List<string> Opened { get; } = new();

    /// <inheritdoc />
    public bool Open(string url)
    {
        Opened.Add(url);
        return true;
    }
}

namespace TwinKeeps.Engine;

/// <summary>How a video advertisement ended, as the video service reports it to its completion callback.</summary>
public enum VideoOutcome
{
    /// <summary>The video could not be played.</summary>
    Failed = 0,
    /// <summary>The player skipped the video before its end.</summary>
    Skipped = 1,
    /// <summary>The video played to its end.</summary>
    Finished = 2,
}

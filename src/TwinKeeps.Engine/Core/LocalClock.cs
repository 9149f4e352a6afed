namespace TwinKeeps.Engine;

/// <summary>The device's local clock (tests inject a fixed or stepping one).</summary>
public interface ILocalClock
{
    /// <summary>The local date and time now.</summary>
    DateTime Now { get; }
}

/// <summary>The real local clock of the machine.</summary>
public sealed class SystemLocalClock : ILocalClock
{
    /// <summary>The one instance.</summary>
    public static readonly SystemLocalClock Instance = new();

    /// <inheritdoc />
    public DateTime Now => DateTime.Now;
}

/// <summary>A clock that says what it is told (tests).</summary>
public sealed class ManualClock(DateTime start) : ILocalClock
{
    /// <inheritdoc />
    public DateTime Now { get; set; } = start;

    /// <summary>Moves the clock on (or back, with a negative span).</summary>
    public void Advance(TimeSpan span) => Now += span;
}

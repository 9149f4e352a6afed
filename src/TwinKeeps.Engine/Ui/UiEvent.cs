namespace TwinKeeps.Engine;

/// <summary>A list of handlers a widget raises (button clicks, value changes). Not copied with templates.</summary>
public sealed class UiEvent
{
    private readonly List<Action> handlers = new();

    /// <summary>Adds a handler.</summary>
    public void Add(Action handler) => handlers.Add(handler);

    /// <summary>Removes a handler.</summary>
    public void Remove(Action handler) => handlers.Remove(handler);

    /// <summary>Removes every handler.</summary>
    public void Clear() => handlers.Clear();

    /// <summary>Number of handlers.</summary>
    public int Count => handlers.Count;

    /// <summary>Calls every handler in the order added.</summary>
    public void Invoke()
    {
        foreach (var h in handlers.ToArray()) h();
    }
}

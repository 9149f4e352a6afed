namespace TwinKeeps.Engine;

/// <summary>A list of handlers that receive a value.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> handlers = new();

    /// <summary>Adds a handler.</summary>
    public void Add(Action<T> handler) => handlers.Add(handler);

    /// <summary>Removes every handler.</summary>
    public void Clear() => handlers.Clear();

    /// <summary>Calls every handler with the value.</summary>
    public void Invoke(T value)
    {
        foreach (var h in handlers.ToArray()) h(value);
    }
}

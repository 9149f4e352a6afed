namespace TwinKeeps.Engine.Networking;

/// <summary>The id the server gives a networked object; the same on every process. 0 means no object.</summary>
public readonly record struct NetworkId(uint Value)
{
    /// <summary>The empty id (no object).</summary>
    public static readonly NetworkId Empty = new(0);

    /// <summary>True for the empty id.</summary>
    public bool IsEmpty => Value == 0;

    /// <inheritdoc />
    public override string ToString() => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

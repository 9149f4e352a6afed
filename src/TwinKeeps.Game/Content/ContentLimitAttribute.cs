namespace TwinKeeps.Game.Content;

/// <summary>
/// Gives a number field of a content record its own largest magnitude instead of
/// <see cref="ContentFile.MaxNumber"/> (a seed, for instance, may be any whole number).
/// </summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class ContentLimitAttribute(double max) : Attribute
{
    /// <summary>The largest magnitude the field may hold.</summary>
    public double Max { get; } = max;
}

namespace TwinKeeps.Engine.Networking;

/// <summary>Raised while reading a message that is truncated, oversized or holds a value out of range.</summary>
public sealed class MessageReadException(string reason) : Exception(reason);

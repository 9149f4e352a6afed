namespace TwinKeeps.Engine.Networking;

/// <summary>Where this process stands in the network.</summary>
public enum NetworkStatus
{
    /// <summary>Neither hosting nor joined.</summary>
    Offline,
    /// <summary>Running the server and its own client.</summary>
    Hosting,
    /// <summary>A client trying to reach a host.</summary>
    Connecting,
    /// <summary>A client connected to a host.</summary>
    Connected,
}

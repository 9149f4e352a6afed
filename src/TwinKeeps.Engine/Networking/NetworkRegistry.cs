using System.Runtime.CompilerServices;

namespace TwinKeeps.Engine.Networking;

/// <summary>A receive stub: runs a command or RPC on the addressed component with the message's payload.</summary>
public delegate void MessageHandler(NetworkedComponent target, MessageReader reader);

/// <summary>
/// The process-wide table of message handlers and networked scripts. Networked classes fill it from
/// their static initialisers (ids never change within a process), so it is shared by every game
/// instance in the process; it holds only stateless handlers. A handler is registered under its class
/// and its id: a message goes to the component of a registered class on the addressed object.
/// </summary>
public static class NetworkRegistry
{
    private static readonly object Gate = new();
    private static readonly Dictionary<int, List<(Type type, MessageHandler handler)>> Commands = new();
    private static readonly Dictionary<int, List<(Type type, MessageHandler handler)>> Rpcs = new();
    private static readonly Dictionary<string, int> Scripts = new(StringComparer.Ordinal);

    /// <summary>Registers the receive stub of a command of <paramref name="type"/> under its id.</summary>
    public static void RegisterCommandHandler(Type type, int id, MessageHandler handler) => Register(Commands, type, id, handler);

    /// <summary>Registers the receive stub of an RPC of <paramref name="type"/> under its id.</summary>
    public static void RegisterRpcHandler(Type type, int id, MessageHandler handler) => Register(Rpcs, type, id, handler);

    /// <summary>Enters a networked class name with its value in the table of networked scripts.</summary>
    public static void RegisterNetworkedScript(string name, int value)
    {
        lock (Gate) Scripts[name] = value;
    }

    /// <summary>The value stored for a networked script, or null when the class never registered.</summary>
    public static int? NetworkedScriptValue(string name)
    {
        lock (Gate) return Scripts.TryGetValue(name, out var v) ? v : null;
    }

    /// <summary>True when some class registered a handler for that kind and id.</summary>
    public static bool IsKnown(ushort kind, int id)
    {
        lock (Gate) return TableOf(kind)?.ContainsKey(id) == true;
    }

    /// <summary>The handler registered for the kind and id by the class of one of the object's components, and that component.</summary>
    public static bool TryResolve(ushort kind, int id, NetworkedObject obj, out NetworkedComponent target, out MessageHandler handler)
    {
        (Type type, MessageHandler handler)[] entries;
        lock (Gate)
        {
            if (TableOf(kind) is not { } table || !table.TryGetValue(id, out var list)) { target = null!; handler = null!; return false; }
            entries = list.ToArray();
        }
        foreach (var c in obj.NetworkedComponents)
        {
            if (c.IsRemoved) continue;
            foreach (var e in entries)
                if (e.type.IsInstanceOfType(c))
                {
                    target = c;
                    handler = e.handler;
                    return true;
                }
        }
        target = null!;
        handler = null!;
        return false;
    }

    /// <summary>Runs the static initialiser of a networked class so its handlers are registered.</summary>
    public static void EnsureRegistered(Type type) => RuntimeHelpers.RunClassConstructor(type.TypeHandle);

    private static Dictionary<int, List<(Type, MessageHandler)>>? TableOf(ushort kind) =>
        kind == MessageKinds.Command ? Commands : kind == MessageKinds.Rpc ? Rpcs : null;

    private static void Register(Dictionary<int, List<(Type type, MessageHandler handler)>> table, Type type, int id, MessageHandler handler)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(handler);
        if (!typeof(NetworkedComponent).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a networked component.", nameof(type));
        lock (Gate)
        {
            if (!table.TryGetValue(id, out var list)) table[id] = list = new();
            var at = list.FindIndex(e => e.type == type);
            if (at >= 0) list[at] = (type, handler);
            else list.Add((type, handler));
        }
    }
}

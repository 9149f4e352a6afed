using System.Numerics;
using System.Runtime.CompilerServices;

namespace TwinKeeps.Engine;

/// <summary>
/// An object in a scene: a name, one tag, an active flag, a transform and the components that give it
/// behaviour. Objects are created through <see cref="GameInstance.CreateObject"/> or by copying a template.
/// </summary>
public sealed class SceneObject
{
    /// <summary>The tag every object has until it is given another.</summary>
    public const string Untagged = "Untagged";

    private readonly List<Component> components = new();
    private string name;
    private string tag = Untagged;
    private bool activeSelf = true;
    private bool activeInHierarchy;

    internal SceneObject(GameInstance game, string name, bool isTemplate)
    {
        Game = game;
        this.name = name;
        IsTemplate = isTemplate;
        Transform = new Transform(this);
    }

    /// <summary>The game instance that owns this object.</summary>
    public GameInstance Game { get; }

    /// <summary>Creation order within the game instance; look-ups return objects in this order.</summary>
    public long Serial { get; internal set; }

    /// <summary>True for asset templates: they live outside every scene and never run.</summary>
    public bool IsTemplate { get; }

    /// <summary>The object's transform.</summary>
    public Transform Transform { get; }

    /// <summary>True once the object has been removed from its scene.</summary>
    public bool IsRemoved { get; internal set; }

    internal bool RemovalPending;

    // Set on copies made by an object pool: the template they copy and where they are in the pool.
    internal SceneObject? PoolTemplate;
    internal PoolState Pooled;

    /// <summary>True when the object survives scene changes.</summary>
    public bool KeepsAcrossScenes { get; private set; }

    /// <summary>The object's name; look-ups by name see a change at once.</summary>
    public string Name
    {
        get => name;
        set
        {
            if (name == value) return;
            var old = name;
            name = value;
            if (!IsTemplate && !IsRemoved) Game.Scene.Renamed(this, old);
        }
    }

    /// <summary>The object's one tag; look-ups by tag see a change at once.</summary>
    public string Tag
    {
        get => tag;
        set
        {
            value ??= Untagged;
            if (tag == value) return;
            var old = tag;
            tag = value;
            if (!IsTemplate && !IsRemoved) Game.Scene.Retagged(this, old);
        }
    }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and all its parents are active (and it is in a scene).</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>The components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>Shows or hides the object and, through the hierarchy, its children.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshActive();
    }

    /// <summary>Marks the object (a root object) to survive scene changes.</summary>
    public void KeepAcrossScenes()
    {
        if (Transform.Parent is not null) Transform.SetParent(null);
        KeepsAcrossScenes = true;
    }

    /// <summary>Adds a component of type <typeparamref name="T"/> and returns it.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds an existing, unattached component instance.</summary>
    public Component AddComponent(Component component)
    {
        if (component.Object is not null) throw new InvalidOperationException("The component already belongs to an object.");
        component.Attach(this);
        component.OrderOnObject = nextComponentOrder++;
        components.Add(component);
        lookups = null;
        if (activeInHierarchy) component.RefreshActive();
        return component;
    }

    /// <summary>
    /// The first component of type <typeparamref name="T"/> on this object, or null. The answer is kept
    /// until a component is added or removed, so asking every frame costs a look in a small table.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        var slot = LookupSlot<T>.Index;
        var table = lookups;
        if (table is not null && (uint)slot < (uint)table.Length && table[slot] is { } hit)
        {
            if (ReferenceEquals(hit, NoComponent)) return null;
            if (!Unsafe.As<Component>(hit).IsRemoved) return Unsafe.As<T>(hit);
        }
        return LookUp<T>(slot);
    }

    private T? LookUp<T>(int slot) where T : class
    {
        T? found = null;
        foreach (var c in components)
            if (c is T t && !c.IsRemoved) { found = t; break; }
        var table = lookups;
        if (table is null || table.Length <= slot)
        {
            // room for every type asked about so far: an object asked for several types grows its table once
            var grown = new object?[Math.Max(slot + 1, Math.Max(4, Volatile.Read(ref lookupSlots)))];
            table?.CopyTo(grown, 0);
            lookups = table = grown;
        }
        table[slot] = (object?)found ?? NoComponent;
        return found;
    }

    // Answers of GetComponent by a number per asked type; cleared when the components change.
    private object?[]? lookups;
    private static readonly object NoComponent = new();

    private static class LookupSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref lookupSlots) - 1;
    }

    private static int lookupSlots;

    /// <summary>True and the component when this object has one of type <typeparamref name="T"/>.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this object.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsRemoved) list.Add(t);
        return list;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || activeInHierarchy || IsTemplate)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var child in Transform.Children)
        {
            if (!includeInactive && !child.Object.ActiveSelf) continue;
            var found = child.Object.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this object and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        foreach (var c in components)
            if (c is T t && !c.IsRemoved) list.Add(t);
        foreach (var child in Transform.Children) child.Object.CollectInChildren(list, includeInactive);
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.Object.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>A descendant by name (direct child, or a path "a/b").</summary>
    public SceneObject? FindChild(string childName) => Transform.Find(childName)?.Object;

    /// <summary>Convenience: world position.</summary>
    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }

    /// <inheritdoc />
    public override string ToString() => $"{name} [{tag}]";

    internal void RemoveComponentEntry(Component c)
    {
        components.Remove(c);
        lookups = null;
    }

    internal void AddComponentEntryOnly(Component c)
    {
        c.OrderOnObject = nextComponentOrder++;
        components.Add(c);
        lookups = null;
    }

    private int nextComponentOrder;

    internal void SetTagSilently(string value) => tag = value;

    internal void SetActiveSilently(bool value) => activeSelf = value;

    internal void OnHierarchyChanged() => RefreshActive();

    internal void RefreshActive()
    {
        var parentActive = Transform.Parent?.Object.activeInHierarchy ?? true;
        var now = !IsTemplate && !IsRemoved && activeSelf && parentActive && Game.Scene.Contains(this);
        if (now != activeInHierarchy)
        {
            activeInHierarchy = now;
            if (!now) Game.Sequences.StopAllOwnedBy(this);
            for (var i = 0; i < components.Count; i++) components[i].RefreshActive();
        }
        var children = Transform.Children;
        var n = children.Count;
        if (n == 0) return;
        // A component shown or hidden here may add, move or remove children: walk a snapshot, and
        // skip children that left (their move refreshed them already). The snapshot is a borrowed
        // array, so showing and hiding a unit's health bar every few steps leaves nothing to collect.
        if (n == 1)
        {
            var only = children[0];
            only.Object.RefreshActive();
            return;
        }
        var snapshot = System.Buffers.ArrayPool<Transform>.Shared.Rent(n);
        try
        {
            for (var i = 0; i < n; i++) snapshot[i] = children[i];
            for (var i = 0; i < n; i++)
            {
                var child = snapshot[i];
                if (child.Parent == Transform) child.Object.RefreshActive();
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, n);
            System.Buffers.ArrayPool<Transform>.Shared.Return(snapshot);
        }
    }
}

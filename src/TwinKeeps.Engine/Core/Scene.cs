namespace TwinKeeps.Engine;

/// <summary>
/// The objects of the running scene, with indexes by name and by tag. Look-ups return active objects
/// in creation order (oldest first), which is stable across runs with the same seed.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> objects = new();
    private readonly Dictionary<string, List<SceneObject>> byTag = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<SceneObject>> byName = new(StringComparer.Ordinal);
    private readonly HashSet<SceneObject> members = new();

    /// <summary>Build index of the scene that was loaded last (-1 before any load).</summary>
    public int BuildIndex { get; internal set; } = -1;

    /// <summary>Scenes built so far in the instance: a new number for each build (what a scene's spare copies were made for).</summary>
    public int Builds { get; internal set; }

    /// <summary>Name of the loaded scene.</summary>
    public string SceneName { get; internal set; } = "";

    /// <summary>Every object in the scene, active or not, in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => objects;

    /// <summary>True when the object is in this scene.</summary>
    public bool Contains(SceneObject obj) => members.Contains(obj);

    /// <summary>The first active object with the name, in creation order, or null.</summary>
    public SceneObject? FindByName(string name)
    {
        if (!byName.TryGetValue(name, out var list)) return null;
        foreach (var o in list)
            if (o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>The first object with the name, active or not, or null.</summary>
    public SceneObject? FindByNameIncludingInactive(string name) =>
        byName.TryGetValue(name, out var list) && list.Count > 0 ? list[0] : null;

    /// <summary>The first active object with the tag, in creation order, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        if (!byTag.TryGetValue(tag, out var list)) return null;
        foreach (var o in list)
            if (o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>Every active object with the tag, in creation order, as a new array.</summary>
    public SceneObject[] FindAllWithTag(string tag)
    {
        if (!byTag.TryGetValue(tag, out var list)) return Array.Empty<SceneObject>();
        var n = 0;
        foreach (var o in list) if (o.ActiveInHierarchy) n++;
        var result = new SceneObject[n];
        n = 0;
        foreach (var o in list) if (o.ActiveInHierarchy) result[n++] = o;
        return result;
    }

    /// <summary>Fills <paramref name="into"/> with the active objects with the tag (no allocation once it is large enough).</summary>
    public void CollectWithTag(string tag, List<SceneObject> into)
    {
        into.Clear();
        if (!byTag.TryGetValue(tag, out var list)) return;
        foreach (var o in list) if (o.ActiveInHierarchy) into.Add(o);
    }

    /// <summary>The live index list for a tag (objects with the tag, active or not, in creation order). Do not modify.</summary>
    public IReadOnlyList<SceneObject> TaggedRaw(string tag) =>
        byTag.TryGetValue(tag, out var list) ? list : (IReadOnlyList<SceneObject>)Array.Empty<SceneObject>();

    /// <summary>
    /// Counts the changes to which objects carry which tags (an object added or removed, a tag changed): while it
    /// stands, every tag's list holds the objects it held when it was last looked at.
    /// </summary>
    public long TagChanges { get; private set; }

    internal void Add(SceneObject obj)
    {
        objects.Add(obj);
        members.Add(obj);
        TagChanges++;
        Insert(byTag, obj.Tag, obj);
        Insert(byName, obj.Name, obj);
    }

    internal void RemoveEntry(SceneObject obj)
    {
        if (!members.Remove(obj)) return;
        // objects are kept in creation order, so the entry is found by its serial
        int lo = 0, hi = objects.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (objects[mid].Serial < obj.Serial) lo = mid + 1; else hi = mid;
        }
        if (lo < objects.Count && objects[lo] == obj) objects.RemoveAt(lo);
        else objects.Remove(obj);
        TagChanges++;
        Delete(byTag, obj.Tag, obj);
        Delete(byName, obj.Name, obj);
    }

    internal void Retagged(SceneObject obj, string oldTag)
    {
        if (!members.Contains(obj)) return;
        TagChanges++;
        Delete(byTag, oldTag, obj);
        Insert(byTag, obj.Tag, obj);
    }

    internal void Renamed(SceneObject obj, string oldName)
    {
        if (!members.Contains(obj)) return;
        Delete(byName, oldName, obj);
        Insert(byName, obj.Name, obj);
    }

    // Lists stay sorted by creation serial so look-ups keep creation order after re-tagging.
    private static void Insert(Dictionary<string, List<SceneObject>> index, string key, SceneObject obj)
    {
        if (!index.TryGetValue(key, out var list)) index[key] = list = new List<SceneObject>();
        if (list.Count == 0 || list[^1].Serial < obj.Serial) { list.Add(obj); return; }
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (list[mid].Serial < obj.Serial) lo = mid + 1; else hi = mid;
        }
        list.Insert(lo, obj);
    }

    private static void Delete(Dictionary<string, List<SceneObject>> index, string key, SceneObject obj)
    {
        if (!index.TryGetValue(key, out var list)) return;
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (list[mid].Serial < obj.Serial) lo = mid + 1; else hi = mid;
        }
        if (lo < list.Count && list[lo] == obj) list.RemoveAt(lo);
        else list.Remove(obj);
    }
}

using System.Numerics;
using System.Reflection;

namespace TwinKeeps.Engine;

/// <summary>
/// Copies an object tree with each component's configuration: its public instance fields, public
/// auto-properties with a public setter, and fields marked <see cref="ConfigurationAttribute"/>. References to objects, transforms or components inside
/// the copied tree point to their copies; other references are shared. Lists and arrays of such
/// references are copied with the same mapping. Runtime (private) state starts fresh.
/// </summary>
internal static class ObjectCopier
{
    private static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    public static SceneObject Copy(GameInstance game, SceneObject original, Transform? parent, Vector3? position, Quaternion? rotation, bool hidden = false)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var shells = new List<(SceneObject src, SceneObject dst)>();
        var root = CopyShell(game, original, map, shells);
        // a copy kept hidden for later (a pool's spare) wakes none of its components until it is shown
        if (hidden) root.SetActiveSilently(false);
        if (parent is not null) root.Transform.SetParent(parent, false);
        if (position is Vector3 p) root.Transform.Position = p;
        if (rotation is Quaternion r) root.Transform.Rotation = r;

        // Components: create, then copy fields once every copy exists (so cross references map).
        var pairs = new List<(Component src, Component dst)>();
        foreach (var (src, dst) in shells)
            foreach (var c in src.Components)
            {
                if (c.IsRemoved) continue;
                var copy = (Component)Activator.CreateInstance(c.GetType())!;
                map[c] = copy;
                pairs.Add((c, copy));
            }
        foreach (var (src, dst) in pairs)
        {
            CopyFields(src, dst, map);
            dst.Enabled = src.Enabled;
        }
        // Attach in tree order, then put the objects in the scene and activate.
        var pi = 0;
        foreach (var (src, dst) in shells)
            foreach (var c in src.Components)
            {
                if (c.IsRemoved) continue;
                var copy = pairs[pi++].dst;
                copy.Attach(dst);
                dst.AddComponentEntryOnly(copy);
                if (hidden) game.ReserveSteps(copy);
            }
        foreach (var (_, dst) in shells) game.AddToScene(dst);
        root.RefreshActive();
        return root;
    }

    private static SceneObject CopyShell(GameInstance game, SceneObject src, Dictionary<object, object> map, List<(SceneObject, SceneObject)> shells)
    {
        var dst = game.NewCopyShell(src.Name);
        dst.SetTagSilently(src.Tag);
        dst.SetActiveSilently(src.ActiveSelf);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        shells.Add((src, dst));
        foreach (var child in src.Transform.Children)
        {
            var c = CopyShell(game, child.Object, map, shells);
            c.Transform.AttachSilently(dst.Transform);
        }
        return dst;
    }

    private static void CopyFields(Component src, Component dst, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(src.GetType()))
            f.SetValue(dst, MapValue(f.GetValue(src), map));
    }

    private static object? MapValue(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            case SceneObject or Transform or Component:
                return map.TryGetValue(v, out var m) ? m : v;
            case Array arr when IsRefType(arr.GetType().GetElementType()!):
            {
                var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                for (var i = 0; i < arr.Length; i++) copy.SetValue(MapValue(arr.GetValue(i), map), i);
                return copy;
            }
            case Array arr:
                return arr.Clone();
            case System.Collections.IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (System.Collections.IList)Activator.CreateInstance(v.GetType())!;
                foreach (var item in list) copy.Add(MapValue(item, map));
                return copy;
            }
            default:
                return v;
        }
    }

    private static bool IsRefType(Type t) =>
        typeof(SceneObject).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || t == typeof(object);

    // A public auto-property with a public setter is configuration like a public field.
    private static bool IsPublicAutoProperty(Type type, FieldInfo f)
    {
        if (!f.Name.StartsWith('<') || !f.Name.EndsWith(">k__BackingField", StringComparison.Ordinal)) return false;
        var name = f.Name[1..f.Name.IndexOf('>')];
        var p = type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
        return p is not null && p.GetSetMethod() is not null && p.GetCustomAttribute<NotCopiedAttribute>() is null;
    }

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            for (var type = t; type is not null && type != typeof(Component); type = type.BaseType)
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly) continue;
                    if (f.GetCustomAttribute<NotCopiedAttribute>() is not null) continue;
                    if (f.IsPublic || f.GetCustomAttribute<ConfigurationAttribute>() is not null || IsPublicAutoProperty(type, f)) list.Add(f);
                }
            return fieldCache[t] = list.ToArray();
        }
    }
}

/// <summary>Marks a non-public field as configuration, copied with its component.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ConfigurationAttribute : Attribute { }

/// <summary>Marks a public field (or auto-property) as runtime state that a copy does not take over (events, caches).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotCopiedAttribute : Attribute { }

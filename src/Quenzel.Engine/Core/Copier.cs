using System.Collections;
using System.Reflection;

namespace Quenzel.Engine;

/// <summary>Marks a component field that a copy must not take over from its original (it starts at its initial value).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute;

/// <summary>
/// Copies a hierarchy the way templates are copied: every object and component anew, field
/// values taken over, references into the copied hierarchy pointing at the copies, lists and
/// arrays not shared, assets (meshes, materials, clips, textures) and outside references shared.
/// Delegates and events are not copied: a copy starts with no listeners.
/// </summary>
internal static class Copier
{
    private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();

    public static GameObject Copy(GameObject original)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var root = CopyTree(original, map, pairs);
        foreach (var (from, to) in pairs) CopyFields(from, to, map);
        foreach (var (from, to) in pairs) to.OnCopied(from);
        return root;
    }

    private static GameObject CopyTree(GameObject src, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var dst = new GameObject(src.Name) { Layer = src.Layer, Tag = src.Tag };
        if (!src.ActiveSelf) dst.SetActive(false);
        dst.Transform.CopyLocalFrom(src.Transform);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src._components)
        {
            if (c._destroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            copy._gameObject = dst;
            copy.Enabled = c.Enabled;
            dst._components.Add(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.Transform.Children)
        {
            if (child.GameObject.IsDestroyed) continue;
            var cc = CopyTree(child.GameObject, map, pairs);
            cc.Transform.AttachTo(dst.Transform, worldPositionStays: false);
        }
        return dst;
    }

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(from.GetType()))
        {
            var value = f.GetValue(from);
            f.SetValue(to, Remap(value, map));
        }
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case GameObject or Transform or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Array arr:
                var copy = (Array)arr.Clone();
                if (!arr.GetType().GetElementType()!.IsValueType)
                    for (int i = 0; i < copy.Length; i++) copy.SetValue(Remap(copy.GetValue(i), map), i);
                return copy;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var newList = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) newList.Add(Remap(item, map));
                return newList;
            case IDictionary dict when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(Dictionary<,>):
                var newDict = (IDictionary)Activator.CreateInstance(value.GetType())!;
                foreach (DictionaryEntry e in dict) newDict[e.Key] = Remap(e.Value, map);
                return newDict;
            default:
                return value;
        }
    }

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (s_fields)
        {
            if (s_fields.TryGetValue(t, out var fields)) return fields;
            var list = new List<FieldInfo>();
            for (var type = t; type != null && type != typeof(Component); type = type.BaseType)
            {
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly && f.FieldType.IsValueType) { list.Add(f); continue; }
                    if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    if (f.IsDefined(typeof(NotCopiedAttribute))) continue;
                    list.Add(f);
                }
            }
            fields = list.ToArray();
            s_fields[t] = fields;
            return fields;
        }
    }
}

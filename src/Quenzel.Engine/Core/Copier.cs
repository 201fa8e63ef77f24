using System.Collections;
using System.Linq.Expressions;
using System.Reflection;

namespace Quenzel.Engine;

/// <summary>
/// Copies a hierarchy the way templates are copied: every object and component anew, field
/// values taken over, references into the copied hierarchy pointing at the copies, lists,
/// dictionaries and arrays not shared, plain data objects (classes of numbers, texts and
/// collections of such) copied, assets (meshes, materials, clips, textures), texts, the app and outside references
/// shared. Delegates and events are not copied: a copy starts with no listeners.
/// </summary>
/// <remarks>Any other object in a field would be shared between the copy and its original, each
/// changing the other's: the copy is refused with an error naming the field. Such a field is
/// marked <see cref="NotCopiedAttribute"/> (the copy starts with its own initial value).</remarks>
internal static class Copier
{
    private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();

    /// <summary>The bookkeeping of one copy, kept by its app so that a tower of copies does not build it anew each time.</summary>
    internal sealed class Scratch
    {
        public readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);
        public readonly List<(Component From, Component To)> Pairs = new();
        public bool InUse;

        // The few component types this app refits, each with how it is refitted: a ring's refit
        // asks for every one of its objects' components, which the shared tables answer slower.
        private readonly Type?[] _types = new Type?[8];
        private readonly FieldCopier?[] _onto = new FieldCopier?[8];
        private readonly bool[] _once = new bool[8];
        private int _known;

        /// <summary>How a component of type <paramref name="t"/> is refitted; null when it wakes or starts (it cannot be).</summary>
        public FieldCopier? OntoOf(Type t)
        {
            for (int i = 0; i < _known; i++)
                if (ReferenceEquals(_types[i], t)) return _once[i] ? null : _onto[i];
            bool once = Lifecycle.HasOnceCalls(t);
            var onto = once ? null : Copier.OntoOf(t);
            if (_known < _types.Length)
            {
                _types[_known] = t;
                _onto[_known] = onto;
                _once[_known] = once;
                _known++;
            }
            return onto;
        }
    }

    public static GameObject Copy(GameObject original) => Copy(original, new Scratch());

    /// <param name="scratch">Reused when free; a copy made while another is being made gets its own.</param>
    public static GameObject Copy(GameObject original, Scratch scratch)
    {
        if (scratch.InUse) scratch = new Scratch();
        scratch.InUse = true;
        var map = scratch.Map;
        var pairs = scratch.Pairs;
        try
        {
            var root = CopyTree(original, map, pairs);
            foreach (var (from, to) in pairs) CopyFields(from, to, map);
            foreach (var (from, to) in pairs) to.OnCopied(from);
            return root;
        }
        finally
        {
            map.Clear();
            pairs.Clear();
            scratch.InUse = false;
        }
    }

    /// <summary>
    /// Makes <paramref name="dst"/> what a fresh copy of <paramref name="src"/> would be, object by
    /// object: its own values and its components' fields (see <see cref="App.Refit"/>); children untouched.
    /// </summary>
    /// <returns>False, with nothing changed, when the components differ or one of them runs Awake or Start.</returns>
    public static bool CopyOnto(GameObject src, GameObject dst, Scratch scratch)
    {
        var mine = dst._components;
        int n = 0;
        foreach (var c in src._components)
        {
            if (c._destroyed) continue;
            var type = c.GetType();
            if (n >= mine.Count || mine[n].GetType() != type || scratch.OntoOf(type) == null) return false;
            n++;
        }
        if (n != mine.Count) return false;
        if (scratch.InUse) scratch = new Scratch();
        scratch.InUse = true;
        var map = scratch.Map;
        var pairs = scratch.Pairs;
        try
        {
            map[src] = dst;
            map[src.Transform] = dst.Transform;
            int k = 0;
            foreach (var c in src._components)
            {
                if (c._destroyed) continue;
                map[c] = mine[k];
                pairs.Add((c, mine[k]));
                k++;
            }
            dst.Name = src.Name;
            dst.Layer = src.Layer;
            dst.Tag = src.Tag;
            dst.Transform.CopyLocalFrom(src.Transform);
            foreach (var (from, to) in pairs) to.Enabled = from.Enabled;
            foreach (var (from, to) in pairs) scratch.OntoOf(from.GetType())!(from, to, map);
            foreach (var (from, to) in pairs) to.OnCopied(from);
            dst.SetActive(src.ActiveSelf);
            return true;
        }
        finally
        {
            map.Clear();
            pairs.Clear();
            scratch.InUse = false;
        }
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
            var copy = PlanOf(c.GetType()).Factory();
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

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map) =>
        PlanOf(from.GetType()).Fields(from, to, map);

    /// <summary>How a component type is copied: made anew, then its fields taken over.</summary>
    private sealed record Plan(Func<Component> Factory, FieldCopier Fields);

    // Read without a lock: a tower's copy asks for every component it makes.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Plan> s_plans = new();

    private static Plan PlanOf(Type t) => s_plans.GetOrAdd(t, static t => new Plan(MakeFactory(t), Compile(t, onto: false)));

    // Compiled only for the types that are ever refitted, not for every type copied at start-up.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldCopier> s_onto = new();

    internal static FieldCopier OntoOf(Type t) => s_onto.GetOrAdd(t, static t => Compile(t, onto: true));

    /// <summary>A compiled <c>new T()</c> for a component type (the constructor runs, as for any new component).</summary>
    private static Func<Component> MakeFactory(Type t)
    {
        var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new InvalidOperationException($"{t.Name} needs a parameterless constructor to be copied");
        return Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(ctor), typeof(Component))).Compile();
    }

    internal delegate void FieldCopier(Component from, Component to, Dictionary<object, object> map);
    private static readonly MethodInfo s_remap = typeof(Copier).GetMethod(nameof(Remap), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo s_remapOnto = typeof(Copier).GetMethod(nameof(RemapOnto), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>
    /// A compiled field copier for a component type: a tower copies a segment some two thousand
    /// times, and reading and writing each field through reflection (boxing every number) made
    /// that the slowest part of building a level.
    /// </summary>
    /// <param name="onto">The copy exists already (a refit): a list or dictionary it holds is refilled rather than made anew.</param>
    private static FieldCopier Compile(Type t, bool onto)
    {
        var from = Expression.Parameter(typeof(Component), "from");
        var to = Expression.Parameter(typeof(Component), "to");
        var map = Expression.Parameter(typeof(Dictionary<object, object>), "map");
        var src = Expression.Variable(t, "src");
        var dst = Expression.Variable(t, "dst");
        var body = new List<Expression>
        {
            Expression.Assign(src, Expression.Convert(from, t)),
            Expression.Assign(dst, Expression.Convert(to, t)),
        };
        var slow = new List<FieldInfo>();
        foreach (var f in FieldsOf(t))
        {
            if (f.IsInitOnly) { slow.Add(f); continue; }
            Expression value = Expression.Field(src, f);
            if (NeedsRemap(f.FieldType) && !f.IsDefined(typeof(SharedOnCopyAttribute)))
                value = Expression.Convert(onto
                    ? Expression.Call(s_remapOnto, Expression.Convert(value, typeof(object)), Expression.Convert(Expression.Field(dst, f), typeof(object)), map, Expression.Constant(Label(f)))
                    : Expression.Call(s_remap, Expression.Convert(value, typeof(object)), map, Expression.Constant(Label(f))), f.FieldType);
            body.Add(Expression.Assign(Expression.Field(dst, f), value));
        }
        var fast = Expression.Lambda<FieldCopier>(Expression.Block([src, dst], body), from, to, map).Compile();
        if (slow.Count == 0) return fast;
        // Read-only fields cannot be written by a compiled expression; reflection still can.
        var slowFields = slow.ToArray();
        return (a, b, m) =>
        {
            fast(a, b, m);
            foreach (var f in slowFields)
            {
                bool remap = NeedsRemap(f.FieldType) && !f.IsDefined(typeof(SharedOnCopyAttribute));
                f.SetValue(b, !remap ? f.GetValue(a) : onto ? RemapOnto(f.GetValue(a), f.GetValue(b), m, Label(f)) : Remap(f.GetValue(a), m, Label(f)));
            }
        };
    }

    private static string Label(FieldInfo f) => $"{f.DeclaringType!.Name}.{f.Name}";

    /// <summary>Whether a field of this type may hold something the copy must not share or must point at its own copy of.</summary>
    private static bool NeedsRemap(Type type) => !type.IsValueType && !IsShared(type);

    /// <summary>What copies share with their original: texts, assets, the app itself.</summary>
    private static bool IsShared(Type type) =>
        type == typeof(string) || type == typeof(App)
        || typeof(Rendering.Asset).IsAssignableFrom(type) || typeof(Audio.AudioClip).IsAssignableFrom(type);

    private static readonly Dictionary<Type, FieldInfo[]?> s_data = new();
    private static readonly HashSet<Type> s_dataPending = new();

    /// <summary>
    /// The reference fields to copy of a plain data class (a palette, a tower setting: numbers,
    /// texts, structs, collections and other data classes only), or null when the type is not one.
    /// </summary>
    private static FieldInfo[]? DataFields(Type t)
    {
        lock (s_data)
        {
            if (s_data.TryGetValue(t, out var known)) return known;
            // A data type may refer to itself (a chain of settings): taken as data while it is looked at.
            if (!s_dataPending.Add(t)) return [];
            FieldInfo[]? result = null;
            if (t.IsClass && !t.IsArray && !t.IsAbstract && !typeof(Delegate).IsAssignableFrom(t)
                && !typeof(Component).IsAssignableFrom(t) && t != typeof(GameObject) && t != typeof(Transform))
            {
                var refs = new List<FieldInfo>();
                bool ok = true;
                for (var type = t; ok && type != null && type != typeof(object); type = type.BaseType)
                    foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    {
                        var ft = f.FieldType;
                        if (ft.IsValueType || IsShared(ft)) continue;
                        if (!IsCopyable(ft)) { ok = false; break; }
                        refs.Add(f);
                    }
                if (ok) result = refs.ToArray();
            }
            s_dataPending.Remove(t);
            s_data[t] = result;
            return result;
        }
    }

    /// <summary>Whether a value of a field of this declared type can be copied (what it holds is checked as it is copied).</summary>
    private static bool IsCopyable(Type ft) =>
        ft.IsArray ? ft.GetElementType()!.IsValueType || IsShared(ft.GetElementType()!) || IsCopyable(ft.GetElementType()!)
        : IsCollection(ft) ? ft.GetGenericArguments().All(a => a.IsValueType || IsShared(a) || IsCopyable(a))
        : typeof(Component).IsAssignableFrom(ft) || ft == typeof(GameObject) || ft == typeof(Transform) || DataFields(ft) != null;

    private static readonly Func<object, object> s_memberwiseClone =
        (Func<object, object>)typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!
            .CreateDelegate(typeof(Func<object, object>));

    /// <summary>
    /// How to copy one list or dictionary type. Its items are copied as they are when none of them
    /// can need remapping (numbers, colours, texts, shared assets): one copy of the whole, with no
    /// boxing of each item; otherwise a new, empty collection is made to be filled item by item.
    /// </summary>
    /// <param name="Refill">For items copied as they are: fills an existing collection of the type with the items of another (false: it cannot be, its comparer differs).</param>
    private sealed record CollectionCopy(Func<object, object>? Flat, Func<int, IList>? NewList, Func<IDictionary>? NewDictionary, Func<object, object, bool>? Refill = null);

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, CollectionCopy> s_collections = new();

    private static CollectionCopy CollectionOf(Type t) => s_collections.GetOrAdd(t, static t =>
    {
        var args = t.GetGenericArguments();
        bool list = t.GetGenericTypeDefinition() == typeof(List<>);
        if (args.All(a => a.IsValueType || IsShared(a)))
        {
            var clone = typeof(Copier).GetMethod(list ? nameof(CloneList) : nameof(CloneDictionary), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(args);
            var refill = typeof(Copier).GetMethod(list ? nameof(RefillList) : nameof(RefillDictionary), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(args);
            return new CollectionCopy(clone.CreateDelegate<Func<object, object>>(), null, null, refill.CreateDelegate<Func<object, object, bool>>());
        }
        if (list)
        {
            var capacity = Expression.Parameter(typeof(int));
            var ctor = t.GetConstructor([typeof(int)])!;
            return new CollectionCopy(null, Expression.Lambda<Func<int, IList>>(Expression.Convert(Expression.New(ctor, capacity), typeof(IList)), capacity).Compile(), null);
        }
        return new CollectionCopy(null, null, Expression.Lambda<Func<IDictionary>>(Expression.Convert(Expression.New(t), typeof(IDictionary))).Compile());
    });

    private static object CloneList<T>(object list) => new List<T>((List<T>)list);

    private static object CloneDictionary<TKey, TValue>(object dictionary) where TKey : notnull
    {
        var d = (Dictionary<TKey, TValue>)dictionary;
        return new Dictionary<TKey, TValue>(d, d.Comparer);
    }

    private static bool RefillList<T>(object from, object into)
    {
        var list = (List<T>)into;
        list.Clear();
        list.AddRange((List<T>)from);
        return true;
    }

    private static bool RefillDictionary<TKey, TValue>(object from, object into) where TKey : notnull
    {
        var source = (Dictionary<TKey, TValue>)from;
        var target = (Dictionary<TKey, TValue>)into;
        if (!ReferenceEquals(source.Comparer, target.Comparer) && !source.Comparer.Equals(target.Comparer)) return false;
        target.Clear();
        foreach (var kv in source) target.Add(kv.Key, kv.Value);
        return true;
    }

    /// <summary>
    /// <see cref="Remap"/> for a copy that exists already: a list or dictionary it holds (its own,
    /// as every copy's is, never its original's) is emptied and filled again rather than made anew.
    /// </summary>
    internal static object? RemapOnto(object? value, object? existing, Dictionary<object, object> map, string field)
    {
        if (value == null || existing == null || ReferenceEquals(value, existing)) return Remap(value, map, field);
        var type = value.GetType();
        if (existing.GetType() != type || !IsCollection(type)) return Remap(value, map, field);
        var plan = CollectionOf(type);
        if (plan.Refill is { } refill) return refill(value, existing) ? existing : Remap(value, map, field);
        if (value is IList source && existing is IList target)
        {
            target.Clear();
            for (int i = 0; i < source.Count; i++) target.Add(Remap(source[i], map, field));
            return existing;
        }
        return Remap(value, map, field);
    }

    private static bool IsCollection(Type type) =>
        type.IsGenericType && (type.GetGenericTypeDefinition() == typeof(List<>) || type.GetGenericTypeDefinition() == typeof(Dictionary<,>));

    /// <param name="field">The field being copied, for the error when its value cannot be.</param>
    internal static object? Remap(object? value, Dictionary<object, object> map, string field)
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
                    for (int i = 0; i < copy.Length; i++) copy.SetValue(Remap(copy.GetValue(i), map, field), i);
                return copy;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                if (CollectionOf(value.GetType()) is { Flat: { } flatList }) return flatList(value);
                var newList = CollectionOf(value.GetType()).NewList!(list.Count);
                for (int i = 0; i < list.Count; i++) newList.Add(Remap(list[i], map, field));
                return newList;
            case IDictionary dict when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(Dictionary<,>):
                if (CollectionOf(value.GetType()) is { Flat: { } flatDict }) return flatDict(value);
                var newDict = CollectionOf(value.GetType()).NewDictionary!();
                foreach (DictionaryEntry e in dict) newDict[Remap(e.Key, map, field)!] = Remap(e.Value, map, field);
                return newDict;
            default:
                var type = value.GetType();
                if (type.IsValueType || IsShared(type)) return value;
                if (map.TryGetValue(value, out var done)) return done; // met before in this copy: one copy of it
                if (DataFields(type) is { } fields)
                {
                    var clone = s_memberwiseClone(value);
                    map[value] = clone;
                    foreach (var f in fields) f.SetValue(clone, Remap(f.GetValue(value), map, field));
                    return clone;
                }
                throw new InvalidOperationException(
                    $"cannot copy {field}: its {type.Name} would be shared between the copy and the original; mark the field [NotCopied] or hold plain data in it");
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

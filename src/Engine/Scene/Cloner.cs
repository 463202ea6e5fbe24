using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Clones game object trees. Every component is copied field by field (fields marked [NonSerialized] are
/// runtime state and are left at their defaults); references to objects of the source tree are remapped to
/// their clones, references outside it are kept. Lists, arrays and [Serializable] plain records are copied
/// deeply so a clone never shares mutable data with its template.
/// </summary>
internal static class Cloner
{
    private enum FieldKind { Value, EngineObject, ListOrArray, Record, Shared, Dynamic }

    private sealed record FieldPlan(FieldInfo Field, FieldKind Kind);

    // Read on every copied component and record: lookups must not take a lock.
    private static readonly ConcurrentDictionary<Type, FieldPlan[]> plans = new();

    /// <summary>Copies the planned fields of one object into another of the same type.</summary>
    private delegate void FieldCopier(object src, object dst, Dictionary<Object, Object> map);

    private delegate object CollectionCopier(object value, Dictionary<Object, Object> map);

    // Compiled once per type: reflecting on every field of every clone was most of the cost of a copy.
    private static readonly ConcurrentDictionary<Type, FieldCopier> copiers = new();
    private static readonly ConcurrentDictionary<Type, CollectionCopier> collectionCopiers = new();

    [ThreadStatic] private static Dictionary<Object, Object>? spareMap;

    // Copiers and constructors are compiled where code can be made at run time, and go through reflection where it
    // cannot (a build compiled ahead of time).
    private static bool Emitting = RuntimeFeature.IsDynamicCodeSupported;

    /// <summary>Copies through reflection until disposed, as a build without run-time code does (for tests).</summary>
    internal static IDisposable WithoutEmitting()
    {
        Emitting = false;
        ForgetCopiers();
        return new Restore();
    }

    private sealed class Restore : IDisposable
    {
        public void Dispose()
        {
            Emitting = RuntimeFeature.IsDynamicCodeSupported;
            ForgetCopiers();
        }
    }

    private static void ForgetCopiers()
    {
        factories.Clear();
        copiers.Clear();
        inPlaceCopiers.Clear();
        collectionCopiers.Clear();
    }

    public static T Clone<T>(T original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation) where T : Object
    {
        GameObject sourceRoot = original switch
        {
            GameObject go => go,
            Component c => c.gameObject,
            _ => throw new ArgumentException($"cannot clone a {original.GetType().Name}"),
        };
        var scene = Scene.Active ?? sourceRoot.scene ?? throw new InvalidOperationException("no active scene");
        // The map is reused from clone to clone; a clone made while this one wakes takes a map of its own.
        var map = spareMap ?? new Dictionary<Object, Object>(ObjectIdentity.Instance);
        spareMap = null;
        var cloneRoot = CreateTree(sourceRoot, scene, map);
        cloneRoot.name = sourceRoot.name + "(Clone)";
        foreach (var (src, dst) in map)
        {
            if (src is Component sc && dst is Component dc) CopyFields(sc, dc, map);
        }
        var result = original is GameObject ? cloneRoot : map[original];
        map.Clear();
        spareMap = map;

        var t = cloneRoot.transform;
        var srcT = sourceRoot.transform;
        if (parent is not null) t.LinkForClone(parent);
        else scene.AddRoot(cloneRoot);
        if (position is not null) t.SetPositionAndRotation(position.Value, rotation ?? Quaternion.identity);
        else if (parent is null || worldPositionStays) t.SetPositionAndRotation(srcT.position, srcT.rotation);

        // Clones come to life only now that everything is in place.
        cloneRoot.RefreshActive();
        return (T)result;
    }

    /// <summary>
    /// Like <see cref="Clone"/> of <paramref name="template"/> under <paramref name="parent"/>, but made of the game objects
    /// and transforms of <paramref name="kept"/>, a destroyed copy of the same shape (see <see cref="SameShape"/>): they
    /// start over as new ones, as do its kept components that can (<see cref="Component.Reusable"/>); every other
    /// component is new. All are copied from the template as a clone's would be.
    /// </summary>
    public static GameObject Revive(GameObject template, GameObject kept, Transform parent)
    {
        var scene = Scene.Active ?? template.scene ?? throw new InvalidOperationException("no active scene");
        var map = spareMap ?? new Dictionary<Object, Object>(ObjectIdentity.Instance);
        var parts = spareParts ?? new List<(Component, Component)>();
        spareMap = null;
        spareParts = null;
        var root = ReviveTree(template, kept, scene, map, parts);
        root.name = template.name + "(Clone)";
        // The components in the order the map took them, without walking the map and telling its objects apart.
        foreach (var (sc, dc) in parts)
        {
            if (!dc.madeNewInPlace) CopyFields(sc, dc, map);
            else
            {
                // Its own arrays of plain values take the template's values in place.
                dc.madeNewInPlace = false;
                if (sc is Behaviour sb && dc is Behaviour db) db.SetEnabledSilently(sb.enabled);
                InPlaceCopierFor(sc.GetType())(sc, dc, map);
            }
        }
        map.Clear();
        spareMap = map;
        parts.Clear();
        spareParts = parts;
        root.transform.LinkForClone(parent);
        root.RefreshActive();
        return root;
    }

    [ThreadStatic] private static List<Component>? keptScratch;
    [ThreadStatic] private static List<(Component, Component)>? spareParts;

    private static GameObject ReviveTree(GameObject src, GameObject dst, Scene scene, Dictionary<Object, Object> map, List<(Component, Component)> parts)
    {
        var kept = keptScratch ??= new List<Component>();
        int keptCount = dst.TakeKeptComponents(kept), next = 0;
        dst.Revive(src.name, scene);
        dst.SetActiveSelfSilently(src.activeSelf);
        dst.tag = src.tag;
        dst.layer = src.layer;
        map[src] = dst;
        var srcT = src.transform;
        var t = dst.transform;
        map[srcT] = t;
        parts.Add((srcT, t));
        t.SetLocalPositionAndRotation(srcT.localPosition, srcT.localRotation);
        t.localScale = srcT.localScale;
        foreach (var c in src.components)
        {
            // An object's one transform comes first in its list.
            if (ReferenceEquals(c, srcT) || c.isDestroyed) continue;
            Component nc;
            // A kept component of the same type in the same place is made new again; any other is made anew.
            if (next < keptCount && kept[next].GetType() == c.GetType())
            {
                nc = kept[next++];
                nc.ResetLifecycle();
                nc.ResetForReuse();
                nc.madeNewInPlace = true;
            }
            else nc = New(c.GetType());
            dst.AttachComponent(nc, runLifecycle: false);
            map[c] = nc;
            parts.Add((c, nc));
        }
        kept.Clear();
        for (int i = 0; i < srcT.childCount; i++)
        {
            var child = t.GetChild(i);
            ReviveTree(srcT.GetChild(i).gameObject, child.gameObject, scene, map, parts);
            t.RelinkForClone(child);
        }
        return dst;
    }

    /// <summary>
    /// Whether <paramref name="copy"/> has the tree of <paramref name="template"/>: the same number of children at every
    /// level, and plain transforms throughout (a specialised one is made with its object); with
    /// <paramref name="unless"/>, also that none of the copy's objects and components is in that set.
    /// </summary>
    public static bool SameShape(GameObject template, GameObject copy, HashSet<Object>? unless = null)
    {
        // The few held objects are looked up in the copy, rather than every part of the copy in the set: the walk
        // below then never touches a component.
        if (unless is { Count: > 0 })
            foreach (var held in unless)
                if (IsPartOf(held, copy)) return false;
        return SameTree(template.transform, copy.transform);
    }

    private static bool SameTree(Transform a, Transform b)
    {
        if (a.GetType() != typeof(Transform) || b.GetType() != typeof(Transform) || a.childCount != b.childCount) return false;
        for (int i = 0; i < a.childCount; i++)
            if (!SameTree(a.GetChild(i), b.GetChild(i))) return false;
        return true;
    }

    // Whether a walk down the children from root meets this object, or this component in an object's list.
    private static bool IsPartOf(Object held, GameObject root)
    {
        GameObject go;
        if (held is GameObject g) go = g;
        else if (held is Component { IsAttached: true } c && c.gameObject.components.IndexOfSame(c) >= 0) go = c.gameObject;
        else return false;
        for (var t = go.transform; ;)
        {
            if (ReferenceEquals(t.gameObject, root)) return true;
            var parent = t.parent;
            // A destroyed object is taken out of its parent's list but keeps its parent.
            if (parent is null || parent.children.IndexOfSame(t) < 0) return false;
            t = parent;
        }
    }

    private static GameObject CreateTree(GameObject src, Scene scene, Dictionary<Object, Object> map)
    {
        var dst = GameObject.CreateDetached(src.name, scene);
        dst.SetActiveSelfSilently(src.activeSelf);
        dst.tag = src.tag;
        dst.layer = src.layer;
        map[src] = dst;
        var srcT = src.transform;
        if (srcT.GetType() != typeof(Transform))
        {
            var nt = (Transform)Activator.CreateInstance(srcT.GetType())!;
            dst.AttachComponent(nt, runLifecycle: false);
        }
        map[srcT] = dst.transform;
        dst.transform.SetLocalPositionAndRotation(srcT.localPosition, srcT.localRotation);
        dst.transform.localScale = srcT.localScale;
        foreach (var c in src.components)
        {
            if (c is Transform || c.isDestroyed) continue;
            var nc = New(c.GetType());
            dst.AttachComponent(nc, runLifecycle: false);
            map[c] = nc;
        }
        for (int i = 0; i < srcT.childCount; i++)
        {
            var childClone = CreateTree(srcT.GetChild(i).gameObject, scene, map);
            childClone.transform.LinkForClone(dst.transform);
        }
        return dst;
    }

    // A compiled constructor per component type: Activator's reflection was a good part of every clone.
    private static readonly ConcurrentDictionary<Type, Func<Component>> factories = new();

    private static Component New(Type t) => factories.GetOrAdd(t, static type =>
    {
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor is null || !Emitting) return () => (Component)Activator.CreateInstance(type, nonPublic: true)!;
        return System.Linq.Expressions.Expression.Lambda<Func<Component>>(System.Linq.Expressions.Expression.New(ctor)).Compile();
    })();

    private static bool IsEngineBase(Type t) =>
        t == typeof(Object) || t == typeof(Component) || t == typeof(Behaviour) || t == typeof(MonoBehaviour);

    private static void CopyFields(Component src, Component dst, Dictionary<Object, Object> map)
    {
        // Behaviour's switch is the one base field that is authored data.
        if (src is Behaviour sb && dst is Behaviour db) db.SetEnabledSilently(sb.enabled);
        if (src.GetType() == typeof(Transform)) return; // placed by CreateTree already
        CopierFor(src.GetType())(src, dst, map);
    }

    private static object? CopyValue(object? value, FieldKind kind, Dictionary<Object, Object> map)
    {
        if (value is null) return null;
        switch (kind)
        {
            case FieldKind.Value:
            case FieldKind.Shared:
                return value;
            case FieldKind.EngineObject:
                return map.TryGetValue((Object)value, out var mapped) ? mapped : value;
            case FieldKind.Dynamic:
                return value is Object o && map.TryGetValue(o, out var remapped) ? remapped : value;
            case FieldKind.ListOrArray:
                return CopyCollection(value, map);
            case FieldKind.Record:
                return CopyRecord(value, map);
            default:
                return value;
        }
    }

    private static object CopyCollection(object value, Dictionary<Object, Object> map)
    {
        var type = value.GetType();
        if (!collectionCopiers.TryGetValue(type, out var copier)) copier = collectionCopiers.GetOrAdd(type, MakeCollectionCopier);
        return copier(value, map);
    }

    private static CollectionCopier MakeCollectionCopier(Type type)
    {
        bool isArray = type.IsArray && type.GetArrayRank() == 1;
        bool isList = type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);
        // Compiled ahead of time, a generic copy made for an element type found only now may have no code.
        if (!isArray && !isList || !Emitting) return CopyCollectionSlowly;
        var element = isArray ? type.GetElementType()! : type.GetGenericArguments()[0];
        var kind = KindOf(element);
        string name = (isArray ? nameof(CopyArray) : nameof(CopyList)) + (Shallow(element, kind) ? "Shallow" : "");
        var copy = typeof(Cloner).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(element)
            .CreateDelegate<Func<object, FieldKind, Dictionary<Object, Object>, object>>();
        return (value, map) => copy(value, kind, map);
    }

    // Elements that can never be a cloned object (values, or shared things that are neither a game object nor a
    // component) are copied as they are.
    private static bool Shallow(Type element, FieldKind kind) =>
        kind == FieldKind.Value || (kind == FieldKind.Shared && !element.IsInterface
            && !element.IsAssignableFrom(typeof(Component)) && !element.IsAssignableFrom(typeof(GameObject)));

    private static object CopyArrayShallow<T>(object value, FieldKind kind, Dictionary<Object, Object> map) => ((T[])value).Clone();

    private static object CopyListShallow<T>(object value, FieldKind kind, Dictionary<Object, Object> map) => new List<T>((List<T>)value);

    private static object CopyArray<T>(object value, FieldKind kind, Dictionary<Object, Object> map)
    {
        var array = (T[])value;
        var copy = new T[array.Length];
        for (int i = 0; i < array.Length; i++) copy[i] = (T)CopyValue(array[i], ElementKind(array[i], kind), map)!;
        return copy;
    }

    private static object CopyList<T>(object value, FieldKind kind, Dictionary<Object, Object> map)
    {
        var list = (List<T>)value;
        var copy = new List<T>(list.Count);
        foreach (var item in list) copy.Add((T)CopyValue(item, ElementKind(item, kind), map)!);
        return copy;
    }

    // Multi-dimensional arrays and list subclasses, element by element.
    private static object CopyCollectionSlowly(object value, Dictionary<Object, Object> map)
    {
        if (value is Array array)
        {
            // Same shape and bounds; each element copied in place.
            var copy = (Array)array.Clone();
            var elementType = array.GetType().GetElementType()!;
            var kind = KindOf(elementType);
            if (Shallow(elementType, kind) || copy.Length == 0) return copy;
            var index = new int[copy.Rank];
            for (int d = 0; d < index.Length; d++) index[d] = copy.GetLowerBound(d);
            for (int n = 0; n < copy.Length; n++)
            {
                var item = copy.GetValue(index);
                copy.SetValue(CopyValue(item, ElementKind(item, kind), map), index);
                for (int d = index.Length - 1; d >= 0; d--)
                {
                    if (++index[d] <= copy.GetUpperBound(d)) break;
                    index[d] = copy.GetLowerBound(d);
                }
            }
            return copy;
        }
        var list = (IList)value;
        var listType = value.GetType();
        var newList = (IList)Activator.CreateInstance(listType)!;
        var listBase = listType;
        while (!(listBase.IsGenericType && listBase.GetGenericTypeDefinition() == typeof(List<>))) listBase = listBase.BaseType!;
        var elemKind = KindOf(listBase.GetGenericArguments()[0]);
        foreach (var item in list) newList.Add(CopyValue(item, ElementKind(item, elemKind), map));
        return newList;
    }

    // An element typed as object or an interface may still hold an engine object.
    private static FieldKind ElementKind(object? item, FieldKind declared) =>
        declared is FieldKind.Shared or FieldKind.Dynamic && item is Object ? FieldKind.EngineObject : declared;

    private static object CopyRecord(object value, Dictionary<Object, Object> map)
    {
        var type = value.GetType();
        var copy = RuntimeHelpers.GetUninitializedObject(type);
        CopierFor(type)(value, copy, map);
        return copy;
    }

    private static FieldCopier CopierFor(Type type) =>
        copiers.TryGetValue(type, out var copier) ? copier : copiers.GetOrAdd(type, static t => MakeCopier(t, inPlace: false));

    private static readonly ConcurrentDictionary<Type, FieldCopier> inPlaceCopiers = new();

    private static FieldCopier InPlaceCopierFor(Type type) =>
        inPlaceCopiers.TryGetValue(type, out var copier) ? copier : inPlaceCopiers.GetOrAdd(type, static t => MakeCopier(t, inPlace: true));

    private static readonly MethodInfo CopyArrayIntoMethod =
        typeof(Cloner).GetMethod(nameof(CopyArrayInto), BindingFlags.NonPublic | BindingFlags.Static)!;

    // A component made new in place owns its arrays (every array a component is given is its own copy), so one of the
    // template's length takes the template's values without a new array.
    private static T[]? CopyArrayInto<T>(T[]? src, T[]? dst)
    {
        if (src is null) return null;
        if (dst is null || dst.Length != src.Length || ReferenceEquals(src, dst)) return (T[])src.Clone();
        Array.Copy(src, dst, src.Length);
        return dst;
    }

    private static readonly MethodInfo CopyValueMethod =
        typeof(Cloner).GetMethod(nameof(CopyValue), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>
    /// dst.f = src.f for plain values and shared references, dst.f = CopyValue(src.f) for the rest, field by field
    /// as planned. A value-type record is copied inside its box.
    /// </summary>
    private static FieldCopier MakeCopier(Type type, bool inPlace)
    {
        if (!Emitting) return ReflectingCopier(type, inPlace);
        var method = new DynamicMethod("Copy_" + type.Name, null, [typeof(object), typeof(object), typeof(Dictionary<Object, Object>)], typeof(Cloner).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        void Load(OpCode arg)
        {
            il.Emit(arg);
            il.Emit(type.IsValueType ? OpCodes.Unbox : OpCodes.Castclass, type);
        }
        foreach (var plan in PlanFor(type))
        {
            var f = plan.Field;
            Load(OpCodes.Ldarg_1);
            Load(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ldfld, f);
            if (inPlace && plan.Kind == FieldKind.ListOrArray && f.FieldType.IsArray && f.FieldType.GetArrayRank() == 1
                && f.FieldType.GetElementType() is { } element && Shallow(element, KindOf(element)))
            {
                Load(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Call, CopyArrayIntoMethod.MakeGenericMethod(element));
            }
            else if (plan.Kind is not (FieldKind.Value or FieldKind.Shared))
            {
                if (f.FieldType.IsValueType) il.Emit(OpCodes.Box, f.FieldType);
                il.Emit(OpCodes.Ldc_I4, (int)plan.Kind);
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Call, CopyValueMethod);
                il.Emit(f.FieldType.IsValueType ? OpCodes.Unbox_Any : OpCodes.Castclass, f.FieldType);
            }
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<FieldCopier>();
    }

    // The same copy through reflection, where no code can be emitted (a build compiled ahead of time).
    private static FieldCopier ReflectingCopier(Type type, bool inPlace)
    {
        var plan = PlanFor(type);
        var into = new bool[plan.Length];
        for (int i = 0; i < plan.Length; i++)
        {
            var ft = plan[i].Field.FieldType;
            into[i] = inPlace && plan[i].Kind == FieldKind.ListOrArray && ft.IsArray && ft.GetArrayRank() == 1
                && ft.GetElementType() is { } element && Shallow(element, KindOf(element));
        }
        return (src, dst, map) =>
        {
            for (int i = 0; i < plan.Length; i++)
            {
                var (f, kind) = plan[i];
                var value = f.GetValue(src);
                if (into[i])
                {
                    if (value is Array array && f.GetValue(dst) is Array own && own.Length == array.Length && !ReferenceEquals(own, array))
                        Array.Copy(array, own, array.Length);
                    else f.SetValue(dst, (value as Array)?.Clone());
                    continue;
                }
                if (kind is not (FieldKind.Value or FieldKind.Shared)) value = CopyValue(value, kind, map);
                f.SetValue(dst, value);
            }
        };
    }

    private static FieldPlan[] PlanFor(Type type) =>
        plans.TryGetValue(type, out var plan) ? plan : plans.GetOrAdd(type, MakePlan);

    private static FieldPlan[] MakePlan(Type type)
    {
        var list = new List<FieldPlan>();
        for (var t = type; t is not null && t != typeof(object) && !IsEngineBase(t); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                list.Add(new FieldPlan(f, KindOf(f.FieldType)));
            }
        }
        return list.ToArray();
    }

    private static FieldKind KindOf(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)) return FieldKind.Value;
        // Typed as object or an interface: an engine object of the tree is remapped, anything else shared.
        if (t == typeof(object) || t.IsInterface) return FieldKind.Dynamic;
        if (t.IsValueType) return HasEngineReferences(t) ? FieldKind.Record : FieldKind.Value;
        if (typeof(Object).IsAssignableFrom(t))
            return typeof(Component).IsAssignableFrom(t) || t == typeof(GameObject) || t == typeof(Object) ? FieldKind.EngineObject : FieldKind.Shared;
        if (t.IsArray) return FieldKind.ListOrArray;
        for (var b = t; b is not null; b = b.BaseType)
            if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(List<>)) return FieldKind.ListOrArray;
        if (typeof(Delegate).IsAssignableFrom(t)) return FieldKind.Shared;
        if (t.IsDefined(typeof(SerializableAttribute), false) && t.IsClass && !t.IsAbstract) return FieldKind.Record;
        return FieldKind.Shared;
    }

    private static bool HasEngineReferences(Type valueType)
    {
        foreach (var f in valueType.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var ft = f.FieldType;
            if (typeof(Object).IsAssignableFrom(ft) || ft.IsArray || (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>))) return true;
        }
        return false;
    }
}

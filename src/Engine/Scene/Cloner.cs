using System.Collections;
using System.Reflection;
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
    private enum FieldKind { Value, EngineObject, ListOrArray, Record, Shared }

    private sealed record FieldPlan(FieldInfo Field, FieldKind Kind);

    private static readonly Dictionary<Type, FieldPlan[]> plans = new();

    public static T Clone<T>(T original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation) where T : Object
    {
        GameObject sourceRoot = original switch
        {
            GameObject go => go,
            Component c => c.gameObject,
            _ => throw new ArgumentException($"cannot clone a {original.GetType().Name}"),
        };
        var scene = Scene.Active ?? sourceRoot.scene ?? throw new InvalidOperationException("no active scene");
        var map = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        var cloneRoot = CreateTree(sourceRoot, scene, map);
        cloneRoot.name = sourceRoot.name + "(Clone)";
        foreach (var (src, dst) in map)
        {
            if (src is Component sc && dst is Component dc) CopyFields(sc, dc, map);
        }

        var t = cloneRoot.transform;
        var srcT = sourceRoot.transform;
        if (parent is not null) t.LinkForClone(parent);
        else scene.AddRoot(cloneRoot);
        if (position is not null) t.SetPositionAndRotation(position.Value, rotation ?? Quaternion.identity);
        else if (parent is null || worldPositionStays) t.SetPositionAndRotation(srcT.position, srcT.rotation);

        // Clones come to life only now that everything is in place.
        cloneRoot.RefreshActive();

        if (original is GameObject) return (T)(Object)cloneRoot;
        return (T)map[original];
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
            var nc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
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

    private static bool IsEngineBase(Type t) =>
        t == typeof(Object) || t == typeof(Component) || t == typeof(Behaviour) || t == typeof(MonoBehaviour);

    private static void CopyFields(Component src, Component dst, Dictionary<Object, Object> map)
    {
        // Behaviour's switch is the one base field that is authored data.
        if (src is Behaviour sb && dst is Behaviour db) db.SetEnabledSilently(sb.enabled);
        if (src.GetType() == typeof(Transform)) return; // placed by CreateTree already
        foreach (var plan in PlanFor(src.GetType()))
        {
            var value = plan.Field.GetValue(src);
            plan.Field.SetValue(dst, CopyValue(value, plan.Kind, map));
        }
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
        if (value is Array array)
        {
            var elementType = array.GetType().GetElementType()!;
            var copy = Array.CreateInstance(elementType, array.Length);
            var kind = KindOf(elementType);
            for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), ElementKind(array.GetValue(i), kind), map), i);
            return copy;
        }
        var list = (IList)value;
        var listType = value.GetType();
        var newList = (IList)Activator.CreateInstance(listType, list.Count)!;
        var elemKind = KindOf(listType.GetGenericArguments()[0]);
        foreach (var item in list) newList.Add(CopyValue(item, ElementKind(item, elemKind), map));
        return newList;
    }

    // An element typed as object or an interface may still hold an engine object.
    private static FieldKind ElementKind(object? item, FieldKind declared) =>
        declared == FieldKind.Shared && item is Object ? FieldKind.EngineObject : declared;

    private static object CopyRecord(object value, Dictionary<Object, Object> map)
    {
        var type = value.GetType();
        var copy = RuntimeHelpers.GetUninitializedObject(type);
        foreach (var plan in PlanFor(type)) plan.Field.SetValue(copy, CopyValue(plan.Field.GetValue(value), plan.Kind, map));
        return copy;
    }

    private static FieldPlan[] PlanFor(Type type)
    {
        lock (plans)
        {
            if (plans.TryGetValue(type, out var plan)) return plan;
            var list = new List<FieldPlan>();
            for (var t = type; t is not null && t != typeof(object) && !IsEngineBase(t); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                    list.Add(new FieldPlan(f, KindOf(f.FieldType)));
                }
            }
            plan = list.ToArray();
            plans[type] = plan;
            return plan;
        }
    }

    private static FieldKind KindOf(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)) return FieldKind.Value;
        if (t.IsValueType) return HasEngineReferences(t) ? FieldKind.Record : FieldKind.Value;
        if (typeof(Object).IsAssignableFrom(t))
            return typeof(Component).IsAssignableFrom(t) || t == typeof(GameObject) || t == typeof(Object) ? FieldKind.EngineObject : FieldKind.Shared;
        if (t.IsArray) return FieldKind.ListOrArray;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return FieldKind.ListOrArray;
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

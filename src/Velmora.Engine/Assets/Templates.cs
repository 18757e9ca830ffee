using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Velmora.Engine;

/// <summary>
/// Instantiation by cloning. Each component is copied field by field; arrays and lists are copied;
/// every reference into the original hierarchy is remapped to its clone; references to assets
/// and to objects outside the hierarchy stay as they are.
/// </summary>
public static class Templates
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Plans = new();

    public static T Instantiate<T>(T original) where T : EngineObject => Clone(original, null, null, null);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : EngineObject =>
        Clone(original, position, rotation, null);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : EngineObject =>
        Clone(original, position, rotation, parent);

    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject => Clone(original, null, null, parent);

    private static T Clone<T>(T original, Vector3? position, Quaternion? rotation, Transform? parent) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException($"'{original.Name}' has been destroyed and cannot be cloned");
        var sourceObject = original switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new ArgumentException($"{original.GetType().Name} cannot be instantiated"),
        };

        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        GameObject copy;
        using (GameObject.BeginPrototype())
            copy = CopyHierarchy(sourceObject, map);

        var clones = new List<Component>();
        foreach (var value in map.Values)
            if (value is Component c && c is not Transform) clones.Add(c);
        foreach (var c in clones) RemapFields(c, map);

        var t = copy.Transform;
        if (parent is not null)
        {
            // Position and rotation given with a parent are world values; set them before the
            // clone wakes up under its parent.
            if (position is { } wp) t.LocalPosition = parent.InverseTransformPoint(wp);
            if (rotation is { } wr) t.LocalRotation = Quaternion.Inverse(parent.Rotation) * wr;
            t.SetParent(parent, false);
        }
        else
        {
            if (position is { } p) t.LocalPosition = p;
            if (rotation is { } r) t.LocalRotation = r;
            var context = EngineContext.Current;
            if (context is not null)
            {
                SceneService.MoveSubtree(copy, context.Scenes.Active);
                copy.RefreshActive();
            }
        }
        return (T)map[original];
    }

    private static GameObject CopyHierarchy(GameObject source, Dictionary<object, object> map)
    {
        var copy = new GameObject(source.Name) { Tag = source.Tag, Layer = source.Layer };
        if (!source.ActiveSelf) copy.SetActive(false);
        map[source] = copy;
        var st = source.Transform;
        var ct = copy.Transform;
        ct.SetLocalPositionAndRotation(st.LocalPosition, st.LocalRotation);
        ct.LocalScale = st.LocalScale;
        map[st] = ct;
        foreach (var component in source.components)
        {
            if (component is Transform || component.destroyed) continue;
            var clone = component.CloneShallow();
            clone.GameObject = copy;
            copy.components.Add(clone);
            map[component] = clone;
        }
        foreach (var child in st.children)
        {
            if (child.GameObject.destroyed) continue;
            var childCopy = CopyHierarchy(child.GameObject, map);
            childCopy.Transform.SetParent(ct, false);
        }
        return copy;
    }

    private static FieldInfo[] PlanOf(Type type) => Plans.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var k = t; k is not null && k != typeof(Component) && k != typeof(Behaviour) && k != typeof(object) && k != typeof(ValueType); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && f.FieldType.IsValueType) continue;
                if (NeedsVisit(f.FieldType)) fields.Add(f);
            }
        }
        return fields.ToArray();
    });

    private static bool NeedsVisit(Type type)
    {
        if (type == typeof(string) || type.IsPrimitive || type.IsEnum || type.IsPointer) return false;
        if (typeof(Delegate).IsAssignableFrom(type)) return false;
        if (type.IsValueType) return ContainsReferences(type);
        return true;
    }

    private static bool ContainsReferences(Type valueType) =>
        (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!
            .MakeGenericMethod(valueType).Invoke(null, null)!;

    private static void RemapFields(object target, Dictionary<object, object> map)
    {
        foreach (var field in PlanOf(target.GetType()))
        {
            var value = field.GetValue(target);
            if (value is null) continue;
            var remapped = Remap(value, map);
            if (!ReferenceEquals(remapped, value) || field.FieldType.IsValueType) field.SetValue(target, remapped);
        }
    }

    private static object Remap(object value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case EngineObject engineObject:
                return map.TryGetValue(engineObject, out var inside) ? inside : engineObject;
            case ISharedAsset:
            case string:
            case Delegate:
            case Type:
                return value;
            case Array array:
            {
                var copy = (Array)array.Clone();
                var elementType = array.GetType().GetElementType()!;
                if (NeedsVisit(elementType))
                    for (int i = 0; i < copy.Length; i++)
                    {
                        var e = copy.GetValue(i);
                        if (e is not null) copy.SetValue(Remap(e, map), i);
                    }
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var e in list) copy.Add(e is null ? null : Remap(e, map));
                return copy;
            }
        }
        var type = value.GetType();
        if (type.IsValueType)
        {
            // A boxed struct: fix the references inside it.
            RemapFields(value, map);
            return value;
        }
        if (type.IsDefined(typeof(CloneByValueAttribute), false) || type.IsDefined(typeof(SerializableAttribute), false))
        {
            if (map.TryGetValue(value, out var done)) return done;
            var copy = ShallowCopy(value);
            map[value] = copy;
            RemapFields(copy, map);
            return copy;
        }
        return value;
    }

    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static object ShallowCopy(object value) => MemberwiseCloneMethod.Invoke(value, null)!;
}

using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Velmora.Engine;

/// <summary>
/// Instantiation by cloning. Each component is copied field by field, and so is everything it
/// owns: arrays, collections, curves and other plain settings objects are copied deeply, so
/// changing one clone's settings never reaches the template or another clone. Only declared
/// assets stay shared: types marked <see cref="ISharedAsset"/> (materials, meshes, clips, fonts)
/// and whatever the resource library hands out by name (data assets, registered objects).
/// References into the original hierarchy are remapped to their clones; scene objects outside it
/// stay as they are. Run-time state (fields marked <see cref="NotClonedAttribute"/>: physics
/// records, voices, live particles, trail points) is never copied: the clone starts with what a
/// new component of its type has.
/// </summary>
public static class Templates
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Plans = new();
    private static readonly ConcurrentDictionary<Type, ResetPlan> Resets = new();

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
            // A clone made while a template is being built is part of that template; otherwise it
            // joins the scene being built (a scene builder placing props) or the active scene.
            var context = EngineContext.Current;
            if (context is not null && !GameObject.InPrototypeScope)
            {
                SceneService.MoveSubtree(copy, context.Scenes.SceneForNewObjects);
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
            ResetPlanOf(clone.GetType()).Apply(clone);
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
                if (NeedsVisit(f.FieldType) && !f.IsDefined(typeof(NotClonedAttribute), false)) fields.Add(f);
            }
        }
        return fields.ToArray();
    });

    private static ResetPlan ResetPlanOf(Type type) => Resets.GetOrAdd(type, static t => ResetPlan.For(t));

    /// <summary>
    /// How a clone's run-time fields go back to where a new component starts: to nothing, to a
    /// value a new component holds, or to objects of its own taken from a new component.
    /// </summary>
    private sealed class ResetPlan
    {
        private static readonly ResetPlan None = new([], [], []);

        private readonly FieldInfo[] cleared;
        private readonly (FieldInfo field, object value)[] valued;
        private readonly FieldInfo[] fresh;

        private ResetPlan(FieldInfo[] cleared, (FieldInfo, object)[] valued, FieldInfo[] fresh)
        {
            this.cleared = cleared;
            this.valued = valued;
            this.fresh = fresh;
        }

        public static ResetPlan For(Type type)
        {
            var marked = new List<FieldInfo>();
            for (var k = type; k is not null && k != typeof(Component) && k != typeof(object); k = k.BaseType)
            {
                foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (f.IsDefined(typeof(NotClonedAttribute), false)) marked.Add(f);
            }
            if (marked.Count == 0) return None;
            var sample = Activator.CreateInstance(type, nonPublic: true)!;
            var cleared = new List<FieldInfo>();
            var valued = new List<(FieldInfo, object)>();
            var fresh = new List<FieldInfo>();
            foreach (var f in marked)
            {
                var start = f.GetValue(sample);
                if (start is null) cleared.Add(f);
                else if (!f.FieldType.IsValueType || ContainsReferences(f.FieldType)) fresh.Add(f);
                else if (start.Equals(Activator.CreateInstance(f.FieldType))) cleared.Add(f);
                else valued.Add((f, start));
            }
            return new ResetPlan(cleared.ToArray(), valued.ToArray(), fresh.ToArray());
        }

        public void Apply(Component clone)
        {
            // Null puts a value-type field at its default.
            foreach (var f in cleared) f.SetValue(clone, null);
            foreach (var (f, value) in valued) f.SetValue(clone, value);
            if (fresh.Length == 0) return;
            var start = Activator.CreateInstance(clone.GetType(), nonPublic: true)!;
            foreach (var f in fresh) f.SetValue(clone, f.GetValue(start));
        }
    }

    private static bool NeedsVisit(Type type)
    {
        if (type == typeof(string) || type.IsPrimitive || type.IsEnum || type.IsPointer) return false;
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
            case Type:
            case System.Reflection.MemberInfo:
                return value;
            case Delegate handler:
                return RemapDelegate(handler, map);
            case Array array:
                return CopyArray(array, map);
        }
        var type = value.GetType();
        if (type.IsValueType)
        {
            // A boxed struct: fix the references inside it.
            RemapFields(value, map);
            return value;
        }
        if (type.IsGenericType)
        {
            var collection = CopyCollection(value, type, map);
            if (collection is not null) return collection;
        }
        if (SharedAssets.IsShared(value)) return value;
        if (map.TryGetValue(value, out var done)) return done;
        var copy = ShallowCopy(value);
        map[value] = copy;
        RemapFields(copy, map);
        return copy;
    }

    private static Array CopyArray(Array array, Dictionary<object, object> map)
    {
        var copy = (Array)array.Clone();
        if (copy.Rank != 1 || !NeedsVisit(array.GetType().GetElementType()!)) return copy;
        for (int i = 0; i < copy.Length; i++)
        {
            var e = copy.GetValue(i);
            if (e is not null) copy.SetValue(Remap(e, map), i);
        }
        return copy;
    }

    /// <summary>
    /// Lists, dictionaries, sets, queues and stacks are rebuilt rather than copied field by field:
    /// a dictionary keyed by the template's wheels must hash the clone's wheels.
    /// </summary>
    private static object? CopyCollection(object value, Type type, Dictionary<object, object> map)
    {
        var definition = type.GetGenericTypeDefinition();
        var arguments = type.GetGenericArguments();
        if (definition == typeof(List<>))
        {
            var list = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            bool visit = NeedsVisit(arguments[0]);
            foreach (var e in list) copy.Add(visit && e is not null ? Remap(e, map) : e);
            return copy;
        }
        if (definition == typeof(Dictionary<,>))
        {
            var source = (IDictionary)value;
            var comparer = type.GetProperty(nameof(Dictionary<int, int>.Comparer))!.GetValue(value);
            var copy = (IDictionary)Activator.CreateInstance(type, comparer)!;
            bool visitKeys = NeedsVisit(arguments[0]), visitValues = NeedsVisit(arguments[1]);
            foreach (DictionaryEntry e in source)
            {
                var key = visitKeys ? Remap(e.Key, map) : e.Key;
                copy[key] = visitValues && e.Value is not null ? Remap(e.Value, map) : e.Value;
            }
            return copy;
        }
        if (definition == typeof(HashSet<>) || definition == typeof(Queue<>) || definition == typeof(Stack<>))
        {
            var items = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(arguments[0]))!;
            bool visit = NeedsVisit(arguments[0]);
            foreach (var e in (IEnumerable)value) items.Add(visit && e is not null ? Remap(e, map) : e);
            if (definition == typeof(HashSet<>))
            {
                var comparer = type.GetProperty(nameof(HashSet<int>.Comparer))!.GetValue(value);
                return Activator.CreateInstance(type, items, comparer)!;
            }
            // A stack enumerates from the top; building it pushes from the bottom.
            if (definition == typeof(Stack<>)) ReverseInPlace(items);
            return Activator.CreateInstance(type, items)!;
        }
        return null;
    }

    private static void ReverseInPlace(IList items)
    {
        for (int i = 0, j = items.Count - 1; i < j; i++, j--) (items[i], items[j]) = (items[j], items[i]);
    }

    /// <summary>A handler bound to a component inside the hierarchy is bound to that component's clone.</summary>
    private static Delegate RemapDelegate(Delegate handler, Dictionary<object, object> map)
    {
        var parts = handler.GetInvocationList();
        if (parts.Length == 1)
        {
            return handler.Target is EngineObject target && map.TryGetValue(target, out var clone)
                ? Delegate.CreateDelegate(handler.GetType(), clone, handler.Method)
                : handler;
        }
        Delegate? combined = null;
        bool changed = false;
        foreach (var part in parts)
        {
            var remapped = RemapDelegate(part, map);
            changed |= !ReferenceEquals(remapped, part);
            combined = Delegate.Combine(combined, remapped);
        }
        return changed ? combined! : handler;
    }

    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static object ShallowCopy(object value) => MemberwiseCloneMethod.Invoke(value, null)!;
}

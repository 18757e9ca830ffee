/*
 * Keeps an object's component list and its cached active state, and answers lookups by component,
 * name and tag. The constructor asks the current context to adopt the object; whether a scene was
 * then set decides if it starts active. Activity is held as the object's own flag plus a cached
 * result, which RefreshActive recomputes down the tree and reports to the context. Components go
 * through Attach, which tells the context only when there is a scene. Instance lookups walk the
 * transform tree, the static ones scan the loaded scenes, and messages are handed to Messages.
 */
namespace Velmora.Engine;

/// <summary>
/// A scene object: a name, tag, layer, active flag and transform, carrying components.
/// Created in the active scene (or the scene being built); inside a prototype scope it belongs to
/// no scene and runs nothing until it is instantiated.
/// </summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// A count rather than a flag, so scopes can nest: two opens make 2, and closing the inner one
    /// leaves 1, still a prototype. Each thread has its own count, starting at 0.
    /// </summary>
    [ThreadStatic] private static int prototypeDepth;

    /// <summary>
    /// In order of attachment, with the transform at index 0; lookups that return one component
    /// depend on this order.
    /// </summary>
    internal readonly List<Component> components = new(4);
    private bool activeSelf = true;
    private string name;
    /// <summary>
    /// Cached result of the own flag, the parent's state and the scene. RefreshActive must run
    /// after any of these changes, or the value goes stale.
    /// </summary>
    internal bool activeInHierarchy;
    internal Scene? scene;

    public GameObject(string name = "GameObject")
    {
        this.name = name;
        Transform = new Transform { GameObject = this };
        components.Add(Transform);
        var context = EngineContext.Current;
        // Without a context, or inside a prototype scope, the scene stays null and the object
        // therefore starts inactive in the hierarchy.
        if (prototypeDepth == 0 && context is not null)
            context.Scenes.AdoptNewObject(this);
        activeInHierarchy = scene is not null;
    }

    public GameObject(string name, params Type[] componentTypes) : this(name)
    {
        // The object has already been offered to the scene here, so components are attached, and
        // the context told, one by one in argument order.
        foreach (var type in componentTypes) AddComponent(type);
    }

    /// <summary>Objects created while the scope is open belong to no scene (templates are built this way).</summary>
    public static PrototypeScope BeginPrototype()
    {
        prototypeDepth++;
        return new PrototypeScope();
    }

    /// <summary>True while a prototype scope is open on this thread.</summary>
    internal static bool InPrototypeScope => prototypeDepth > 0;

    /// <summary>
    /// Dispose exactly once, on the thread that opened the scope: each call takes one off the
    /// calling thread's count.
    /// </summary>
    public readonly struct PrototypeScope : IDisposable
    {
        public void Dispose() => prototypeDepth--;
    }

    public override string Name { get => name; set => name = value ?? ""; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Scene? Scene => scene;
    internal EngineContext? Context => scene?.Context;

    /// <summary>True when the object lives in a scene rather than in a template.</summary>
    public bool IsInScene => scene is not null;

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every parent active, in a loaded scene.</summary>
    public bool ActiveInHierarchy => activeInHierarchy && !destroyed;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>
    /// Under an inactive parent only the own flag changes; the cached state follows when the parent
    /// is activated and refreshes its children.
    /// </summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshActive();
    }

    internal void RefreshActive()
    {
        bool parentActive = Transform.Parent is null ? scene is not null : Transform.Parent.GameObject.activeInHierarchy;
        bool now = activeSelf && parentActive && !destroyed;
        // An unchanged result ends the walk, since the children's states were computed from this
        // same value.
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        var context = Context;
        // While the scene is being built the flag is still updated, but the context is not
        // notified.
        if (context is not null && !scene!.building)
        {
            if (now) context.ObjectActivated(this);
            else context.ObjectDeactivated(this);
        }
        // Children come after this object's flag is set because they read it as their parent's
        // state. The context thus hears of a parent before its children, on deactivation too.
        var children = Transform.children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        // The transform is refused because the constructor has already made the only one the
        // Transform property refers to.
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component", nameof(type));
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>
    /// Owner and list entry are set before the context is told, so it sees the component in place.
    /// On a template Context is null and nothing is notified.
    /// </summary>
    internal Component Attach(Component component)
    {
        component.GameObject = this;
        components.Add(component);
        Context?.ComponentAdded(component);
        return component;
    }

    /// <summary>
    /// Only takes the component off the list; it neither marks it destroyed nor clears its owner.
    /// </summary>
    internal void Detach(Component component) => components.Remove(component);

    /// <summary>
    /// T may be an interface. The first match in attachment order wins; disabled components count,
    /// destroyed ones don't.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T found && !list[i].destroyed) return found;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    /// <summary>
    /// When this returns false, component is null despite its non-nullable type.
    /// </summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var found = new List<T>();
        GetComponents(found);
        return found.ToArray();
    }

    /// <summary>
    /// Appends without clearing, which lets the child search gather a whole tree in one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Templates have no scene and so are not active in the hierarchy; the scene test keeps
        // them searchable.
        if (!includeInactive && !activeInHierarchy && scene is not null) return null;
        // Depth first: this object, then each child's whole subtree before the next sibling.
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (!includeInactive && !child.activeSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        GetComponentsInChildren(found, includeInactive);
        return found.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        // Tests the own flag, not the parents', so a search started below an inactive parent still
        // returns results. An inactive child cuts off its whole subtree.
        if (!includeInactive && !activeSelf) return;
        GetComponents(results);
        foreach (var child in Transform.children) child.GameObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>
    /// Starts with this object itself and ignores active state.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Calls every method named <paramref name="method"/> on this object's behaviours; no receiver is required.</summary>
    public void SendMessage(string method, object? argument = null) => Messages.Send(this, method, argument);

    /// <summary>
    /// Looks <paramref name="method"/> up now on the behaviours of this object and everything under
    /// it, so the first message or delayed call of that name in play finds it already known.
    /// </summary>
    public void PrepareMessage(string method)
    {
        foreach (var c in components)
            if (c is Behaviour b) Messages.Resolve(b.GetType(), method, out _);
        foreach (var child in Transform.children) child.GameObject.PrepareMessage(method);
    }

    /// <summary>Sends the message to this object and then to each of its parents.</summary>
    public void SendMessageUpwards(string method, object? argument = null)
    {
        for (var t = Transform; t is not null; t = t.Parent) Messages.Send(t.GameObject, method, argument);
    }

    /// <summary>Sends the message to this object and every active object below it.</summary>
    public void BroadcastMessage(string method, object? argument = null)
    {
        if (!activeInHierarchy) return;
        Messages.Send(this, method, argument);
        // Iterates over a copy, so a receiver may add or remove children meanwhile. Each child
        // checks its own state when reached, so one deactivated by an earlier receiver is skipped.
        foreach (var child in Transform.children.ToArray()) child.GameObject.BroadcastMessage(method, argument);
    }

    /// <summary>The first active object of that name in the loaded scenes; "Parent/Child" paths also work.</summary>
    public static GameObject? Find(string name)
    {
        var context = EngineContext.Current;
        if (context is null) return null;
        int slash = name.IndexOf('/');
        if (slash >= 0)
        {
            // "A/B/C" finds the first active "A", then asks its transform for "B/C". If that "A"
            // has no such child the result is null; another "A" is not tried.
            var root = Find(name[..slash]);
            var child = root?.Transform.Find(name[(slash + 1)..]);
            return child is not null && child.GameObject.ActiveInHierarchy ? child.GameObject : null;
        }
        foreach (var scene in context.Scenes.Loaded)
            foreach (var obj in scene.objects)
                if (obj.ActiveInHierarchy && obj.name == name) return obj;
        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        var context = EngineContext.Current;
        if (context is null) return null;
        foreach (var scene in context.Scenes.Loaded)
            foreach (var obj in scene.objects)
                if (obj.ActiveInHierarchy && obj.CompareTag(tag)) return obj;
        return null;
    }

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var found = new List<GameObject>();
        var context = EngineContext.Current;
        if (context is null) return [];
        foreach (var scene in context.Scenes.Loaded)
            foreach (var obj in scene.objects)
                if (obj.ActiveInHierarchy && obj.CompareTag(tag)) found.Add(obj);
        return found.ToArray();
    }

    /// <summary>
    /// By default the object must be active in the hierarchy and the component enabled;
    /// includeInactive lifts both conditions, but destroyed components stay excluded. Templates are
    /// not found, as only loaded scenes are scanned.
    /// </summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var context = EngineContext.Current;
        if (context is null) return null;
        foreach (var scene in context.Scenes.Loaded)
            foreach (var obj in scene.objects)
            {
                if (!includeInactive && !obj.ActiveInHierarchy) continue;
                foreach (var c in obj.components)
                    if (c is T t && !c.destroyed && (includeInactive || c.Enabled)) return t;
            }
        return null;
    }

    /// <summary>
    /// Filters like FindObjectOfType; with no match or no context the array is empty, not null.
    /// </summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        var context = EngineContext.Current;
        if (context is null) return [];
        foreach (var scene in context.Scenes.Loaded)
            foreach (var obj in scene.objects)
            {
                if (!includeInactive && !obj.ActiveInHierarchy) continue;
                foreach (var c in obj.components)
                    if (c is T t && !c.destroyed && (includeInactive || c.Enabled)) found.Add(t);
            }
        return found.ToArray();
    }
}

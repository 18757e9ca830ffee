using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// A piece of behaviour or data on a scene object. The engine calls the lifecycle methods below at
/// the fixed points of the frame; a type only pays for the per-frame calls it overrides.
/// </summary>
public abstract class Component : EngineObject
{
    private bool enabled = true;
    internal bool awakened;
    internal bool started;
    internal bool enabledCalled;
    internal bool pendingStart;
    internal int updateSlot = -1, fixedSlot = -1, lateSlot = -1;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;

    public override string Name { get => GameObject.Name; set => GameObject.Name = value; }
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>Enabled flag of the component itself; it only runs while its object is also active.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            GameObject?.Context?.ComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && GameObject is { ActiveInHierarchy: true } && !destroyed;

    // Lifecycle, called by the engine.
    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void FixedUpdate() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }

    // Physics callbacks, to behaviours on the collider's object.
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerStay(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnCollisionEnter(Collision collision) { }
    public virtual void OnCollisionStay(Collision collision) { }
    public virtual void OnCollisionExit(Collision collision) { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public void SendMessage(string method, object? argument = null) => GameObject.SendMessage(method, argument);
    public void SendMessageUpwards(string method, object? argument = null) => GameObject.SendMessageUpwards(method, argument);
    public void BroadcastMessage(string method, object? argument = null) => GameObject.BroadcastMessage(method, argument);

    /// <summary>Clones a template or a live object (see <see cref="Templates"/>).</summary>
    public static T Instantiate<T>(T original) where T : EngineObject => Templates.Instantiate(original);
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : EngineObject
        => Templates.Instantiate(original, position, rotation);
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : EngineObject
        => Templates.Instantiate(original, position, rotation, parent);
    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject => Templates.Instantiate(original, parent);

    /// <summary>
    /// Made by <see cref="Templates"/> when cloning: a field-by-field copy that has not woken yet.
    /// Run-time state of the component's own type is marked <see cref="NotClonedAttribute"/>.
    /// </summary>
    internal Component CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy.awakened = copy.started = copy.enabledCalled = copy.pendingStart = false;
        copy.updateSlot = copy.fixedSlot = copy.lateSlot = -1;
        copy.destroyed = copy.destroyQueued = false;
        return copy;
    }
}

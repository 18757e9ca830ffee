namespace Velmora.Engine;

/// <summary>A loaded scene: its name, build index and the objects that live in it.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> objects = new(128);
    internal bool building;

    internal Scene(EngineContext context, string name, int buildIndex)
    {
        Context = context;
        Name = name;
        BuildIndex = buildIndex;
    }

    public EngineContext Context { get; }
    public string Name { get; }

    /// <summary>Position in the content's build order; -1 for scenes outside it.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<GameObject> Objects => objects;

    public GameObject[] GetRootGameObjects()
    {
        var roots = new List<GameObject>();
        foreach (var o in objects)
            if (o.Transform.Parent is null) roots.Add(o);
        return roots.ToArray();
    }

    internal void Add(GameObject obj)
    {
        obj.scene = this;
        objects.Add(obj);
    }

    internal void Remove(GameObject obj)
    {
        objects.Remove(obj);
        if (obj.scene == this) obj.scene = null;
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}

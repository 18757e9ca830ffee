namespace Velmora.Engine;

/// <summary>
/// The scenes a game can load: each a name and a builder that places the scene's objects. The
/// content declares the build order; a scene's build index is its place in that order.
/// </summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly List<string> buildOrder = new();

    public void Register(string name, Action<Scene> builder) => builders[name] = builder;

    /// <summary>Sets the build order; every name must be registered.</summary>
    public void SetBuildOrder(params string[] names)
    {
        foreach (var n in names)
            if (!builders.ContainsKey(n)) throw new ArgumentException($"scene '{n}' is in the build order but not registered");
        buildOrder.Clear();
        buildOrder.AddRange(names);
    }

    public bool Contains(string name) => builders.ContainsKey(name);
    public IReadOnlyList<string> BuildOrder => buildOrder;
    public IEnumerable<string> Names => builders.Keys;
    public int BuildIndexOf(string name) => buildOrder.IndexOf(name);
    public string? NameAt(int buildIndex) => buildIndex >= 0 && buildIndex < buildOrder.Count ? buildOrder[buildIndex] : null;

    internal Action<Scene>? BuilderOf(string name) => builders.GetValueOrDefault(name);
}

namespace Velmora.Engine;

/// <summary>
/// The scenes a game can load: each a name and a builder that places the scene's objects. The
/// content declares the build order; a scene's build index is its place in that order. A scene may
/// be built in steps: a load in the background then builds one step a frame, so the window keeps
/// drawing and a loading bar moves.
/// </summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, Func<Scene, IEnumerable<float>>> builders = new(StringComparer.Ordinal);
    private readonly List<string> buildOrder = new();
    private readonly HashSet<string> steppedNames = new(StringComparer.Ordinal);

    public void Register(string name, Action<Scene> builder)
    {
        builders[name] = scene => InOneStep(builder, scene);
        steppedNames.Remove(name);
    }

    /// <summary>
    /// A scene built in steps: the builder yields after each step the share of the build done so
    /// far (0 to 1).
    /// </summary>
    public void RegisterInSteps(string name, Func<Scene, IEnumerable<float>> steps)
    {
        builders[name] = steps;
        steppedNames.Add(name);
    }

    /// <summary>True for a scene registered in steps, which is worth loading behind a loading bar.</summary>
    public bool BuildsInSteps(string name) => steppedNames.Contains(name);

    private static IEnumerable<float> InOneStep(Action<Scene> builder, Scene scene)
    {
        builder(scene);
        yield break;
    }

    /// <summary>
    /// Sets the build order. A name may be given before its scene is registered: it keeps its
    /// number, so the numbers of the scenes after it (and whatever is stored under them) never
    /// shift; loading it by number logs that it is not in the build and changes nothing.
    /// </summary>
    public void SetBuildOrder(params string[] names)
    {
        if (names.Distinct(StringComparer.Ordinal).Count() != names.Length)
            throw new ArgumentException("a scene appears twice in the build order");
        buildOrder.Clear();
        buildOrder.AddRange(names);
    }

    public bool Contains(string name) => builders.ContainsKey(name);
    public IReadOnlyList<string> BuildOrder => buildOrder;
    public IEnumerable<string> Names => builders.Keys;
    public int BuildIndexOf(string name) => buildOrder.IndexOf(name);
    public string? NameAt(int buildIndex) => buildIndex >= 0 && buildIndex < buildOrder.Count ? buildOrder[buildIndex] : null;

    internal Func<Scene, IEnumerable<float>>? BuilderOf(string name) => builders.GetValueOrDefault(name);
}

using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>
/// Templates and shared assets of the running game by resource name. Content puts factories on
/// the shelf when it installs; each is built on first use and kept for the rest of the run.
/// </summary>
public sealed class ResourceShelf
{
    private readonly Dictionary<string, Func<object>> factories = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> built = new(StringComparer.Ordinal);

    public static ResourceShelf Of(EngineContext context) => context.GetService(static _ => new ResourceShelf());

    public static ResourceShelf Current => Of(EngineContext.Require());

    public void Register(string name, Func<object> factory)
    {
        factories[name] = factory;
        built.Remove(name);
    }

    public bool Contains(string name) => factories.ContainsKey(name) || built.ContainsKey(name);

    /// <summary>The resource of that name, built now if it has not been; null when there is none.</summary>
    public object? Find(string name)
    {
        if (built.TryGetValue(name, out var found)) return found;
        if (!factories.TryGetValue(name, out var factory)) return null;
        var made = factory();
        built[name] = made;
        return made;
    }

    /// <summary>
    /// The resource as a <typeparamref name="T"/>: an object of that type, or a component of that
    /// type on a template object. Null when there is no such resource or it is something else.
    /// </summary>
    public T? Load<T>(string name) where T : class => Find(name) switch
    {
        T direct => direct,
        GameObject g when typeof(Component).IsAssignableFrom(typeof(T)) => g.GetComponent<T>(),
        _ => null,
    };
}

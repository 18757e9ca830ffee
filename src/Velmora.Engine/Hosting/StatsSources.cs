namespace Velmora.Engine;

/// <summary>A part of the game that adds its own figures to the stats line printed at exit.</summary>
public interface IStatsSource
{
    /// <summary>Adds name and value pairs; called once, when the line is written. Adding none is fine.</summary>
    void AddStats(ICollection<KeyValuePair<string, double>> figures);
}

/// <summary>A part of the game that adds whole JSON values (objects, lists, texts) to the stats line.</summary>
public interface IStatsJsonSource
{
    /// <summary>Adds name and JSON text pairs; called once, when the line is written. Adding none is fine.</summary>
    void AddJson(ICollection<KeyValuePair<string, string>> members);
}

/// <summary>The sources whose figures follow the frame figures in the stats line of a run.</summary>
public sealed class StatsSources
{
    private readonly List<IStatsSource> sources = new();
    private readonly List<(string name, IStatsSource source)> sections = new();
    private readonly List<IStatsJsonSource> jsonSources = new();

    public static StatsSources Of(EngineContext context) => context.GetService(static _ => new StatsSources());

    public void Add(IStatsSource source)
    {
        if (!sources.Contains(source)) sources.Add(source);
    }

    /// <summary>
    /// A source whose figures go into the line as one object under <paramref name="name"/>, such as
    /// a finished level's result; a section that adds no figures is left out.
    /// </summary>
    public void AddSection(string name, IStatsSource source)
    {
        if (!sections.Exists(s => s.name == name)) sections.Add((name, source));
    }

    /// <summary>Each section's figures, in the order the sections were added; empty ones are left out.</summary>
    public IReadOnlyList<(string name, IReadOnlyList<KeyValuePair<string, double>> figures)> CollectSections()
    {
        var all = new List<(string, IReadOnlyList<KeyValuePair<string, double>>)>();
        foreach (var (name, source) in sections)
        {
            var figures = new List<KeyValuePair<string, double>>();
            source.AddStats(figures);
            if (figures.Count > 0) all.Add((name, figures));
        }
        return all;
    }

    public void Add(IStatsJsonSource source)
    {
        if (!jsonSources.Contains(source)) jsonSources.Add(source);
    }

    /// <summary>Every JSON source's values, in the order the sources were added.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> CollectJson()
    {
        var members = new List<KeyValuePair<string, string>>();
        foreach (var source in jsonSources) source.AddJson(members);
        return members;
    }

    /// <summary>Every source's figures, in the order the sources were added.</summary>
    public IReadOnlyList<KeyValuePair<string, double>> Collect()
    {
        var figures = new List<KeyValuePair<string, double>>();
        foreach (var source in sources) source.AddStats(figures);
        return figures;
    }
}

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
    private readonly List<IStatsJsonSource> jsonSources = new();

    public static StatsSources Of(EngineContext context) => context.GetService(static _ => new StatsSources());

    public void Add(IStatsSource source)
    {
        if (!sources.Contains(source)) sources.Add(source);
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

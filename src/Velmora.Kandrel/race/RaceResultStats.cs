using System.Text;
using System.Text.Json;
using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>
/// The last race of the run for the stats line, as "race": the track, the field and laps, the
/// player's place, time, best lap, prize and resets, every finisher in the order they crossed the
/// line, and the standings as the board last had them. A run without a race adds nothing.
/// </summary>
public sealed class RaceResultStats : IStatsJsonSource
{
    public const string Name = "race";

    private KD_SceneManager? manager;
    private string track = "";

    public static RaceResultStats Of(EngineContext context) => context.GetService(static c =>
    {
        var stats = new RaceResultStats();
        StatsSources.Of(c).Add(stats);
        return stats;
    });

    /// <summary>From now on the race reported is the one this manager runs.</summary>
    public void Follow(KD_SceneManager race, string trackName)
    {
        manager = race;
        track = trackName;
    }

    void IStatsJsonSource.AddJson(ICollection<KeyValuePair<string, string>> members)
    {
        if (manager is not { racerInfo.Length: > 0 } race) return;
        members.Add(new(Name, Json(race, track)));
    }

    /// <summary>The race's result as one JSON object.</summary>
    public static string Json(KD_SceneManager race, string track)
    {
        var records = race.racerInfo;
        var player = records[0];
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("track", track);
            json.WriteNumber("racers", records.Length);
            json.WriteNumber("laps", race.RaceLaps);
            json.WriteBoolean("finished", player.finishedRace);
            json.WriteNumber("place", player.finishedRace ? player.finalStanding : player.position);
            json.WriteNumber("time", Math.Round(player.finishedRace ? player.finishTime : race.gameTime, 3));
            json.WriteNumber("bestLap", Math.Round(player.bestLapTime, 3));
            json.WriteNumber("prize", race.prizePaid);
            json.WriteNumber("resets", Resets(player));
            json.WriteStartArray("finishOrder");
            foreach (var record in records.Where(r => r.finishedRace).OrderBy(r => r.finishTime).ThenBy(r => r.finalStanding))
            {
                json.WriteStartObject();
                json.WriteString("name", record.racerName);
                json.WriteNumber("standing", record.finalStanding);
                json.WriteNumber("time", Math.Round(record.finishTime, 3));
                json.WriteNumber("bestLap", Math.Round(record.bestLapTime, 3));
                json.WriteNumber("resets", Resets(record));
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteStartArray("standings");
            foreach (var record in records.OrderBy(r => r.position)) json.WriteStringValue(record.racerName);
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    // The player's reset key and the driver putting a lost car back both count, up to the finish:
    // a car driving on past the line is no longer racing.
    private static int Resets(RacerInfo record) => record.resetsAtFinish >= 0 ? record.resetsAtFinish : record.AllResets;
}

using System.Text.Json.Serialization;

namespace Velmora.Kandrel;

/// <summary>
/// The catalogue's JSON readers, written when the game is compiled, so that the first garage or
/// race does not spend its load working out the catalogue's shape by reflection. The templates,
/// materials, clips and pictures a catalogue names are still read as resource names by the
/// resource library's own converters, which come before anything written here.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(PlayableVehicles))]
[JsonSerializable(typeof(OpponentVehicles))]
[JsonSerializable(typeof(RaceData))]
[JsonSerializable(typeof(PlayerPrefsData))]
[JsonSerializable(typeof(InputData))]
[JsonSerializable(typeof(AudioData))]
[JsonSerializable(typeof(DebugData))]
public sealed partial class CatalogueJson : JsonSerializerContext;

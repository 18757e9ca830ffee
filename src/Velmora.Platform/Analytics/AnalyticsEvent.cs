namespace Velmora.Platform;

/// <summary>
/// One reported event: its name, the game's unscaled clock in seconds when it was logged (the same
/// in every run of a test) and the wall-clock moment, for a person reading the file.
/// </summary>
public readonly record struct AnalyticsEvent(string Name, double GameTime, DateTimeOffset Utc);

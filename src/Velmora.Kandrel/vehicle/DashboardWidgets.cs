namespace Velmora.Kandrel;

/// <summary>A text read-out of the dashboard (speed, unit, gear), found in the scene by object name.</summary>
public interface IDashboardText
{
    string text { get; set; }
}

/// <summary>A bar of the dashboard (revs, nitro reserve), found in the scene by object name.</summary>
public interface IDashboardSlider
{
    float value { get; set; }
}

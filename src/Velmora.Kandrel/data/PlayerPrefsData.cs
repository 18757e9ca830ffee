namespace Velmora.Kandrel;

/// <summary>Working copy of every car's colour channels, one entry per car, filled by the garage.</summary>
public sealed class PlayerPrefsData
{
    public float[] redValues = [], blueValues = [], greenValues = [];
    public float[] redGlowValues = [], blueGlowValues = [], greenGlowValues = [];
    public float[] redGlassValues = [], blueGlassValues = [], greenGlassValues = [], alphaGlassValues = [];
    public float[] redBrakeValues = [], blueBrakeValues = [], greenBrakeValues = [];
    public float[] redRimValues = [], blueRimValues = [], greenRimValues = [];
}

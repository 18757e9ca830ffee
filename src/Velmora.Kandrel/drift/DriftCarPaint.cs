using Velmora.Engine;

/// <summary>
/// A drift car's wheel and tyre smoke colours as the drift menu stored them for its number: put on
/// the car's own rim and smoke materials when it is made, so the level's car wears what was picked.
/// </summary>
public sealed class DriftCarPaint : Behaviour
{
    public int carNumber;
    public Material? ringMat;
    public Material? smokeMat;

    public override void Awake() => Apply();

    public void Apply()
    {
        var wheels = PlayerPrefsX.GetColor(MainMenu.WheelColorKey(carNumber));
        ringMat?.SetColor("_DiffuseColor", wheels == Color.Clear ? MainMenu.DefaultWheelColor : wheels);
        var smoke = PlayerPrefsX.GetColor(MainMenu.SmokeColorKey(carNumber));
        smokeMat?.SetColor("_TintColor", smoke == Color.Clear ? MainMenu.DefaultSmokeColor : smoke);
    }
}

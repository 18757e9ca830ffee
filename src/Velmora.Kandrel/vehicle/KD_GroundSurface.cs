using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>
/// What a sliding tyre leaves on this ground: tarmac and kerbs take black rubber marks and white
/// smoke; grass and gravel throw up dust of their own colour and keep no marks.
/// </summary>
public sealed class KD_GroundSurface : Behaviour
{
    public bool skidMarks = true;
    public bool dust;
    public Color dustColor = new(0.55f, 0.45f, 0.3f, 0.5f);
}

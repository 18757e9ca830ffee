using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>A marker some levels carry; it does nothing.</summary>
public class KD_SetupEven : Behaviour
{
}

using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>The computer drivers: opponent i is named opponentNames[i] and drives vehicles[i].</summary>
public sealed class OpponentVehicles
{
    public string[] opponentNames = [];
    public GameObject?[] vehicles = [];
}

using Velmora.Engine;
using Color = Velmora.Engine.Color;

/// <summary>One node of a drift route, linked to the next and the previous node; it may lie in a braking section.</summary>
public sealed class AINode : Behaviour
{
    public Transform? nextNode;
    public Transform? previousNode;
    public NodeSetting nodeSetting = new();
    public Color GizmosColor = new(1f, 1f, 1f, 1f);

    public class NodeSetting
    {
        public bool brakeing;
    }

    /// <summary>Turns the node to face its next node, as the route's drawing does, so its forward axis runs along the route.</summary>
    public void FaceNext()
    {
        if (nextNode is null) return;
        var towards = nextNode.Position - Transform.Position;
        if (towards.LengthSquared() > 1e-6f) Transform.Rotation = Rotations.LookRotation(towards);
    }

    /// <summary>The marker colour: red in a braking section.</summary>
    public Color MarkerColor => nodeSetting.brakeing ? new Color(1f, 0f, 0f, 1f) : GizmosColor;
}

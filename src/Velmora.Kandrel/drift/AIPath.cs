using Velmora.Engine;
using Color = Velmora.Engine.Color;

/// <summary>
/// The parent of a drift route's nodes. When the level is built it numbers its children from 1,
/// links each to its neighbours by number and turns each to face the next; the link from the last
/// node back to the first is the level's own, so the route closes where the level says.
/// </summary>
public sealed class AIPath : Behaviour
{
    public Color pathColor = new(1f, 0.5f, 0f, 1f);

    public void Refresh()
    {
        int count = Transform.ChildCount;
        for (int i = 0; i < count; i++)
        {
            var child = Transform.GetChild(i);
            int number = i + 1;
            var node = child.GetComponent<AINode>() ?? child.GameObject.AddComponent<AINode>();
            node.GizmosColor = pathColor;
            string name = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (child.Name != name) child.Name = name;
        }
        for (int i = 0; i < count; i++)
        {
            var child = Transform.GetChild(i);
            var node = child.GetComponent<AINode>()!;
            if (Transform.Find((i + 2).ToString(System.Globalization.CultureInfo.InvariantCulture)) is { } next) node.nextNode = next;
            if (Transform.Find(i.ToString(System.Globalization.CultureInfo.InvariantCulture)) is { } previous) node.previousNode = previous;
        }
        for (int i = 0; i < count; i++) Transform.GetChild(i).GetComponent<AINode>()!.FaceNext();
    }
}

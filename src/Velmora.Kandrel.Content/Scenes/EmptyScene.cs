using Velmora.Engine;

namespace Velmora.Kandrel.Content.Scenes;

/// <summary>A camera and nothing else: the baseline for frame-time and allocation checks.</summary>
public static class EmptyScene
{
    public static void Build(Scene scene)
    {
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 1, -10);
    }
}

using Velmora.Engine;

namespace Velmora.Kandrel.Content.Scenes;

/// <summary>A listening room: a camera with ears and the showroom's rev sweep in front of it.</summary>
public static class SoundCheckScene
{
    public const string Name = "SoundCheck";

    public static void Build(Scene scene)
    {
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
        camera.AddComponent<AudioListener>();
        camera.Transform.Position = new Vector3(0, 1.5f, -6);

        var engine = new GameObject("Rev Sweep");
        engine.AddComponent<RevSweepSound>();
    }
}

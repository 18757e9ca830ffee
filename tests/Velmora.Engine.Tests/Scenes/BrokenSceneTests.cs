/*
 * Lets a scene builder throw halfway and checks that the error reaches the log, while the scene
 * becomes active with the objects made before the throw.
 */
using Velmora.Engine;

namespace Velmora.Engine.Tests.Scenes;

public sealed class BrokenSceneTests
{
    [Fact]
    public void A_scene_builder_that_fails_is_logged_and_the_game_carries_on_with_what_was_built()
    {
        var errors = new List<string>();
        using var host = new HeadlessHost(options: new EngineOptions { LogToStandardError = false });
        host.Context.Log.Listener = (level, line) => { if (level == LogLevel.Error) errors.Add(line); };
        host.Context.Scenes.Registry.Register("Broken", _ =>
        {
            new GameObject("Main Camera").AddComponent<Camera>();
            throw new InvalidOperationException("the track mesh is missing");
        });

        host.LoadScene("Broken");
        // Stepping on shows that the half-built scene can still run frames, not merely that
        // loading returned.
        host.Step(3);

        Assert.Equal("Broken", host.Context.Scenes.Active.Name);
        Assert.NotNull(host.Find("Main Camera"));
        Assert.Contains(errors, e => e.Contains("'Broken'") && e.Contains("the track mesh is missing"));
    }
}

/*
 * Builds a scene with a camera and, if wanted, a sun, then asks the engine for the frame it would
 * draw and reads the shadow part of it. Host prepares the scene and quality level, Box adds
 * candidate casters, and Shadow builds a new frame on each call, so a change to camera or quality
 * shows in the next call. Nothing is compared as an image: the checks use caster names, map size,
 * the shadow matrix and the number of cameras drawn.
 */
using Velmora.Engine;

namespace Velmora.Engine.Tests.Rendering;

/// <summary>The sun's shadow as the engine decides it, read headless: which level draws it, what casts, and that it holds still.</summary>
public sealed class ShadowViewTests
{
    private const int ScreenWidth = 1280, ScreenHeight = 720;

    /// <summary>A camera at 2 m looking down +Z under a sun from behind and above, plus whatever <paramref name="build"/> adds.</summary>
    private static HeadlessHost Host(Action<Camera> build, int level = QualityState.FreshInstallLevel, bool sun = true)
    {
        var host = new HeadlessHost(options: new EngineOptions { RethrowExceptions = true, LogToStandardError = false });
        host.Context.Scenes.Registry.Register("Test", _ =>
        {
            if (sun)
            {
                var light = new GameObject("Sun").AddComponent<Light>();
                light.Type = LightType.Directional;
                light.Transform.Rotation = Rotations.Euler(50f, 30f, 0f);
            }
            var camera = new GameObject("Main Camera").AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0, 2f, 0);
            build(camera);
        });
        host.LoadScene("Test");
        QualitySettings.Of(host.Context).Level = level;
        host.Step();
        return host;
    }

    /// <summary>
    /// Builds the frame anew on each call, so callers that change state must call again rather than
    /// keep an older view.
    /// </summary>
    private static ShadowView Shadow(HeadlessHost host) => RenderFrame.Of(host.Context).Build(ScreenWidth, ScreenHeight).Shadow;

    /// <summary>
    /// Makes a one-metre box that casts by default: visible, opaque and lit. The renderer is
    /// returned so that a test can switch off a single property.
    /// </summary>
    private static MeshRenderer Box(string name, Vector3 position, Material? material = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(Vector3.One);
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material ?? new Material();
        return r;
    }

    private static List<string> Casters(ShadowView shadow) => shadow.Casters.Select(i => i.Renderer.GameObject.Name).ToList();

    [Fact]
    public void Only_opaque_lit_renderers_that_cast_and_reach_the_box_go_into_the_shadow_pass()
    {
        // "Car" is the control. Each other box breaks one condition: distance, the cast flag,
        // transparency, an unlit shader or visibility. A wrong name in the result therefore points
        // to the rule that failed.
        using var host = Host(_ =>
        {
            Box("Car", new Vector3(0, 0.5f, 10));
            Box("Far away", new Vector3(0, 0.5f, 400));
            Box("Road", new Vector3(2, 0, 10)).CastShadows = false;
            Box("Glass", new Vector3(-2, 0.5f, 10), new Material { Transparent = true });
            Box("Marker", new Vector3(-3, 0.5f, 10), new Material(shader: ShaderKind.Unlit));
            Box("Hidden", new Vector3(3, 0.5f, 10)).Visible = false;
        });
        var shadow = Shadow(host);
        Assert.True(shadow.Enabled);
        Assert.Equal(["Car"], Casters(shadow));
    }

    /// <summary>
    /// Each row holds a failure message, the level, whether there is a sun, and whether shadows
    /// should draw. The last row repeats level 5 without a sun, so only the missing light can
    /// explain its result.
    /// </summary>
    public static TheoryData<string, int, bool, bool> Switches => new()
    {
        { "Very Low draws no shadows", 0, true, false },
        { "the fresh install's level draws them", QualityState.FreshInstallLevel, true, true },
        { "Ultra draws them", 5, true, true },
        { "no sun, no shadows", 5, false, false },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void The_quality_level_and_the_sun_decide_whether_shadows_draw(string what, int level, bool sun, bool drawn)
    {
        using var host = Host(_ => Box("Car", new Vector3(0, 0.5f, 10)), level, sun);
        var shadow = Shadow(host);
        Assert.True(drawn == shadow.Enabled, what);
        Assert.Equal(drawn ? 1 : 0, shadow.Casters.Count);
        // The map size is compared only when shadows draw, and read from the level table so that
        // retuning a level does not break the test.
        if (drawn) Assert.Equal(QualityState.DefaultLevels[level].ShadowMapSize, shadow.Size);
    }

    [Fact]
    public void Shadows_off_for_measuring_leave_the_level_otherwise_as_it_was()
    {
        using var host = Host(_ => Box("Car", new Vector3(0, 0.5f, 10)));
        var quality = QualitySettings.Of(host.Context);
        quality.ShadowsOff = true;
        Assert.False(Shadow(host).Enabled);
        // The switch must act beside the level, not replace it, so another setting of the same
        // level is checked for its table value.
        Assert.Equal(QualityState.DefaultLevels[QualityState.FreshInstallLevel].DrawDistance, quality.Current.DrawDistance);
    }

    [Fact]
    public void A_pinned_level_holds_whatever_the_game_asks_for()
    {
        using var host = Host(_ => { });
        var quality = QualitySettings.Of(host.Context);
        // After the pin, the game's own request for level 0 must be ignored without an error.
        quality.Pin(4);
        QualitySettings.SetQualityLevel(0);
        Assert.Equal(4, QualitySettings.GetQualityLevel());
    }

    [Fact]
    public void As_the_camera_drives_a_fixed_point_lands_on_whole_shadow_map_pixels_so_shadows_do_not_crawl()
    {
        Camera? camera = null;
        using var host = Host(c => camera = c);
        var point = new Vector3(1.3f, 0f, 12.7f);
        // Gives the fixed point's place in shadow-map pixels, measured from the map's centre. Clip
        // X and Y span -1 to 1, so half the map size scales them: 0.5 on a 1024 map would be 256.
        // There is no divide by W, which suits an orthographic sun projection.
        Vector2 Texel()
        {
            var s = Shadow(host);
            var clip = Vector4.Transform(new Vector4(point, 1f), s.ViewProjection);
            return new Vector2(clip.X, clip.Y) * 0.5f * s.Size;
        }
        var first = Texel();
        var moved = 0;
        for (int i = 1; i <= 40; i++)
        {
            // A car's frame at 100 km/h, drifting sideways as it goes.
            camera!.Transform.Position = new Vector3(0.013f * i, 2f, 0.46f * i);
            var t = Texel();
            var shift = t - first;
            // Only the shift from the first frame has to be whole. The point itself may sit
            // anywhere within a pixel, as long as that fraction stays the same.
            Assert.Equal(MathF.Round(shift.X), shift.X, 2);
            Assert.Equal(MathF.Round(shift.Y), shift.Y, 2);
            if (shift != Vector2.Zero) moved++;
        }
        // It did follow the camera: the box is not simply standing still.
        Assert.True(moved > 0);
    }

    [Fact]
    public void Mirror_cameras_draw_only_at_levels_with_mirrors()
    {
        using var host = Host(_ =>
        {
            var mirror = new GameObject("Mirror Camera").AddComponent<Camera>();
            mirror.Mirror = true;
            mirror.TargetTexture = new RenderTexture(64, 32);
        });
        var frame = RenderFrame.Of(host.Context);
        QualitySettings.Of(host.Context).Level = 1;
        // Level 1 leaves just the main camera from Host, and level 2 adds the mirror one. Mirrors
        // is read after Build because the same frame object is reused.
        Assert.Equal(1, frame.Build(ScreenWidth, ScreenHeight).Count);
        Assert.False(frame.Mirrors);
        QualitySettings.Of(host.Context).Level = 2;
        Assert.Equal(2, frame.Build(ScreenWidth, ScreenHeight).Count);
        Assert.True(frame.Mirrors);
    }
}

/*
 * Checks particle, trail, camera, material, quality, fog and mesh-building behaviour without a
 * window. Most tests register a small scene through Host, keep the component made in the builder
 * callback in a local, then step the host by hand and read the component back. Time moves only
 * through those steps, 0.02 s each, so expected counts and distances follow from the number of
 * frames. Trails are judged by their mesh, where VisibleQuads counts the quads that have area.
 * Tests of plain data, such as depth, material colours and winding, need no host.
 */
using Velmora.Engine;

namespace Velmora.Engine.Tests.Rendering;

public sealed class RenderingComponentTests
{
    /// <summary>
    /// Registers the test's builder as "Test" beside an empty "Other" scene, then loads "Test" at
    /// once, so locals assigned inside the builder are set when this returns. The caller owns the
    /// host and disposes it.
    /// </summary>
    private static HeadlessHost Host(Action<Scene> build, float frameTime = 0.02f)
    {
        var host = new HeadlessHost(frameTime: frameTime);
        host.Context.Scenes.Registry.Register("Test", build);
        host.Context.Scenes.Registry.Register("Other", _ => { });
        host.LoadScene("Test");
        return host;
    }

    [Fact]
    public void A_playing_emitter_puts_out_its_rate_and_particles_die_after_their_lifetime()
    {
        // Starts as null! because only the builder callback assigns it, and that callback runs
        // inside Host.
        ParticleSystem ps = null!;
        using var host = Host(_ =>
        {
            ps = new GameObject("Smoke").AddComponent<ParticleSystem>();
            ps.EmissionRate = 50f;
            ps.StartLifetime = 10f;
        });
        host.StepSeconds(1f);
        // 50 particles a second over one second is about 50. The range leaves room for frame
        // rounding, and the 10 s lifetime means none has died yet.
        Assert.InRange(ps.ParticleCount, 48, 51);

        ps.Stop();
        host.StepSeconds(0.5f);
        int afterStop = ps.ParticleCount;
        Assert.InRange(afterStop, 48, 51);

        // The new lifetime must touch only particles emitted from now on. The five extra ones are
        // gone after 0.3 s, while the older ones, emitted under 10 s, must still be there, which
        // brings the count back to afterStop.
        ps.StartLifetime = 0.2f;
        ps.Emit(5);
        Assert.Equal(afterStop + 5, ps.ParticleCount);
        host.StepSeconds(0.3f);
        Assert.Equal(afterStop, ps.ParticleCount);
    }

    [Fact]
    public void Particles_freeze_while_the_game_is_paused_and_fall_under_gravity_otherwise()
    {
        ParticleSystem ps = null!;
        using var host = Host(_ =>
        {
            ps = new GameObject("Spark").AddComponent<ParticleSystem>();
            // With no automatic emission, no speed and no spawn radius, the one particle emitted
            // below starts at rest at the origin and is Particles[0], so gravity alone can change
            // its height.
            ps.PlayOnAwake = false;
            ps.StartSpeed = 0f;
            ps.ShapeRadius = 0f;
            ps.GravityModifier = 1f;
        });
        host.Step();
        ps.Emit(1);
        host.Time.TimeScale = 0f;
        host.Step(10);
        // Compared exactly, since ten frames at time scale 0 must not move the particle at all.
        Assert.Equal(0f, ps.Particles[0].Position.Y);

        host.Time.TimeScale = 1f;
        host.StepSeconds(0.5f);
        // Free fall at 9.81 m/s² for 0.5 s gives 0.5 × 9.81 × 0.25 ≈ 1.23 m. Summing over 0.02 s
        // frames shifts that by about 0.05 m either way, depending on whether speed or position is
        // updated first, and the range admits both.
        Assert.InRange(ps.Particles[0].Position.Y, -1.4f, -1.1f);
    }

    [Fact]
    public void An_emitter_never_holds_more_than_its_maximum_and_switching_it_off_clears_it()
    {
        ParticleSystem ps = null!;
        using var host = Host(_ =>
        {
            ps = new GameObject("Glow").AddComponent<ParticleSystem>();
            ps.MaxParticles = 30;
        });
        ps.Emit(100);
        Assert.Equal(30, ps.ParticleCount);
        // No frame is stepped between these calls, so the clearing and the restart have to happen
        // inside SetActive itself.
        ps.GameObject.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);
        ps.GameObject.SetActive(true);
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void A_trail_lays_points_as_the_object_moves_and_forgets_them_after_its_time()
    {
        TrailRenderer trail = null!;
        using var host = Host(_ =>
        {
            trail = new GameObject("Orb").AddComponent<TrailRenderer>();
            trail.Time = 1f;
            trail.MinVertexDistance = 0.5f;
        });
        // The object covers x = 0 to 2.4 in 25 frames, about 0.5 s, which is shorter than the
        // trail's 1 s, so no point has expired when the count is read.
        for (int i = 0; i < 25; i++)
        {
            trail.Transform.Position = new Vector3(i * 0.1f, 0, 0);
            host.Step();
        }
        // 2.4 m at one point per 0.5 m, plus the head that follows the object.
        Assert.InRange(trail.PositionCount, 5, 7);
        var mesh = trail.BuildMesh(new Vector3(0, 10, 0), host.Time.FrameTime);
        Assert.Equal(trail.PositionCount - 1, VisibleQuads(mesh));
        // Seen from above, the ribbon lies across the path (its width runs along Z), full width at the head.
        int head = 2 * (trail.PositionCount - 1);
        Assert.Equal(0.3f, MathF.Abs(mesh.Vertices[head + 1].Z - mesh.Vertices[head].Z), 3);
        Assert.Equal(0f, mesh.Vertices[head].X - mesh.Vertices[head + 1].X, 3);

        trail.Emitting = false;
        // The object stands still and emission is off, so 1.1 s outlasts the age limit of each
        // point, the newest included.
        host.StepSeconds(1.1f);
        Assert.Equal(0, trail.PositionCount);
        Assert.Equal(0, VisibleQuads(trail.BuildMesh(Vector3.Zero, host.Time.FrameTime)));
    }

    [Fact]
    public void A_reserved_trail_keeps_its_newest_points_up_to_its_limit_in_the_arrays_it_was_given()
    {
        TrailRenderer trail = null!;
        using var host = Host(_ =>
        {
            trail = new GameObject("Mark").AddComponent<TrailRenderer>();
            trail.MinVertexDistance = 0.5f;
            trail.MaxPoints = 16;
            trail.Reserve();
        });
        // The array references are taken after Reserve and before any point exists. The Same
        // checks at the end compare against them, so a reallocation during the 40 builds would
        // fail the test.
        var (vertices, triangles) = (trail.Mesh.Vertices, trail.Mesh.Triangles);
        Assert.Equal(0, VisibleQuads(trail.BuildMesh(Vector3.UnitY * 10, host.Time.FrameTime)));
        // Each frame moves 1 m, beyond the 0.5 m minimum, so each frame adds a point. Of x = 0 to
        // 39 the newest 16 remain: index 0 is the oldest at 24 and index 15 the newest at 39.
        for (int i = 0; i < 40; i++)
        {
            trail.Transform.Position = new Vector3(i, 0, 0);
            host.Step();
            trail.BuildMesh(Vector3.UnitY * 10, host.Time.FrameTime);
        }
        Assert.Equal(16, trail.PositionCount);
        Assert.Equal(39f, trail.GetPosition(15).X, 3);
        Assert.Equal(24f, trail.GetPosition(0).X, 3);
        Assert.Equal(15, VisibleQuads(trail.Mesh));
        Assert.Same(vertices, trail.Mesh.Vertices);
        Assert.Same(triangles, trail.Mesh.Triangles);
    }

    [Fact]
    public void A_trail_that_shrinks_below_a_power_of_two_keeps_its_arrays_and_draws_only_its_points()
    {
        TrailRenderer trail = null!;
        using var host = Host(_ =>
        {
            trail = new GameObject("Orb").AddComponent<TrailRenderer>();
            trail.MinVertexDistance = 0.5f;
        });
        for (int i = 0; i < 40; i++)
        {
            trail.Transform.Position = new Vector3(i, 0, 0);
            host.Step();
        }
        // Building with the long trail first makes the arrays large. The short trail must then
        // reuse them, and the quads left over from the long one must no longer show.
        var grown = trail.BuildMesh(Vector3.UnitY * 10, host.Time.FrameTime);
        var (vertices, triangles) = (grown.Vertices, grown.Triangles);

        trail.Clear();
        for (int i = 0; i < 10; i++)
        {
            trail.Transform.Position = new Vector3(i, 0, 5);
            host.Step();
        }
        var shrunk = trail.BuildMesh(Vector3.UnitY * 10, host.Time.FrameTime);

        Assert.Same(vertices, shrunk.Vertices);
        Assert.Same(triangles, shrunk.Triangles);
        // The triangle array still has its larger length, so this count comes out right only if
        // the unused quads were collapsed to zero area.
        Assert.Equal(trail.PositionCount - 1, VisibleQuads(shrunk));
    }

    /// <summary>
    /// Walks the whole index array, six indices or two triangles per quad, and counts the quads
    /// whose area is not practically zero. Spare quads collapsed to a point add nothing, so the
    /// result tells what would be seen rather than how long the array is. The length must be a
    /// multiple of six.
    /// </summary>
    private static int VisibleQuads(Mesh mesh)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        int quads = 0;
        for (int i = 0; i < t.Length; i += 6)
        {
            // Each cross product is twice a triangle's area. The factor does not matter, as the
            // sum is only compared with a tiny threshold.
            float area = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Length()
                + Vector3.Cross(v[t[i + 4]] - v[t[i + 3]], v[t[i + 5]] - v[t[i + 3]]).Length();
            if (area > 1e-6f) quads++;
        }
        return quads;
    }

    [Fact]
    public void The_camera_puts_right_on_the_right_and_a_mirrored_projection_swaps_the_sides()
    {
        Camera cam = null!;
        using var host = Host(_ =>
        {
            cam = new GameObject("Main Camera").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 0, -10);
        });
        // The pixel size and aspect are set by hand to make the expected centre 1280 / 2 = 640 and
        // 720 / 2 = 360.
        cam.PixelWidth = 1280;
        cam.PixelHeight = 720;
        cam.Aspect = 1280f / 720f;

        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(640f, centre.X, 2);
        Assert.Equal(360f, centre.Y, 2);
        // Screen Z is the distance in front of the camera: from z = -10 to the origin is 10. In
        // the checks below, X grows to the right and Y grows upwards.
        Assert.Equal(10f, centre.Z, 3);
        Assert.True(cam.WorldToScreenPoint(new Vector3(2, 0, 0)).X > 640f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 2, 0)).Y > 360f);

        // With row vectors the left-hand matrix applies first, so X is flipped in view space
        // before projection. The override stays until ResetProjectionMatrix, which must come
        // before the ray check.
        cam.ProjectionMatrix = Matrix4x4.CreateScale(-1, 1, 1) * cam.ProjectionMatrix;
        Assert.True(cam.WorldToScreenPoint(new Vector3(2, 0, 0)).X < 640f);
        cam.ResetProjectionMatrix();
        Assert.True(cam.WorldToScreenPoint(new Vector3(2, 0, 0)).X > 640f);

        var (origin, direction) = cam.ScreenPointToRay(new Vector2(640, 360));
        Assert.Equal(1f, direction.Z, 3);
        // The ray starts on the near plane, not at the camera's own position, hence the added
        // NearClip.
        Assert.Equal(-10f + cam.NearClip, origin.Z, 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Depth_runs_from_minus_one_at_the_near_plane_to_one_at_the_far_plane(bool orthographic)
    {
        var cam = new Camera { NearClip = 0.5f, FarClip = 100f, Aspect = 1f, Orthographic = orthographic };
        var proj = cam.DefaultProjection();
        // Projects a point on the view axis, with +Z forward, and divides by W. Perspective needs
        // that divide, while in the orthographic case W stays 1.
        float DepthAt(float z)
        {
            var clip = Vector4.Transform(new Vector4(0, 0, z, 1), proj);
            return clip.Z / clip.W;
        }
        Assert.Equal(-1f, DepthAt(0.5f), 3);
        Assert.Equal(1f, DepthAt(100f), 3);
        Assert.True(DepthAt(10f) < DepthAt(20f));
        // A point nearer than the near plane must fall outside the range. At z = 0.4 perspective
        // gives about -1.50, but orthographic only (0.8 - 100.5) / 99.5 ≈ -1.002.
        Assert.True(DepthAt(0.4f) < -1f);
    }

    [Fact]
    public void The_last_written_of_colour_and_diffuse_colour_is_the_one_drawn()
    {
        var wheel = new Material("Wheel");
        wheel.SetColor("_DiffuseColor", Color.Red);
        Assert.Equal(Color.Red, wheel.BaseColor);
        wheel.SetColor("_Color", Color.Blue);
        Assert.Equal(Color.Blue, wheel.BaseColor);
        // A copy has to carry over which of the two colours was written last, not just both
        // values.
        Assert.Equal(Color.Blue, wheel.Copy().BaseColor);
        // Tint is a separate colour: neither write above may change it from white.
        Assert.Equal(Color.White, wheel.Tint);
        wheel.SetColor("_TintColor", Color.Grey);
        Assert.Equal(Color.Grey, wheel.Tint);
    }

    [Fact]
    public void Quality_levels_step_within_their_range_and_have_names()
    {
        using var host = Host(_ => { });
        // The static QualitySettings calls take no host, so this host's context is made current
        // first.
        host.Context.MakeCurrent();
        Assert.Equal(6, QualitySettings.Names.Length);
        QualitySettings.SetQualityLevel(0);
        // Six levels make 0 to 5 the valid range. Stepping down from 0 stays at 0, a request for
        // 99 becomes 5, and stepping up from 5 stays there.
        QualitySettings.DecreaseLevel();
        Assert.Equal(0, QualitySettings.GetQualityLevel());
        QualitySettings.SetQualityLevel(99);
        Assert.Equal(5, QualitySettings.GetQualityLevel());
        QualitySettings.IncreaseLevel();
        Assert.Equal("Ultra", QualitySettings.Current.Name);
    }

    [Fact]
    public void Sky_and_fog_go_back_to_the_defaults_when_another_scene_loads()
    {
        using var host = Host(_ => RenderSettings.Current.FogDensity = 0.5f);
        Assert.Equal(0.5f, RenderSettings.Of(host.Context).FogDensity);
        host.LoadScene("Other");
        // Compared with a fresh SceneLighting rather than a literal, so the test still holds if
        // the default fog density changes.
        Assert.Equal(new SceneLighting().FogDensity, RenderSettings.Of(host.Context).FogDensity);
    }

    public static TheoryData<string, Mesh> Solids => new()
    {
        { "box", MeshBuilder.Box(new Vector3(1, 2, 3)) },
        { "sphere", MeshBuilder.Sphere(1f, 12) },
        { "wheel", MeshBuilder.Wheel(0.3f, 0.2f, 16) },
        { "loft", Loft() },
    };

    /// <summary>
    /// Takes the middle of the bounds as a point inside the shape and requires each face's cross
    /// product to point away from it. That works only for shapes whose faces all look away from
    /// that middle, so a hollow or strongly dented solid would not fit in Solids.
    /// </summary>
    [Theory]
    [MemberData(nameof(Solids))]
    public void Built_shapes_wind_their_faces_outwards(string shape, Mesh mesh)
    {
        mesh.RecalculateBounds();
        var centre = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
        var v = mesh.Vertices;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var t = mesh.GetTriangles(s);
            for (int i = 0; i < t.Length; i += 3)
            {
                var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
                // Triangles with practically no area have no usable direction and are skipped.
                if (face.LengthSquared() < 1e-12f) continue;
                var middle = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
                Assert.True(Vector3.Dot(face, middle - centre) > 0f, $"{shape}: triangle {i / 3} of sub-mesh {s} faces inwards");
                // Only the normal of the triangle's first vertex is compared. It must lie on the
                // same side as the winding, not match it exactly.
                Assert.True(Vector3.Dot(face, mesh.Normals[t[i]]) > 0f, $"{shape}: normal of triangle {i / 3} of sub-mesh {s} disagrees with its winding");
            }
        }
    }

    /// <summary>
    /// Three rings of eight points with radius 1, at z = -1, 0 and 1. The bounds are centred on the
    /// origin, as the outward check needs.
    /// </summary>
    private static Mesh Loft()
    {
        var rings = new List<Vector3[]>();
        foreach (float z in new[] { -1f, 0f, 1f })
        {
            var ring = new Vector3[8];
            for (int i = 0; i < 8; i++)
            {
                // Counter-clockwise on purpose: the builder must turn the faces out anyway.
                float a = -MathF.Tau * i / 8;
                ring[i] = new Vector3(MathF.Cos(a), MathF.Sin(a), z);
            }
            rings.Add(ring);
        }
        var b = new MeshBuilder();
        b.AddLoft(rings);
        return b.ToMesh("Loft");
    }
}

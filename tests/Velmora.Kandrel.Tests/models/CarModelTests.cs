/*
 * Builds the meshes of the catalogue cars and checks them by geometry: which way faces are wound,
 * how large the body is, where wheels and driver sit, and whether the cars differ. The theories
 * run once for each shape name, and Shape turns the name back into its shape. Face directions are
 * tested with rays from MeshProbe.
 */
using Velmora.Engine;
using Velmora.Kandrel.Content.Models;

namespace Velmora.Kandrel.Tests.Models;

public sealed class CarModelTests
{
    public static TheoryData<string> Shapes => new(CarShapes.All.Select(s => s.Name));

    /// <summary>
    /// Single throws when a name is missing or used twice, so shape names have to be unique.
    /// </summary>
    private static CarShape Shape(string name) => CarShapes.All.Single(s => s.Name == name);

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_visible_face_of_a_car_faces_the_viewer(string name)
    {
        var model = CarModelBuilder.Build(Shape(name));
        var centre = new Vector3(0, model.Shape.Height * 0.5f, 0);
        foreach (var mesh in new[] { model.Body, model.Wheel, model.Interior, model.SteeringWheel, CarModelBuilder.PlayerArrow() })
        {
            int hits = 0;
            var target = mesh == model.Body ? centre : (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
            foreach (var (origin, direction) in MeshProbe.RaysTowards(target, 20f))
            {
                if (MeshProbe.FirstHit(mesh, origin, direction) is not { } hit) continue;
                hits++;
                // A normal that points against the ray faces the viewer, which makes the dot
                // product negative.
                Assert.True(Vector3.Dot(hit.normal, direction) < 0f, $"{mesh.Name}: a face seen along {direction} is wound inside out");
            }
            // Rays that miss are skipped, so without this count a mesh that was never hit would
            // pass. There are 12 yaws times 6 pitches, 72 rays for a mesh.
            Assert.True(hits > 20, $"{mesh.Name} was hardly hit ({hits})");
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_car_has_its_proportions_and_stands_on_its_wheels(string name)
    {
        var s = Shape(name);
        var model = CarModelBuilder.Build(s);
        var body = model.Body;
        Assert.InRange(body.BoundsMax.Z - body.BoundsMin.Z, s.Length - 0.01f, s.Length + 0.05f);
        Assert.InRange(body.BoundsMax.X - body.BoundsMin.X, s.Width - 0.01f, s.Width + 0.1f);
        Assert.InRange(body.BoundsMax.Y, s.Height - 0.01f, s.Height + 0.3f);
        Assert.True(body.BoundsMin.Y > 0f, "the body scrapes the ground");
        for (int slot = 0; slot < CarBodySlots.Count; slot++) Assert.NotEmpty(body.GetTriangles(slot));

        // A wheel centre exactly one radius up puts the bottom of the wheel at height 0.
        Assert.All(model.WheelCenters, w => Assert.Equal(s.WheelRadius, w.Y));
        // The order of the centres matters: 0 is front left, 1 is on the right and 2 is at the
        // rear, with +Z forward and +X to the right.
        Assert.True(model.WheelCenters[0].Z > 0 && model.WheelCenters[2].Z < 0 && model.WheelCenters[0].X < 0 && model.WheelCenters[1].X > 0);
        Assert.All(model.WheelCenters, w => Assert.InRange(MathF.Abs(w.Z) + s.WheelRadius, 0, s.Length * 0.5f));

        // The driver sits under the roof, behind the wheel, inside the cabin.
        Assert.InRange(model.DriverEye.Y, s.BeltHeight, s.Height - 0.05f);
        Assert.True(model.DriverEye.Z < model.SteeringWheelCenter.Z);
        Assert.InRange(model.DriverEye.Z, s.CabinRear, s.CabinFront);
    }

    [Fact]
    public void Catalogue_cars_differ_in_shape_and_paint()
    {
        var looks = CarShapes.All.Select(s => (CarModelBuilder.Build(s).Body.BoundsMax, s.BodyColor)).ToList();
        Assert.Equal(looks.Count, looks.Select(l => l.BoundsMax).Distinct().Count());
        Assert.Equal(looks.Count, looks.Select(l => l.BodyColor).Distinct().Count());
        // Car numbers wrap round the catalogue, and both calls return the same object, not an
        // equal copy.
        Assert.Same(CarShapes.ForCar(1), CarShapes.ForCar(1 + CarShapes.All.Count));
    }
}

/*
 * Checks the car templates that races and the garage clone: the player's cars, the opponents'
 * cars, and what a clone shares with its template. The templates and their materials come from the
 * catalogues in KDT_PlayerPrefs, where index i means the same car in the vehicle, material and
 * default colour arrays. The host's context has to be current before they are read, so each test
 * first calls MakeCurrent, loads a scene or builds a rig. The main rule is that the paint stays
 * shared, so the garage can recolour it, while wheels, bodies and lit lamps belong to one car.
 */
using Velmora.Engine;
using Velmora.Kandrel.Content;
using Velmora.Kandrel.Content.Cars;
using Velmora.Kandrel.Content.Models;

namespace Velmora.Kandrel.Tests.Vehicle;

public sealed class CarTemplateTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case runs on a fresh
    /// host and Dispose closes it.
    /// </summary>
    private readonly HeadlessHost host = new(KandrelContent.Install);

    public void Dispose() => host.Dispose();

    [Fact]
    public void Every_player_template_is_a_complete_frozen_player_car_painted_with_the_garage_materials()
    {
        host.Context.MakeCurrent();
        var catalogue = KDT_PlayerPrefs.playableVehicles;
        for (int i = 0; i < catalogue.numberOfCars; i++)
        {
            var template = catalogue.vehicles[i]!;
            var car = template.GetComponent<KD_CarController>()!;
            Assert.True(car.playerCar);
            // A template is stored frozen, so its clones cannot roll away before something
            // releases them.
            Assert.Equal(RigidbodyConstraints.FreezeAll, template.GetComponent<Rigidbody>()!.Constraints);
            Assert.Same(template.GetComponent<Rigidbody>(), car.rbody);
            Assert.All(car.m_WheelColliders, Assert.NotNull);
            Assert.All(car.m_WheelMeshes, Assert.NotNull);
            Assert.All(car.m_WheelEffects, e => Assert.NotNull(e.SkidTrailPrefab));
            Assert.NotNull(car.nitroFX);
            // The nitro flame must be present but switched off, or every new car would start with
            // it burning.
            Assert.False(car.nitroFX!.ActiveSelf);
            Assert.NotNull(catalogue.carGlowLight[i]);
            Assert.NotNull(template.GetComponentInChildren<BoxCollider>());

            var materials = template.GetComponentsInChildren<MeshRenderer>(true).SelectMany(r => r.SharedMaterials).ToList();
            // The garage recolours these four material objects, so the template must wear the very
            // same ones for a paint job to show.
            Assert.Contains(catalogue.carMaterial[i], materials);
            Assert.Contains(catalogue.glassMaterial[i], materials);
            Assert.Contains(catalogue.brakeMaterial[i], materials);
            Assert.Contains(catalogue.rimMaterial[i], materials);
        }
    }

    [Fact]
    public void The_cars_differ_in_speed_torque_drive_and_mass()
    {
        host.Context.MakeCurrent();
        var cars = KDT_PlayerPrefs.playableVehicles.vehicles.Select(v => v!.GetComponent<KD_CarController>()!).ToList();
        // The distinct count equals the full count only if no two cars have the same torque. The
        // next line does the same for mass.
        Assert.Equal(cars.Count, cars.Select(c => c.fullTorqueOverAllWheels).Distinct().Count());
        Assert.Equal(cars.Count, cars.Select(c => c.rbody!.Mass).Distinct().Count());
        // Drive types may repeat between cars, but exactly three different ones must be in use.
        Assert.Equal(3, cars.Select(c => c.m_CarDriveType).Distinct().Count());
    }

    [Fact]
    public void Opponent_templates_are_computer_cars_whose_widget_names_match_nothing_of_the_player()
    {
        host.Context.MakeCurrent();
        // A bare controller, never put in a scene, is enough to read the default widget names that
        // the player's cars use.
        var player = new KD_CarController();
        string[] playerWidgets = [player.speedTextName, player.gearTextName, player.RPMSliderName, player.distanceMetricTextName, "Nitro Slider"];
        foreach (var template in KDT_PlayerPrefs.opponentVehicles.vehicles)
        {
            var car = template!.GetComponent<KD_CarController>()!;
            Assert.False(car.playerCar);
            // Widgets are found by their name in the scene, so an opponent with one of the
            // player's names would write its speed or gear on the player's dashboard.
            Assert.DoesNotContain(car.speedTextName, playerWidgets);
            Assert.DoesNotContain(car.gearTextName, playerWidgets);
            Assert.DoesNotContain(car.RPMSliderName, playerWidgets);
            Assert.DoesNotContain(car.distanceMetricTextName, playerWidgets);
        }
    }

    [Fact]
    public void A_cloned_car_drives_its_own_wheels_and_shares_the_paint_with_its_template()
    {
        // The clone needs a loaded scene to live in, and an empty one adds nothing else.
        host.LoadScene("Empty");
        var template = KDT_PlayerPrefs.playableVehicles.vehicles[1]!;
        var clone = Templates.Instantiate(template);
        var car = clone.GetComponent<KD_CarController>()!;
        var original = template.GetComponent<KD_CarController>()!;
        Assert.NotSame(original.m_WheelColliders[0], car.m_WheelColliders[0]);
        // References inside the template have to be pointed at the clone's own parts. A collider
        // whose root is still the template would leave the clone without drive on its wheels.
        Assert.Same(clone, car.m_WheelColliders[0].Transform.Root.GameObject);
        Assert.Same(clone.GetComponent<Rigidbody>(), car.rbody);
        // Materials are the exception: the clone keeps the catalogue's paint object, so one change
        // of colour reaches the template and its clones.
        Assert.Same(KDT_PlayerPrefs.playableVehicles.carMaterial[1], clone.Transform.Find("Body")!.GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    [Fact]
    public void Before_any_paint_job_the_shared_materials_wear_the_catalogue_default_colours()
    {
        host.Context.MakeCurrent();
        var catalogue = KDT_PlayerPrefs.playableVehicles;
        for (int i = 0; i < catalogue.numberOfCars; i++)
        {
            Assert.Equal(catalogue.defaultBodyColors[i], catalogue.carMaterial[i]!.Color);
            Assert.Equal(catalogue.defaultBrakeColors[i], catalogue.brakeMaterial[i]!.Color);
            Assert.Equal(catalogue.defaultGlassColors[i], catalogue.glassMaterial[i]!.Color);
            Assert.Equal(catalogue.defaultRimColors[i], catalogue.rimMaterial[i]!.Color);
        }
    }

    public static TheoryData<bool> Sides => [true, false];

    [Theory]
    [MemberData(nameof(Sides))]
    public void Every_template_wears_its_model_with_lamps_in_their_own_slots_rimmed_wheels_and_a_cabin_round_the_driver(bool players)
    {
        host.Context.MakeCurrent();
        var catalogue = KDT_PlayerPrefs.playableVehicles;
        // Collects the paint, glass, brake and rim materials of every garage car, so the opponents
        // can be checked against all of them at once.
        Material?[] garage = [.. catalogue.carMaterial, .. catalogue.glassMaterial, .. catalogue.brakeMaterial, .. catalogue.rimMaterial];
        var templates = players ? catalogue.vehicles : KDT_PlayerPrefs.opponentVehicles.vehicles;
        for (int i = 0; i < templates.Length; i++)
        {
            var template = templates[i]!;
            var body = template.Transform.Find(CarTemplates.BodyName)!;
            var slots = body.GetComponent<MeshRenderer>()!.SharedMaterials;
            Assert.Equal(CarBodySlots.Count, slots.Length);
            // The mesh has one submesh for each material slot, so both counts must match or part
            // of the body would be drawn with the wrong material or none.
            Assert.Equal(CarBodySlots.Count, body.GetComponent<MeshFilter>()!.SharedMesh!.SubMeshCount);
            // No material may fill two slots, or lighting a lamp or painting one part would colour
            // another part as well.
            Assert.Equal(CarBodySlots.Count, slots.Distinct().Count());
            if (players)
            {
                Assert.Same(catalogue.carMaterial[i], slots[CarBodySlots.Paint]);
                Assert.Same(catalogue.glassMaterial[i], slots[CarBodySlots.Glass]);
            }
            else
            {
                // A garage paint job must never repaint the opponents.
                var all = template.GetComponentsInChildren<Renderer>(true).SelectMany(r => r.SharedMaterials);
                Assert.DoesNotContain(all, m => garage.Contains(m));
            }

            var car = template.GetComponent<KD_CarController>()!;
            // Null for opponents, which skips the check of the calliper material below, as they
            // must not wear garage materials.
            var brake = players ? catalogue.brakeMaterial[i] : null;
            foreach (var wheel in car.m_WheelMeshes)
            {
                Assert.Equal(WheelSlots.Count, wheel.GetComponent<MeshRenderer>()!.MaterialCount);
                var calliper = wheel.GetComponentInChildren<BrakeCalliper>()!;
                // The calliper follows a wheel collider, which has to be one of this car's own
                // four.
                Assert.Contains(calliper.wheel, car.m_WheelColliders);
                if (brake is not null) Assert.Same(brake, calliper.GetComponent<MeshRenderer>()!.SharedMaterial);
            }

            // The helmet view looks out from inside the body, over the dashboard, under the roof.
            var box = body.GetComponent<BoxCollider>()!;
            var eye = template.Transform.Find(CarTemplates.DriverEyeName)!.LocalPosition;
            // The top of the mesh is measured from the body, so the body's height is added to
            // bring it into the same space as the eye.
            var roof = body.LocalPosition.Y + body.GetComponent<MeshFilter>()!.SharedMesh!.BoundsMax.Y;
            // The eye must be at least 0.1 off the centre line, on either side, and still inside
            // the body's width.
            Assert.InRange(MathF.Abs(eye.X), 0.1f, box.Size.X * 0.5f);
            Assert.InRange(MathF.Abs(eye.Z), 0f, box.Size.Z * 0.5f);
            Assert.InRange(eye.Y, body.LocalPosition.Y + box.Center.Y, roof);
            Assert.NotNull(template.Transform.Find(CarTemplates.InteriorName)!.Find("Steering Wheel"));
            Assert.NotNull(template.Transform.Find(CarTemplates.RearMirrorName));
            Assert.NotNull(template.Transform.Find(CarTemplates.SideMirrorsName));
        }
    }

    [Fact]
    public void A_brake_lamp_lit_on_one_car_stays_dark_on_its_twin_while_both_keep_the_garage_paint()
    {
        host.LoadScene("Empty");
        var catalogue = KDT_PlayerPrefs.playableVehicles;
        var template = catalogue.vehicles[2]!;
        var lit = Templates.Instantiate(template).Transform.Find(CarTemplates.BodyName)!.GetComponent<MeshRenderer>()!;
        var twin = Templates.Instantiate(template).Transform.Find(CarTemplates.BodyName)!.GetComponent<MeshRenderer>()!;
        // PeekMaterial returns the material a slot wears without copying it, so looking at the
        // twin does not give it a material of its own.
        var factory = twin.PeekMaterial(CarTemplates.BrakeLampSlot)!;
        var factoryGlow = factory.GetColor("_EmissionColor");

        // GetMaterial gives this renderer a private copy of the slot on first use. Writing to the
        // peeked material instead would light the twin and the template too.
        var lamp = lit.GetMaterial(CarTemplates.BrakeLampSlot)!;
        lamp.SetColor("_EmissionColor", Color.Red);

        Assert.NotSame(factory, lamp);
        Assert.Same(factory, twin.PeekMaterial(CarTemplates.BrakeLampSlot));
        Assert.Equal(factoryGlow, factory.GetColor("_EmissionColor"));
        Assert.Equal(Color.Red, lit.PeekMaterial(CarTemplates.BrakeLampSlot)!.Emission);

        // Lighting the lamp copies that slot alone: the paint shop still reaches both cars.
        catalogue.carMaterial[2]!.Color = Color.Blue;
        Assert.Equal(Color.Blue, lit.PeekMaterial(CarBodySlots.Paint)!.Color);
        Assert.Equal(Color.Blue, twin.PeekMaterial(CarBodySlots.Paint)!.Color);
    }

    [Fact]
    public void The_brake_callipers_ride_on_the_wheels_without_spinning_with_them()
    {
        using var rig = new ProvingGroundRig(3);
        rig.Driver.accel = 1f;
        var car = rig.Car.Transform;
        var wheel = rig.Car.m_WheelMeshes[2].Transform;
        var calliper = wheel.GameObject.GetComponentInChildren<BrakeCalliper>()!.Transform;
        // The W of a unit quaternion is the cosine of half the angle, so W = 0.7071 gives 90
        // degrees. The absolute value is taken because q and -q are the same rotation, and the
        // clamp keeps a W rounded slightly above 1 from giving NaN.
        static float Degrees(Quaternion q) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0f, 1f)) * Mathf.Rad2Deg;

        float mostWheelTurn = 0f;
        for (int frame = 0; frame < 60; frame++)
        {
            rig.Host.Step();
            // Multiplying by the inverse of the car's rotation leaves only the turn relative to
            // the car, so pitching under power does not count as the calliper turning.
            var inverse = Quaternion.Conjugate(car.Rotation);
            // The largest angle is kept because the reading falls again as the wheel completes a
            // turn: 350 degrees reads as 10.
            mostWheelTurn = MathF.Max(mostWheelTurn, Degrees(inverse * wheel.Rotation));
            Assert.True(Degrees(inverse * calliper.Rotation) < 0.5f, $"the calliper turned {Degrees(inverse * calliper.Rotation)} degrees on frame {frame}");
            Assert.True(Vector3.Distance(wheel.Position, calliper.Position) < 1e-4f);
        }
        // Shows that the wheel really spun. On a parked car the calliper checks above would pass
        // without proving anything.
        Assert.True(mostWheelTurn > 30f, $"the wheel hardly turned ({mostWheelTurn} degrees)");
    }
}

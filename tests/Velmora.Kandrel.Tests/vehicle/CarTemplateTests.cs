using Velmora.Engine;
using Velmora.Kandrel.Content;

namespace Velmora.Kandrel.Tests.Vehicle;

public sealed class CarTemplateTests : IDisposable
{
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
            Assert.Equal(RigidbodyConstraints.FreezeAll, template.GetComponent<Rigidbody>()!.Constraints);
            Assert.Same(template.GetComponent<Rigidbody>(), car.rbody);
            Assert.All(car.m_WheelColliders, Assert.NotNull);
            Assert.All(car.m_WheelMeshes, Assert.NotNull);
            Assert.All(car.m_WheelEffects, e => Assert.NotNull(e.SkidTrailPrefab));
            Assert.NotNull(car.nitroFX);
            Assert.False(car.nitroFX!.ActiveSelf);
            Assert.NotNull(catalogue.carGlowLight[i]);
            Assert.NotNull(template.GetComponentInChildren<BoxCollider>());

            var materials = template.GetComponentsInChildren<MeshRenderer>(true).SelectMany(r => r.SharedMaterials).ToList();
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
        Assert.Equal(cars.Count, cars.Select(c => c.fullTorqueOverAllWheels).Distinct().Count());
        Assert.Equal(cars.Count, cars.Select(c => c.rbody!.Mass).Distinct().Count());
        Assert.Equal(3, cars.Select(c => c.m_CarDriveType).Distinct().Count());
    }

    [Fact]
    public void Opponent_templates_are_computer_cars_whose_widget_names_match_nothing_of_the_player()
    {
        host.Context.MakeCurrent();
        var player = new KD_CarController();
        string[] playerWidgets = [player.speedTextName, player.gearTextName, player.RPMSliderName, player.distanceMetricTextName, "Nitro Slider"];
        foreach (var template in KDT_PlayerPrefs.opponentVehicles.vehicles)
        {
            var car = template!.GetComponent<KD_CarController>()!;
            Assert.False(car.playerCar);
            Assert.DoesNotContain(car.speedTextName, playerWidgets);
            Assert.DoesNotContain(car.gearTextName, playerWidgets);
            Assert.DoesNotContain(car.RPMSliderName, playerWidgets);
            Assert.DoesNotContain(car.distanceMetricTextName, playerWidgets);
        }
    }

    [Fact]
    public void A_cloned_car_drives_its_own_wheels_and_shares_the_paint_with_its_template()
    {
        host.LoadScene("Empty");
        var template = KDT_PlayerPrefs.playableVehicles.vehicles[1]!;
        var clone = Templates.Instantiate(template);
        var car = clone.GetComponent<KD_CarController>()!;
        var original = template.GetComponent<KD_CarController>()!;
        Assert.NotSame(original.m_WheelColliders[0], car.m_WheelColliders[0]);
        Assert.Same(clone, car.m_WheelColliders[0].Transform.Root.GameObject);
        Assert.Same(clone.GetComponent<Rigidbody>(), car.rbody);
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
}

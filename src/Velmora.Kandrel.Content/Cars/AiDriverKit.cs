using Velmora.Engine;
using Velmora.Kandrel;
using Velmora.Kandrel.Content.Race;

namespace Velmora.Kandrel.Content.Cars;

/// <summary>
/// The computer driver every car carries, switched off until the race hands it the wheel: its 24
/// avoidance rays, the box in front of the bumper that notices another car, and its tuning.
/// </summary>
public static class AiDriverKit
{
    public const string SensorsName = "AI Sensors";
    public const string DetectionBoxName = "Detection Box";

    // Straight ahead long enough to see a slower car in time, diagonals shorter so the walls of a
    // bend do not count as traffic, sides only alongside, rears for cars closing in.
    private const float AheadLength = 16f, DiagonalLength = 9f, SideLength = 2.2f, RearLength = 8f, RearDiagonalLength = 5f;

    public static void Fit(GameObject root, CarBlueprint blueprint, float bodyBottom, float bodyHeight)
    {
        var rig = new GameObject(SensorsName);
        rig.Transform.SetParent(root.Transform, false);
        var detection = root.AddComponent<KD_AIDetection>();
        detection.enableSensors = KD_AIDetection.Switch.on;
        detection.updateInterval = 0.1f;
        detection.detectMask = RaceResources.SensorMask;

        // Rays start just inside the body, so they never see their own car.
        float y = bodyBottom + bodyHeight * 0.5f;
        float front = blueprint.Length * 0.5f - 0.05f, side = blueprint.Width * 0.5f - 0.05f, inner = blueprint.Width * 0.5f - 0.3f;
        int role = 0;
        void Ray(Vector3 at, float yaw, float length)
        {
            var ray = new GameObject("Sensor " + role);
            ray.Transform.SetParent(rig.Transform, false);
            ray.Transform.LocalPosition = at;
            ray.Transform.LocalRotation = Rotations.Euler(0f, yaw, 0f);
            var sensor = ray.AddComponent<Sensor>();
            sensor.detectMask = detection.detectMask;
            // Staggered, so a car's rays do not all cast in the same frame.
            sensor.timeleft = role * 0.1f / KD_AIDetection.SensorCount;
            detection.sensors[role] = sensor;
            detection.sensorLength[role] = length;
            role++;
        }
        // forward1..3: left, centre, right of the bumper.
        Ray(new(-inner, y, front), 0f, AheadLength);
        Ray(new(0f, y, front), 0f, AheadLength);
        Ray(new(inner, y, front), 0f, AheadLength);
        for (int k = 0; k < 3; k++) Ray(new(side, y, front - 0.1f), 20f + 15f * k, DiagonalLength - 2f * k);
        for (int k = 0; k < 3; k++) Ray(new(-side, y, front - 0.1f), -20f - 15f * k, DiagonalLength - 2f * k);
        float[] along = [blueprint.Length * 0.3f, 0f, -blueprint.Length * 0.3f];
        for (int k = 0; k < 3; k++) Ray(new(side, y, along[k]), 90f, SideLength);
        for (int k = 0; k < 3; k++) Ray(new(-side, y, along[k]), -90f, SideLength);
        Ray(new(-inner, y, -front), 180f, RearLength);
        Ray(new(0f, y, -front), 180f, RearLength);
        Ray(new(inner, y, -front), 180f, RearLength);
        for (int k = 0; k < 3; k++) Ray(new(side, y, -front + 0.1f), 160f - 15f * k, RearDiagonalLength);
        for (int k = 0; k < 3; k++) Ray(new(-side, y, -front + 0.1f), -160f + 15f * k, RearDiagonalLength);

        // Two levels below the car, as the box expects; a car-width, a few metres ahead of the bumper.
        var holder = new GameObject("Detection");
        holder.Transform.SetParent(root.Transform, false);
        var box = new GameObject(DetectionBoxName) { Layer = Physics.IgnoreRaycastLayer };
        box.Transform.SetParent(holder.Transform, false);
        const float BoxLength = 7f;
        box.Transform.LocalPosition = new Vector3(0f, y, blueprint.Length * 0.5f + BoxLength * 0.5f + 0.3f);
        var trigger = box.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(blueprint.Width * 0.9f, bodyHeight * 0.8f, BoxLength);
        box.AddComponent<KD_AIDetectionBox>().detection = detection;

        var driver = root.AddComponent<KD_AIHelper>();
        driver.detection = detection;
        driver.progressStyle = KD_AIHelper.ProgressStyle.SmoothAlongRoute;
        driver.m_BrakeCondition = KD_AIHelper.BrakeCondition.TargetDirectionDifference;
        driver.lookDistance = 12f;
        driver.speedAddLookAhead = 0.5f;
        driver.cautiousAngle = 55f;
        driver.cautiousAngularVelocity = 20f;
        driver.maxSpeedFactor = 0.25f;
        driver.cautiousSpeedFactor = 0.25f;
        driver.steerSensitivity = 0.08f;
        driver.AccelerationSensitivity = 1f;
        driver.BrakeSensitivity = 0.2f;
        driver.avoidPathOffset = 3.5f;
        driver.rotationSpeed = 1f;
        driver.cornerGrip = 0.75f * blueprint.Grip;
        driver.brakingDeceleration = 6f;
        driver.slipLimit = 4f;
        driver.halfLength = blueprint.Length * 0.5f;
        driver.Enabled = false;
    }
}

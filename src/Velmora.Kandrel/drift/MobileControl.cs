using Velmora.Engine;

/// <summary>The on-screen buttons' hands on the drift car: each writes one input into the current car.</summary>
public sealed class MobileControl : Behaviour
{
    public void CarAccelForward(float amount)
    {
        if (AIControl.CurrentVehicle is { } car) car.accelFwd = amount;
    }

    public void CarAccelBack(float amount)
    {
        if (AIControl.CurrentVehicle is { } car) car.accelBack = amount;
    }

    public void CarSteer(float amount)
    {
        if (AIControl.CurrentVehicle is { } car) car.steerAmount = amount;
    }

    public void CarHandBrake(bool HBrakeing)
    {
        if (AIControl.CurrentVehicle is { } car) car.brake = HBrakeing;
    }

    public void CarShift(bool Shifting)
    {
        if (AIControl.CurrentVehicle is { } car) car.shift = Shifting;
    }
}

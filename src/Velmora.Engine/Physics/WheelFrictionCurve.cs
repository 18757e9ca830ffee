namespace Velmora.Engine;

/// <summary>
/// Tyre grip against slip: from (0, 0) up to the extremum, where the slope is flat, down or up to
/// the asymptote, and flat after it. Values are shares of the load on the wheel; stiffness scales them.
/// </summary>
public struct WheelFrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    public static WheelFrictionCurve DefaultForward => new()
    {
        ExtremumSlip = 0.4f, ExtremumValue = 1f, AsymptoteSlip = 0.8f, AsymptoteValue = 0.5f, Stiffness = 1f,
    };

    public static WheelFrictionCurve DefaultSideways => new()
    {
        ExtremumSlip = 0.2f, ExtremumValue = 1f, AsymptoteSlip = 0.5f, AsymptoteValue = 0.75f, Stiffness = 1f,
    };

    /// <summary>Grip factor at a slip (its size is used), stiffness included.</summary>
    public readonly float Evaluate(float slip)
    {
        slip = MathF.Abs(slip);
        float exSlip = MathF.Max(ExtremumSlip, 1e-4f);
        float value;
        if (slip <= exSlip)
        {
            // Rises from zero and flattens at the extremum.
            float t = slip / exSlip;
            value = ExtremumValue * t * (2f - t);
        }
        else if (slip < AsymptoteSlip)
        {
            float t = (slip - exSlip) / (AsymptoteSlip - exSlip);
            t = t * t * (3f - 2f * t);
            value = ExtremumValue + (AsymptoteValue - ExtremumValue) * t;
        }
        else value = AsymptoteSlip > exSlip ? AsymptoteValue : ExtremumValue;
        return MathF.Max(0f, value * Stiffness);
    }

    /// <summary>The most grip the curve gives anywhere, stiffness included.</summary>
    internal readonly float Peak => MathF.Max(0f, MathF.Max(ExtremumValue, AsymptoteValue) * Stiffness);
}

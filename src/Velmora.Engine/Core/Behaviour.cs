using System.Collections;

namespace Velmora.Engine;

/// <summary>
/// A component of the game's own code: adds delayed calls by operation name and waiting routines.
/// </summary>
public abstract class Behaviour : Component
{
    /// <summary>Calls the method named <paramref name="method"/> after <paramref name="delay"/> scaled seconds.</summary>
    public void Invoke(string method, float delay) => EngineContext.Require().Scheduler.Schedule(this, method, delay, -1f);

    /// <summary>Calls the method after <paramref name="delay"/> and then every <paramref name="rate"/> scaled seconds.</summary>
    public void InvokeRepeating(string method, float delay, float rate) =>
        EngineContext.Require().Scheduler.Schedule(this, method, delay, MathF.Max(rate, 0.0001f));

    public void CancelInvoke() => EngineContext.Require().Scheduler.Cancel(this, null);
    public void CancelInvoke(string method) => EngineContext.Require().Scheduler.Cancel(this, method);
    public bool IsInvoking(string method) => EngineContext.Require().Scheduler.IsScheduled(this, method);
    public bool IsInvoking() => EngineContext.Require().Scheduler.IsScheduled(this, null);

    /// <summary>Starts a waiting routine; it runs up to its first wait at once.</summary>
    public Routine StartCoroutine(IEnumerator routine) => EngineContext.Require().Routines.Start(this, routine);
    public void StopCoroutine(Routine? routine) => routine?.Stop();
    public void StopAllCoroutines() => EngineContext.Require().Routines.StopAll(this);
}

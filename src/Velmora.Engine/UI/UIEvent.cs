namespace Velmora.Engine.UI;

/// <summary>
/// A call set up in a scene or a template: a method by name on a behaviour. Unlike a lambda, it
/// follows the template when cloned, so a clone's button calls the clone's behaviour.
/// </summary>
[CloneByValue]
public sealed class PersistentCall
{
    public Behaviour? Target;
    public string Method = "";

    /// <summary>The argument to pass; null passes the event's own value, if the method takes one.</summary>
    public object? Argument;
}

/// <summary>An interface event with persistent calls (by method name) and run-time listeners.</summary>
[CloneByValue]
public class UIEvent
{
    private List<PersistentCall> persistent = new();
    private List<Action> listeners = new();

    public int ListenerCount => listeners.Count;
    public int PersistentCallCount => persistent.Count;

    public void AddListener(Action listener) => listeners.Add(listener);
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void AddPersistent(Behaviour target, string method, object? argument = null) =>
        persistent.Add(new PersistentCall { Target = target, Method = method, Argument = argument });

    public void Invoke()
    {
        if (persistent.Count > 0) UIEventCalls.InvokePersistent(persistent, null);
        if (listeners.Count == 0) return;
        // A listener may add or remove listeners; the ones present at the start all run.
        var snapshot = listeners.ToArray();
        foreach (var l in snapshot) UIEventCalls.Guard(l);
    }
}

/// <summary>An interface event that carries a value (a slider's value, a toggle's state, a pointer event).</summary>
[CloneByValue]
public class UIEvent<T>
{
    private List<PersistentCall> persistent = new();
    private List<Action<T>> listeners = new();

    public int ListenerCount => listeners.Count;
    public int PersistentCallCount => persistent.Count;

    public void AddListener(Action<T> listener) => listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void AddPersistent(Behaviour target, string method, object? argument = null) =>
        persistent.Add(new PersistentCall { Target = target, Method = method, Argument = argument });

    public void Invoke(T value)
    {
        // Sliders on the dashboard change every frame with nobody listening: that must cost nothing.
        if (persistent.Count > 0) UIEventCalls.InvokePersistent(persistent, value);
        if (listeners.Count == 0) return;
        var snapshot = listeners.ToArray();
        foreach (var l in snapshot) UIEventCalls.Guard(l, value);
    }
}

internal static class UIEventCalls
{
    public static void InvokePersistent(List<PersistentCall> calls, object? value)
    {
        for (int i = 0; i < calls.Count; i++)
        {
            var call = calls[i];
            if (call.Target is not { } target || target.IsDestroyed) continue;
            var method = Messages.Resolve(target.GetType(), call.Method, out bool takesArgument);
            var context = EngineContext.Current;
            if (method is null)
            {
                context?.Log.Write(LogLevel.Warning, $"{target.GetType().Name} on '{target.GameObject?.Name}' has no method {call.Method} for an interface event");
                continue;
            }
            object? argument = takesArgument ? call.Argument ?? value : null;
            if (context is null) method(target, argument);
            else context.Invoke(target, method, argument, call.Method);
        }
    }

    public static void Guard(Action a)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    public static void Guard<T>(Action<T> a, T value)
    {
        try
        {
            a(value);
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    private static void Report(Exception e)
    {
        var context = EngineContext.Current;
        if (context is null) throw e;
        context.Log.Write(LogLevel.Error, $"an interface event listener failed: {e}");
        if (context.Options.RethrowExceptions) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e).Throw();
    }
}

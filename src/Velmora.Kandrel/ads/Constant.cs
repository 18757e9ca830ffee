using Velmora.Platform;

/// <summary>Wraps the analytics service's log-event call.</summary>
public static class Constant
{
    /// <summary>Traces the event in the debug log, then reports it by name without parameters.</summary>
    public static void LogDesignEvent(string eventName)
    {
        Logging.Log("event Is:: " + eventName);
        var analytics = AnalyticsSdk.Current;
        if (analytics is null)
        {
            // Reported from a thread with no running game: there is no service to receive it.
            Velmora.Engine.Debug.LogWarning("analytics: " + eventName + " dropped, no game runs on this thread");
            return;
        }
        analytics.LogEvent(eventName);
    }
}

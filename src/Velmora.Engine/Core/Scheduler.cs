/*
 * Keeps a list of named calls on behaviours and makes those that are due each time RunDue is
 * called. Schedule resolves the name once and stores the delegate with its due time. Cancelling
 * only marks an entry, and RunDue removes marked entries after its loop, so indexes stay valid
 * while a running call schedules or cancels others. Due calls run in the order they were
 * scheduled, not by due time.
 */
namespace Velmora.Engine;

/// <summary>Delayed and repeated calls by operation name, on scaled time.</summary>
internal sealed class Scheduler
{
    private struct Entry
    {
        public Behaviour Owner;
        public string Method;
        public Action<Behaviour, object?> Call;
        public double Due;
        public float Rate;
        public bool Cancelled;
    }

    private readonly EngineContext context;
    private readonly List<Entry> entries = new(32);
    private bool hasCancelled;

    public Scheduler(EngineContext context) => this.context = context;

    /// <summary>
    /// Cancelled entries still count until the next RunDue removes them.
    /// </summary>
    public int Count => entries.Count;

    public void Schedule(Behaviour owner, string method, float delay, float rate)
    {
        var call = Messages.Resolve(owner.GetType(), method, out bool takesArgument);
        if (call is null || takesArgument)
        {
            context.Log.Write(LogLevel.Warning,
                $"'{method}' cannot be called later on {owner.GetType().Name}: no method of that name without parameters");
            return;
        }
        entries.Add(new Entry
        {
            Owner = owner, Method = method, Call = call,
            Due = context.Time.FrameTime + MathF.Max(0f, delay), Rate = rate,
        });
    }

    /// <summary>
    /// A null method cancels every call of the owner.
    /// </summary>
    public void Cancel(Behaviour owner, string? method)
    {
        // Entry is a struct, so the span is what allows marking it in place; the list must not
        // grow while the span is in use.
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(entries);
        for (int i = 0; i < span.Length; i++)
        {
            if (span[i].Owner == owner && (method is null || span[i].Method == method))
            {
                span[i].Cancelled = true;
                hasCancelled = true;
            }
        }
    }

    public bool IsScheduled(Behaviour owner, string? method)
    {
        foreach (var e in entries)
            if (!e.Cancelled && e.Owner == owner && (method is null || e.Method == method)) return true;
        return false;
    }

    /// <summary>Runs every call whose time has come; calls scheduled while running wait for the next frame.</summary>
    public void RunDue()
    {
        double now = context.Time.FrameTime;
        int count = entries.Count;
        for (int i = 0; i < count; i++)
        {
            var e = entries[i];
            if (e.Cancelled) continue;
            if (e.Owner.destroyed)
            {
                Cancel(i);
                continue;
            }
            // A little slack: float delays summed from float frame times land a hair late.
            if (e.Due > now + 1e-6) continue;
            if (e.Rate > 0f)
            {
                // The entry is updated before the call, so a call that cancels itself is not
                // overwritten afterwards. Missed repeats are dropped: due at 1.0 with rate 0.5 and
                // now 3.2, the next is 3.7.
                var updated = entries[i];
                updated.Due = e.Due + e.Rate;
                if (updated.Due <= now) updated.Due = now + e.Rate;
                entries[i] = updated;
            }
            else Cancel(i);
            context.Invoke(e.Owner, e.Call, null, e.Method);
        }
        if (hasCancelled)
        {
            entries.RemoveAll(static e => e.Cancelled);
            hasCancelled = false;
        }
    }

    private void Cancel(int index)
    {
        var e = entries[index];
        e.Cancelled = true;
        entries[index] = e;
        hasCancelled = true;
    }

    public void Clear() => entries.Clear();
}

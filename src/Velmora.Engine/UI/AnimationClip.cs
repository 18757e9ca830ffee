namespace Velmora.Engine.UI;

/// <summary>What a clip's curve drives on its target object.</summary>
public enum AnimatedProperty
{
    AnchoredPositionX, AnchoredPositionY,
    LocalPositionX, LocalPositionY, LocalPositionZ,
    LocalScaleX, LocalScaleY, LocalScaleZ,
    /// <summary>All three scale axes at once.</summary>
    LocalScale,
    /// <summary>Degrees about the screen normal.</summary>
    RotationZ,
    /// <summary>The canvas group's alpha when the object has one, otherwise the graphic's colour alpha.</summary>
    Alpha,
    ColorR, ColorG, ColorB,
    FillAmount,
    /// <summary>The object is active while the curve is 0.5 or more.</summary>
    Active,
}

public enum WrapMode { Once, Loop, PingPong, ClampForever }

/// <summary>One curve of a clip: an object under the animated one (by path, "" for itself) and what it drives.</summary>
[CloneByValue]
public sealed class ClipCurve
{
    public string Path = "";
    public AnimatedProperty Property;
    public Curve Curve = new();
}

/// <summary>A call by method name on the animated object when the clip passes a time.</summary>
[CloneByValue]
public sealed class AnimationEvent
{
    public float Time;
    public string FunctionName = "";
    public object? Parameter;
}

/// <summary>
/// A named piece of interface motion: curves over time in seconds and events at set times.
/// Shared between every object that plays it.
/// </summary>
public sealed class AnimationClip : ISharedAsset
{
    private float? length;

    public AnimationClip(string name) => Name = name;

    public string Name { get; set; }
    public WrapMode WrapMode { get; set; } = WrapMode.Once;
    public List<ClipCurve> Curves { get; } = new();
    public List<AnimationEvent> Events { get; } = new();

    /// <summary>Seconds; by default the last key or event.</summary>
    public float Length
    {
        get
        {
            if (length is { } l) return l;
            float end = 0f;
            foreach (var c in Curves)
                if (c.Curve.Length > 0) end = MathF.Max(end, c.Curve[c.Curve.Length - 1].Time);
            foreach (var e in Events) end = MathF.Max(end, e.Time);
            return end;
        }
        set => length = MathF.Max(0f, value);
    }

    public AnimationClip Add(AnimatedProperty property, Curve curve, string path = "")
    {
        Curves.Add(new ClipCurve { Path = path, Property = property, Curve = curve });
        return this;
    }

    public AnimationClip AddEvent(float time, string functionName, object? parameter = null)
    {
        Events.Add(new AnimationEvent { Time = time, FunctionName = functionName, Parameter = parameter });
        return this;
    }

    /// <summary>Time within the clip for a play time, by the wrap mode.</summary>
    public float LocalTime(float time)
    {
        float len = Length;
        if (len <= 0f) return 0f;
        return WrapMode switch
        {
            WrapMode.Loop => Mathf.Repeat(time, len),
            WrapMode.PingPong => Mathf.PingPong(time, len),
            _ => Math.Clamp(time, 0f, len),
        };
    }

    /// <summary>Sets every driven property of the object (and the objects under it) to the clip at a time.</summary>
    public void Sample(GameObject root, float time)
    {
        float t = LocalTime(time);
        foreach (var c in Curves)
        {
            var target = c.Path.Length == 0 ? root.Transform : root.Transform.Find(c.Path);
            if (target is null) continue;
            Apply(target.GameObject, c.Property, c.Curve.Evaluate(t));
        }
    }

    private static void Apply(GameObject obj, AnimatedProperty property, float v)
    {
        var t = obj.Transform;
        switch (property)
        {
            case AnimatedProperty.AnchoredPositionX:
            case AnimatedProperty.AnchoredPositionY:
            {
                var rt = obj.GetComponent<RectTransform>();
                if (rt is null) return;
                var p = rt.AnchoredPosition;
                rt.AnchoredPosition = property == AnimatedProperty.AnchoredPositionX ? p with { X = v } : p with { Y = v };
                break;
            }
            case AnimatedProperty.LocalPositionX: t.LocalPosition = t.LocalPosition with { X = v }; break;
            case AnimatedProperty.LocalPositionY: t.LocalPosition = t.LocalPosition with { Y = v }; break;
            case AnimatedProperty.LocalPositionZ: t.LocalPosition = t.LocalPosition with { Z = v }; break;
            case AnimatedProperty.LocalScaleX: t.LocalScale = t.LocalScale with { X = v }; break;
            case AnimatedProperty.LocalScaleY: t.LocalScale = t.LocalScale with { Y = v }; break;
            case AnimatedProperty.LocalScaleZ: t.LocalScale = t.LocalScale with { Z = v }; break;
            case AnimatedProperty.LocalScale: t.LocalScale = new Vector3(v, v, v); break;
            case AnimatedProperty.RotationZ: t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, v * Mathf.Deg2Rad); break;
            case AnimatedProperty.Alpha:
            {
                var group = obj.GetComponent<CanvasGroup>();
                if (group is not null) group.Alpha = v;
                else if (obj.GetComponent<Graphic>() is { } g) g.Color = g.Color.WithAlpha(v);
                break;
            }
            case AnimatedProperty.ColorR: if (obj.GetComponent<Graphic>() is { } r) r.Color.R = v; break;
            case AnimatedProperty.ColorG: if (obj.GetComponent<Graphic>() is { } gr) gr.Color.G = v; break;
            case AnimatedProperty.ColorB: if (obj.GetComponent<Graphic>() is { } b) b.Color.B = v; break;
            case AnimatedProperty.FillAmount: if (obj.GetComponent<Image>() is { } img) img.FillAmount = v; break;
            case AnimatedProperty.Active: obj.SetActive(v >= 0.5f); break;
        }
    }

    /// <summary>
    /// Sends the events whose times lie in (from, to] of play time, in time order, unwrapping
    /// loops; <paramref name="includeFrom"/> also sends those exactly at <paramref name="from"/>
    /// (the first step after the clip starts).
    /// </summary>
    internal void FireEvents(GameObject target, float from, float to, bool includeFrom)
    {
        if (Events.Count == 0 || to < from) return;
        float len = Length;
        bool wraps = WrapMode is WrapMode.Loop && len > 0f;
        if (!wraps)
        {
            from = MathF.Min(from, len);
            to = MathF.Min(to, len);
            FireRange(target, from, to, includeFrom);
            return;
        }
        int firstCycle = (int)MathF.Floor(from / len), lastCycle = (int)MathF.Floor(to / len);
        // A long hitch must not replay a clip hundreds of times.
        if (lastCycle - firstCycle > 4) firstCycle = lastCycle - 4;
        for (int k = firstCycle; k <= lastCycle; k++)
        {
            float a = MathF.Max(from - k * len, 0f), b = MathF.Min(to - k * len, len);
            if (b < a || !target.ActiveInHierarchy) break;
            FireRange(target, a, b, includeFrom || k > firstCycle);
        }
    }

    private void FireRange(GameObject target, float from, float to, bool includeFrom)
    {
        foreach (var e in Events.OrderBy(static e => e.Time))
        {
            bool due = (e.Time > from || (includeFrom && e.Time == from)) && e.Time <= to;
            if (due) target.SendMessage(e.FunctionName, e.Parameter);
        }
    }
}

namespace Velmora.Engine.UI;

/// <summary>A clip as one animation component plays it: its own speed and time.</summary>
public sealed class AnimationState
{
    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }
    public float Speed { get; set; } = 1f;

    /// <summary>Seconds played, not wrapped.</summary>
    public float Time { get; set; }
    public bool IsPlaying { get; internal set; }

    /// <summary>The clip's length in seconds at speed 1.</summary>
    public float Length => Clip.Length;

    public float NormalizedTime => Length > 0f ? Time / Length : 0f;

    internal bool justStarted;
}

/// <summary>
/// Plays named clips on its object; the splash pages use it for their show and hide motions and
/// the clips' events call methods on the object at set times.
/// </summary>
public sealed class Animation : Component
{
    [NotCloned] private Dictionary<string, AnimationState>? states;

    public List<AnimationClip> Clips = new();

    /// <summary>Played when the object is enabled, if <see cref="PlayAutomatically"/>.</summary>
    public AnimationClip? Clip;
    public bool PlayAutomatically = true;

    /// <summary>Plays on while the game is paused (time scale 0).</summary>
    public bool UseUnscaledTime;

    private Dictionary<string, AnimationState> States
    {
        get
        {
            if (states is null)
            {
                states = new Dictionary<string, AnimationState>(StringComparer.Ordinal);
                foreach (var c in Clips)
                    if (c is not null) states.TryAdd(c.Name, new AnimationState(c.Name, c));
                if (Clip is not null) states.TryAdd(Clip.Name, new AnimationState(Clip.Name, Clip));
            }
            return states;
        }
    }

    /// <summary>The state of a clip by name, or null when the component has no such clip.</summary>
    public AnimationState? this[string name] => States.GetValueOrDefault(name);

    public AnimationClip? GetClip(string name) => this[name]?.Clip;

    public void AddClip(AnimationClip clip, string? name = null)
    {
        name ??= clip.Name;
        Clips.Add(clip);
        States[name] = new AnimationState(name, clip);
    }

    public bool IsPlaying
    {
        get
        {
            foreach (var s in States.Values)
                if (s.IsPlaying) return true;
            return false;
        }
    }

    public bool IsPlayingClip(string name) => this[name]?.IsPlaying ?? false;

    public override void OnEnable()
    {
        if (PlayAutomatically && Clip is not null) Play(Clip.Name);
    }

    /// <summary>Plays the default clip.</summary>
    public bool Play() => Clip is not null && Play(Clip.Name);

    /// <summary>Plays a clip from its start, stopping the others; false when there is no clip of that name.</summary>
    public bool Play(string name)
    {
        var state = this[name];
        if (state is null)
        {
            EngineContext.Current?.Log.Write(LogLevel.Warning, $"'{GameObject.Name}' has no animation clip named '{name}'");
            return false;
        }
        foreach (var s in States.Values) s.IsPlaying = false;
        state.Time = 0f;
        state.IsPlaying = true;
        state.justStarted = true;
        state.Clip.Sample(GameObject, 0f);
        return true;
    }

    public void Stop()
    {
        foreach (var s in States.Values) s.IsPlaying = false;
    }

    public void Stop(string name)
    {
        if (this[name] is { } s) s.IsPlaying = false;
    }

    public override void Update()
    {
        var time = EngineContext.Current?.Time;
        if (time is null) return;
        Advance(UseUnscaledTime ? time.UnscaledDeltaTime : time.FrameDeltaTime);
    }

    /// <summary>Moves every playing clip on by some seconds: samples it and calls the events passed.</summary>
    public void Advance(float seconds)
    {
        foreach (var s in States.Values)
        {
            if (!s.IsPlaying) continue;
            float from = s.Time;
            float to = from + seconds * s.Speed;
            if (to < 0f) to = 0f;
            s.Time = to;
            bool once = s.Clip.WrapMode == WrapMode.Once;
            if (once && to >= s.Clip.Length)
            {
                s.Time = s.Clip.Length;
                s.IsPlaying = false;
            }
            s.Clip.Sample(GameObject, s.Time);
            if (to >= from) s.Clip.FireEvents(GameObject, from, to, s.justStarted);
            s.justStarted = false;
            if (!GameObject.ActiveInHierarchy) break;
        }
    }
}

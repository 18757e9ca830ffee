namespace Velmora.Engine.UI;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public sealed class AnimatorParameter
{
    public string Name = "";
    public AnimatorParameterType Type;
    public float DefaultValue;
}

public sealed class AnimatorCondition
{
    public string Parameter = "";
    public AnimatorConditionMode Mode;
    public float Threshold;
}

/// <summary>A way from one state to another, taken when all its conditions hold (and its exit time has come, if it has one).</summary>
public sealed class AnimatorTransition
{
    public string Destination = "";
    public List<AnimatorCondition> Conditions { get; } = new();

    /// <summary>Waits until the state has played to <see cref="ExitTime"/> (a fraction of its clip).</summary>
    public bool HasExitTime;
    public float ExitTime = 1f;

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        Conditions.Add(new AnimatorCondition { Parameter = parameter, Mode = mode, Threshold = threshold });
        return this;
    }
}

public sealed class AnimatorStateDefinition
{
    public string Name = "";
    public AnimationClip? Clip;
    public float Speed = 1f;
    public List<AnimatorTransition> Transitions { get; } = new();

    public AnimatorTransition AddTransition(string destination, bool hasExitTime = false, float exitTime = 1f)
    {
        var t = new AnimatorTransition { Destination = destination, HasExitTime = hasExitTime, ExitTime = exitTime };
        Transitions.Add(t);
        return t;
    }
}

/// <summary>
/// States (each playing a clip) and the parameters that move between them; content builds one
/// per kind of panel ("Show", "Hide", "FadeOut"...) and shares it between every animator using it.
/// </summary>
public sealed class AnimatorController : ISharedAsset
{
    public AnimatorController(string name) => Name = name;

    public string Name { get; }
    public List<AnimatorParameter> Parameters { get; } = new();
    public List<AnimatorStateDefinition> States { get; } = new();

    /// <summary>Transitions checked from whatever state is playing.</summary>
    public List<AnimatorTransition> AnyStateTransitions { get; } = new();

    /// <summary>The state entered first; the first state when not set.</summary>
    public string? DefaultState { get; set; }

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        Parameters.Add(new AnimatorParameter { Name = name, Type = type, DefaultValue = defaultValue });
        return this;
    }

    public AnimatorStateDefinition AddState(string name, AnimationClip? clip, float speed = 1f)
    {
        var s = new AnimatorStateDefinition { Name = name, Clip = clip, Speed = speed };
        States.Add(s);
        return s;
    }

    public AnimatorTransition AddAnyStateTransition(string destination)
    {
        var t = new AnimatorTransition { Destination = destination };
        AnyStateTransitions.Add(t);
        return t;
    }

    public AnimatorStateDefinition? FindState(string name) => States.Find(s => s.Name == name);
}

/// <summary>
/// Plays the states of a controller on its object, driven by bool, int, float and trigger
/// parameters that the game sets. A trigger stays set until a transition uses it.
/// </summary>
public sealed class Animator : Component
{
    [NotCloned] private Dictionary<string, float>? values;
    [NotCloned] private HashSet<string>? warned;
    [NotCloned] private AnimatorStateDefinition? current;
    [NotCloned] private float stateTime;
    private bool stateJustEntered;

    public AnimatorController? Controller;

    /// <summary>Plays on while the game is paused (pause menus).</summary>
    public bool UseUnscaledTime;

    public string? CurrentStateName => current?.Name;

    /// <summary>Seconds in the current state, times its speed.</summary>
    public float StateTime => stateTime;

    public float NormalizedTime => current?.Clip is { Length: > 0f } clip ? stateTime / clip.Length : 0f;

    public bool IsInState(string name) => current?.Name == name;

    private Dictionary<string, float> Values
    {
        get
        {
            if (values is null)
            {
                values = new Dictionary<string, float>(StringComparer.Ordinal);
                if (Controller is not null)
                    foreach (var p in Controller.Parameters) values[p.Name] = p.Type == AnimatorParameterType.Trigger ? 0f : p.DefaultValue;
            }
            return values;
        }
    }

    private void Write(string name, float value, AnimatorParameterType type)
    {
        if (Controller is not null && !Controller.Parameters.Exists(p => p.Name == name && p.Type == type))
        {
            warned ??= new HashSet<string>();
            if (warned.Add(name))
                EngineContext.Current?.Log.Write(LogLevel.Warning, $"animator on '{GameObject?.Name}' has no {type} parameter named '{name}'");
            return;
        }
        Values[name] = value;
    }

    private float Read(string name) => Values.GetValueOrDefault(name);

    public void SetBool(string name, bool value) => Write(name, value ? 1f : 0f, AnimatorParameterType.Bool);
    public bool GetBool(string name) => Read(name) != 0f;
    public void SetInteger(string name, int value) => Write(name, value, AnimatorParameterType.Int);
    public int GetInteger(string name) => (int)Read(name);
    public void SetFloat(string name, float value) => Write(name, value, AnimatorParameterType.Float);
    public float GetFloat(string name) => Read(name);
    public void SetTrigger(string name) => Write(name, 1f, AnimatorParameterType.Trigger);
    public void ResetTrigger(string name) => Write(name, 0f, AnimatorParameterType.Trigger);

    /// <summary>Jumps to a state now, at a fraction of its clip.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var s = Controller?.FindState(stateName);
        if (s is null)
        {
            EngineContext.Current?.Log.Write(LogLevel.Warning, $"animator on '{GameObject?.Name}' has no state named '{stateName}'");
            return;
        }
        Enter(s, normalizedTime * (s.Clip?.Length ?? 0f));
    }

    private void Enter(AnimatorStateDefinition state, float time)
    {
        current = state;
        stateTime = time;
        stateJustEntered = true;
        state.Clip?.Sample(GameObject, time);
    }

    public override void Update()
    {
        var time = EngineContext.Current?.Time;
        if (time is null) return;
        Advance(UseUnscaledTime ? time.UnscaledDeltaTime : time.FrameDeltaTime);
    }

    /// <summary>Takes the transitions whose conditions hold, then plays the current state on by some seconds.</summary>
    public void Advance(float seconds)
    {
        var controller = Controller;
        if (controller is null || controller.States.Count == 0) return;
        if (current is null)
        {
            var first = controller.DefaultState is { } d ? controller.FindState(d) : null;
            Enter(first ?? controller.States[0], 0f);
        }
        // A few hops at most, so that two states pointing at each other cannot lock the frame.
        for (int hop = 0; hop < 4; hop++)
        {
            var next = Pick(controller.AnyStateTransitions, true) ?? Pick(current!.Transitions, false);
            if (next is null) break;
            var target = controller.FindState(next.Destination);
            if (target is null) break;
            Consume(next);
            Enter(target, 0f);
        }
        var state = current!;
        float from = stateTime;
        stateTime += seconds * state.Speed;
        if (state.Clip is { } clip)
        {
            clip.Sample(GameObject, stateTime);
            clip.FireEvents(GameObject, from, stateTime, stateJustEntered);
        }
        stateJustEntered = false;
    }

    private AnimatorTransition? Pick(List<AnimatorTransition> transitions, bool fromAnyState)
    {
        foreach (var t in transitions)
        {
            if (t.HasExitTime && NormalizedTime < t.ExitTime) continue;
            if (t.Conditions.Count == 0 && !t.HasExitTime) continue;
            // From any state, a held bool into the state already playing would restart it every frame.
            if (fromAnyState && t.Destination == current?.Name && !UsesTrigger(t)) continue;
            if (AllHold(t.Conditions)) return t;
        }
        return null;
    }

    // A plain loop: a method group handed to TrueForAll would make a delegate every frame.
    private bool AllHold(List<AnimatorCondition> conditions)
    {
        foreach (var c in conditions)
            if (!Holds(c)) return false;
        return true;
    }

    private bool UsesTrigger(AnimatorTransition t) =>
        t.Conditions.Exists(c => Controller!.Parameters.Exists(p => p.Name == c.Parameter && p.Type == AnimatorParameterType.Trigger));

    private bool Holds(AnimatorCondition c)
    {
        float v = Read(c.Parameter);
        return c.Mode switch
        {
            AnimatorConditionMode.If => v != 0f,
            AnimatorConditionMode.IfNot => v == 0f,
            AnimatorConditionMode.Greater => v > c.Threshold,
            AnimatorConditionMode.Less => v < c.Threshold,
            AnimatorConditionMode.Equals => v == c.Threshold,
            _ => v != c.Threshold,
        };
    }

    private void Consume(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
            if (Controller!.Parameters.Exists(p => p.Name == c.Parameter && p.Type == AnimatorParameterType.Trigger))
                Values[c.Parameter] = 0f;
    }
}

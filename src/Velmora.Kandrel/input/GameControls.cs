using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>What the player can do with a key or a pad button, in the order the controls page lists them.</summary>
public enum GameAction
{
    Accelerate, BrakeReverse, SteerLeft, SteerRight, Handbrake, Nitro, Camera, LookBack, ShiftUp, ShiftDown, Pause, ResetCar,
}

/// <summary>An action's two keys and its pad button; <see cref="KeyCode.None"/> leaves a slot empty.</summary>
public readonly record struct ControlBinding(KeyCode Key, KeyCode SecondKey, KeyCode Pad)
{
    public KeyCode this[int slot] => slot switch { 0 => Key, 1 => SecondKey, _ => Pad };

    public ControlBinding With(int slot, KeyCode key) => slot switch
    {
        0 => this with { Key = key },
        1 => this with { SecondKey = key },
        _ => this with { Pad = key },
    };
}

/// <summary>
/// The player's key and pad bindings for every action of the game. Stored only where they differ
/// from the defaults ("Control Nitro Key", "Control Nitro Key 2", "Control Nitro Pad"), put into the
/// driving axes, the handbrake button and the race keys when the game starts and after each
/// change, and read by the drift car, the pause and the reset.
/// </summary>
public sealed class GameControls
{
    public const int Slots = 3;

    public static readonly string[] Names =
        ["Accelerate", "Brake / Reverse", "Steer Left", "Steer Right", "Handbrake", "Nitro", "Camera", "Look Back", "Shift Up", "Shift Down", "Pause", "Reset Car"];

    /// <summary>The keys the game ships with (the pad's stick and triggers still steer and drive).</summary>
    public static readonly ControlBinding[] Defaults =
    [
        new(KeyCode.W, KeyCode.UpArrow, KeyCode.None),
        new(KeyCode.S, KeyCode.DownArrow, KeyCode.None),
        new(KeyCode.A, KeyCode.LeftArrow, KeyCode.None),
        new(KeyCode.D, KeyCode.RightArrow, KeyCode.None),
        new(KeyCode.Space, KeyCode.None, KeyCode.JoystickButton0),
        new(KeyCode.LeftShift, KeyCode.RightShift, KeyCode.JoystickButton2),
        new(KeyCode.C, KeyCode.None, KeyCode.JoystickButton3),
        new(KeyCode.B, KeyCode.None, KeyCode.JoystickButton9),
        new(KeyCode.E, KeyCode.PageUp, KeyCode.JoystickButton5),
        new(KeyCode.Q, KeyCode.PageDown, KeyCode.JoystickButton4),
        new(KeyCode.Escape, KeyCode.P, KeyCode.JoystickButton7),
        new(KeyCode.R, KeyCode.None, KeyCode.JoystickButton6),
    ];

    private readonly EngineContext context;
    private readonly ControlBinding[] bindings = (ControlBinding[])Defaults.Clone();

    private GameControls(EngineContext context)
    {
        this.context = context;
        Load();
    }

    public static GameControls Of(EngineContext context) => context.GetService(static c => new GameControls(c));

    public static GameControls Current => Of(EngineContext.Require());

    public ControlBinding this[GameAction action] => bindings[(int)action];

    /// <summary>The preference key of one slot of an action.</summary>
    public static string KeyName(GameAction action, int slot) =>
        "Control " + action + (slot switch { 0 => " Key", 1 => " Key 2", _ => " Pad" });

    // Read every frame by the race screen and the cameras: written out rather than through a
    // delegate to the input's method, which would be made anew at each call.
    public bool Held(GameAction action)
    {
        var b = bindings[(int)action];
        var input = context.Input;
        return Held(input, b.Key) || Held(input, b.SecondKey) || Held(input, b.Pad);
    }

    public bool Pressed(GameAction action)
    {
        var b = bindings[(int)action];
        var input = context.Input;
        return Down(input, b.Key) || Down(input, b.SecondKey) || Down(input, b.Pad);
    }

    private static bool Held(InputState input, KeyCode key) => key != KeyCode.None && input.GetKey(key);

    private static bool Down(InputState input, KeyCode key) => key != KeyCode.None && input.GetKeyDown(key);

    // The race car reads its first key and pad button from the catalogue's input settings, as the
    // catalogue defines them; these add the player's second key to them.
    public bool SecondHeld(GameAction action) => Held(context.Input, bindings[(int)action].SecondKey);
    public bool SecondPressed(GameAction action) => Down(context.Input, bindings[(int)action].SecondKey);
    public bool SecondReleased(GameAction action) => bindings[(int)action].SecondKey is var key && key != KeyCode.None && context.Input.GetKeyUp(key);

    /// <summary>Binds a slot (0 and 1 keys, 2 the pad button) and stores it; <see cref="KeyCode.None"/> clears it.</summary>
    public void Set(GameAction action, int slot, KeyCode key)
    {
        bindings[(int)action] = bindings[(int)action].With(slot, key);
        Store(action, slot);
        Apply();
    }

    /// <summary>Every action back to the keys the game ships with.</summary>
    public void ResetToDefaults()
    {
        Array.Copy(Defaults, bindings, Defaults.Length);
        foreach (var action in Enum.GetValues<GameAction>())
            for (int slot = 0; slot < Slots; slot++) Store(action, slot);
        Apply();
    }

    /// <summary>The other actions that share a key or button with this one.</summary>
    public IEnumerable<GameAction> ClashesWith(GameAction action)
    {
        var mine = bindings[(int)action];
        foreach (var other in Enum.GetValues<GameAction>())
        {
            if (other == action) continue;
            var theirs = bindings[(int)other];
            for (int a = 0; a < Slots; a++)
            {
                var key = mine[a];
                if (key == KeyCode.None) continue;
                if (theirs.Key == key || theirs.SecondKey == key || theirs.Pad == key)
                {
                    yield return other;
                    break;
                }
            }
        }
    }

    private void Store(GameAction action, int slot)
    {
        var prefs = context.Preferences;
        string name = KeyName(action, slot);
        var key = bindings[(int)action][slot];
        if (key == Defaults[(int)action][slot]) prefs.DeleteKey(name);
        else prefs.SetString(name, key.ToString());
    }

    private void Load()
    {
        var prefs = context.Preferences;
        foreach (var action in Enum.GetValues<GameAction>())
            for (int slot = 0; slot < Slots; slot++)
            {
                string name = KeyName(action, slot);
                if (!prefs.HasKey(name)) continue;
                string stored = prefs.GetString(name, "");
                if (Enum.TryParse<KeyCode>(stored, ignoreCase: false, out var key) && Enum.IsDefined(key) && key is not (KeyCode.Last or KeyCode.Mouse0 or KeyCode.Mouse1 or KeyCode.Mouse2))
                    bindings[(int)action] = bindings[(int)action].With(slot, key);
                else
                    context.Log.Write(LogLevel.Warning, $"the stored control '{name}' = '{stored}' is not a key this game knows; its default is kept");
            }
    }

    /// <summary>Puts the bindings into the driving axes, the handbrake button and the race mode keys.</summary>
    public void Apply()
    {
        var input = context.Input;
        var steer = AxisKeys(GameAction.SteerRight, GameAction.SteerLeft);
        input.DefineAxis(new AxisDefinition
        {
            Name = "Horizontal",
            Positive = steer.positive,
            Negative = steer.negative,
            Gamepad = [(GamepadAxis.LeftX, 1f)],
            Sensitivity = SteerKeyRise,
            Gravity = SteerKeyFall,
        });
        var pedals = AxisKeys(GameAction.Accelerate, GameAction.BrakeReverse);
        input.DefineAxis(new AxisDefinition
        {
            Name = "Vertical",
            Positive = pedals.positive,
            Negative = pedals.negative,
            Gamepad = [(GamepadAxis.LeftY, -1f), (GamepadAxis.RightTrigger, 1f), (GamepadAxis.LeftTrigger, -1f)],
        });
        var handbrake = Keys(GameAction.Handbrake);
        input.DefineButton(new ButtonDefinition { Name = "Emergency Brake", Keys = handbrake });
        // The drift car's handbrake is the same action under its own name; its pad button stays.
        input.DefineButton(new ButtonDefinition { Name = "Jump", Keys = [.. handbrake.Where(k => k < KeyCode.JoystickButton0), KeyCode.JoystickButton3] });
        if (KDT_PlayerPrefs.InputDataIfLoaded(context) is { } keys) ApplyTo(keys);
    }

    /// <summary>Race mode's keys in the catalogue's input settings, which the car and the camera read.</summary>
    public void ApplyTo(InputData keys)
    {
        {
            (keys.nitroKey, keys.nitroJoystick) = (this[GameAction.Nitro].Key, this[GameAction.Nitro].Pad);
            (keys.cameraSwitchKey, keys.cameraSwitchJoystick) = (this[GameAction.Camera].Key, this[GameAction.Camera].Pad);
            (keys.lookBack, keys.lookBackJoystick) = (this[GameAction.LookBack].Key, this[GameAction.LookBack].Pad);
            (keys.shiftUp, keys.shiftUpJoystick) = (this[GameAction.ShiftUp].Key, this[GameAction.ShiftUp].Pad);
            (keys.shiftDown, keys.shiftDownJoystick) = (this[GameAction.ShiftDown].Key, this[GameAction.ShiftDown].Pad);
            (keys.pauseKey, keys.pauseJoystick) = (this[GameAction.Pause].Key, this[GameAction.Pause].Pad);
        }
    }

    /// <summary>Key steering ramps in steadily, so a tap nudges the car, and centres quicker than it rises.</summary>
    public const float SteerKeyRise = 2.5f, SteerKeyFall = 4f;

    private (KeyCode[] positive, KeyCode[] negative) AxisKeys(GameAction positive, GameAction negative) => (Keys(positive), Keys(negative));

    private KeyCode[] Keys(GameAction action)
    {
        var b = bindings[(int)action];
        return new[] { b.Key, b.SecondKey, b.Pad }.Where(k => k != KeyCode.None).Distinct().ToArray();
    }
}

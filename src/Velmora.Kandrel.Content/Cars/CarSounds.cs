using Velmora.Engine;
using Velmora.Kandrel;
using Velmora.Kandrel.Content.Sounds;

namespace Velmora.Kandrel.Content.Cars;

/// <summary>
/// The engine note and gear click of a race car. The player's engine and the field's go through
/// groups of their own, so the player's car stays clear and in front while the field sits behind it.
/// </summary>
public static class CarSounds
{
    public const string ShiftSoundName = "Gear Shift Sound";

    /// <summary>The loops' pitch at idle and at the redline: 1 plays the low loops at their recorded idle, and the mixer plays nothing above 3.</summary>
    public const float IdlePitch = 1f;
    public const float RedlinePitch = 3f;

    /// <summary>Beyond this a car's engine is not made at all; a car across the circuit is out of earshot.</summary>
    public const float EarshotMetres = 160f;

    public static KD_CarAudio Fit(GameObject root, SoundLibrary sounds, bool playerCar)
    {
        var groups = EngineGroups.Of(EngineContext.Require());
        var audio = root.AddComponent<KD_CarAudio>();
        audio.engineSoundStyle = KD_CarAudio.EngineAudioOptions.FourChannel;
        audio.lowAccelClip = sounds.EngineLowAccel;
        audio.lowDecelClip = sounds.EngineLowDecel;
        audio.highAccelClip = sounds.EngineHighAccel;
        audio.highDecelClip = sounds.EngineHighDecel;
        audio.lowPitchMin = IdlePitch;
        audio.lowPitchMax = RedlinePitch;
        // The high loops were recorded four times faster than the low ones.
        audio.highPitchMultiplier = (float)SoundLibrary.LowRevFiringHz / SoundLibrary.HighRevFiringHz;
        audio.maxRolloffDistance = EarshotMetres;
        audio.engineGroup = playerCar ? groups.Player : groups.Field;

        // On its own object: stopping the engine sound removes every source on the car's.
        var shift = new GameObject(ShiftSoundName);
        shift.Transform.SetParent(root.Transform, false);
        var source = shift.AddComponent<AudioSource>();
        source.Clip = sounds.GearShift;
        source.PlayOnAwake = false;
        source.SpatialBlend = 1f;
        source.MinDistance = 5f;
        source.MaxDistance = EarshotMetres;
        source.Volume = 0.7f;
        source.OutputAudioMixerGroup = audio.engineGroup;
        audio.shiftSource = source;
        return audio;
    }
}

/// <summary>The mixer groups of the cars' engines in one running game.</summary>
public sealed class EngineGroups
{
    /// <summary>The field's share of the mix: eleven engines on the grid must not bury the player's own.</summary>
    public const float FieldVolume = 0.25f;

    public AudioMixerGroup Player { get; } = new("Player Engine");
    public AudioMixerGroup Field { get; } = new("Field Engines") { Volume = FieldVolume };

    private EngineGroups()
    {
    }

    public static EngineGroups Of(EngineContext context) => context.GetService(static _ => new EngineGroups());
}

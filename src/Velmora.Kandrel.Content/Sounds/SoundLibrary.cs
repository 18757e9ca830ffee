using Velmora.Engine;

namespace Velmora.Kandrel.Content.Sounds;

/// <summary>
/// The game's generated sounds, owned by one running game and made on first use (effects take a
/// few milliseconds each). The music is streamed: its tracks hold no samples, only their scores.
/// </summary>
public sealed class SoundLibrary
{
    /// <summary>Firing frequency of the low-rev loops (about 1,000 rpm for four cylinders).</summary>
    public const int LowRevFiringHz = 34;

    /// <summary>Firing frequency of the high-rev loops (about 4,000 rpm for four cylinders).</summary>
    public const int HighRevFiringHz = 136;

    /// <summary>Seconds between the countdown beeps of <see cref="Countdown"/>.</summary>
    public const float CountdownInterval = 1f;

    private readonly Dictionary<string, AudioClip> made = new(StringComparer.Ordinal);
    private MusicTrack[]? tracks;

    private SoundLibrary()
    {
    }

    /// <summary>The sounds of a running game.</summary>
    public static SoundLibrary Of(EngineContext context) => context.GetService(static _ => new SoundLibrary());

    public AudioClip EngineLowAccel => Get("Engine Low Accel", static () => SoundEffects.EngineLoop(LowRevFiringHz, true, 0xE01));
    public AudioClip EngineLowDecel => Get("Engine Low Decel", static () => SoundEffects.EngineLoop(LowRevFiringHz, false, 0xE02));
    public AudioClip EngineHighAccel => Get("Engine High Accel", static () => SoundEffects.EngineLoop(HighRevFiringHz, true, 0xE03));
    public AudioClip EngineHighDecel => Get("Engine High Decel", static () => SoundEffects.EngineLoop(HighRevFiringHz, false, 0xE04));
    public AudioClip TyreSkid => Get("Tyre Skid", SoundEffects.SkidLoop);
    public AudioClip NitroBurst => Get("Nitro Burst", SoundEffects.NitroBurst);
    public AudioClip GearShift => Get("Gear Shift", SoundEffects.GearShift);
    public AudioClip CountdownBeep => Get("Countdown Beep", static () => SoundEffects.Beep(880f, 0.2f, 0.7f));
    public AudioClip CountdownGo => Get("Countdown Go", static () => SoundEffects.Beep(1760f, 0.65f, 0.8f));

    /// <summary>"3, 2, 1, go" in one clip: beeps at 0, 1 and 2 s, "go" at 3 s.</summary>
    public AudioClip Countdown => Get("Countdown", static () => SoundEffects.Countdown(CountdownInterval));
    public AudioClip MenuConfirm => Get("Menu Confirm", static () => SoundEffects.MenuBlip(true));
    public AudioClip MenuBack => Get("Menu Back", static () => SoundEffects.MenuBlip(false));
    public AudioClip Whoosh => Get("Splash Whoosh", SoundEffects.Whoosh);
    public AudioClip CrashThud => Get("Crash Thud", SoundEffects.CrashThud);

    /// <summary>The sounds meant to loop, for content that wants every one of them.</summary>
    public IReadOnlyList<AudioClip> Loops =>
        [EngineLowAccel, EngineLowDecel, EngineHighAccel, EngineHighDecel, TyreSkid];

    /// <summary>The one-off effects.</summary>
    public IReadOnlyList<AudioClip> Effects =>
        [NitroBurst, GearShift, CountdownBeep, CountdownGo, Countdown, MenuConfirm, MenuBack, CrashThud];

    /// <summary>The music tracks, each a streamed stereo loop of a minute or more.</summary>
    public IReadOnlyList<AudioClip> Music => Array.ConvertAll(Tracks, static t => t.Clip);

    internal MusicTrack[] Tracks => tracks ??= Array.ConvertAll(MusicComposer.Plans, static p => new MusicTrack(p));

    /// <summary>
    /// Works out, off the main thread, the echoes each track starts with, so the first menu's music
    /// starts without a hitch (a track asked for sooner works them out itself).
    /// </summary>
    public void PrepareMusic()
    {
        var all = Tracks;
        ThreadPool.UnsafeQueueUserWorkItem(static all =>
        {
            foreach (var track in all) track.Prepare();
        }, all, preferLocal: false);
    }

    private AudioClip Get(string name, Func<float[]> make)
    {
        if (!made.TryGetValue(name, out var clip)) made[name] = clip = AudioClip.Create(name, make());
        return clip;
    }
}

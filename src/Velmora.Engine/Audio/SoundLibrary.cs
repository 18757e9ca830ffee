using System.Collections.Concurrent;
using System.Diagnostics;

namespace Velmora.Engine;

/// <summary>
/// The game's generated sounds, made on first use and shared by every scene and every test of
/// the process (clips are immutable assets). Effects take a few milliseconds each; the music
/// renders on background threads, first track first, and plays as soon as it is ready.
/// </summary>
public static class SoundLibrary
{
    /// <summary>Firing frequency of the low-rev loops (about 1,000 rpm for four cylinders).</summary>
    public const int LowRevFiringHz = 34;

    /// <summary>Firing frequency of the high-rev loops (about 4,000 rpm for four cylinders).</summary>
    public const int HighRevFiringHz = 136;

    /// <summary>Seconds between the countdown beeps of <see cref="Countdown"/>.</summary>
    public const float CountdownInterval = 1f;

    private static readonly ConcurrentDictionary<string, Lazy<AudioClip>> Cache = new();
    private static readonly Lazy<AudioClip[]> MusicTracks = new(StartMusic, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Stopwatch SinceMusicStart = new();
    private static double[] musicReadySeconds = [];

    public static AudioClip EngineLowAccel => Get("Engine Low Accel", () => SoundEffects.EngineLoop(LowRevFiringHz, true, 0xE01));
    public static AudioClip EngineLowDecel => Get("Engine Low Decel", () => SoundEffects.EngineLoop(LowRevFiringHz, false, 0xE02));
    public static AudioClip EngineHighAccel => Get("Engine High Accel", () => SoundEffects.EngineLoop(HighRevFiringHz, true, 0xE03));
    public static AudioClip EngineHighDecel => Get("Engine High Decel", () => SoundEffects.EngineLoop(HighRevFiringHz, false, 0xE04));
    public static AudioClip TyreSkid => Get("Tyre Skid", SoundEffects.SkidLoop);
    public static AudioClip NitroBurst => Get("Nitro Burst", SoundEffects.NitroBurst);
    public static AudioClip GearShift => Get("Gear Shift", SoundEffects.GearShift);
    public static AudioClip CountdownBeep => Get("Countdown Beep", () => SoundEffects.Beep(880f, 0.2f, 0.7f));
    public static AudioClip CountdownGo => Get("Countdown Go", () => SoundEffects.Beep(1760f, 0.65f, 0.8f));

    /// <summary>"3, 2, 1, go" in one clip: beeps at 0, 1 and 2 s, "go" at 3 s.</summary>
    public static AudioClip Countdown => Get("Countdown", () => SoundEffects.Countdown(CountdownInterval));
    public static AudioClip MenuConfirm => Get("Menu Confirm", () => SoundEffects.MenuBlip(true));
    public static AudioClip MenuBack => Get("Menu Back", () => SoundEffects.MenuBlip(false));
    public static AudioClip CrashThud => Get("Crash Thud", SoundEffects.CrashThud);

    /// <summary>The sounds meant to loop, for content that wants every one of them.</summary>
    public static IReadOnlyList<AudioClip> Loops =>
        [EngineLowAccel, EngineLowDecel, EngineHighAccel, EngineHighDecel, TyreSkid];

    /// <summary>The one-off effects.</summary>
    public static IReadOnlyList<AudioClip> Effects =>
        [NitroBurst, GearShift, CountdownBeep, CountdownGo, Countdown, MenuConfirm, MenuBack, CrashThud];

    /// <summary>
    /// The music tracks, each a stereo loop of a minute or more. The first use starts the render in
    /// the background and returns at once; a track plays when its <see cref="AudioClip.IsReady"/> is set.
    /// </summary>
    public static IReadOnlyList<AudioClip> Music => MusicTracks.Value;

    /// <summary>Starts the music render now (at game start) so that it is ready by the first menu.</summary>
    public static void PrepareMusic() => _ = MusicTracks.Value;

    /// <summary>Seconds from <see cref="PrepareMusic"/> until each track was ready (0 while not ready).</summary>
    public static IReadOnlyList<double> MusicReadySeconds => musicReadySeconds;

    private static AudioClip Get(string name, Func<float[]> make) =>
        Cache.GetOrAdd(name, n => new Lazy<AudioClip>(() => AudioClip.Create(n, make()))).Value;

    private static AudioClip[] StartMusic()
    {
        var plans = MusicComposer.Plans;
        var clips = new AudioClip[plans.Length];
        musicReadySeconds = new double[plans.Length];
        for (int i = 0; i < plans.Length; i++)
            clips[i] = AudioClip.CreatePending(plans[i].Name, MusicComposer.FramesOf(plans[i]), channels: 2);
        SinceMusicStart.Start();
        // One track after another, each spread over every core: the first is ready soonest.
        var thread = new Thread(() =>
        {
            for (int i = 0; i < plans.Length; i++)
            {
                clips[i].Complete(MusicComposer.Render(plans[i]));
                musicReadySeconds[i] = SinceMusicStart.Elapsed.TotalSeconds;
            }
        })
        {
            IsBackground = true,
            Name = "music render",
            Priority = ThreadPriority.BelowNormal,
        };
        thread.Start();
        return clips;
    }
}

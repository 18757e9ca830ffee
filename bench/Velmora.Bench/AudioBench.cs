using System.Diagnostics;
using Velmora.Engine;

namespace Velmora.Bench;

/// <summary>
/// How long each generated sound takes to make (goal: under 50 ms per effect), when each music
/// track is ready (goal: the first within 0.5 s), and what mixing costs per frame.
/// </summary>
public static class AudioBench
{
    public static int Run(string[] args)
    {
        var watch = Stopwatch.StartNew();
        SoundLibrary.PrepareMusic();
        Console.WriteLine($"music render started in {watch.Elapsed.TotalMilliseconds:F1} ms");

        var sounds = new (string name, Func<AudioClip> make)[]
        {
            ("engine low accel", () => SoundLibrary.EngineLowAccel),
            ("engine low decel", () => SoundLibrary.EngineLowDecel),
            ("engine high accel", () => SoundLibrary.EngineHighAccel),
            ("engine high decel", () => SoundLibrary.EngineHighDecel),
            ("tyre skid", () => SoundLibrary.TyreSkid),
            ("nitro burst", () => SoundLibrary.NitroBurst),
            ("gear shift", () => SoundLibrary.GearShift),
            ("countdown beep", () => SoundLibrary.CountdownBeep),
            ("countdown go", () => SoundLibrary.CountdownGo),
            ("countdown", () => SoundLibrary.Countdown),
            ("menu confirm", () => SoundLibrary.MenuConfirm),
            ("menu back", () => SoundLibrary.MenuBack),
            ("crash thud", () => SoundLibrary.CrashThud),
        };
        double worst = 0;
        foreach (var (name, make) in sounds)
        {
            var t = Stopwatch.StartNew();
            var clip = make();
            double ms = t.Elapsed.TotalMilliseconds;
            worst = Math.Max(worst, ms);
            Console.WriteLine($"  {name,-18} {ms,7:F1} ms  ({clip.Length:F2} s)");
        }
        Console.WriteLine($"slowest effect: {worst:F1} ms (goal < 50 ms, made while the music renders)");

        var music = SoundLibrary.Music;
        while (!music.All(m => m.IsReady) && watch.Elapsed.TotalSeconds < 60) Thread.Sleep(5);
        for (int i = 0; i < music.Count; i++)
            Console.WriteLine($"  {music[i].Name,-24} {music[i].Length,5:F1} s long, ready after {SoundLibrary.MusicReadySeconds[i]:F3} s");

        // Mixing: 32 looping 3D engine sources at varying pitch, one minute of frames.
        using var host = new HeadlessHost();
        host.Context.MakeCurrent();
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
        for (int i = 0; i < 32; i++)
        {
            var car = new GameObject("car " + i);
            car.Transform.Position = new Vector3(i * 3 - 48, 0, 20);
            var s = car.AddComponent<AudioSource>();
            s.Clip = i % 2 == 0 ? SoundLibrary.EngineLowAccel : SoundLibrary.EngineHighAccel;
            s.Loop = true;
            s.SpatialBlend = 1f;
            s.MinDistance = 5f;
            s.Pitch = 0.5f + i * 0.07f;
            s.Play();
        }
        host.Step(60);
        var mix = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        const int frames = 3600;
        host.Step(frames);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"frame with 32 engine sources: {mix.Elapsed.TotalMicroseconds / frames:F1} us, {(double)bytes / frames:F1} bytes allocated per frame");
        return 0;
    }
}

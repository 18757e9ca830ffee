using System.Diagnostics;
using Velmora.Engine;
using Velmora.Kandrel.Content.Sounds;

namespace Velmora.Bench;

/// <summary>
/// How long each generated sound takes to make (goal: under 50 ms per effect); for each music
/// track the time to its first block (cold, and once game start has warmed it), the cost of a
/// block as it plays (goal: far faster than real time on one core, nothing allocated) and of a
/// jump into the middle; and what mixing costs per frame, heard and unheard.
/// </summary>
public static class AudioBench
{
    private const int BlockFrames = 4096;

    public static int Run(string[] args)
    {
        using var host = new HeadlessHost();
        var library = SoundLibrary.Of(host.Context);
        var sounds = new (string name, Func<AudioClip> make)[]
        {
            ("engine low accel", () => library.EngineLowAccel),
            ("engine low decel", () => library.EngineLowDecel),
            ("engine high accel", () => library.EngineHighAccel),
            ("engine high decel", () => library.EngineHighDecel),
            ("tyre skid", () => library.TyreSkid),
            ("nitro burst", () => library.NitroBurst),
            ("gear shift", () => library.GearShift),
            ("countdown beep", () => library.CountdownBeep),
            ("countdown go", () => library.CountdownGo),
            ("countdown", () => library.Countdown),
            ("menu confirm", () => library.MenuConfirm),
            ("menu back", () => library.MenuBack),
            ("crash thud", () => library.CrashThud),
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
        Console.WriteLine($"slowest effect: {worst:F1} ms (goal < 50 ms)");

        Music();
        Mixing();
        return 0;
    }

    private static void Music()
    {
        var block = new float[2 * BlockFrames];
        double worstSpeed = double.MaxValue;
        foreach (var plan in MusicComposer.Plans)
        {
            var build = Stopwatch.StartNew();
            var track = new MusicTrack(plan);
            double scoreMs = build.Elapsed.TotalMilliseconds;

            // Cold: the first voice works out the opening echoes itself.
            var cold = Stopwatch.StartNew();
            var reader = track.Clip.OpenStream();
            reader.Read(block);
            double coldMs = cold.Elapsed.TotalMilliseconds;

            // Warm: game start has already worked them out, as the game does.
            var warm = Stopwatch.StartNew();
            var second = track.Clip.OpenStream();
            second.Read(block);
            double warmMs = warm.Elapsed.TotalMilliseconds;

            var jump = Stopwatch.StartNew();
            second.Seek(track.Frames / 2);
            second.Read(block);
            double jumpMs = jump.Elapsed.TotalMilliseconds;

            // Once round the whole loop, block after block, on this one thread.
            reader.Seek(0);
            int blocks = track.Frames / BlockFrames;
            var wall = Stopwatch.StartNew();
            long before = GC.GetAllocatedBytesForCurrentThread();
            double slowest = 0;
            for (int i = 0; i < blocks; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                reader.Read(block);
                slowest = Math.Max(slowest, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            double seconds = wall.Elapsed.TotalSeconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            double played = (double)blocks * BlockFrames / AudioClip.OutputRate;
            double speed = played / seconds;
            worstSpeed = Math.Min(worstSpeed, speed);
            Console.WriteLine($"  {plan.Name,-22} {track.Clip.Length,5:F1} s, {track.Notes.Length} notes (score {scoreMs:F1} ms): " +
                $"first block {coldMs:F1} ms cold, {warmMs:F2} ms warmed; a jump {jumpMs:F1} ms; " +
                $"a block of {BlockFrames} frames {seconds * 1000 / blocks:F3} ms on average, {slowest:F3} ms at worst " +
                $"({speed:F0}x real time on one core), {(double)bytes / blocks:F1} bytes allocated per block");
        }
        Console.WriteLine($"slowest track plays at {worstSpeed:F0}x real time on one core (goal > 1x)");
    }

    private sealed class Drain : IAudioSink
    {
        public void Write(ReadOnlySpan<float> stereo)
        {
        }
    }

    // 32 looping 3D engine sources at varying pitch and a music track, one minute of frames.
    private static void Mixing()
    {
        using var host = new HeadlessHost();
        host.Context.MakeCurrent();
        var sounds = SoundLibrary.Of(host.Context);
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
        for (int i = 0; i < 32; i++)
        {
            var car = new GameObject("car " + i);
            car.Transform.Position = new Vector3(i * 3 - 48, 0, 20);
            var s = car.AddComponent<AudioSource>();
            s.Clip = i % 2 == 0 ? sounds.EngineLowAccel : sounds.EngineHighAccel;
            s.Loop = true;
            s.SpatialBlend = 1f;
            s.MinDistance = 5f;
            s.Pitch = 0.5f + i * 0.07f;
            s.Play();
        }
        var music = new GameObject("Music").AddComponent<AudioSource>();
        music.Clip = sounds.Music[0];
        music.Loop = true;
        music.Play();

        var mixer = AudioSystem.Of(host.Context);
        var drain = new Drain();
        mixer.AddSink(drain);
        Console.WriteLine($"frame with 32 engine sources and the music, heard: {Frames(host)}");
        mixer.RemoveSink(drain);
        Console.WriteLine($"the same frame with nothing listening (headless, no --audio-out): {Frames(host)}");
    }

    private static string Frames(HeadlessHost host)
    {
        host.Step(60);
        const int frames = 3600;
        var mix = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(frames);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return $"{mix.Elapsed.TotalMicroseconds / frames:F1} us, {(double)bytes / frames:F1} bytes allocated per frame";
    }
}

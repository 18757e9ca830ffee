using System.Runtime.CompilerServices;

namespace Velmora.Engine;

/// <summary>
/// The software mixer of one running game. After every late update it renders the frame's share
/// of samples (unscaled frame time × 44.1 kHz, so a fixed frame time gives a repeatable render):
/// each playing source resampled for its pitch and doppler, faded by distance, panned from the
/// listener's orientation, summed, and passed through a limiter so the sum never clips. The
/// result goes to the sinks: the sound device on the desktop, a WAV file with "audio.out".
/// With no sink, no recording or no ears in the scene nothing can be heard, so nothing is mixed:
/// the sources only move on through their clips.
/// </summary>
public sealed class AudioSystem
{
    /// <summary>Speed of sound in metres per second, for doppler.</summary>
    public const float SpeedOfSound = 343f;

    /// <summary>The limiter keeps every output sample within ±this.</summary>
    public const float Ceiling = 0.97f;

    // Moves faster than this between two frames are teleports (respawns), not motion.
    private const float TeleportSpeed = 150f;

    private readonly EngineContext context;
    private readonly List<AudioSource> sources = new();
    private readonly List<AudioListener> listeners = new();
    private readonly List<IAudioSink> sinks = new();
    private readonly List<AudioSource> finished = new();
    private float[] block = new float[2 * 4096];
    private double owedFrames;
    private float limiterGain = 1f;
    private readonly float limiterRelease = 1f - MathF.Exp(-1f / (0.15f * AudioClip.OutputRate));
    private float listenerVolume = 1f;
    private Vector3 listenerLastPosition;
    private bool listenerHasLast;
    private WavWriter? recorder;

    internal AudioSystem(EngineContext context)
    {
        this.context = context;
        if (context.Options.Settings.TryGetValue("audio.out", out var path) && !string.IsNullOrWhiteSpace(path))
            OpenRecorder(path);
    }

    /// <summary>The mixer of a running game.</summary>
    public static AudioSystem Of(EngineContext context) => context.Audio;

    /// <summary>Sources that are enabled in the scene, in the order they were enabled.</summary>
    public IReadOnlyList<AudioSource> Sources => sources;

    public float ListenerVolume
    {
        get => listenerVolume;
        set => listenerVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool ListenerPaused { get; set; }

    /// <summary>Sample frames rendered since start.</summary>
    public long FramesRendered { get; private set; }

    /// <summary>Largest absolute sample of the last frame, after the limiter.</summary>
    public float LastPeak { get; private set; }

    /// <summary>Gain the limiter applied at the end of the last frame (1 when nothing was too loud).</summary>
    public float LimiterGain => limiterGain;

    /// <summary>The WAV file being written, if "audio.out" was given.</summary>
    public string? RecordingPath { get; private set; }

    public void AddSink(IAudioSink sink)
    {
        if (!sinks.Contains(sink)) sinks.Add(sink);
    }

    public void RemoveSink(IAudioSink sink) => sinks.Remove(sink);

    internal void Register(AudioSource source)
    {
        if (!sources.Contains(source)) sources.Add(source);
    }

    internal void Unregister(AudioSource source) => sources.Remove(source);
    internal void AddListener(AudioListener listener)
    {
        if (!listeners.Contains(listener)) listeners.Add(listener);
    }

    internal void RemoveListener(AudioListener listener) => listeners.Remove(listener);

    /// <summary>Renders this frame's share of the mix and hands it to the sinks.</summary>
    internal void MixFrame()
    {
        owedFrames += context.Time.UnscaledDeltaTime * (double)AudioClip.OutputRate;
        int frames = (int)owedFrames;
        owedFrames -= frames;
        if (frames > 0)
        {
            if (sinks.Count == 0 && recorder is null)
            {
                Advance(frames);
            }
            else
            {
                if (block.Length < frames * 2) block = new float[frames * 2];
                var output = block.AsSpan(0, frames * 2);
                Render(output);
                if (recorder is not null) Record(output);
                for (int i = 0; i < sinks.Count; i++) sinks[i].Write(output);
            }
        }
        RemoveFinishedOneShots();
    }

    /// <summary>
    /// Mixes the next <c>output.Length / 2</c> stereo frames into <paramref name="output"/> and
    /// advances every playing source by that much audio time.
    /// </summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        int frames = output.Length / 2;
        if (frames == 0) return;
        float blockSeconds = (float)frames / AudioClip.OutputRate;

        var (ears, earRotation, earVelocity, heard) = ListenerPose(blockSeconds);
        if (!heard)
        {
            // Nobody to hear it: keep the clips moving so they end when they would have.
            MoveSources(frames, ears, earRotation, earVelocity, blockSeconds);
            LastPeak = 0f;
        }
        else if (!ListenerPaused)
        {
            for (int i = 0; i < sources.Count; i++)
            {
                var s = sources[i];
                if (!s.IsActiveAndEnabled) continue;
                var gains = SourceGains(s, ears, earRotation, earVelocity, blockSeconds);
                MixVoice(s.MainVoice, s.Loop, gains, output);
                var shots = s.OneShotVoices;
                for (int k = 0; k < shots.Count; k++) MixVoice(shots[k], false, gains, output);
            }
        }
        if (heard) Limit(output);
        FramesRendered += frames;
    }

    /// <summary>Moves every playing source on by <paramref name="frames"/> of audio time without mixing a sample.</summary>
    public void Advance(int frames)
    {
        if (frames <= 0) return;
        float blockSeconds = (float)frames / AudioClip.OutputRate;
        var (ears, earRotation, earVelocity, _) = ListenerPose(blockSeconds);
        MoveSources(frames, ears, earRotation, earVelocity, blockSeconds);
        LastPeak = 0f;
        FramesRendered += frames;
    }

    private void MoveSources(int frames, Vector3 ears, Quaternion earRotation, Vector3 earVelocity, float blockSeconds)
    {
        if (ListenerPaused) return;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!s.IsActiveAndEnabled) continue;
            var gains = SourceGains(s, ears, earRotation, earVelocity, blockSeconds);
            MoveVoice(s.MainVoice, s.Loop, gains.Rate, frames);
            var shots = s.OneShotVoices;
            for (int k = 0; k < shots.Count; k++) MoveVoice(shots[k], false, gains.Rate, frames);
        }
    }

    // The same clock as MixVoice: waits out the delay, stops at the end, wraps a loop.
    private static void MoveVoice(AudioVoice voice, bool loop, double rate, int frames)
    {
        if (voice.State != VoiceState.Playing || voice.Clip is not { } clip || !clip.IsReady) return;
        int clipFrames = clip.Samples;
        if (clipFrames == 0)
        {
            voice.Reset();
            return;
        }
        voice.HasLast = false;
        long first = 0;
        if (voice.DelayFrames > 0)
        {
            first = Math.Min(voice.DelayFrames, frames);
            voice.DelayFrames -= first;
            if (first >= frames) return;
        }
        double step = rate * clip.Frequency / AudioClip.OutputRate;
        if (step <= 0) return;
        double pos = voice.Position + step * (frames - first);
        if (pos >= clipFrames)
        {
            if (!loop)
            {
                voice.Reset();
                return;
            }
            pos %= clipFrames;
        }
        voice.Position = pos;
    }

    private readonly record struct Gains(float Left, float Right, double Rate);

    private (Vector3 position, Quaternion rotation, Vector3 velocity, bool heard) ListenerPose(float blockSeconds)
    {
        Transform? ears = null;
        for (int i = 0; i < listeners.Count; i++)
            if (listeners[i].IsActiveAndEnabled)
            {
                ears = listeners[i].Transform;
                break;
            }
        ears ??= MainCameraOf()?.Transform;
        if (ears is null)
        {
            listenerHasLast = false;
            return (Vector3.Zero, Quaternion.Identity, Vector3.Zero, false);
        }
        var position = ears.Position;
        var velocity = listenerHasLast ? Velocity(listenerLastPosition, position, blockSeconds) : Vector3.Zero;
        listenerLastPosition = position;
        listenerHasLast = true;
        return (position, ears.Rotation, velocity, true);
    }

    private Camera? MainCameraOf()
    {
        var previous = EngineContext.Current;
        if (previous == context) return Camera.Main;
        context.MakeCurrent();
        try
        {
            return Camera.Main;
        }
        finally
        {
            previous?.MakeCurrent();
        }
    }

    private static Vector3 Velocity(Vector3 from, Vector3 to, float seconds)
    {
        if (seconds <= 0f) return Vector3.Zero;
        var v = (to - from) / seconds;
        return v.LengthSquared() > TeleportSpeed * TeleportSpeed ? Vector3.Zero : v;
    }

    private Gains SourceGains(AudioSource s, Vector3 ears, Quaternion earRotation, Vector3 earVelocity, float blockSeconds)
    {
        float gain = s.Mute ? 0f : s.Volume * listenerVolume;
        if (s.OutputAudioMixerGroup is { } group) gain *= group.Mute ? 0f : group.Volume;
        double rate = s.Pitch;
        float left = 1f, right = 1f;

        var position = s.Transform.Position;
        var velocity = s.hasLastPosition ? Velocity(s.lastPosition, position, blockSeconds) : Vector3.Zero;
        s.lastPosition = position;
        s.hasLastPosition = true;

        float blend = s.SpatialBlend;
        if (blend > 0f)
        {
            var offset = position - ears;
            float distance = offset.Length();
            gain *= 1f - blend + blend * s.RolloffGain(distance);
            if (distance > 1e-4f)
            {
                var toSource = offset / distance;
                // Pan from where the source sits to the listener's right; equal power, full on the near side.
                var right3 = Vector3.Transform(Vector3.UnitX, earRotation);
                float pan = Math.Clamp(Vector3.Dot(toSource, right3), -1f, 1f) * blend;
                float angle = (pan + 1f) * MathF.PI / 4f;
                left = MathF.Min(1f, MathF.Sqrt(2f) * MathF.Cos(angle));
                right = MathF.Min(1f, MathF.Sqrt(2f) * MathF.Sin(angle));

                float level = s.DopplerLevel * blend;
                if (level > 0f)
                {
                    // Positive speeds close the gap between source and listener.
                    float listenerClosing = Vector3.Dot(earVelocity, toSource) * level;
                    float sourceClosing = -Vector3.Dot(velocity, toSource) * level;
                    listenerClosing = Math.Clamp(listenerClosing, -0.5f * SpeedOfSound, 0.5f * SpeedOfSound);
                    sourceClosing = Math.Clamp(sourceClosing, -0.5f * SpeedOfSound, 0.5f * SpeedOfSound);
                    rate *= (SpeedOfSound + listenerClosing) / (SpeedOfSound - sourceClosing);
                }
            }
        }
        return new Gains(gain * left, gain * right, rate);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void MixVoice(AudioVoice voice, bool loop, Gains gains, Span<float> output)
    {
        if (voice.State != VoiceState.Playing || voice.Clip is not { } clip) return;
        if (clip.IsStreamed)
        {
            MixStream(voice, clip, loop, gains, output);
            return;
        }
        var data = clip.Data;
        if (data is null) return; // still rendering: wait at the start
        int frames = output.Length / 2;
        int clipFrames = clip.Samples;
        if (clipFrames == 0)
        {
            voice.Reset();
            return;
        }

        if (!BeginBlock(voice, clip, gains, frames, out var ramp)) return;
        var (startL, startR, stepL, stepR, first, step) = ramp;
        int channels = clip.Channels;
        double pos = voice.Position;
        for (int i = first; i < frames; i++)
        {
            int index = (int)pos;
            float frac = (float)(pos - index);
            int next = index + 1;
            if (next >= clipFrames) next = loop ? 0 : index;
            float a, b;
            float gl = startL + stepL * i, gr = startR + stepR * i;
            if (channels == 1)
            {
                a = data[index];
                b = data[next];
                float m = a + (b - a) * frac;
                output[2 * i] += m * gl;
                output[2 * i + 1] += m * gr;
            }
            else
            {
                a = data[2 * index];
                b = data[2 * next];
                output[2 * i] += (a + (b - a) * frac) * gl;
                a = data[2 * index + 1];
                b = data[2 * next + 1];
                output[2 * i + 1] += (a + (b - a) * frac) * gr;
            }
            pos += step;
            if (pos >= clipFrames)
            {
                if (!loop)
                {
                    voice.Reset();
                    return;
                }
                pos %= clipFrames;
            }
        }
        voice.Position = pos;
    }

    private readonly record struct Ramp(float StartL, float StartR, float StepL, float StepR, int First, double Step);

    // The gains glide from the last block's level to this block's so a change never clicks; a
    // delayed start waits out its frames first. False when the voice has nothing to add this block.
    private static bool BeginBlock(AudioVoice voice, AudioClip clip, Gains gains, int frames, out Ramp ramp)
    {
        ramp = default;
        float targetL = gains.Left * voice.VolumeScale, targetR = gains.Right * voice.VolumeScale;
        float startL = voice.HasLast ? voice.LastLeft : targetL;
        float startR = voice.HasLast ? voice.LastRight : targetR;
        voice.LastLeft = targetL;
        voice.LastRight = targetR;
        voice.HasLast = true;

        int first = 0;
        if (voice.DelayFrames > 0)
        {
            long wait = Math.Min(voice.DelayFrames, frames);
            voice.DelayFrames -= wait;
            first = (int)wait;
            if (first >= frames) return false;
        }

        double step = gains.Rate * clip.Frequency / AudioClip.OutputRate;
        if (step <= 0) return false;
        ramp = new Ramp(startL, startR, (targetL - startL) / frames, (targetR - startR) / frames, first, step);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void MixStream(AudioVoice voice, AudioClip clip, bool loop, Gains gains, Span<float> output)
    {
        int frames = output.Length / 2;
        int clipFrames = clip.Samples;
        if (clipFrames == 0)
        {
            voice.Reset();
            return;
        }
        if (voice.Stream is null || voice.StreamClip != clip)
        {
            voice.Stream = new StreamWindow(clip);
            voice.StreamClip = clip;
        }
        var window = voice.Stream;

        if (!BeginBlock(voice, clip, gains, frames, out var ramp)) return;
        var (startL, startR, stepL, stepR, first, step) = ramp;
        int channels = clip.Channels;
        double pos = voice.Position;
        for (int i = first; i < frames; i++)
        {
            int index = (int)pos;
            float frac = (float)(pos - index);
            // The window runs on into the next lap, so the frame after the last is the first.
            int at = window.IndexOf(index);
            int next = !loop && index + 1 >= clipFrames ? at : at + channels;
            var data = window.Buffer;
            float gl = startL + stepL * i, gr = startR + stepR * i;
            if (channels == 1)
            {
                float m = data[at] + (data[next] - data[at]) * frac;
                output[2 * i] += m * gl;
                output[2 * i + 1] += m * gr;
            }
            else
            {
                output[2 * i] += (data[at] + (data[next] - data[at]) * frac) * gl;
                output[2 * i + 1] += (data[at + 1] + (data[next + 1] - data[at + 1]) * frac) * gr;
            }
            pos += step;
            if (pos >= clipFrames)
            {
                if (!loop)
                {
                    voice.Reset();
                    return;
                }
                long laps = (long)(pos / clipFrames);
                pos -= laps * (double)clipFrames;
                window.Rebase(laps * clipFrames);
            }
        }
        voice.Position = pos;
    }

    /// <summary>Instant attack, slow release: loud sums are turned down before they can clip, then let back up.</summary>
    private void Limit(Span<float> output)
    {
        float gain = limiterGain, peakOut = 0f;
        for (int i = 0; i < output.Length; i += 2)
        {
            float l = output[i], r = output[i + 1];
            if (!float.IsFinite(l)) l = 0f;
            if (!float.IsFinite(r)) r = 0f;
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            gain += (1f - gain) * limiterRelease;
            if (peak * gain > Ceiling) gain = Ceiling / peak;
            l *= gain;
            r *= gain;
            output[i] = l;
            output[i + 1] = r;
            peakOut = MathF.Max(peakOut, peak * gain);
        }
        limiterGain = gain;
        LastPeak = peakOut;
    }

    private void RemoveFinishedOneShots()
    {
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.removeObjectWhenDone && !s.IsPlaying && !s.IsPaused && !s.IsDestroyed) finished.Add(s);
        }
        for (int i = 0; i < finished.Count; i++) context.Destroy(finished[i].GameObject, 0f);
        finished.Clear();
    }

    private void OpenRecorder(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            recorder = new WavWriter(new FileStream(full, FileMode.Create, FileAccess.ReadWrite, FileShare.Read), 2, AudioClip.OutputRate);
            RecordingPath = full;
            context.Log.Write(LogLevel.Info, $"audio: recording the mix to {full}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            context.Log.Write(LogLevel.Error, $"audio: cannot write the mix to '{path}': {e.Message}");
        }
    }

    private void Record(ReadOnlySpan<float> output)
    {
        try
        {
            recorder!.Append(output);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk ends the recording, never the game.
            long frames = recorder!.Frames;
            AbandonRecorder();
            context.Log.Write(LogLevel.Error,
                $"audio: stopped recording the mix to {RecordingPath} after {frames / (double)AudioClip.OutputRate:0.00} s: {e.Message}; the game carries on without it");
        }
    }

    internal void CloseRecorder()
    {
        if (recorder is null) return;
        long frames = recorder.Frames;
        try
        {
            recorder.Dispose();
            context.Log.Write(LogLevel.Info, $"audio: wrote {frames / (double)AudioClip.OutputRate:0.00} s of sound to {RecordingPath}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            context.Log.Write(LogLevel.Error, $"audio: could not finish the recording {RecordingPath}: {e.Message}");
        }
        finally
        {
            recorder = null;
        }
    }

    // Closes what can be closed of a failed recording; its header cannot be trusted to be written.
    private void AbandonRecorder()
    {
        try
        {
            recorder!.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The disk that refused the sound refuses the header too; the file is closed either way.
        }
        recorder = null;
    }
}

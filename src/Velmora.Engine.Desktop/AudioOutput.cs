using Raylib_cs;

namespace Velmora.Engine.Desktop;

/// <summary>
/// Feeds the engine's software mixer to the sound device through a Raylib audio stream. The mixer
/// renders each frame's samples on the main thread; they wait in a short queue until the stream
/// asks for its next buffer. Without a sound device the game carries on silently. The desktop
/// host owns one for the game it runs.
/// </summary>
internal sealed class AudioOutput
{
    // About 46 ms per device buffer: short enough to feel immediate, long enough not to starve
    // when a frame runs late.
    private const int BufferFrames = 2048;

    // More queued than this means the game runs ahead of the device (no vsync): drop the oldest.
    private const int MaxQueuedFrames = 4 * BufferFrames;

    private AudioStream stream;
    private bool running;
    private Queue? queue;
    private AudioSystem? mixer;
    private readonly float[] chunk = new float[BufferFrames * 2];

    /// <summary>Called by the desktop host after the window opens.</summary>
    public void Start(EngineContext context)
    {
        if (running) return;
        try
        {
            Raylib.InitAudioDevice();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            context.Log.Write(LogLevel.Warning, $"audio: no sound library ({e.Message}); the game runs silently");
            return;
        }
        if (!Raylib.IsAudioDeviceReady())
        {
            context.Log.Write(LogLevel.Warning, "audio: no sound device; the game runs silently");
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = Raylib.LoadAudioStream(AudioClip.OutputRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            context.Log.Write(LogLevel.Warning, "audio: the sound device refused a stereo stream; the game runs silently");
            Raylib.CloseAudioDevice();
            return;
        }
        queue = new Queue(MaxQueuedFrames * 2);
        mixer = AudioSystem.Of(context);
        mixer.AddSink(queue);
        Raylib.PlayAudioStream(stream);
        running = true;
    }

    /// <summary>Called by the desktop host once per frame, after the frame ran.</summary>
    public unsafe void Update()
    {
        if (!running || queue is null) return;
        // The stream has two buffers; refill whichever the device has finished with.
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(stream); i++)
        {
            queue.Read(chunk);
            fixed (float* data = chunk) Raylib.UpdateAudioStream(stream, data, BufferFrames);
        }
    }

    /// <summary>Called by the desktop host before the window closes.</summary>
    public void Stop()
    {
        if (!running) return;
        running = false;
        if (queue is not null) mixer?.RemoveSink(queue);
        queue = null;
        mixer = null;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }

    /// <summary>A ring of interleaved samples between the mixer and the device (main thread only).</summary>
    private sealed class Queue(int capacity) : IAudioSink
    {
        private readonly float[] ring = new float[capacity];
        private int head, count;

        public void Write(ReadOnlySpan<float> stereo)
        {
            if (stereo.Length > ring.Length) stereo = stereo[^ring.Length..];
            int overflow = count + stereo.Length - ring.Length;
            if (overflow > 0)
            {
                head = (head + overflow) % ring.Length;
                count -= overflow;
            }
            int tail = (head + count) % ring.Length;
            int first = Math.Min(stereo.Length, ring.Length - tail);
            stereo[..first].CopyTo(ring.AsSpan(tail));
            stereo[first..].CopyTo(ring);
            count += stereo.Length;
        }

        /// <summary>Fills <paramref name="into"/>; what the mixer has not made yet is silence.</summary>
        public void Read(Span<float> into)
        {
            int n = Math.Min(into.Length, count);
            int first = Math.Min(n, ring.Length - head);
            ring.AsSpan(head, first).CopyTo(into);
            ring.AsSpan(0, n - first).CopyTo(into[first..]);
            into[n..].Clear();
            head = (head + n) % ring.Length;
            count -= n;
        }
    }
}

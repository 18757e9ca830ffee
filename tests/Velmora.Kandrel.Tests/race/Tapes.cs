using Velmora.Engine;
using Velmora.Kandrel.Content;

namespace Velmora.Kandrel.Tests.Race;

/// <summary>Recording a race or a drift lap to its finish, and playing a recording again in a fresh game.</summary>
internal static class Tapes
{
    // Frame times as a window gives them: around 60 a second, never two alike for long.
    public static float WindowFrame(int frame) => 1f / 60f + 0.004f * MathF.Sin(frame * 0.7f) + (frame % 13 == 0 ? 0.012f : 0f);

    /// <summary>Steps the loaded scene with these frame times until its recording closes at the finish.</summary>
    public static RaceTape RecordToFinish(HeadlessHost host, Func<int, float> frameTime, int maxFrames)
    {
        var recorder = RaceRecorder.Of(host.Context);
        for (int frame = 0; frame < maxFrames && recorder.LastTape is null; frame++)
        {
            host.FrameTime = frameTime(frame);
            host.Step();
        }
        Assert.NotNull(recorder.LastTape);
        return recorder.LastTape!;
    }

    /// <summary>Plays the recording to its end in a game of its own.</summary>
    public static RacePlayback Replay(RaceTape tape, Action? atTheEnd = null)
    {
        using var host = new HeadlessHost(KandrelContent.Install, new EngineOptions { RethrowExceptions = true, LogToStandardError = false }, 0.05f);
        host.Context.MakeCurrent();
        var playback = RacePlayback.Install(host.Context, tape);
        host.LoadScene(tape.Scene);
        Assert.True(host.StepUntil(() => playback.Done, tape.FrameCount + 10), "the replay never ended");
        atTheEnd?.Invoke();
        return playback;
    }
}

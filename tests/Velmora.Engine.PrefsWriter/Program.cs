using Velmora.Engine;

namespace Velmora.Engine.PrefsWriter;

/// <summary>
/// Runs frames until it is killed. Every frame wipes the store and writes a burst whose size and
/// values depend on the frame number, so a reader can tell whether the file holds one whole frame.
/// Prints "ready" once the first frame is on disk.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: Velmora.Engine.PrefsWriter PREFS_FILE [FRAMES]");
            return 2;
        }
        int frames = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : int.MaxValue;
        using var context = new EngineContext(new EngineOptions { PrefsPath = args[0], LogToStandardError = true });
        context.Scenes.Registry.Register("Burst", _ => new GameObject("Writer").AddComponent<BurstWriter>());
        context.Scenes.LoadNow("Burst");
        for (int i = 0; i < frames; i++)
        {
            context.Frame(1f / 60f);
            if (i == 0)
            {
                Console.Out.WriteLine("ready");
                Console.Out.Flush();
            }
        }
        return 0;
    }
}

public sealed class BurstWriter : Behaviour
{
    /// <summary>How many keys frame <paramref name="frame"/> writes besides "frame".</summary>
    public static int BurstSize(int frame) => 300 + frame * 7919 % 900;

    public override void Update()
    {
        int frame = Time.FrameCount;
        PlayerPrefs.DeleteAll();
        PlayerPrefs.SetInt("frame", frame);
        int size = BurstSize(frame);
        for (int k = 0; k < size; k++)
        {
            switch (k % 3)
            {
                case 0: PlayerPrefs.SetInt($"Key {k}", frame); break;
                case 1: PlayerPrefs.SetFloat($"Key {k}", frame + 0.5f); break;
                default: PlayerPrefs.SetString($"Key {k}", $"frame {frame}"); break;
            }
        }
    }
}

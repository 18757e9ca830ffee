using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Kandrel;

/// <summary>
/// The developer's frames-per-second read-out: the mean of the frame rates over about half a
/// second of real time, as "59.87 - FPS". It counts real frames, so a paused game still shows
/// how fast it draws.
/// </summary>
public class KD_FrameRateCounter : Behaviour
{
    public float updateInterval = 0.5f;
    public Text? uiText;
    public float accum;
    public int frames;
    public float timeleft;

    // Written in place, so the read-out costs no garbage.
    [NotCloned] private readonly char[] shown = new char[24];
    [NotCloned] private bool counting;

    public override void Start()
    {
        if (!KDT_PlayerPrefs.debugData.fpsCounter)
        {
            Destroy(this);
            return;
        }
        timeleft = updateInterval;
        uiText?.GameObject.SetActive(true);
        counting = true;
    }

    public override void Update()
    {
        // Removed at its start (the switch is off), it still sees that one frame: it writes nothing.
        float seconds = Time.UnscaledDeltaTime;
        if (!counting || seconds <= 0f) return;
        timeleft -= seconds;
        accum += 1f / seconds;
        frames++;
        if (timeleft > 0f) return;
        float rate = accum / frames;
        if (uiText is not null && rate.TryFormat(shown, out int length, "F2", System.Globalization.CultureInfo.InvariantCulture))
        {
            const string Suffix = " - FPS";
            if (length + Suffix.Length <= shown.Length)
            {
                Suffix.AsSpan().CopyTo(shown.AsSpan(length));
                uiText.SetValue(shown.AsSpan(0, length + Suffix.Length));
            }
        }
        accum = 0f;
        frames = 0;
        timeleft = updateInterval;
    }
}

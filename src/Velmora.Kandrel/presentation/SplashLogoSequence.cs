using System.Collections;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Kandrel;

/// <summary>One logo of the texture splash: where it sits, how long it shows and how it fades.</summary>
public sealed class SplashLogoEntry
{
    public Texture2D? SplashLogo;

    /// <summary>x and y from the screen's centre, then width and height, in pixels.</summary>
    public Rect CustomRect;
    public float m_time;
    public float m_fadeinspeed;
    public float m_fadeoutspeed;

    /// <summary>Set in the scene as the alpha to fade in to; while the logo plays, its alpha now.</summary>
    public float m_alpha;
    public float m_TimeForNext;
    public AudioClip? m_splashIn;
    public AudioClip? m_splashOut;
    public float m_volume;
    public float m_pitch = 1f;
    public bool isFullScreen;
    public bool m_show;
}

/// <summary>
/// The splash drawn straight onto the screen: each logo fades in, holds, fades out, and after the
/// last one the next scene loads.
/// </summary>
public class SplashLogoSequence : Behaviour, IGuiPass
{
    public string m_NextLevel = "MainMenu";
    public float StartWait = 0.5f;
    public List<SplashLogoEntry> m_uss = new();
    public int t_current;

    public override void Start() => StartCoroutine(Sequence());

    private IEnumerator Sequence()
    {
        yield return new WaitForSeconds(StartWait);
        for (int i = 0; i < m_uss.Count; i++)
        {
            t_current = i;
            var logo = m_uss[i];
            float target = logo.m_alpha;
            logo.m_alpha = 0f;
            logo.m_show = true;
            if (logo.m_splashIn is not null) OneShotAudio.Play(logo.m_splashIn, logo.m_volume, logo.m_pitch);
            while (logo.m_alpha < target)
            {
                logo.m_alpha += Time.DeltaTime * logo.m_fadeinspeed;
                yield return null;
            }
            yield return new WaitForSeconds(logo.m_time);
            if (logo.m_splashOut is not null) OneShotAudio.Play(logo.m_splashOut, logo.m_volume, logo.m_pitch);
            while (logo.m_alpha > 0f)
            {
                logo.m_alpha -= Time.DeltaTime * logo.m_fadeoutspeed;
                yield return null;
            }
            yield return new WaitForSeconds(logo.m_TimeForNext);
            if (i == m_uss.Count - 1)
            {
                yield return new WaitForSeconds(1f);
                SceneManager.LoadScene(m_NextLevel);
            }
        }
    }

    public void OnGUI()
    {
        int halfWidth = Screen.Width / 2, halfHeight = Screen.Height / 2;
        foreach (var logo in m_uss)
        {
            if (!logo.m_show) continue;
            Gui.Color = new Color(1f, 1f, 1f, logo.m_alpha);
            var rect = logo.isFullScreen
                ? new Rect(0, 0, Screen.Width, Screen.Height)
                : new Rect(logo.CustomRect.X + halfWidth, logo.CustomRect.Y + halfHeight, logo.CustomRect.Width, logo.CustomRect.Height);
            Gui.DrawTexture(rect, logo.SplashLogo);
            Gui.Color = Color.White;
        }
    }
}

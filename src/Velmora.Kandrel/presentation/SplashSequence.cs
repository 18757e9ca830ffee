using System.Collections;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Kandrel;

/// <summary>One page of the interface splash and how long it stays.</summary>
public sealed class SplashPage
{
    /// <summary>The page's object; it carries a <see cref="SplashItem"/>.</summary>
    public GameObject? SplashUI;
    public float m_time;

    /// <summary>Seconds from the start of the page's hide to the next page.</summary>
    public float WaitForNext;
}

/// <summary>
/// The opening splash made of interface pages: each page shows and hides in turn, a skip control
/// appears after a couple of seconds, and a fade to black hands over to the main menu.
/// </summary>
public class SplashSequence : Behaviour
{
    public List<SplashPage> m_SplashScreens = new();
    public int TimeForSkip = 2;
    public GameObject? SkipUI;
    public Image? Black;
    public Slider? ProgreesSlider;
    public int current;

    // Skip during the fade would load the menu a second time.
    [NotCloned] private bool closing;

    public override void Start()
    {
        ProgreesSlider?.GameObject.SetActive(false);
        InvokeRepeating(nameof(CountSkip), 1f, 1f);
        foreach (var page in m_SplashScreens) page.SplashUI?.SetActive(false);
        StartCoroutine(Pages());
        if (SkipUI is not null && SkipUI.ActiveSelf) SkipUI.SetActive(false);
    }

    public void CountSkip()
    {
        TimeForSkip--;
        if (TimeForSkip >= 1) return;
        CancelInvoke(nameof(CountSkip));
        SkipUI?.SetActive(true);
    }

    public void Skip()
    {
        if (closing) return;
        closing = true;
        StartCoroutine(CloseWithFade());
    }

    private IEnumerator Pages()
    {
        while (m_SplashScreens.Count > 0)
        {
            var page = m_SplashScreens[current];
            page.SplashUI?.SetActive(true);
            yield return new WaitForSeconds(page.m_time);
            page.SplashUI?.GetComponent<SplashItem>()?.Hide();
            yield return new WaitForSeconds(page.WaitForNext);
            if (current < m_SplashScreens.Count - 1) current++;
            else
            {
                Skip();
                yield break;
            }
        }
        Skip();
    }

    private IEnumerator CloseWithFade()
    {
        if (Black is not null)
        {
            var colour = Black.Color;
            while (colour.A < 1f)
            {
                colour.A += Time.DeltaTime;
                Black.Color = colour;
                yield return null;
            }
        }
        SceneManager.LoadScene(1);
    }
}

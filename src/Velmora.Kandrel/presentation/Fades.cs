using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Kandrel;

/// <summary>
/// The cover over a scene as it opens: the bar fills over the start delay while loading tips
/// cycle, then the cover fades away and removes itself.
/// </summary>
public class KD_FadeTextureOut : Behaviour
{
    public float loadingTextUpdate = 0.25f;
    public string[] loadingTextString = [];
    public Text? loadingText;
    public Image? loadingBar;
    public Image? backgroundImage;
    public float startDelay = 3f;
    public float fadeSpeed = 0.05f;
    public bool alphaWait;
    public float alpha = 1f;
    public float loadingTextUpdateTimer;
    public int index;
    public Color fadeColor;

    public override void Update()
    {
        float dt = Time.DeltaTime;
        float since = Time.TimeSinceLevelLoad;
        loadingTextUpdateTimer += dt;
        if (since <= startDelay && loadingBar is not null)
            loadingBar.FillAmount = startDelay > 0f ? since / startDelay : 1f;
        if (!alphaWait)
        {
            alpha -= fadeSpeed * dt;
            if (backgroundImage is not null)
            {
                fadeColor = backgroundImage.Color;
                fadeColor.A = alpha;
                backgroundImage.Color = fadeColor;
            }
        }
        if (loadingText is not null && !loadingText.IsDestroyed)
        {
            if (since >= startDelay)
            {
                alphaWait = false;
                Destroy(loadingText);
                loadingText = null;
            }
            else if (loadingTextUpdateTimer >= loadingTextUpdate)
            {
                loadingTextUpdateTimer = 0f;
                if (loadingTextString.Length > 0)
                {
                    index = (index + 1) % loadingTextString.Length;
                    loadingText.Value = loadingTextString[index];
                }
            }
        }
        if (alpha <= 0f) Destroy(GameObject);
    }
}

/// <summary>Fades its panel out from fully shown each time it is switched on, then switches it off.</summary>
public class UI_FadeOut : Behaviour
{
    public CanvasGroup? canvasGroup;
    public float fadeSpeed = 0.05f;

    public override void OnEnable()
    {
        canvasGroup ??= GetComponent<CanvasGroup>();
        if (canvasGroup is not null) canvasGroup.Alpha = 1f;
    }

    public override void Update()
    {
        if (canvasGroup is null) return;
        if (canvasGroup.Alpha >= 0.001f) canvasGroup.Alpha -= fadeSpeed * Time.DeltaTime;
        else GameObject.SetActive(false);
    }
}

/// <summary>
/// Brings an image in from nothing a little every frame. The amount is per frame, not per second,
/// and has no ceiling: past 1 it simply draws fully opaque.
/// </summary>
public class KD_AlphaFade : Behaviour
{
    public Image? alphaImage;
    public Color tempColor;
    public int fillRate;
    public bool skipFirst;

    public override void OnEnable()
    {
        if (skipFirst)
        {
            skipFirst = false;
            return;
        }
        StartFade();
    }

    public void StartFade()
    {
        if (alphaImage is null) return;
        tempColor = alphaImage.Color;
        tempColor.A = 0.001f;
        alphaImage.Color = tempColor;
    }

    public override void Update()
    {
        if (alphaImage is null) return;
        tempColor = alphaImage.Color;
        tempColor.A += fillRate * 0.001f;
        alphaImage.Color = tempColor;
    }
}

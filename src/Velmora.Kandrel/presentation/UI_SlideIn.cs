/*
 * Moves a window from beyond one screen edge to its resting place whenever its object is enabled.
 * Awake must run first, as it records the resting place in anchoredPosition; OpenWindow then
 * displaces startingPosition and restarts the timer, and Update eases it back. startingPosition is
 * also the window's current position during the slide.
 */
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Kandrel;

public enum SlideType { FromBottom = 0, FromTop = 1, FromLeft = 2, FromRight = 3 }

/// <summary>
/// Slides a window in from off screen each time it opens, easing into its place for
/// <see cref="activeFor"/> seconds; closing sends it up past the top while a slide still runs.
/// </summary>
public class UI_SlideIn : Behaviour
{
    public SlideType slideType;
    public RectTransform? rectObject;
    public Vector2 anchoredPosition;
    public Vector2 startingPosition;
    public float smooth;
    public float timer;
    public float activeFor = 0.5f;

    public override void Awake()
    {
        rectObject = RectTransform.Of(GameObject);
        startingPosition = anchoredPosition = rectObject.AnchoredPosition;
    }

    public override void OnEnable() => OpenWindow();

    public void OpenWindow()
    {
        timer = 0f;
        float width = Screen.Width, height = Screen.Height;
        switch (slideType)
        {
            // With a height of 1080 and a Y of 100, this starts at -1180, and FromTop at 1180.
            case SlideType.FromBottom: startingPosition.Y = -height - startingPosition.Y; break;
            case SlideType.FromTop: startingPosition.Y = startingPosition.Y + height; break;
            case SlideType.FromLeft: startingPosition.X = -width - startingPosition.X; break;
            case SlideType.FromRight: startingPosition.X = startingPosition.X + width; break;
        }
        if (rectObject is not null) rectObject.AnchoredPosition = startingPosition;
    }

    public void CloseWindow() => anchoredPosition.Y = 1.25f * Screen.Height;

    public override void Update()
    {
        if (timer >= activeFor) return;
        timer += Time.DeltaTime;
        // Eases from the current position, so smooth sets the share of the remaining gap covered
        // per frame, whatever the frame time: at 0.5, a gap of 100 becomes 50, then 25.
        if (slideType is SlideType.FromLeft or SlideType.FromRight)
            startingPosition.X = Mathf.SmoothStep(startingPosition.X, anchoredPosition.X, smooth);
        else
            startingPosition.Y = Mathf.SmoothStep(startingPosition.Y, anchoredPosition.Y, smooth);
        if (rectObject is not null) rectObject.AnchoredPosition = startingPosition;
    }
}

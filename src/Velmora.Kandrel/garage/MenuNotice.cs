using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Kandrel;

/// <summary>
/// A short message over a menu (a place that is not open yet, a purchase that did not go
/// through), shown for a few seconds and then gone. Menus post through <see cref="Post"/>.
/// </summary>
public sealed class MenuNotice : Behaviour
{
    public GameObject? window;
    public Text? text;

    /// <summary>Seconds a notice stays, unscaled so it also goes under a paused clock.</summary>
    public float showSeconds = 3f;

    [NotCloned] private float left;

    /// <summary>Shows a message on the scene's notice; without one it only goes to the log.</summary>
    public static void Post(string message)
    {
        Debug.Log(message);
        if (GameObject.FindObjectOfType<MenuNotice>() is { } notice) notice.Show(message);
    }

    public void Show(string message)
    {
        if (text is not null) text.Value = message;
        window?.SetActive(true);
        left = showSeconds;
    }

    public override void Update()
    {
        if (left <= 0f) return;
        left -= Time.UnscaledDeltaTime;
        if (left <= 0f) window?.SetActive(false);
    }
}

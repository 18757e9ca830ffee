using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Kandrel;

/// <summary>A short line on a level's screen (a place the game cannot take the player to yet); it goes after a few real seconds, paused or not.</summary>
public sealed class LevelNotice : Behaviour
{
    public Text? text;
    public float seconds = 3f;

    [NotCloned] private float left;

    public void Show(string message)
    {
        if (text is null) return;
        text.Value = message;
        text.GameObject.SetActive(true);
        left = seconds;
    }

    public override void Update()
    {
        if (left <= 0f || text is null) return;
        left -= Time.UnscaledDeltaTime;
        if (left <= 0f) text.GameObject.SetActive(false);
    }
}

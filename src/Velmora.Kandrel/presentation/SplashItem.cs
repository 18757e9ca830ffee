using System.Collections;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Kandrel;

/// <summary>
/// One element of a splash page: shows itself with its animation and sound when its object is
/// switched on, and hides the same way when asked.
/// </summary>
public class SplashItem : Behaviour
{
    public float DelayStart = 0.5f;
    public Animation? m_animation;
    public string ShowAnimation = "Show";
    public string HideAnimation = "Hide";
    public float ShowAnimSpeed = 1f;
    public float HideAnimSpeed = 1f;
    public AudioClip? ShowSound;
    public AudioClip? HideSound;
    public float ShowSoundDelay;
    public float HideSoundDelay;
    public float m_volume;
    public float m_pitch = 1f;

    /// <summary>Sounds the animation's events play by their place in this list.</summary>
    public AudioClip?[] SoundAnimation = [];

    public override void OnEnable() => StartCoroutine(ShowRoutine());

    public void Hide() => StartCoroutine(HideRoutine());

    public void PlaySound(int id)
    {
        if ((uint)id < (uint)SoundAnimation.Length && SoundAnimation[id] is { } clip)
            OneShotAudio.Play(clip, m_volume, m_pitch);
    }

    private IEnumerator ShowRoutine()
    {
        if (DelayStart > 0f) yield return new WaitForSeconds(DelayStart);
        if (ShowSound is not null) OneShotAudio.Play(ShowSound, m_volume, m_pitch, ShowSoundDelay);
        if (m_animation is not null) PlayClip(m_animation, ShowAnimation, ShowAnimSpeed);
    }

    private IEnumerator HideRoutine()
    {
        if (HideSound is not null) OneShotAudio.Play(HideSound, m_volume, m_pitch, HideSoundDelay);
        if (m_animation is null) yield break;
        var state = PlayClip(m_animation, HideAnimation, HideAnimSpeed);
        yield return new WaitForSeconds(state?.Length ?? 0f);
        GameObject.SetActive(false);
    }

    private static AnimationState? PlayClip(Animation animation, string name, float speed)
    {
        var state = animation[name];
        if (state is not null) state.Speed = speed;
        animation.Play(name);
        return state;
    }
}

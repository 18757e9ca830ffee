/*
 * Shows that loading is under way while Loading is true, in one of two ways chosen by m_Type.
 * Canvas mode does its work in Update, turning the object and easing its alpha; Immediate mode
 * only advances RotAxis there and leaves the drawing to OnGUI.
 */
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Kandrel;

public enum SpinnerMode { Canvas = 0, Immediate = 1 }

/// <summary>
/// The spinning wheel in the corner while something loads: an interface image that turns and
/// fades, or a picture drawn straight onto the screen with a "Loading..." label.
/// </summary>
public class LoadingSpinner : Behaviour, IGuiPass
{
    public SpinnerMode m_Type;
    public CanvasGroup? m_Alpha;
    public float m_Speed = 500f;
    public bool Loading;
    public Image? mImage;
    public Texture2D? LoadingTex;
    public float m_Size = 50f;
    public float RotAxis;

    public override void Awake()
    {
        if (m_Type == SpinnerMode.Canvas) mImage = GetComponent<Image>();
    }

    public override void Update()
    {
        float dt = Time.DeltaTime;
        if (m_Type == SpinnerMode.Immediate)
        {
            if (Loading) RotAxis += m_Speed * dt;
            return;
        }
        if (Loading) Transform.Rotate(Vector3.UnitZ, m_Speed * dt);
        float alpha = CurrentAlpha;
        // Covers a 2 * dt share of the remaining gap each frame, so the fade slows as it nears its
        // end: at 0.02 s, 0 becomes 0.04, then 0.0784.
        if (Loading && alpha < 1f) SetAlpha(Mathf.Lerp(alpha, 1f, 2f * dt));
        else if (!Loading && alpha > 0f) SetAlpha(Mathf.Lerp(alpha, 0f, 2f * dt));
    }

    /// <summary>
    /// The canvas group takes precedence over the image, matching SetAlpha; with neither, alpha
    /// reads 0.
    /// </summary>
    private float CurrentAlpha => m_Alpha is not null ? m_Alpha.Alpha : mImage?.Color.A ?? 0f;

    private void SetAlpha(float alpha)
    {
        if (m_Alpha is not null) m_Alpha.Alpha = alpha;
        else mImage?.SetAlpha(alpha);
    }

    public void OnGUI()
    {
        if (m_Type != SpinnerMode.Immediate || !Loading) return;
        float height = Screen.Height;
        Gui.Label(new Rect(m_Size + 20f, height - 25f, 200f, 30f), "Loading...");
        var before = Gui.Matrix;
        // The pivot is the picture's own centre. The label is drawn earlier so it stays upright,
        // and the saved matrix is restored afterwards.
        Gui.RotateAroundPivot(RotAxis % 360f, new Vector2(m_Size / 2f + 10f, height - m_Size / 2f));
        Gui.DrawTexture(new Rect(10f, height - m_Size, m_Size, m_Size), LoadingTex);
        Gui.Matrix = before;
    }
}

namespace Velmora.Engine.UI;

/// <summary>
/// The root of an interface drawn over the 3D view. Canvases are drawn in sorting order (lowest
/// first) and hit from the top down; a canvas inside another is drawn with it unless it
/// overrides the sorting.
/// </summary>
public sealed class Canvas : Component
{
    public int SortingOrder;

    /// <summary>A canvas inside another canvas that is sorted on its own.</summary>
    public bool OverrideSorting;

    /// <summary>Canvas units to screen pixels, as of the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    internal int registration;

    public bool IsRootCanvas => Transform.Parent?.GameObject.GetComponentInParent<Canvas>() is null;

    public RectTransform RectTransform => RectTransform.Of(GameObject);

    public override void Awake() => RectTransform.Of(GameObject);

    public override void OnEnable() => EventSystem.Of(GameObject.Context).Register(this);

    public override void OnDisable() => GameObject.Context?.Interface.Unregister(this);

    /// <summary>Lays every canvas out now, for code that reads rectangles right after changing them.</summary>
    public static void ForceUpdateCanvases() => EventSystem.Current?.LayoutAll();
}

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>How a canvas grows with the window: a fixed factor, or from a reference resolution.</summary>
public sealed class CanvasScaler : Component
{
    public CanvasScaleMode ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution = new(1920, 1080);

    /// <summary>0 follows the width, 1 the height, between them a blend (in log space, so 0.5 is fair to both).</summary>
    public float MatchWidthOrHeight;

    /// <summary>Used with <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor = 1f;

    public float ScaleFor(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ScaleFactor > 0f ? ScaleFactor : 1f;
        if (ReferenceResolution.X <= 0f || ReferenceResolution.Y <= 0f || screen.X <= 0f || screen.Y <= 0f) return 1f;
        float byWidth = MathF.Log2(screen.X / ReferenceResolution.X);
        float byHeight = MathF.Log2(screen.Y / ReferenceResolution.Y);
        return MathF.Pow(2f, Mathf.Lerp(byWidth, byHeight, MatchWidthOrHeight));
    }
}

/// <summary>Fades a whole panel and decides whether it takes part in pointer events.</summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = Mathf.Clamp01(value);
    }

    /// <summary>Off makes every control inside look and act disabled.</summary>
    public bool Interactable = true;

    /// <summary>Off lets the pointer pass through the panel to whatever lies below.</summary>
    public bool BlocksRaycasts = true;

    /// <summary>Groups above this one are not consulted.</summary>
    public bool IgnoreParentGroups;

    /// <summary>True when no group on the object or above it turns interaction off.</summary>
    public static bool AllowsInteraction(GameObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.Enabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) return true;
        }
        return true;
    }
}

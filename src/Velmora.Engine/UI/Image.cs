namespace Velmora.Engine.UI;

public enum ImageType { Simple, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A picture or a plain colour in a rectangle. Filled images show a part of themselves: a bar
/// along one axis (loading bars) or a clock sweep (the drift wheel).
/// </summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    /// <summary>The picture; none draws the colour alone.</summary>
    public Texture2D? Texture;

    /// <summary>A camera's picture shown in place of <see cref="Texture"/>: the mini-map in its corner.</summary>
    public RenderTexture? Picture;

    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Horizontal;

    /// <summary>
    /// Where the fill starts. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top.
    /// Radial: 0 bottom, 1 right, 2 top, 3 left.
    /// </summary>
    public int FillOrigin;

    public bool FillClockwise = true;

    /// <summary>Keeps the picture's proportions inside the rectangle.</summary>
    public bool PreserveAspect;

    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Mathf.Clamp01(value);
    }

    internal override void Populate(DrawList list, float alpha, float screenHeight)
    {
        var color = DrawColor(alpha);
        if (color.A <= 0f) return;
        var rt = RectTransform;
        var r = rt.Rect;
        if (PreserveAspect && Texture is not null) r = FitAspect(r, Texture.Width / (float)Texture.Height);
        var m = rt.LocalToTopLeftScreen(screenHeight);
        if (Type == ImageType.Simple || fillAmount >= 1f)
        {
            Quad(list, color, m, r, new Rect(0, 0, 1, 1));
            return;
        }
        if (fillAmount <= 0f) return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = r.Width * fillAmount;
                bool fromRight = FillOrigin == 1;
                var part = new Rect(fromRight ? r.XMax - w : r.XMin, r.YMin, w, r.Height);
                var uv = new Rect(fromRight ? 1f - fillAmount : 0f, 0f, fillAmount, 1f);
                Quad(list, color, m, part, uv);
                break;
            }
            case FillMethod.Vertical:
            {
                float h = r.Height * fillAmount;
                bool fromTop = FillOrigin == 1;
                var part = new Rect(r.XMin, fromTop ? r.YMax - h : r.YMin, r.Width, h);
                var uv = new Rect(0f, fromTop ? 1f - fillAmount : 0f, 1f, fillAmount);
                Quad(list, color, m, part, uv);
                break;
            }
            default:
                Radial(list, color, m, r);
                break;
        }
    }

    private static Rect FitAspect(Rect r, float aspect)
    {
        if (r.Height <= 0f || aspect <= 0f) return r;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }

    private void Quad(DrawList list, Color color, Matrix3x2 m, Rect r, Rect uv) =>
        list.AddQuad(Texture, Picture, color,
            Vector2.Transform(new Vector2(r.XMin, r.YMax), m), Vector2.Transform(new Vector2(r.XMax, r.YMax), m),
            Vector2.Transform(new Vector2(r.XMax, r.YMin), m), Vector2.Transform(new Vector2(r.XMin, r.YMin), m), uv);

    /// <summary>A fan from the centre sweeping fill × 360 degrees from the origin side, corners included so edges stay straight.</summary>
    private void Radial(DrawList list, Color color, Matrix3x2 m, Rect r)
    {
        // Angles in a unit square around the centre, counter-clockwise from +x, in degrees.
        float start = FillOrigin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
        float sweep = 360f * fillAmount * (FillClockwise ? -1f : 1f);
        Span<float> angles = stackalloc float[8];
        int count = 0;
        angles[count++] = start;
        for (int k = 0; k < 4; k++)
        {
            float corner = 45f + 90f * k;
            float along = FillClockwise ? Mathf.Repeat(start - corner, 360f) : Mathf.Repeat(corner - start, 360f);
            if (along > 0f && along < MathF.Abs(sweep)) InsertSorted(angles, ref count, along);
        }
        // angles[1..] hold distances along the sweep; convert back and close with the end.
        Span<UIVertex> tris = stackalloc UIVertex[3 * 6];
        int v = 0;
        var centre = new Vector2(0.5f, 0.5f);
        Vector2 previous = EdgePoint(start);
        for (int i = 1; i <= count; i++)
        {
            float along = i < count ? angles[i] : MathF.Abs(sweep);
            float angle = start + along * MathF.Sign(sweep);
            var next = EdgePoint(angle);
            tris[v++] = Vertex(centre, r, m);
            tris[v++] = Vertex(previous, r, m);
            tris[v++] = Vertex(next, r, m);
            previous = next;
        }
        list.AddTriangles(Texture, color, tris[..v]);
    }

    private static void InsertSorted(Span<float> values, ref int count, float value)
    {
        // values[0] is the start angle and stays first.
        int at = count;
        while (at > 1 && values[at - 1] > value) { values[at] = values[at - 1]; at--; }
        values[at] = value;
        count++;
    }

    /// <summary>Where a ray from the centre at this angle leaves the unit square (0..1 on both axes).</summary>
    private static Vector2 EdgePoint(float degrees)
    {
        float a = degrees * Mathf.Deg2Rad;
        float x = MathF.Cos(a), y = MathF.Sin(a);
        float k = 0.5f / MathF.Max(MathF.Abs(x), MathF.Abs(y));
        return new Vector2(0.5f + x * k, 0.5f + y * k);
    }

    private static UIVertex Vertex(Vector2 unit, Rect r, Matrix3x2 m) =>
        new(Vector2.Transform(r.PointAt(unit), m), unit);
}

namespace Velmora.Engine.UI;

/// <summary>
/// Where a widget sits inside its parent's rectangle: anchors (fractions of the parent), a pivot
/// (fraction of its own rectangle), an anchored position and a size delta, in canvas units.
/// The layout pass writes the result into the object's transform, so rotating or scaling the
/// transform turns and sizes the widget, and moving the transform moves its anchored position.
/// Under a canvas, world space is screen pixels with the origin at the bottom-left.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorReference;

    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>Size beyond the distance between the anchors; the whole size when both anchors meet.</summary>
    public Vector2 SizeDelta = new(100f, 100f);

    /// <summary>The rectangle in its own local space, around the pivot, as of the last layout.</summary>
    public Rect Rect { get; private set; }

    /// <summary>The rectangle given to the last layout by the parent, in the parent's local space.</summary>
    internal Rect ParentRect { get; private set; }

    /// <summary>The pivot's offset from the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y) - anchorReference;
        }
        set
        {
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(value + anchorReference, p.Z);
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var delta = value - OffsetMin;
            SizeDelta -= delta;
            AnchoredPosition += delta * (Vector2.One - Pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var delta = value - OffsetMax;
            SizeDelta += delta;
            AnchoredPosition += delta * Pivot;
        }
    }

    /// <summary>The rectangle's transform, added to the object when it has none yet.</summary>
    public static RectTransform Of(GameObject obj) => obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();

    /// <summary>Anchors at one point of the parent with a fixed size and position.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 anchoredPosition, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        SizeDelta = size;
        AnchoredPosition = anchoredPosition;
        return this;
    }

    /// <summary>Stretches over the parent between two anchor points, inset by the given offsets.</summary>
    public RectTransform Stretch(Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin = default, Vector2 offsetMax = default)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = offsetMax - offsetMin;
        AnchoredPosition = (offsetMin + offsetMax) * 0.5f;
        return this;
    }

    /// <summary>Covers the whole parent.</summary>
    public RectTransform Fill() => Stretch(Vector2.Zero, Vector2.One);

    /// <summary>
    /// Lays this rectangle out in its parent's rectangle and then its children in it. The transform
    /// keeps its anchored position: it moves by as much as the anchor reference moved.
    /// </summary>
    internal void Layout(Rect parentRect)
    {
        ParentRect = parentRect;
        var lo = parentRect.PointAt(AnchorMin);
        var hi = parentRect.PointAt(AnchorMax);
        var size = hi - lo + SizeDelta;
        var reference = lo + (hi - lo) * Pivot;
        if (reference != anchorReference)
        {
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(p.X + reference.X - anchorReference.X, p.Y + reference.Y - anchorReference.Y, p.Z);
            anchorReference = reference;
        }
        Rect = new Rect(-Pivot * size, size);
        LayoutChildren(Transform, Rect);
    }

    /// <summary>Sets the root of a canvas: its rectangle is the screen in canvas units.</summary>
    internal void LayoutAsRoot(Vector2 screenSize, float scale)
    {
        var t = Transform;
        var centre = new Vector3(screenSize.X * 0.5f, screenSize.Y * 0.5f, 0f);
        if (t.Parent is null)
        {
            t.LocalPosition = centre;
            t.LocalRotation = Quaternion.Identity;
            t.LocalScale = new Vector3(scale, scale, 1f);
        }
        else
        {
            t.Position = centre;
            t.Rotation = Quaternion.Identity;
            var parentScale = t.Parent.LossyScale;
            t.LocalScale = new Vector3(scale / NonZero(parentScale.X), scale / NonZero(parentScale.Y), 1f / NonZero(parentScale.Z));
        }
        AnchorMin = AnchorMax = Pivot = new Vector2(0.5f, 0.5f);
        var size = screenSize / scale;
        SizeDelta = size;
        anchorReference = Vector2.Zero;
        Rect = new Rect(-size * 0.5f, size);
        ParentRect = Rect;
        LayoutChildren(t, Rect);
    }

    private static float NonZero(float v) => MathF.Abs(v) < 1e-6f ? 1f : v;

    private static void LayoutChildren(Transform t, Rect rect)
    {
        var children = t.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var rt = child.GameObject.GetComponent<RectTransform>();
            if (rt is not null) rt.Layout(rect);
            else LayoutChildren(child, rect);
        }
    }

    /// <summary>The four corners in world space (screen pixels under a canvas): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        var r = Rect;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    /// <summary>The screen-space bounds in pixels from the bottom-left (exact unless rotated).</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            var min = new Vector2(MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)), MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y)));
            var max = new Vector2(MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X)), MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y)));
            return Rect.MinMax(min, max);
        }
    }

    /// <summary>A screen point (pixels from the bottom-left) in this rectangle's local space.</summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, out Vector2 local)
    {
        var m = Transform.LocalToWorldMatrix;
        // Solve the 2D part; a widget scaled to nothing has no inside.
        float det = m.M11 * m.M22 - m.M12 * m.M21;
        if (MathF.Abs(det) < 1e-12f)
        {
            local = default;
            return false;
        }
        float x = screenPoint.X - m.M41, y = screenPoint.Y - m.M42;
        local = new Vector2((x * m.M22 - y * m.M21) / det, (y * m.M11 - x * m.M12) / det);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screenPoint) => ScreenPointToLocal(screenPoint, out var local) && Rect.Contains(local);

    /// <summary>Local to screen pixels with the origin at the top-left, y down (what the drawing wants).</summary>
    internal Matrix3x2 LocalToTopLeftScreen(float screenHeight)
    {
        var m = Transform.LocalToWorldMatrix;
        return new Matrix3x2(m.M11, -m.M12, m.M21, -m.M22, m.M41, screenHeight - m.M42);
    }
}

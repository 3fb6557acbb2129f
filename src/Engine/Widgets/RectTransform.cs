using System.Numerics;

namespace Engine;

/// <summary>
/// An axis-aligned rectangle from its minimum corner. On the canvas (widget space) y points up and
/// the minimum corner is the bottom left; on the screen (game pixels, where the pointer is) y points
/// down and the minimum corner is the top left.
/// </summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;

    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}

/// <summary>
/// Where a widget's object sits inside its parent's rectangle. Widget space has y pointing up:
/// anchors are fractions of the parent's rectangle measured from its bottom-left corner (0, 0) to
/// its top-right corner (1, 1); the pivot is the widget's own point, in fractions of its size from
/// its bottom left; <see cref="AnchoredPosition"/> is where the pivot lies from the anchor point
/// (the anchors' point picked by the pivot, so for anchors that meet it is that point), in canvas
/// units; <see cref="SizeDelta"/> is the size beyond the anchors' span (for anchors that meet it
/// is the size). The object's local scale (its transform's, x and y) scales the widget and its
/// children around the pivot.
/// </summary>
/// <example>
/// A 400 × 120 button anchored at the top centre of a 1080 × 1920 canvas, pivot at its middle,
/// anchored position (0, −150): the anchor point is (540, 1920), the pivot (540, 1770), so the
/// canvas rectangle spans x 340..740 and y 1710..1830. On a 540 × 960 screen (scale 0.5) that is the
/// screen rectangle (170, 45, 200, 60), y down.
/// </example>
public sealed class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => anchorMin = value;
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => anchorMax = value;
    }

    public Vector2 Pivot
    {
        get => pivot;
        set => pivot = value;
    }

    /// <summary>The pivot's place from the anchor point, in canvas units, y up.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size beyond the anchors' span; with both anchors at one point it is the size.</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The object's local scale (the transform's); x and y scale the widget around its pivot.</summary>
    public Vector3 LocalScale
    {
        get => Transform.LocalScale;
        set => Transform.LocalScale = value;
    }

    /// <summary>The size in canvas units before scaling (anchors' span in the parent plus <see cref="SizeDelta"/>).</summary>
    public Vector2 Size => Frame().Size;

    /// <summary>The rectangle in its own units, relative to its pivot, before scaling.</summary>
    public Rect Rect
    {
        get
        {
            var f = Frame();
            return new Rect(-f.Size.X * pivot.X, -f.Size.Y * pivot.Y, f.Size.X, f.Size.Y);
        }
    }

    /// <summary>The rectangle on the canvas (1080 × 1920, y up from the bottom left), scales applied.</summary>
    public Rect CanvasRect => Frame().CanvasRect;

    /// <summary>The rectangle on the screen in game pixels (y down from the top left), where the pointer is.</summary>
    public Rect ScreenRect => WidgetSpace.ToScreen(CanvasRect, Screen.Width, Screen.Height);

    /// <summary>The canvas this widget is drawn on, or null while it is on none.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    internal Image? Image { get; set; }

    internal Text? TextWidget { get; set; }

    internal Button? Button { get; set; }

    internal InputBlocker? Blocker { get; set; }

    internal CanvasGroup? Group { get; set; }

    /// <summary>Extra scale of how it is drawn (a pressed button's squeeze), not of its transform.</summary>
    internal float VisualScale { get; set; } = 1f;

    /// <summary>Sets both anchors and the pivot at once.</summary>
    public RectTransform SetAnchors(Vector2 min, Vector2 max, Vector2? newPivot = null)
    {
        anchorMin = min;
        anchorMax = max;
        if (newPivot is Vector2 p)
        {
            pivot = p;
        }
        return this;
    }

    /// <summary>Fills the parent's rectangle, inset by <paramref name="inset"/> on every side.</summary>
    public RectTransform Stretch(float inset = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2f * inset, -2f * inset);
        return this;
    }

    /// <summary>Anchors and pivot at one point of the parent (0..1 each way, y up), with a size and an offset.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? newPivot = null)
    {
        anchorMin = anchor;
        anchorMax = anchor;
        pivot = newPivot ?? anchor;
        SizeDelta = size;
        AnchoredPosition = position;
        return this;
    }

    /// <summary>The widget's point at <paramref name="local"/> (its own units from the pivot) on the canvas.</summary>
    public Vector2 LocalToCanvas(Vector2 local) => Frame().ToCanvas(local);

    /// <summary>This widget's placement on the canvas, worked out from the canvas down.</summary>
    internal WidgetFrame Frame()
    {
        var parentObject = Transform.Parent?.SceneObject;
        if (SceneObject.GetComponent<Canvas>() != null || parentObject == null)
        {
            return WidgetFrame.CanvasRoot;
        }
        return FrameOf(parentObject).Child(this);
    }

    private static WidgetFrame FrameOf(SceneObject obj)
    {
        if (obj.GetComponent<Canvas>() != null)
        {
            return WidgetFrame.CanvasRoot;
        }
        var rt = obj.GetComponent<RectTransform>();
        if (rt != null)
        {
            return rt.Frame();
        }
        // A plain object between widgets passes its parent's rectangle through.
        var up = obj.Transform.Parent?.SceneObject;
        return up == null ? WidgetFrame.CanvasRoot : FrameOf(up);
    }
}

/// <summary>A widget's placement on the canvas: its pivot's canvas point, accumulated scale, size and pivot.</summary>
internal readonly struct WidgetFrame(Vector2 origin, Vector2 scale, Vector2 size, Vector2 pivot)
{
    public static readonly WidgetFrame CanvasRoot = new(
        new Vector2(CanvasSpace.ReferenceWidth * 0.5f, CanvasSpace.ReferenceHeight * 0.5f),
        Vector2.One,
        new Vector2(CanvasSpace.ReferenceWidth, CanvasSpace.ReferenceHeight),
        new Vector2(0.5f, 0.5f));

    public Vector2 Origin { get; } = origin;

    public Vector2 Scale { get; } = scale;

    public Vector2 Size { get; } = size;

    public Vector2 Pivot { get; } = pivot;

    public Rect CanvasRect
    {
        get
        {
            var a = ToCanvas(-Size * Pivot);
            var b = ToCanvas(Size * (Vector2.One - Pivot));
            // A negative scale mirrors the widget: the corners swap.
            return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }
    }

    public Vector2 ToCanvas(Vector2 local) => Origin + Scale * local;

    /// <summary>The frame of a child widget placed in this one.</summary>
    public WidgetFrame Child(RectTransform rt)
    {
        var parentMin = -Size * Pivot;
        var anchorMinAt = parentMin + rt.AnchorMin * Size;
        var anchorMaxAt = parentMin + rt.AnchorMax * Size;
        var size = (rt.AnchorMax - rt.AnchorMin) * Size + rt.SizeDelta;
        var pivotAt = anchorMinAt + (anchorMaxAt - anchorMinAt) * rt.Pivot + rt.AnchoredPosition;
        var s = rt.Transform.LocalScale;
        var own = new Vector2(s.X, s.Y) * rt.VisualScale;
        return new WidgetFrame(ToCanvas(pivotAt), Scale * own, size, rt.Pivot);
    }
}

/// <summary>Conversions between the widget canvas (y up) and the screen (game pixels, y down).</summary>
public static class WidgetSpace
{
    /// <summary>A canvas point (y up) in game pixels (y down) of a screen of this size.</summary>
    public static Vector2 ToScreen(Vector2 canvasPoint, int screenWidth, int screenHeight)
    {
        var (scale, offset) = CanvasSpace.Fit(screenWidth, screenHeight);
        return offset + new Vector2(canvasPoint.X, CanvasSpace.ReferenceHeight - canvasPoint.Y) * scale;
    }

    /// <summary>A screen point (game pixels, y down) on the canvas (y up).</summary>
    public static Vector2 FromScreen(Vector2 screenPoint, int screenWidth, int screenHeight)
    {
        var (scale, offset) = CanvasSpace.Fit(screenWidth, screenHeight);
        var p = (screenPoint - offset) / scale;
        return new Vector2(p.X, CanvasSpace.ReferenceHeight - p.Y);
    }

    /// <summary>A canvas rectangle (y up) as a screen rectangle (y down from the top left).</summary>
    public static Rect ToScreen(Rect canvasRect, int screenWidth, int screenHeight)
    {
        var (scale, offset) = CanvasSpace.Fit(screenWidth, screenHeight);
        return new Rect(
            offset.X + canvasRect.X * scale,
            offset.Y + (CanvasSpace.ReferenceHeight - canvasRect.YMax) * scale,
            canvasRect.Width * scale,
            canvasRect.Height * scale);
    }
}

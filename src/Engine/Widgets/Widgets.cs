using System.Numerics;

namespace Engine;

/// <summary>
/// The root of a tree of widgets: a 1080 × 1920 reference rectangle scaled uniformly into the game
/// area (see <see cref="CanvasSpace"/>). Its own rectangle is always the whole reference; its
/// children are laid out in it. Widgets draw in hierarchy order, later siblings on top, after the
/// 3D scene and the text labels; canvases with a higher <see cref="SortOrder"/> draw above.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Canvases with a higher order draw on top and take input first; equal orders go by creation.</summary>
    public int SortOrder { get; set; }

    internal long Order => CreationOrder;

    protected internal override void Awake() => WidgetLinks.EnsureRect(SceneObject);

    protected internal override void OnEnable() => WidgetSystem.Of(SceneObject.Scene.Runtime).AddCanvas(this);

    protected internal override void OnDisable() => WidgetSystem.Of(SceneObject.Scene.Runtime).RemoveCanvas(this);
}

/// <summary>
/// Fades and gates a whole subtree: its alpha multiplies into everything drawn below it (nested
/// groups multiply), and with <see cref="BlocksRaycasts"/> off nothing below it takes the pointer.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;

    /// <summary>0 (invisible, not drawn at all) to 1.</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether widgets below it can be hit by the pointer at all.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>With this off, buttons below it look disabled and ignore the pointer (they still block it).</summary>
    public bool Interactable { get; set; } = true;

    protected internal override void Awake() => WidgetLinks.EnsureRect(SceneObject).Group = this;
}

/// <summary>Something a widget draws: a colour (with alpha) in its rectangle.</summary>
public abstract class Graphic : Component
{
    private RectTransform? rect;

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit it (a hit goes to the nearest button at or above it, or is swallowed).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => rect ??= Link();

    /// <summary>The button whose pressed and disabled looks tint this graphic.</summary>
    internal Button? TintSource { get; set; }

    protected internal override void Awake() => rect ??= Link();

    private protected abstract void LinkTo(RectTransform rt);

    private RectTransform Link()
    {
        var rt = WidgetLinks.EnsureRect(SceneObject);
        LinkTo(rt);
        return rt;
    }
}

/// <summary>How an image is partly drawn (health bars, cooldown dials).</summary>
public enum FillMethod
{
    /// <summary>The whole image.</summary>
    None,

    /// <summary>From the left edge to the right.</summary>
    Horizontal,

    /// <summary>From the bottom edge up.</summary>
    Vertical,

    /// <summary>Clockwise round the centre, from twelve o'clock.</summary>
    Radial,
}

/// <summary>A picture in its rectangle: a plain colour or a procedural <see cref="Sprite"/> tinted by <see cref="Graphic.Color"/>.</summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    /// <summary>The picture; null draws a plain rectangle of the colour.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>
    /// A changing picture (a video) drawn over the whole rectangle in place of the sprite, tinted
    /// by the colour; with <see cref="PreserveAspect"/> it is fitted inside, centred. Fills do not
    /// apply to it.
    /// </summary>
    public StreamingTexture? Texture { get; set; }

    public FillMethod FillMethod { get; set; }

    /// <summary>How much is drawn, 0 to 1 (values outside are clamped).</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Fits the sprite's own shape (icons are square) inside the rectangle, centred, instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    private protected override void LinkTo(RectTransform rt) => rt.Image = this;
}

/// <summary>
/// Text in a rectangle, aligned inside it, drawn with an optional outline and drop shadow (composed into a
/// texture once; colour and alpha are applied when drawing, so changing them costs nothing). Sizes
/// are in canvas units; <see cref="ShadowOffset"/> is in widget space, y up, so (0, −8) drops the
/// shadow below the text.
/// </summary>
public sealed class Text : Graphic
{
    private string text = "";
    private LayoutCache cache;

    // Characters given by SetCharacters wait here, in a buffer kept for the widget, until something
    // asks for the string (a draw or a measure): a counter that changes every frame makes no string
    // where nothing reads it, and none at all while its characters stay the same.
    private char[] pending = new char[MinPending];
    private int pendingLength;
    private bool pendingSet;

    public Text()
    {
        RaycastTarget = false;
    }

    public string Value
    {
        get
        {
            if (pendingSet)
            {
                text = new string(pending, 0, pendingLength);
                pendingSet = false;
            }
            return text;
        }
        set
        {
            text = value ?? "";
            pendingSet = false;
        }
    }

    /// <summary>The characters shown, as <see cref="Value"/> has them, without making its string.</summary>
    public ReadOnlySpan<char> Characters => pendingSet ? pending.AsSpan(0, pendingLength) : text.AsSpan();

    /// <summary>
    /// Shows <paramref name="value"/>, as setting <see cref="Value"/> to it would; the characters are
    /// copied, and nothing changes when they are those shown already.
    /// </summary>
    public void SetCharacters(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Characters))
        {
            return;
        }
        if (pending.Length < value.Length)
        {
            // Grows to the longest text the widget is given, once.
            pending = new char[Math.Max(value.Length, MinPending)];
        }
        value.CopyTo(pending);
        pendingLength = value.Length;
        pendingSet = true;
    }

    /// <summary>Shows <paramref name="value"/> as a plain decimal number (invariant culture).</summary>
    public void SetNumber(int value)
    {
        Span<char> digits = stackalloc char[11];
        value.TryFormat(digits, out int written, default, System.Globalization.CultureInfo.InvariantCulture);
        SetCharacters(digits[..written]);
    }

    private const int MinPending = 16;

    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize { get; set; } = 64f;

    /// <summary>Distance between the tops of two lines, in font sizes.</summary>
    public float LineSpacing { get; set; } = 1.15f;

    /// <summary>Where the text block sits in the rectangle.</summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.Center;

    /// <summary>Breaks lines at spaces so that they fit the rectangle's width.</summary>
    public bool Wrap { get; set; }

    /// <summary>Shrinks the font (not below <see cref="MinFontSize"/>) until the text fits the rectangle.</summary>
    public bool BestFit { get; set; }

    public float MinFontSize { get; set; } = 20f;

    /// <summary>Thickness of the outline in canvas units; 0 draws none.</summary>
    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Offset of the drop shadow in canvas units, y up; zero draws none.</summary>
    public Vector2 ShadowOffset { get; set; }

    public Color ShadowColor { get; set; } = new(0f, 0f, 0f, 0.5f);

    /// <summary>The lines as drawn (after wrapping), for the measurer in use.</summary>
    public string DisplayText
    {
        get
        {
            Refresh();
            return cache.Display;
        }
    }

    /// <summary>The font size drawn (smaller than <see cref="FontSize"/> when best fit shrank it).</summary>
    public float DisplayFontSize
    {
        get
        {
            Refresh();
            return cache.Size;
        }
    }

    /// <summary>The text block's rectangle on the canvas (y up), as measured by the measurer in use.</summary>
    public Rect TextBounds
    {
        get
        {
            Refresh();
            var frame = RectTransform.Frame();
            var local = BlockRect(new Rect(-frame.Size.X * frame.Pivot.X, -frame.Size.Y * frame.Pivot.Y, frame.Size.X, frame.Size.Y));
            var a = frame.ToCanvas(local.Min);
            var b = frame.ToCanvas(local.Max);
            return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }
    }

    /// <summary>The point of the rectangle (its own units from the pivot) the block is aligned to.</summary>
    internal static Vector2 AnchorPoint(TextAnchor alignment, Rect rect)
    {
        int row = (int)alignment / 3;
        int column = (int)alignment % 3;
        float x = column == 0 ? rect.X : column == 1 ? rect.X + rect.Width * 0.5f : rect.XMax;
        float y = row == 0 ? rect.YMax : row == 1 ? rect.Y + rect.Height * 0.5f : rect.Y;
        return new Vector2(x, y);
    }

    /// <summary>Brings the wrapped lines and the fitted size up to date for the current rectangle and measurer.</summary>
    internal void Refresh()
    {
        var measurer = SceneObject.Scene.Runtime.GetService(WidgetSystem.Create).Measurer;
        var size = Wrap || BestFit ? RectTransform.Frame().Size : Vector2.Zero;
        var key = new LayoutKey(Value, FontSize, LineSpacing, Wrap, BestFit, MinFontSize, size, measurer);
        if (cache.Display != null && cache.Key.Equals(key))
        {
            return;
        }
        cache = TextFitting.Fit(key);
    }

    internal float[] LineWidths
    {
        get
        {
            Refresh();
            return cache.Widths;
        }
    }

    private protected override void LinkTo(RectTransform rt) => rt.TextWidget = this;

    /// <summary>The block's rectangle in the widget's own units, given its rectangle there.</summary>
    private Rect BlockRect(Rect rect)
    {
        var widths = cache.Widths;
        int n = widths.Length;
        if (n == 0)
        {
            var at = AnchorPoint(Alignment, rect);
            return new Rect(at.X, at.Y, 0, 0);
        }
        Span<Vector2> origins = n <= 32 ? stackalloc Vector2[n] : new Vector2[n];
        // Text layout runs y down from the anchor point; flip into widget space.
        TextLayout.PlaceLines(Alignment, Vector2.Zero, widths, cache.Size, cache.Size * LineSpacing, origins);
        var anchor = AnchorPoint(Alignment, rect);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            var topLeft = anchor + new Vector2(origins[i].X, -origins[i].Y);
            min = Vector2.Min(min, topLeft - new Vector2(0, cache.Size));
            max = Vector2.Max(max, topLeft + new Vector2(widths[i], 0));
        }
        return Rect.FromMinMax(min, max);
    }

    internal readonly record struct LayoutKey(string Text, float FontSize, float LineSpacing, bool Wrap, bool BestFit, float MinFontSize, Vector2 RectSize, ITextMeasurer Measurer);

    internal struct LayoutCache
    {
        public LayoutKey Key;
        public string Display;
        public float Size;
        public float[] Widths;
    }
}

/// <summary>
/// A push control: the pointer going down on it and coming up again inside it clicks it, calling
/// the listeners of <see cref="OnClick"/>. Its target graphic (the image on its object unless set)
/// is tinted by its normal, pressed and disabled looks. While not interactable (or under a group
/// that is not) it ignores the pointer, though its graphics still stop the pointer reaching what
/// lies below.
/// </summary>
public sealed class Button : Component
{
    private Graphic? target;
    private bool targetSet;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by the looks; the image on the button's object unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => targetSet ? target : GetComponent<Image>();
        set
        {
            if (target != null && target.TintSource == this)
            {
                target.TintSource = null;
            }
            target = value;
            targetSet = true;
            if (value != null)
            {
                value.TintSource = this;
            }
        }
    }

    public Color NormalColor { get; set; } = Color.White;

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color DisabledColor { get; set; } = new(0.72f, 0.72f, 0.72f, 0.6f);

    /// <summary>How much the button and its contents shrink (or grow) while pressed; 1 keeps their size.</summary>
    public float PressedScale { get; set; } = 1f;

    public ClickEvent OnClick { get; } = new();

    /// <summary>The screen's main control, which Enter and Space press (see <see cref="WidgetSystem.PressMainControl"/>).</summary>
    public bool IsMainControl { get; set; }

    /// <summary>The pointer went down on it and is still held.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Pressed with the pointer over it: what the pressed look shows.</summary>
    public bool IsPressedInside { get; private set; }

    /// <summary>Interactable, enabled and not under a group that is not interactable (as of the last widget pass).</summary>
    public bool IsInteractableInTree { get; internal set; } = true;

    public RectTransform RectTransform => WidgetLinks.EnsureRect(SceneObject);

    /// <summary>The tint of its target graphic now.</summary>
    public Color CurrentTint => !IsInteractableInTree ? DisabledColor : IsPressedInside ? PressedColor : NormalColor;

    /// <summary>Clicks it from code, as a tap would (listeners run even while not interactable).</summary>
    public void Click() => OnClick.Invoke(this);

    protected internal override void Awake()
    {
        WidgetLinks.EnsureRect(SceneObject).Button = this;
        if (!targetSet && GetComponent<Image>() is Image image)
        {
            image.TintSource = this;
        }
    }

    protected internal override void OnDisable() => SetPressed(false, false);

    internal void SetPressed(bool pressed, bool inside)
    {
        IsPressed = pressed;
        IsPressedInside = pressed && inside;
        if (SceneObject.GetComponent<RectTransform>() is RectTransform rt)
        {
            rt.VisualScale = IsPressedInside ? PressedScale : 1f;
        }
    }
}

/// <summary>Listeners of a click, added and removed by code, called in the order added.</summary>
public sealed class ClickEvent
{
    private readonly List<Action> listeners = [];

    // The listeners as the click found them, in room made when they were added; a click made from
    // inside a listener of the same event takes a copy of its own.
    private Action[] snapshot = [];
    private bool invoking;

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener)
    {
        listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
        if (snapshot.Length < listeners.Count)
        {
            snapshot = new Action[listeners.Capacity];
        }
    }

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Calls every listener; one that throws is reported and the rest still run.</summary>
    public void Invoke() => Invoke(null);

    internal void Invoke(Component? owner)
    {
        if (listeners.Count == 0)
        {
            return;
        }
        // A listener may add or remove listeners: call the ones there when the click came.
        if (invoking)
        {
            Call(listeners.ToArray(), listeners.Count, owner);
            return;
        }
        int n = listeners.Count;
        listeners.CopyTo(snapshot);
        invoking = true;
        try
        {
            Call(snapshot, n, owner);
        }
        finally
        {
            invoking = false;
            Array.Clear(snapshot, 0, n);
        }
    }

    private static void Call(Action[] called, int n, Component? owner)
    {
        for (int i = 0; i < n; i++)
        {
            try
            {
                called[i]();
            }
            catch (Exception e) when (owner != null && Runtime.HasCurrent)
            {
                Runtime.Current.ReportException(e, $"a click listener of '{owner.Name}'");
            }
        }
    }
}

/// <summary>
/// Swallows the pointer while its object is active: by default over the whole screen, so nothing
/// drawn below it (earlier in the hierarchy, or on a lower canvas) can be touched; widgets drawn
/// above it still can. It draws nothing itself.
/// </summary>
public sealed class InputBlocker : Component
{
    /// <summary>Blocks the whole screen (true) or only its own rectangle.</summary>
    public bool FullScreen { get; set; } = true;

    protected internal override void Awake() => WidgetLinks.EnsureRect(SceneObject).Blocker = this;
}

internal static class WidgetLinks
{
    /// <summary>The object's rect transform, added (centred, 100 × 100) if it has none.</summary>
    public static RectTransform EnsureRect(SceneObject obj) => obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();
}

using System.Numerics;

namespace Engine;

/// <summary>One widget as laid out this frame, in draw order.</summary>
internal struct WidgetEntry
{
    public RectTransform Rect;

    /// <summary>The image or text it draws, if any (live).</summary>
    public Graphic? Graphic;

    /// <summary>The nearest live button at or above it: where a hit on it goes.</summary>
    public Button? Handler;

    public InputBlocker? Blocker;

    public WidgetFrame Frame;

    /// <summary>Its rectangle in game pixels (y down), scales applied.</summary>
    public Rect ScreenRect;

    /// <summary>Product of the canvas groups above it.</summary>
    public float Alpha;

    /// <summary>Whether the pointer can hit it (a raycast target not under a group that lets the pointer through).</summary>
    public bool Raycast;
}

/// <summary>
/// Lays out every live canvas once per frame (and again when drawing), then feeds the pointer to
/// the widgets: a press goes to the topmost raycast target under it (reverse draw order: later
/// siblings and higher canvases first; inactive objects are never hit; an input blocker swallows
/// it), and a button is clicked when the pointer comes up over the same button it went down on,
/// as on a phone; a press and release in one frame is such a tap, each tested where it happened.
/// Enter and Space then press the main control of the topmost screen, as a tap on it would.
/// Runs after the frame step and the routines, so clicks call their listeners in the same frame.
/// </summary>
public sealed class WidgetSystem : IFrameSystem
{
    private static readonly Comparison<Canvas> CanvasOrder = static (a, b) =>
    {
        int order = a.SortOrder.CompareTo(b.SortOrder);
        return order != 0 ? order : a.Order.CompareTo(b.Order);
    };

    private readonly Runtime runtime;
    private readonly List<Canvas> canvases = [];
    private readonly List<WidgetEntry> entries = [];
    private Button? pressed;

    private WidgetSystem(Runtime runtime)
    {
        this.runtime = runtime;
    }

    /// <summary>Measures text for wrapping, best fit and text bounds; the window host sets the real font's.</summary>
    public ITextMeasurer Measurer { get; set; } = HeadlessTextMeasurer.Instance;

    /// <summary>The button the pointer went down on and that has not been released yet.</summary>
    public Button? PressedButton => pressed;

    /// <summary>Whether the pointer is over a widget that takes it (so a tap there is not meant for the world).</summary>
    public bool IsPointerOverWidget => HitIndex(runtime.Input.PointerPosition) >= 0;

    internal List<WidgetEntry> Entries => entries;

    public static WidgetSystem Of(Runtime runtime) => runtime.GetService(Create);

    /// <summary>The rect transform of the topmost widget that takes the pointer at a screen point (game pixels), or null.</summary>
    public RectTransform? Raycast(Vector2 screenPoint)
    {
        Build();
        int i = HitIndex(screenPoint);
        return i < 0 ? null : entries[i].Rect;
    }

    /// <summary>Lays the canvases out again into the draw-order list.</summary>
    public void Build()
    {
        entries.Clear();
        canvases.Sort(CanvasOrder);
        foreach (var canvas in canvases)
        {
            if (!canvas.IsActiveAndEnabled)
            {
                continue;
            }
            // A group on the canvas's own object fades and gates the whole canvas.
            var group = canvas.SceneObject.GetComponent<RectTransform>()?.Group;
            bool live = group != null && group.IsActiveAndEnabled;
            Walk(canvas.Transform, WidgetFrame.CanvasRoot, live ? group!.Alpha : 1f, !live || group!.BlocksRaycasts, !live || group!.Interactable, null);
        }
    }

    public void Tick()
    {
        Build();
        var input = runtime.Input;
        if (pressed != null && (!pressed.IsActiveAndEnabled || !pressed.IsInteractableInTree))
        {
            // Switched off or made inert while held: the press is over, without a click.
            Release();
        }
        bool clicked = false;
        if (input.PointerPressed)
        {
            Release();
            var target = HandlerAt(input.PointerPressPosition);
            if (target != null && target.IsInteractableInTree)
            {
                pressed = target;
                pressed.SetPressed(true, true);
            }
        }
        if (input.PointerReleased)
        {
            var target = pressed;
            Release();
            // Clicked only when the pointer comes up over the button it went down on, and nothing
            // has come between in the meantime.
            if (target != null && HandlerAt(input.PointerReleasePosition) == target)
            {
                target.OnClick.Invoke(target);
                clicked = true;
            }
        }
        else if (pressed != null)
        {
            pressed.SetPressed(true, HandlerAt(input.PointerPosition) == pressed);
        }
        if (input.IsKeyDown(Key.Enter) || input.IsKeyDown(Key.Space))
        {
            if (clicked)
            {
                // The click may have put up a blocker or another screen: the key meets what is there now.
                Build();
            }
            PressMainControlAsLaidOut();
        }
    }

    /// <summary>
    /// Presses the main control of the topmost screen exactly as a tap in its middle would: the
    /// topmost visible control marked <see cref="Button.IsMainControl"/> is clicked only if a tap
    /// there would reach it (no blocker or other screen over it) and it is interactable; a covered
    /// one is not passed over for another further down.
    /// </summary>
    /// <returns>Whether a control was clicked.</returns>
    public bool PressMainControl()
    {
        Build();
        return PressMainControlAsLaidOut();
    }

    private bool PressMainControlAsLaidOut()
    {
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (e.Handler is not { IsMainControl: true } button || e.Rect.Button != button || !e.Raycast)
            {
                continue;
            }
            if (HandlerAt(e.ScreenRect.Center) != button || !button.IsInteractableInTree)
            {
                return false;
            }
            Release();
            button.OnClick.Invoke(button);
            return true;
        }
        return false;
    }

    internal static WidgetSystem Create(Runtime r)
    {
        var system = new WidgetSystem(r);
        r.AddFrameSystem(system);
        return system;
    }

    internal void AddCanvas(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvases.Add(canvas);
        }
    }

    internal void RemoveCanvas(Canvas canvas) => canvases.Remove(canvas);

    private void Release()
    {
        if (pressed != null)
        {
            if (!pressed.IsDestroyed)
            {
                pressed.SetPressed(false, false);
            }
            pressed = null;
        }
    }

    private Button? HandlerAt(Vector2 at)
    {
        int i = HitIndex(at);
        return i < 0 ? null : entries[i].Handler;
    }

    /// <summary>The last entry in draw order that the pointer hits, or −1.</summary>
    private int HitIndex(Vector2 at)
    {
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (!e.Raycast)
            {
                continue;
            }
            if ((e.Blocker != null && e.Blocker.FullScreen) || e.ScreenRect.Contains(at))
            {
                return i;
            }
        }
        return -1;
    }

    private void Walk(Transform parent, in WidgetFrame parentFrame, float alpha, bool blocks, bool interactable, Button? handler)
    {
        var children = parent.Children;
        for (int c = 0; c < children.Count; c++)
        {
            var obj = children[c].SceneObject;
            // A canvas further down is a root of its own, drawn in its own sort order.
            if (!obj.ActiveSelf || obj.IsDestroyed || obj.GetComponent<Canvas>() != null)
            {
                continue;
            }
            var rt = obj.GetComponent<RectTransform>();
            if (rt == null)
            {
                Walk(obj.Transform, parentFrame, alpha, blocks, interactable, handler);
                continue;
            }
            var frame = parentFrame.Child(rt);
            // A group gates its own subtree only: the siblings after it keep the parent's values.
            float ownAlpha = alpha;
            bool ownBlocks = blocks;
            bool ownInteractable = interactable;
            var group = rt.Group;
            if (group != null && group.IsActiveAndEnabled)
            {
                ownAlpha *= group.Alpha;
                ownBlocks &= group.BlocksRaycasts;
                ownInteractable &= group.Interactable;
            }
            var button = rt.Button;
            var here = handler;
            if (button != null && button.IsActiveAndEnabled)
            {
                button.IsInteractableInTree = button.Interactable && ownInteractable;
                here = button;
            }
            Graphic? graphic = rt.Image is Image image && image.IsActiveAndEnabled ? image
                : rt.TextWidget is Text text && text.IsActiveAndEnabled ? text
                : null;
            var blocker = rt.Blocker is InputBlocker b && b.IsActiveAndEnabled ? b : null;
            bool ownButton = here != null && here == button;
            if (graphic != null || blocker != null || ownButton)
            {
                bool target = blocker != null || ownButton || (graphic != null && graphic.RaycastTarget);
                entries.Add(new WidgetEntry
                {
                    Rect = rt,
                    Graphic = graphic,
                    Handler = here,
                    Blocker = blocker,
                    Frame = frame,
                    ScreenRect = WidgetSpace.ToScreen(frame.CanvasRect, runtime.ScreenWidth, runtime.ScreenHeight),
                    Alpha = ownAlpha,
                    Raycast = ownBlocks && target,
                });
            }
            Walk(obj.Transform, frame, ownAlpha, ownBlocks, ownInteractable, here);
        }
    }
}

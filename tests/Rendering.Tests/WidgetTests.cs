/*
 * Tests the widget system without a window. The fixture builds a runtime, a headless host and one
 * canvas; tests add widgets, give pointer or key events to the host's input, step frames so that
 * the events are taken up, and then read rectangles, entries or recorded clicks. Tests that read
 * the entry list call Build first, because it reflects the tree as of that call. Canvas rectangles
 * have y going up over 1080 × 1920 units, screen rectangles have y going down, at half scale on
 * the default 540 × 960 screen. Geometry, atlas, allocator and scale tests skip the fixture and
 * call their classes directly.
 */
using System.Numerics;
using Engine;

namespace RenderingTests;

/// <summary>A headless runtime with one canvas, and helpers to add widgets and tap the screen.</summary>
public abstract class WidgetFixture : IDisposable
{
    protected WidgetFixture(int width = 540, int height = 960)
    {
        // The runtime comes first: scene objects are created without naming one and belong to the
        // runtime that is current. The fixed seed makes random motion, such as a shake, repeat
        // from run to run.
        Runtime = new Runtime(new RuntimeOptions { ScreenWidth = width, ScreenHeight = height, RandomSeed = 1 });
        Host = new HeadlessHost(Runtime);
        Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        Widgets = WidgetSystem.Of(Runtime);
    }

    protected Runtime Runtime { get; }

    protected HeadlessHost Host { get; }

    protected Canvas Canvas { get; }

    protected WidgetSystem Widgets { get; }

    public void Dispose() => Host.Dispose();

    /// <summary>
    /// The pivot is nullable because its default value, (0, 0), is a real choice, the bottom-left
    /// corner. Leaving it out has to mean the centre instead.
    /// </summary>
    protected static RectTransform Add(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? pivot = null)
    {
        var obj = new SceneObject(name);
        // The widget is placed relative to its parent, so keeping a world position from before the
        // parenting would only disturb the numbers given to Place.
        obj.Transform.SetParent(parent, worldPositionStays: false);
        return obj.AddComponent<RectTransform>().Place(anchor, size, position, pivot ?? new Vector2(0.5f, 0.5f));
    }

    protected RectTransform Add(string name, Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? pivot = null) =>
        Add(name, Canvas.Transform, anchor, size, position, pivot);

    /// <summary>
    /// The image gives the button a surface that catches the pointer, and it does so even while the
    /// button is disabled. Each click appends the object's name, so the list shows both which
    /// buttons fired and in what order.
    /// </summary>
    protected static Button AddButton(RectTransform rt, List<string> clicks)
    {
        rt.SceneObject.AddComponent<Image>();
        var button = rt.SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(() => clicks.Add(rt.SceneObject.Name));
        return button;
    }

    /// <summary>Presses at one point, holds for a frame, releases at another (game pixels).</summary>
    protected void Tap(Vector2 down, Vector2? up = null)
    {
        // Press, move and release each get a frame of their own, so the button is seen held before
        // the release arrives. Tests that need several events inside one frame talk to the host's
        // input directly.
        Host.Input.PressPointer(down);
        Host.Step();
        Host.Input.MovePointer(up ?? down);
        Host.Step();
        Host.Input.ReleasePointer(up ?? down);
        Host.Step();
    }
}

public sealed class WidgetLayoutTests : WidgetFixture
{
    /// <summary>
    /// In the first row the control's centre is at canvas (540, 1920 - 150 = 1770), so it covers x
    /// 340 to 740 and its top is at 1830. At half scale, with y turned over, that gives x 170, y
    /// (1920 - 1830) / 2 = 45 and 200 × 60. In the stretched row the size delta is added to the
    /// parent's size: 1080 - 80 = 1000 wide and 1920 - 80 = 1840 high.
    /// </summary>
    public static TheoryData<int, int, float[], float[]> Placements => new()
    {
        // Screen size; anchor min x/y, anchor max x/y, pivot x/y, anchored position x/y, size delta x/y; expected screen rect x, y, w, h.
        // A 400 × 120 control anchored at the top centre, 150 below the top edge.
        { 540, 960, [0.5f, 1, 0.5f, 1, 0.5f, 0.5f, 0, -150, 400, 120], [170, 45, 200, 60] },
        { 1080, 1920, [0.5f, 1, 0.5f, 1, 0.5f, 0.5f, 0, -150, 400, 120], [340, 90, 400, 120] },
        // Bottom-left corner, pivot at its own bottom left, 20 in from both edges.
        { 540, 960, [0, 0, 0, 0, 0, 0, 20, 20, 200, 100], [10, 900, 100, 50] },
        // Stretched over the parent with 40 inset each side, then moved 100 up.
        { 540, 960, [0, 0, 1, 1, 0.5f, 0.5f, 0, 100, -80, -80], [20, -30, 500, 920] },
        // Stretched across the width only, 300 high, hanging from the top.
        { 540, 960, [0, 1, 1, 1, 0.5f, 1, 0, 0, 0, 300], [0, 0, 540, 150] },
        // A screen wider than 9:16 keeps the canvas's shape: it is centred with room either side.
        { 1080, 1000, [1, 1, 1, 1, 1, 1, 0, 0, 100, 100], [258.75f + 562.5f - 52.08333f, 0, 52.08333f, 52.08333f] },
        // A 9:16 screen of odd size.
        { 338, 600, [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 320, 320], [0.25f + 168.75f - 50, 300 - 50, 100, 100] },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_position_and_size_give_the_screen_rectangle(int width, int height, float[] v, float[] expected)
    {
        // The screen is resized after the canvas was built, so the rectangle has to follow the
        // runtime's present size and not the one the fixture started with.
        Runtime.ScreenWidth = width;
        Runtime.ScreenHeight = height;
        var rt = Add("w", Vector2.Zero, Vector2.Zero);
        rt.SetAnchors(new Vector2(v[0], v[1]), new Vector2(v[2], v[3]), new Vector2(v[4], v[5]));
        rt.AnchoredPosition = new Vector2(v[6], v[7]);
        rt.SizeDelta = new Vector2(v[8], v[9]);

        AssertRect(new Rect(expected[0], expected[1], expected[2], expected[3]), rt.ScreenRect);
    }

    [Fact]
    public void Children_sit_in_their_parents_rectangle_and_scale_with_it_about_the_parents_pivot()
    {
        var panel = Add("panel", new Vector2(0.5f, 0.5f), new Vector2(400, 200), new Vector2(100, 0));
        var corner = Add("corner", panel.Transform, new Vector2(1, 1), new Vector2(50, 50), new Vector2(-10, -10), new Vector2(1, 1));

        // The panel is centred at (640, 960) and reaches to (840, 1060). The child's pivot is its
        // own top-right corner, set 10 in from there at (830, 1050), so its rectangle starts at
        // (780, 1000).
        AssertRect(new Rect(640 + 200 - 60, 960 + 100 - 60, 50, 50), corner.CanvasRect);

        panel.LocalScale = new Vector3(2, 2, 1);
        // The panel's pivot (its centre at 640, 960) stays; everything in it doubles away from it.
        AssertRect(new Rect(640 + 400 - 120, 960 + 200 - 120, 100, 100), corner.CanvasRect);
        // Size stays in the widget's own units; only the canvas and screen rectangles carry the
        // scale of the parents.
        Assert.Equal(new Vector2(50, 50), corner.Size);
    }

    [Fact]
    public void A_full_screen_panel_slides_below_and_above_the_canvas_by_its_anchored_position()
    {
        // Stretched, the panel has the canvas's own 1080 × 1920 size, so its anchored position is
        // at the same time the offset of its rectangle's lower-left corner.
        var wipe = Add("wipe", Vector2.Zero, Vector2.Zero).Stretch();

        wipe.AnchoredPosition = new Vector2(0, -1300);
        AssertRect(new Rect(0, -1300, 1080, 1920), wipe.CanvasRect);
        wipe.AnchoredPosition = new Vector2(0, 1800);
        AssertRect(new Rect(0, 1800, 1080, 1920), wipe.CanvasRect);
        // At 1800 the panel's top edge is at 1800 + 1920 = 3720 on the canvas, which is (1920 -
        // 3720) / 2 = -900 on the screen, above its top.
        Assert.True(wipe.ScreenRect.Y < 0, "y up on the canvas is up the screen");
    }

    [Fact]
    public void Draw_order_is_hierarchy_order_with_higher_canvases_last_and_inactive_objects_left_out()
    {
        // The widgets share one centre and overlap, so that the raycasts further down are decided
        // by draw order alone and not by position.
        var back = Add("back", Vector2.One * 0.5f, new Vector2(100, 100));
        back.SceneObject.AddComponent<Image>();
        var front = Add("front", Vector2.One * 0.5f, new Vector2(100, 100));
        front.SceneObject.AddComponent<Image>();
        var child = Add("child of back", back.Transform, Vector2.One * 0.5f, new Vector2(10, 10));
        // The child is a text, which lets the pointer through. That matters for the last raycast,
        // where it is drawn over its parent at the very point tested.
        child.SceneObject.AddComponent<Text>().Value = "x";
        var hidden = Add("hidden", Vector2.One * 0.5f, new Vector2(10, 10));
        hidden.SceneObject.AddComponent<Image>();
        hidden.SceneObject.SetActive(false);
        var overlay = new SceneObject("overlay").AddComponent<Canvas>();
        overlay.SortOrder = 5;
        var top = Add("top", overlay.Transform, Vector2.One * 0.5f, new Vector2(10, 10));
        top.SceneObject.AddComponent<Image>();
        // Created before the first canvas's widgets but sorted below them.
        var under = new SceneObject("under").AddComponent<Canvas>();
        // The sort order outweighs the order of creation: -1 puts this canvas before the
        // fixture's, which keeps its default, and 5 puts the overlay after it.
        under.SortOrder = -1;
        Add("bottom", under.Transform, Vector2.One * 0.5f, new Vector2(10, 10)).SceneObject.AddComponent<Image>();

        Assert.Equal(["bottom", "back", "child of back", "front", "top"], DrawOrder());
        // Moving a widget among its siblings takes its whole subtree along, so the child stays
        // directly after its parent and both now follow "front".
        back.Transform.SetAsLastSibling();
        Assert.Equal(["bottom", "front", "back", "child of back", "top"], DrawOrder());
        Assert.Same(top, Widgets.Raycast(top.ScreenRect.Center));
        // Switching off the canvas object removes everything below it from the raycast. The
        // topmost widget left that catches the pointer is "back", now the last sibling.
        overlay.SceneObject.SetActive(false);
        Assert.Same(back, Widgets.Raycast(back.ScreenRect.Center));
    }

    [Fact]
    public void Canvas_groups_multiply_their_alpha_down_the_tree_and_clamp_it()
    {
        var screen = Add("screen", Vector2.One * 0.5f, new Vector2(500, 500));
        var outer = screen.SceneObject.AddComponent<CanvasGroup>();
        var card = Add("card", screen.Transform, Vector2.One * 0.5f, new Vector2(100, 100));
        var inner = card.SceneObject.AddComponent<CanvasGroup>();
        // The card gets its image before the screen does, yet the screen's entry is expected
        // first: entries follow the hierarchy, not the order in which components were added.
        card.SceneObject.AddComponent<Image>();
        screen.SceneObject.AddComponent<Image>();

        outer.Alpha = 0.5f;
        inner.Alpha = 0.4f;
        Widgets.Build();
        // The card's value is the product along its path, 0.5 × 0.4 = 0.2. The screen has only its
        // own group, so it stays at 0.5.
        Assert.Equal([0.5f, 0.2f], Widgets.Entries.Select(e => e.Alpha));

        outer.Alpha = 3f;
        inner.Alpha = -1f;
        // The clamp sits in the property itself, so reading it back needs no build: 3 becomes 1
        // and -1 becomes 0.
        Assert.Equal((1f, 0f), (outer.Alpha, inner.Alpha));
    }

    [Fact]
    public void A_group_fades_and_gates_only_its_own_subtree_never_the_siblings_after_it()
    {
        // A screen faded out but left on (the coin counter after its exit) must not take the
        // widgets drawn after it along: the replay wipe came after it and was never seen.
        var faded = Add("faded", Vector2.One * 0.5f, new Vector2(100, 100));
        faded.SceneObject.AddComponent<Image>();
        var group = faded.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        group.Interactable = false;
        // Created after the faded widget and larger than it, so it is drawn later and covers the
        // same centre. A group state left over from the subtree before it would show up here.
        var later = Add("later", Vector2.One * 0.5f, new Vector2(300, 300));
        var clicks = new List<string>();
        var button = AddButton(later, clicks);

        Widgets.Build();
        // A widget faded to zero still has an entry. The list therefore holds two, and the second
        // must be back at full alpha.
        Assert.Equal([0f, 1f], Widgets.Entries.Select(e => e.Alpha));
        Tap(later.ScreenRect.Center);

        Assert.True(button.IsInteractableInTree);
        Assert.Equal(["later"], clicks);
    }

    private string[] DrawOrder()
    {
        // Entries describe the tree as it was at the last build, so the helper builds again before
        // reading the names; otherwise a reordering would not show.
        Widgets.Build();
        return Widgets.Entries.Select(e => e.Rect.SceneObject.Name).ToArray();
    }

    internal static void AssertRect(Rect expected, Rect actual)
    {
        // Screen rectangles come out of float scaling and offsets such as 0.3125 and 258.75, so
        // they are compared with a small margin. The message prints both rectangles, which a bare
        // true or false would hide.
        const float tolerance = 1e-3f;
        Assert.True(
            MathF.Abs(expected.X - actual.X) < tolerance && MathF.Abs(expected.Y - actual.Y) < tolerance
            && MathF.Abs(expected.Width - actual.Width) < tolerance && MathF.Abs(expected.Height - actual.Height) < tolerance,
            $"expected {expected}, got {actual}");
    }
}

public sealed class ButtonTests : WidgetFixture
{
    /// <summary>
    /// Names what is done to the scene before the input arrives. It is public because public test
    /// methods take it as a parameter.
    /// </summary>
    public enum Setup
    {
        Plain,
        Disabled,
        UnderBlocker,
        UnderImage,
        UnderTextOnly,
        InGroupNotInteractable,
        UnderGroupThatLetsThrough,
        ParentInactive,
    }

    /// <summary>A 200 × 200 button "target" in the middle (screen x 220..320, y 430..530) over a button "below", and what lies over it.</summary>
    private Button Scene(Setup setup, List<string> clicks)
    {
        // Added first, so it lies under everything else. On the screen it covers x 120 to 420 and
        // y 330 to 630, which leaves a rim around the target where a point hits only this button.
        AddButton(Add("below", Vector2.One * 0.5f, new Vector2(600, 600)), clicks);
        // The holder lets a group or an inactive parent affect the target while leaving "below"
        // alone. It has no image, so it does not catch the pointer itself.
        var holder = Add("holder", Vector2.One * 0.5f, new Vector2(200, 200));
        var target = AddButton(Add("target", holder.Transform, Vector2.One * 0.5f, new Vector2(200, 200)), clicks);
        switch (setup)
        {
            case Setup.Disabled:
                target.Interactable = false;
                break;
            case Setup.UnderBlocker:
                // The blocker has no image and is only 10 × 10 units, about the same centre that
                // the tests tap.
                Add("dialog", Vector2.One * 0.5f, new Vector2(10, 10)).SceneObject.AddComponent<InputBlocker>();
                break;
            case Setup.UnderImage:
                Add("card", Vector2.One * 0.5f, new Vector2(300, 300)).SceneObject.AddComponent<Image>();
                break;
            case Setup.UnderTextOnly:
                Add("caption", Vector2.One * 0.5f, new Vector2(300, 300)).SceneObject.AddComponent<Text>().Value = "hello";
                break;
            case Setup.InGroupNotInteractable:
                holder.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
                break;
            case Setup.UnderGroupThatLetsThrough:
                var ghost = Add("ghost", Vector2.One * 0.5f, new Vector2(300, 300));
                // The image alone would stop the tap, as in the UnderImage case. The group on the
                // same object is what opens it.
                ghost.SceneObject.AddComponent<Image>();
                ghost.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                break;
            case Setup.ParentInactive:
                // With its parent switched off the target is neither drawn nor hit, so the tap
                // reaches the button behind. A disabled target differs: it stays in the way.
                holder.SceneObject.SetActive(false);
                break;
        }
        return target;
    }

    [Theory]
    [InlineData(Setup.Plain, "target")]
    [InlineData(Setup.Disabled, "")] // and its image still keeps the tap from the button below
    [InlineData(Setup.UnderBlocker, "")]
    [InlineData(Setup.UnderImage, "")]
    [InlineData(Setup.UnderTextOnly, "target")] // texts let the pointer through unless asked
    [InlineData(Setup.InGroupNotInteractable, "")]
    [InlineData(Setup.UnderGroupThatLetsThrough, "target")]
    [InlineData(Setup.ParentInactive, "below")]
    public void A_tap_goes_to_the_topmost_interactable_widget_under_the_pointer(Setup setup, string expected)
    {
        var clicks = new List<string>();
        Scene(setup, clicks);

        Tap(new Vector2(270, 480));

        // The names are joined so that an empty result means no button at all fired, including the
        // one below, and a double click would show as a repeated name.
        Assert.Equal(expected, string.Join(",", clicks));
    }

    /// <summary>
    /// The target covers x 220 to 320 and y 430 to 530 on the screen, so (221, 431) and (319, 529)
    /// lie one pixel inside its corners, while (400, 480) is beside it on the button below.
    /// </summary>
    [Theory]
    [InlineData(270, 480, 270, 480, 1)] // down and up inside
    [InlineData(270, 480, 400, 480, 0)] // dragged out before release
    [InlineData(400, 480, 270, 480, 0)] // went down elsewhere (on the button below), came up on it
    [InlineData(221, 431, 319, 529, 1)] // corner to corner, still inside
    public void A_button_clicks_only_when_released_over_it_after_going_down_on_it(float downX, float downY, float upX, float upY, int expected)
    {
        var clicks = new List<string>();
        Scene(Setup.Plain, clicks);

        Tap(new Vector2(downX, downY), new Vector2(upX, upY));

        Assert.Equal(expected, clicks.Count(c => c == "target"));
        // In the drags one end lies on this button and the other on the target. Neither may fire,
        // since a click needs both ends on the same control.
        Assert.DoesNotContain("below", clicks);
    }

    /// <summary>
    /// Pointer events given between frames: D or U (down, up) at t (the target), b (the button
    /// below, beside the target) or e (empty space), and | for a frame.
    /// </summary>
    [Theory]
    [InlineData("Dt Ut |", "target")] // a press and release within one frame is a tap
    [InlineData("Dt Ub |", "")] // pressed on one control, released on another
    [InlineData("De Ut |", "")] // pressed on empty space, released on a control
    [InlineData("Dt Ut Dt Ut Dt Ut |", "target,target,target")] // quick taps in one frame each count
    [InlineData("Dt | Ut Dt Ut |", "target,target")]
    [InlineData("Dt Ut Db Ub |", "target,below")]
    [InlineData("Dt | Ub Dt | Ut |", "target")] // the drag-off release ends the first; the second lands
    public void Quick_taps_are_each_taken_on_release_over_the_control_they_went_down_on(string script, string expected)
    {
        var clicks = new List<string>();
        Scene(Setup.Plain, clicks);
        // The point for 'e' lies outside the large button too, so a press there goes down on no
        // control at all.
        var at = new Dictionary<char, Vector2> { ['t'] = new(270, 480), ['b'] = new(400, 480), ['e'] = new(20, 20) };

        // Events between two bars are queued without a frame in between. "Dt Ut Db Ub |" thus
        // hands over four events at once and must still give two clicks, in order. A token that is
        // neither a bar nor starts with D counts as a release.
        foreach (var token in script.Split(' '))
        {
            if (token == "|")
            {
                Host.Step();
            }
            else if (token[0] == 'D')
            {
                Host.Input.PressPointer(at[token[1]]);
            }
            else
            {
                Host.Input.ReleasePointer(at[token[1]]);
            }
        }
        // The extra frames give a late or repeated click time to appear. By then each press has
        // also been released, so no button may still be held.
        Host.Step(5);

        Assert.Equal(expected, string.Join(",", clicks));
        Assert.Null(Widgets.PressedButton);
    }

    [Theory]
    [InlineData(1f / 240, true)]
    [InlineData(1f / 240, false)] // two frames inside one physics step
    [InlineData(1f / 30, false)]
    [InlineData(0.25f, true)] // one frame over several physics steps
    public void A_tap_is_one_click_at_any_frame_time(float frameTime, bool sameFrame)
    {
        var clicks = new List<string>();
        Scene(Setup.Plain, clicks);
        Host.FrameTime = frameTime;
        // Taken before the press, so that the check at the end covers the frames of the whole tap.
        long steps = Runtime.Clock.PhysicsStepCount;

        Host.Input.PressPointer(new Vector2(270, 480));
        if (!sameFrame)
        {
            Host.Step();
        }
        Host.Input.ReleasePointer(new Vector2(270, 480));
        // Three frames after the release, so that a second click from the same tap would be caught
        // as "target,target".
        Host.Step(3);

        Assert.Equal("target", string.Join(",", clicks));
        // Confirms that the short-frame case tests what it claims. One frame after the press and
        // three after the release last 4 / 240 = 1/60 s together, and at most one physics step may
        // fall in that time.
        if (frameTime < Runtime.Clock.PhysicsStep && !sameFrame)
        {
            Assert.True(Runtime.Clock.PhysicsStepCount - steps <= 1, "the two frames spanned more than one physics step");
        }
    }

    /// <summary>
    /// The same pairs as the inline data of the tap test above. They have to stay equal, because
    /// the keys are expected to act as a tap would.
    /// </summary>
    public static TheoryData<Setup, string> TapCases => new()
    {
        { Setup.Plain, "target" },
        { Setup.Disabled, "" }, // and its image still keeps the tap from the button below
        { Setup.UnderBlocker, "" },
        { Setup.UnderImage, "" },
        { Setup.UnderTextOnly, "target" }, // texts let the pointer through unless asked
        { Setup.InGroupNotInteractable, "" },
        { Setup.UnderGroupThatLetsThrough, "target" },
        { Setup.ParentInactive, "below" },
    };

    [Theory]
    [MemberData(nameof(TapCases))]
    public void Enter_and_Space_press_the_topmost_main_control_exactly_as_a_tap_in_its_middle_would(Setup setup, string expected)
    {
        var clicks = new List<string>();
        var target = Scene(setup, clicks);
        target.IsMainControl = true;
        // Child 0 is "below", because Scene adds it first. Marking it as a main control too makes
        // the disabled and covered cases meaningful: the key must not fall through to it when the
        // target cannot be pressed.
        Canvas.Transform.GetChild(0).SceneObject.GetComponent<Button>()!.IsMainControl = true;

        foreach (var key in new[] { Key.Enter, Key.Space })
        {
            // The key is held for one frame and then released, with frames to spare, so a click on
            // both press and release would be seen as one too many.
            Host.Input.PressKey(key);
            Host.Step();
            Host.Input.ReleaseKey(key);
            Host.Step(3);
        }

        // One click for each of the two keys, so "target" becomes "target,target". An empty
        // expectation stays empty and does not turn into a lone comma.
        Assert.Equal(expected.Length == 0 ? "" : expected + "," + expected, string.Join(",", clicks));
    }

    [Fact]
    public void A_key_in_the_same_frame_as_a_tap_meets_the_blocker_that_tap_put_up()
    {
        var clicks = new List<string>();
        var target = Scene(Setup.Plain, clicks);
        target.IsMainControl = true;
        // Added last, so it lies over the target, and switched off at first so that the tap itself
        // can get through.
        var blocker = Add("blocker", Vector2.One * 0.5f, new Vector2(10, 10)).SceneObject;
        blocker.AddComponent<InputBlocker>();
        blocker.SetActive(false);
        // This listener runs during the tap's click, before the key of the same frame is looked
        // at. If the key were judged by the state at the start of the frame, the list would read
        // "target,target".
        target.OnClick.AddListener(() => blocker.SetActive(true));

        Host.Input.PressPointer(new Vector2(270, 480));
        Host.Input.ReleasePointer(new Vector2(270, 480));
        Host.Input.PressKey(Key.Enter);
        Host.Step(3);

        Assert.Equal("target", string.Join(",", clicks));
    }

    [Fact]
    public void Held_it_shows_the_pressed_look_and_squeeze_only_while_the_pointer_is_over_it()
    {
        var clicks = new List<string>();
        var button = Scene(Setup.Plain, clicks);
        button.PressedScale = 0.9f;
        // Kept from before the press, to measure the squeeze against and to prove at the end that
        // nothing of it remains.
        var normal = button.RectTransform.ScreenRect;

        Host.Input.PressPointer(new Vector2(270, 480));
        Host.Step();
        Assert.Equal(button.PressedColor, button.CurrentTint);
        // At half scale the button is 100 pixels wide, so it shrinks to 90. LocalScale stays at 1:
        // the squeeze reaches the rectangle without being written to the transform's own scale.
        Assert.Equal(normal.Width * 0.9f, button.RectTransform.ScreenRect.Width, 1e-3f);
        Assert.Equal(new Vector3(1, 1, 1), button.RectTransform.LocalScale);

        Host.Input.MovePointer(new Vector2(10, 10));
        Host.Step();
        Assert.Equal(button.NormalColor, button.CurrentTint);
        // Leaving the button drops the pressed look but not the press, so the pointer can come
        // back and go on where it was.
        Assert.True(button.IsPressed);

        Host.Input.MovePointer(new Vector2(270, 480));
        Host.Step();
        // Disabled in the middle of a press, with the pointer back over it. The release that
        // follows would otherwise count as a click.
        button.Interactable = false;
        Host.Step();
        Host.Input.ReleasePointer(new Vector2(270, 480));
        Host.Step();
        Assert.Empty(clicks);
        Assert.False(button.IsPressed);
        Assert.Equal(button.DisabledColor, button.CurrentTint);
        Assert.Equal(normal, button.RectTransform.ScreenRect);
    }

    [Fact]
    public void A_listener_that_throws_is_reported_and_the_others_still_run()
    {
        var clicks = new List<string>();
        var button = Scene(Setup.Plain, clicks);
        // The throwing listener stands between two working ones, so the test shows both that the
        // earlier one ran and that the later one is still reached. The exception is counted on the
        // runtime and does not leave the step.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => clicks.Add("after"));

        Tap(new Vector2(270, 480));

        Assert.Equal(["target", "after"], clicks);
        Assert.Equal(1, Runtime.ExceptionCount);
    }
}

public sealed class ImageGeometryTests
{
    private static readonly SpriteAtlas Atlas = SpriteAtlas.Shared;

    /// <summary>
    /// Builds the quads for a rectangle given in pixels, so no canvas or layout takes part.
    /// pixelsPerUnit turns sizes stored in the sprite, such as a corner radius, into pixels.
    /// </summary>
    private static List<WidgetQuad> Quads(Image image, Rect rect, float pixelsPerUnit = 1f)
    {
        var quads = new List<WidgetQuad>();
        ImageGeometry.Build(image, rect, image.Color, pixelsPerUnit, Atlas, quads);
        return quads;
    }

    /// <summary>
    /// The bounds over all corners of the quads. It needs at least one quad, because the minimum of
    /// an empty sequence throws; the empty case is therefore checked with Assert.Empty.
    /// </summary>
    private static (float MinX, float MinY, float MaxX, float MaxY) Extent(List<WidgetQuad> quads)
    {
        var points = quads.SelectMany(q => new[] { q.P0, q.P1, q.P2, q.P3 }).ToArray();
        return (points.Min(p => p.X), points.Min(p => p.Y), points.Max(p => p.X), points.Max(p => p.Y));
    }

    [Fact]
    public void Fill_amount_clamps_to_0_and_1_and_clips_the_picture_from_its_fill_origin()
    {
        using var runtime = new Runtime();
        var image = new SceneObject("bar").AddComponent<Image>();
        var rect = new Rect(100, 100, 200, 40);
        image.Sprite = Sprite.RoundedRect(10);

        image.FillAmount = 1.7f;
        Assert.Equal(1f, image.FillAmount);
        image.FillAmount = -0.3f;
        Assert.Equal(0f, image.FillAmount);
        // NaN passes through an ordinary clamp unchanged, since its comparisons are all false. It
        // has to end up as 0.
        image.FillAmount = float.NaN;
        Assert.Equal(0f, image.FillAmount);

        image.FillMethod = FillMethod.Horizontal;
        // The amount is still 0 from the NaN, and nothing filled means no quads at all, not quads
        // of zero width.
        Assert.Empty(Quads(image, rect));
        image.FillAmount = 0.5f;
        Assert.Equal((100f, 100f, 200f, 140f), Extent(Quads(image, rect)));
        image.FillAmount = 5f;
        Assert.Equal((100f, 100f, 300f, 140f), Extent(Quads(image, rect)));

        image.FillMethod = FillMethod.Vertical;
        image.FillAmount = 0.25f;
        // y runs down here and the filling starts at the bottom: a quarter of 40 is 10, so the
        // strip covers y 130 to 140.
        Assert.Equal((100f, 130f, 300f, 140f), Extent(Quads(image, rect)));

        image.Sprite = Sprite.Circle;
        image.FillMethod = FillMethod.Radial;
        var quarter = Quads(image, new Rect(0, 0, 100, 100));
        // A quarter turn clockwise from twelve o'clock: two eighths, all in the top-right quadrant.
        Assert.Equal(2, quarter.Count);
        Assert.Equal((50f, 0f, 100f, 50f), Extent(quarter));
    }

    [Fact]
    public void A_rounded_rectangle_keeps_its_corner_radius_in_pixels_and_a_gradient_runs_top_to_bottom()
    {
        using var runtime = new Runtime();
        var image = new SceneObject("card").AddComponent<Image>();
        // The radius is 40 units, which at half a pixel per unit makes 20 pixels.
        image.Sprite = Sprite.Gradient(Color.White, Color.Black, 40);

        var quads = Quads(image, new Rect(0, 0, 300, 200), pixelsPerUnit: 0.5f);

        // Corners, edges and middle form a grid of three by three quads. The first is the top-left
        // corner, whose inner point P2 therefore lies one radius in from both sides.
        Assert.Equal(9, quads.Count);
        var topLeft = quads[0];
        Assert.Equal((20f, 20f), (topLeft.P2.X, topLeft.P2.Y));
        Assert.Equal(Color.White, quads[0].C0);
        Assert.Equal(Color.Black, quads[^1].C1);
        // The radius never exceeds half the shorter side: a tall thin bar becomes a pill.
        var pill = Quads(image, new Rect(0, 0, 30, 200), pixelsPerUnit: 1f);
        // The rectangle is 30 wide, so the radius of 40 is cut to 30 / 2 = 15.
        Assert.Equal(15f, pill[0].P2.X);
    }

    [Fact]
    public void Preserve_aspect_fits_a_square_icon_centred_in_its_rectangle()
    {
        using var runtime = new Runtime();
        var image = new SceneObject("icon").AddComponent<Image>();
        image.Sprite = Sprite.ForIcon(Icon.Coin);
        image.PreserveAspect = true;

        // The largest square in 200 × 100 has a side of 100. The other 100 of width is split
        // evenly, so the icon runs from x 150 to 250.
        Assert.Equal((150f, 0f, 250f, 100f), Extent(Quads(image, new Rect(100, 0, 200, 100))));
        image.PreserveAspect = false;
        Assert.Equal((100f, 0f, 300f, 100f), Extent(Quads(image, new Rect(100, 0, 200, 100))));
    }

    [Fact]
    public void Every_icon_is_drawn_into_the_atlas_with_clear_corners_and_the_coin_is_gold()
    {
        foreach (var icon in Enum.GetValues<Icon>())
        {
            // Asking for the region is enough to have the icon painted, so the test needs no
            // separate painting step.
            var region = Atlas.Region(Sprite.ForIcon(icon));
            int covered = 0;
            for (int y = 0; y < 16; y++)
            {
                for (int x = 0; x < 16; x++)
                {
                    // Samples the middle of each cell of a 16 × 16 grid and counts those that are
                    // more than half opaque. The bounds below reject both a nearly empty slot and
                    // a nearly solid one.
                    covered += Atlas.Sample(region, (x + 0.5f) / 16, (y + 0.5f) / 16).A > 0.5f ? 1 : 0;
                }
            }
            Assert.True(covered is > 10 and < 250, $"{icon}: {covered} of 256 samples covered");
            Assert.Equal(0f, Atlas.Sample(region, 0.01f, 0.01f).A);
        }
        var gold = Atlas.Sample(Atlas.Region(Sprite.ForIcon(Icon.Coin)), 0.5f, 0.2f);
        Assert.True(gold.R > 0.9f && gold.G > 0.6f && gold.B < 0.4f, $"coin face {gold}");
    }

    /// <summary>The window paints the icons on a worker while the main thread may ask for pictures too.</summary>
    [Fact]
    public void Icons_painted_from_several_threads_at_once_are_each_painted_once_into_a_slot_of_their_own()
    {
        // An atlas of its own, because the shared one may already hold pictures, and then the
        // version would not rise by a known amount.
        var atlas = new SpriteAtlas();
        int before = atlas.Version;
        // Holds the four threads until they are all ready, so that they reach the painting
        // together. Started without it, the first could be finished before the last begins.
        using var together = new Barrier(4);

        var painters = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            together.SignalAndWait();
            atlas.PaintIcons();
            atlas.Region(Sprite.Ring(0.1f));
        })).ToArray();
        foreach (var painter in painters)
        {
            painter.Start();
        }
        foreach (var painter in painters)
        {
            painter.Join();
        }

        var icons = Enum.GetValues<Icon>();
        // The version rises by one for each picture painted: the icons and the one ring all four
        // threads ask for. A picture painted twice would push it higher.
        Assert.Equal(before + icons.Length + 1, atlas.Version);
        var regions = icons.Select(i => atlas.Region(Sprite.ForIcon(i))).Append(atlas.Region(Sprite.Ring(0.1f))).ToArray();
        Assert.Equal(regions.Length, regions.Distinct().Count());
        // Looking the regions up again must find the pictures already there, so the version has
        // not moved since the check before.
        Assert.Equal(before + icons.Length + 1, atlas.Version);
    }
}

public sealed class TextWidgetTests : WidgetFixture
{
    /// <summary>
    /// The headless measurer gives each character 0.55 of the font size, so four at 100 make 220. y
    /// runs up: the rectangle's top is 810 + 300 = 1110, which puts a block 100 high at 1010 when
    /// aligned to the top. Centred, it starts at 540 - 110 = 430 and 960 - 50 = 910.
    /// </summary>
    public static TheoryData<TextAnchor, float, float> Alignments => new()
    {
        // "abcd" at 100: 220 wide, 100 high, in a 600 × 300 rectangle from (240, 810) on the canvas.
        { TextAnchor.TopLeft, 240, 1010 },
        { TextAnchor.Center, 430, 910 },
        { TextAnchor.BottomRight, 620, 810 },
        { TextAnchor.Right, 620, 910 },
        { TextAnchor.Top, 430, 1010 },
    };

    [Theory]
    [MemberData(nameof(Alignments))]
    public void The_text_block_is_aligned_inside_its_rectangle_by_the_headless_measurer(TextAnchor alignment, float x, float y)
    {
        var text = Add("label", Vector2.One * 0.5f, new Vector2(600, 300)).SceneObject.AddComponent<Text>();
        text.Value = "abcd";
        text.FontSize = 100;
        text.Alignment = alignment;

        WidgetLayoutTests.AssertRect(new Rect(x, y, 220, 100), text.TextBounds);
    }

    /// <summary>
    /// Characters written into a text show and lay out as the same string would; the same characters
    /// again change nothing (the string read stays the one made), a string set afterwards wins, and
    /// writing numbers nobody reads makes no string.
    /// </summary>
    [Fact]
    public void Characters_written_into_a_text_show_as_the_string_would_and_make_none_until_read()
    {
        var text = Add("label", Vector2.One * 0.5f, new Vector2(600, 300)).SceneObject.AddComponent<Text>();
        text.FontSize = 100;
        text.SetNumber(-1234);
        Assert.Equal("-1234", text.Value);
        var bounds = text.TextBounds;
        var made = text.Value;
        text.SetCharacters("-1234");
        // Compared by reference: writing equal characters must keep the string already made, not
        // build an equal one.
        Assert.Same(made, text.Value);
        text.Value = "-1234";
        Assert.Equal(bounds, text.TextBounds);

        // These characters are not read before the string is set, so they are still waiting. They
        // must not replace "set" when the text is shown.
        text.SetCharacters("ab");
        text.Value = "set";
        Assert.Equal("set", text.DisplayText);
        text.SetCharacters("");
        Assert.Equal("", text.Value);

        // The list may grow as results are added, but that happens after the second reading has
        // been taken and before the next first one, so it does not count towards the measured
        // call.
        var bytes = new List<long>();
        for (int i = 0; i < 20; i++)
        {
            GC.Collect(0, GCCollectionMode.Forced, blocking: true);
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Each value differs from the one before and has ten digits, so the calls do real work
            // and cannot take the path for unchanged characters.
            text.SetNumber(int.MaxValue - i);
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.All(bytes, b => Assert.Equal(0, b));
        // Reading is what makes the string, and it gives the last number written: 2147483647 - 19.
        Assert.Equal("2147483628", text.Value);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_to_fit_and_best_fit_shrinks_only_as_far_as_needed()
    {
        var text = Add("label", Vector2.One * 0.5f, new Vector2(300, 400)).SceneObject.AddComponent<Text>();
        text.FontSize = 50;
        text.Value = "one two three fourteen";
        text.Wrap = true;

        // 27.5 per character: "one two" is 192.5 wide, "one two three" 357.5 is too wide.
        Assert.Equal("one two\nthree\nfourteen", text.DisplayText);
        Assert.Equal(50f, text.DisplayFontSize);

        text.Wrap = false;
        text.BestFit = true;
        text.MinFontSize = 10;
        // The text is 22 characters on one line, so it fits 300 at a size of about 24.8. The lower
        // bound rejects a size shrunk much further than needed, the upper one leaves half a unit
        // for rounding.
        Assert.InRange(text.DisplayFontSize * 22 * HeadlessTextMeasurer.CharWidth, 280f, 300.5f);

        text.MinFontSize = 40;
        // The minimum wins over fitting: at 40 the line is 484 wide and overflows the 300.
        Assert.Equal(40f, text.DisplayFontSize);
        text.Value = "ok";
        // Best fit only shrinks. "ok" would have room for much more but stays at the font size
        // that was set.
        Assert.Equal(50f, text.DisplayFontSize);
    }
}

public sealed class WidgetMotionTests : WidgetFixture
{
    [Fact]
    public void Rect_tweens_run_on_game_time_and_shakes_come_back_exactly()
    {
        var panel = Add("panel", Vector2.One * 0.5f, new Vector2(100, 100), new Vector2(0, -1300));
        panel.TweenAnchorPos(Vector2.Zero, 0.5f).SetEase(Ease.Linear);

        // With game time stopped, frames go on but the tween must not move at all.
        Time.TimeScale = 0f;
        Host.Step(30);
        Assert.Equal(new Vector2(0, -1300), panel.AnchoredPosition);

        Time.TimeScale = 1f;
        Host.Step(8);
        // Between 600 and 1000 of the 1300 units must be covered by now, that is 46 to 77 percent
        // of the linear tween. The wide range leaves the test free of the exact frame on which the
        // tween starts.
        Assert.InRange(panel.AnchoredPosition.Y, -700f, -300f);
        Host.Step(10);
        Assert.Equal(Vector2.Zero, panel.AnchoredPosition);

        // The shake and the scaling work on different properties of the same widget, so they must
        // run side by side without one ending the other.
        panel.ShakeAnchorPos(0.3f, new Vector2(20, 20));
        panel.TweenScale(2f, 0.2f);
        Host.Step(3);
        Assert.NotEqual(Vector2.Zero, panel.AnchoredPosition);
        Host.Step(20);
        // Exact equality is intended: a remainder from the shake would stay in the layout and add
        // up over repeated shakes.
        Assert.Equal(Vector2.Zero, panel.AnchoredPosition);
        Assert.Equal(new Vector3(2, 2, 1), panel.LocalScale);
        Assert.False(Tweens.IsTweening(panel));
    }

    [Fact]
    public void Clip_tracks_move_scale_and_fade_widgets_from_an_animator()
    {
        var screen = Add("screen", Vector2.One * 0.5f, new Vector2(1080, 1920));
        var title = Add("Title", screen.Transform, Vector2.One * 0.5f, new Vector2(10, 10));
        var group = screen.SceneObject.AddComponent<CanvasGroup>();
        var titleText = title.SceneObject.AddComponent<Text>();
        // The empty path means the animator's own object and "Title" its child of that name. An
        // alpha track drives the canvas group on the screen, but on the title, which has no group,
        // it drives the alpha of the text's colour.
        var enter = new AnimationClip("Enter", 1f)
            .AnchoredPosition("", new Key<Vector2>(0, new Vector2(0, 1800)), new Key<Vector2>(1, Vector2.Zero))
            .UniformScale("Title", new Key<float>(0, 0.5f), new Key<float>(1, 1f))
            .Alpha("", new Key<float>(0, 0f), new Key<float>(1, 1f))
            .Alpha("Title", new Key<float>(0, 1f), new Key<float>(1, 0.25f));
        var animator = screen.SceneObject.AddComponent<Animator>();
        animator.Controller = new AnimatorController("screen").State("Enter", enter);

        Host.Step(15);
        // Checked midway through the one-second clip, with wide ranges so that the exact frame on
        // which the state begins does not matter.
        Assert.InRange(screen.AnchoredPosition.Y, 600f, 1200f);
        Assert.InRange(group.Alpha, 0.3f, 0.7f);
        Host.Step(30);

        // Past the end of the clip the values rest exactly on the last keys, so they are not
        // extrapolated and do not start over.
        Assert.Equal(Vector2.Zero, screen.AnchoredPosition);
        Assert.Equal(new Vector3(1, 1, 1), title.LocalScale);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(0.25f, titleText.Color.A);
    }

    [Fact]
    public void Laying_out_and_feeding_the_pointer_to_a_menu_allocates_nothing_per_frame()
    {
        var clicks = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            var tile = Add("tile" + i, new Vector2(0.5f, 0.5f), new Vector2(200, 100), new Vector2(0, i * 110 - 500));
            // The group alpha, the pressed scale and the best fit are there to bring those code
            // paths into the measured frames; plain widgets would leave them out.
            tile.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.9f;
            AddButton(tile, clicks).PressedScale = 0.9f;
            var icon = Add("icon", tile.Transform, new Vector2(0, 0.5f), new Vector2(80, 80));
            icon.SceneObject.AddComponent<Image>().Sprite = Sprite.ForIcon(Icon.Star);
            var label = Add("label", tile.Transform, new Vector2(0.5f, 0.5f), new Vector2(150, 80)).SceneObject.AddComponent<Text>();
            label.Value = "Upgrade " + i;
            label.BestFit = true;
        }
        var texts = Canvas.GetComponentsInChildren<Text>();
        var quads = new List<WidgetQuad>();
        // The pointer held on a button, as a player's finger would be.
        Host.Input.PressPointer(Canvas.Transform.GetChild(3).SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center);
        void Frames(int n)
        {
            for (int frame = 0; frame < n; frame++)
            {
                Host.Step();
                // What the renderer asks of every widget each frame, short of the GPU calls.
                Widgets.Build();
                // Clearing keeps the list's capacity, so after the first frames adding the same
                // number of quads needs no new memory.
                quads.Clear();
                foreach (var e in Widgets.Entries)
                {
                    if (e.Graphic is Image image)
                    {
                        ImageGeometry.Build(image, e.ScreenRect, image.Color, 0.5f, SpriteAtlas.Shared, quads);
                    }
                    else if (e.Graphic is Text t)
                    {
                        _ = t.DisplayText;
                    }
                }
            }
        }
        // A warm-up: lists reach their size, pictures are painted and texts are laid out for the
        // first time. Such one-off allocations must not fall into the measured frames.
        Frames(60);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // These checks prove that the measured frames did the full work: ten tiles with two images
        // and a text each make 30 entries, and each image makes one quad. The press must also have
        // lasted to the end.
        Assert.Equal(30, Widgets.Entries.Count);
        Assert.Equal(20, quads.Count);
        Assert.NotNull(Widgets.PressedButton);
        Assert.Equal(0, allocated);
    }
}

public sealed class ShelfAllocatorTests
{
    [Fact]
    public void Rectangles_fill_rows_of_their_height_reuse_freed_room_and_say_when_nothing_fits()
    {
        var shelves = new ShelfAllocator(100, 64);

        Assert.True(shelves.TryAllocate(60, 10, out var a));
        Assert.True(shelves.TryAllocate(40, 16, out var b));
        Assert.True(shelves.TryAllocate(50, 20, out var c));
        // The first row starts 10 high and grows to 16 for the second rectangle, which is possible
        // while nothing lies beneath it. The third no longer fits across and opens a row at y 16.
        Assert.Equal([new PixelRect(0, 0, 60, 10), new PixelRect(60, 0, 40, 16), new PixelRect(0, 16, 50, 20)], [a, b, c]);
        Assert.True(shelves.TryAllocate(30, 30, out var d));
        // The second row grows from 20 to 30 in the same way, so the rows now end at 46.
        Assert.Equal(new PixelRect(50, 16, 30, 30), d);

        // The second row has only 20 left across, and just 64 - 46 = 18 remain below it, so
        // neither place will do.
        Assert.False(shelves.TryAllocate(70, 20, out _));
        shelves.Free(a);
        Assert.True(shelves.TryAllocate(55, 16, out var e));
        // The freed rectangle was only 10 high, but its room counts with the full height of the
        // row, so a height of 16 fits there.
        Assert.Equal(new PixelRect(0, 0, 55, 16), e);
        Assert.False(shelves.TryAllocate(10, 200, out _));

        shelves.Clear();
        Assert.True(shelves.TryAllocate(100, 64, out var whole));
        Assert.Equal(new PixelRect(0, 0, 100, 64), whole);
    }

    [Fact]
    public void Texts_composed_again_at_ever_new_heights_never_use_the_texture_up()
    {
        // A screen of twenty texts, each composed again a thousand times at another height (a
        // window being resized): a fifth of the texture is in use at any time.
        var shelves = new ShelfAllocator(2048, 2048);
        // A fixed seed gives the same sequence of sizes on each run, so a failing step can be
        // reached again.
        var random = new Random(7);
        var live = new PixelRect[20];
        for (int i = 0; i < live.Length; i++)
        {
            Assert.True(shelves.TryAllocate(200, 100, out live[i]));
        }
        for (int step = 0; step < 20_000; step++)
        {
            int i = step % live.Length;
            // Freed before the new size is asked for, so no more than twenty rectangles are held
            // at a time. The upper bounds of Next are exclusive: heights go up to 199 and widths
            // up to 399.
            shelves.Free(live[i]);
            int h = random.Next(20, 200);
            Assert.True(shelves.TryAllocate(random.Next(50, 400), h, out live[i]), $"no room at step {step} for a text {h} high");
        }

        foreach (var slot in live)
        {
            shelves.Free(slot);
        }
        Assert.True(shelves.IsEmpty);
        // Being empty is not enough: the many rows left by the loop must also have merged back
        // into one, or a request for the whole texture would fail.
        Assert.True(shelves.TryAllocate(2048, 2048, out var whole));
        Assert.Equal(new PixelRect(0, 0, 2048, 2048), whole);
    }

    [Fact]
    public void Freed_neighbours_merge_and_an_emptied_row_is_cut_to_a_lower_height()
    {
        var shelves = new ShelfAllocator(100, 100);
        Assert.True(shelves.TryAllocate(30, 64, out var a));
        Assert.True(shelves.TryAllocate(30, 64, out var b));
        Assert.True(shelves.TryAllocate(30, 64, out var c));
        // Ends at 64 + 32 = 96, leaving only 4 free rows at the bottom. The later 48-high request
        // can therefore be met only from the emptied first row.
        Assert.True(shelves.TryAllocate(100, 32, out var below));

        // Two freed neighbours make one span wide enough for both.
        shelves.Free(a);
        shelves.Free(b);
        Assert.True(shelves.TryAllocate(60, 60, out var wide));
        Assert.Equal(new PixelRect(0, 0, 60, 60), wide);

        // The emptied 64-high row takes a 16-high text and leaves its other 48 rows free beneath it.
        shelves.Free(wide);
        shelves.Free(c);
        Assert.True(shelves.TryAllocate(100, 16, out var thin));
        Assert.Equal(new PixelRect(0, 0, 100, 16), thin);
        Assert.True(shelves.TryAllocate(100, 48, out var rest));
        Assert.Equal(new PixelRect(0, 16, 100, 48), rest);
        // The row beneath stays in use and may not move while the one above it is divided, since
        // its rectangle has already been handed out.
        Assert.Equal(64, below.Y);
    }

    [Fact]
    public void A_short_text_goes_into_a_tall_row_only_when_asked()
    {
        var shelves = new ShelfAllocator(100, 96);
        Assert.True(shelves.TryAllocate(50, 96, out _));

        // There are 50 columns free in the row, but it is 96 high and a text of 16 would waste
        // most of that. The plain request is refused, and only anyRow accepts the waste.
        Assert.False(shelves.TryAllocate(20, 16, out _));
        Assert.True(shelves.TryAllocate(20, 16, out var under, anyRow: true));
        Assert.Equal(new PixelRect(50, 0, 20, 16), under);
    }
}

public sealed class SettledScaleTests
{
    [Theory]
    // The first scale is taken at once.
    [InlineData("0.5", "0.5")]
    // A drag through new sizes every frame keeps the old scale, then takes the last one after it held three frames.
    [InlineData("0.5 0.6 0.7 0.8 0.9 1 1 1 1 1", "0.5 0.5 0.5 0.5 0.5 0.5 0.5 0.5 1 1")]
    // A size that comes back before it held changes nothing.
    [InlineData("0.5 1 1 0.5 0.5 0.5 0.5 0.5", "0.5 0.5 0.5 0.5 0.5 0.5 0.5 0.5")]
    public void A_new_window_scale_is_taken_once_it_has_held_for_some_frames(string frames, string expected)
    {
        var settled = new SettledScale(3);
        var taken = new List<float>();
        foreach (var scale in frames.Split(' ').Select(s => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture)))
        {
            // Nothing counts as composed on the first frame only, so the first scale is taken at
            // once and later ones have to hold. In the second case 1 first appears on the sixth
            // frame, holds for three more and is taken on the ninth.
            settled.Update(scale, anythingComposed: taken.Count > 0);
            taken.Add(settled.Value);
        }

        // Parsed and printed with the invariant culture, so that 0.5 does not become "0,5" on a
        // machine with other settings.
        Assert.Equal(expected, string.Join(' ', taken.Select(v => v.ToString(System.Globalization.CultureInfo.InvariantCulture))));
    }

    [Fact]
    public void With_nothing_composed_yet_a_new_scale_is_taken_at_once()
    {
        var settled = new SettledScale(3);
        settled.Update(0.5f, anythingComposed: false);

        // The result tells the caller that the scale has changed. With nothing composed there is
        // nothing to keep at the old scale, so the three frames are not waited for.
        Assert.True(settled.Update(1f, anythingComposed: false));
        Assert.Equal(1f, settled.Value);
    }
}

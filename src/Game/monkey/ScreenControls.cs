/// <summary>
/// The controls a player can press right now: shown, interactable, not faded out, on the screen,
/// and the topmost thing under their middle (not covered by an input blocker or another widget).
/// </summary>
internal static class ScreenControls
{
    /// <summary>Below this much opacity a control counts as faded out (a screen leaving or not yet in).</summary>
    private const float MIN_ALPHA = 0.1f;

    /// <summary>Fills <paramref name="into"/> with the pressable controls, each with the part of it on screen, in creation order.</summary>
    public static void Pressable(Runtime runtime, List<(Button Button, Rect Visible)> into, bool firstOnly = false)
    {
        into.Clear();
        var widgets = WidgetSystem.Of(runtime);
        // Lays the widgets out (and settles which controls are interactable) as of now.
        widgets.Build();
        var screen = new Rect(0, 0, runtime.ScreenWidth, runtime.ScreenHeight);
        foreach (var button in SceneObject.FindObjectsOfType<Button>())
        {
            if (!button.IsActiveAndEnabled || !button.IsInteractableInTree || Opacity(button) < MIN_ALPHA)
            {
                continue;
            }
            var visible = Intersect(button.RectTransform.ScreenRect, screen);
            if (visible.Width < 2 || visible.Height < 2)
            {
                continue;
            }
            if (!Owns(button, widgets.Raycast(visible.Center)))
            {
                continue;
            }
            into.Add((button, visible));
            if (firstOnly)
            {
                return;
            }
        }
    }

    /// <summary>A short name for a control: its object's name under its parent's.</summary>
    public static string Label(Button button)
    {
        var parent = button.Transform.Parent?.SceneObject.Name;
        return parent == null ? button.Name : parent + "/" + button.Name;
    }

    /// <summary>Whether a press at a widget goes to this control (the widget is it or lies inside it).</summary>
    public static bool Owns(Button button, RectTransform? hit)
    {
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject == button.SceneObject)
            {
                return true;
            }
            if (t.SceneObject.GetComponent<Button>() is { IsActiveAndEnabled: true })
            {
                // The nearest control above the widget takes the press, and it is another one.
                return false;
            }
        }
        return false;
    }

    private static float Opacity(Component c)
    {
        float alpha = 1f;
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } group)
            {
                alpha *= group.Alpha;
            }
        }
        return alpha;
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Min(a.Max, b.Max);
        return max.X > min.X && max.Y > min.Y ? Rect.FromMinMax(min, max) : default;
    }
}

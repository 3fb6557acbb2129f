using Engine;

namespace TestSupport;

/// <summary>What the widget layer would draw this frame, read from its draw list (alphas of the groups above included).</summary>
public static class DrawnWidgets
{
    /// <summary>
    /// Whether a picture under <paramref name="root"/> is drawn fully opaque over the whole screen,
    /// with nothing drawn after it: the player sees that picture and nothing else.
    /// </summary>
    public static bool CoverScreen(Runtime runtime, SceneObject root)
    {
        var widgets = WidgetSystem.Of(runtime);
        widgets.Build();
        var screen = new Rect(0, 0, runtime.ScreenWidth, runtime.ScreenHeight);
        var entries = widgets.Entries;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Graphic is not Image image || !Under(e.Rect.Transform, root.Transform))
            {
                continue;
            }
            bool opaque = e.Alpha * image.Color.A >= 0.999f;
            bool whole = e.ScreenRect.X <= screen.X && e.ScreenRect.Y <= screen.Y && e.ScreenRect.XMax >= screen.XMax && e.ScreenRect.YMax >= screen.YMax;
            if (opaque && whole)
            {
                return entries.Skip(i + 1).All(later => Under(later.Rect.Transform, root.Transform));
            }
        }
        return false;
    }

    /// <summary>The alpha the widget on <paramref name="obj"/> is drawn with, or null when it is not drawn.</summary>
    public static float? AlphaOf(Runtime runtime, SceneObject obj)
    {
        var widgets = WidgetSystem.Of(runtime);
        widgets.Build();
        foreach (var e in widgets.Entries)
        {
            if (e.Rect.SceneObject == obj && e.Graphic != null)
            {
                return e.Alpha * e.Graphic.Color.A;
            }
        }
        return null;
    }

    private static bool Under(Transform t, Transform root)
    {
        for (var x = t; x != null; x = x.Parent)
        {
            if (x == root)
            {
                return true;
            }
        }
        return false;
    }
}

namespace Engine;

/// <summary>
/// The plain builders every widget tree starts from: a rectangle under a parent, a picture on it, a
/// text on it. Looks (outlines, best fit, what catches the pointer) are the caller's to add.
/// </summary>
public static class WidgetKit
{
    /// <summary>A new object named <paramref name="name"/> under <paramref name="parent"/>, with its rectangle.</summary>
    public static RectTransform Widget(string name, Transform parent)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, worldPositionStays: false);
        return obj.AddComponent<RectTransform>();
    }

    public static Image Picture(RectTransform rt, Sprite? sprite, Color color)
    {
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        return image;
    }

    public static Text Label(RectTransform rt, string value, float size, Color color, TextAnchor alignment)
    {
        var text = rt.SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        return text;
    }
}

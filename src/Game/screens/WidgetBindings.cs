/// <summary>The few ways the screens touch their widgets, each safe on a missing widget.</summary>
public static class WidgetBindings
{
    public static void Bind(this Button? button, Action action) => button?.OnClick.AddListener(action);

    public static void SetText(this Text? text, string value)
    {
        if (text != null)
        {
            text.Value = value;
        }
    }

    public static void SetSprite(this Image? image, Sprite? sprite)
    {
        if (image != null && sprite != null)
        {
            image.Sprite = sprite;
        }
    }

    public static void Tint(this Image? image, Color color)
    {
        if (image != null)
        {
            image.Color = color;
        }
    }
}

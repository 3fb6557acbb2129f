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

    /// <summary>Shows a number between a fixed prefix and suffix without making a string for it.</summary>
    public static void ShowNumber(this Text? text, int value, string prefix = "", string suffix = "")
    {
        if (text == null)
        {
            return;
        }
        Span<char> chars = stackalloc char[prefix.Length + 11 + suffix.Length];
        prefix.CopyTo(chars);
        value.TryFormat(chars[prefix.Length..], out int written, default, System.Globalization.CultureInfo.InvariantCulture);
        int n = prefix.Length + written;
        suffix.CopyTo(chars[n..]);
        text.SetCharacters(chars[..(n + suffix.Length)]);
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

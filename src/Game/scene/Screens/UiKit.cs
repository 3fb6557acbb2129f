/// <summary>
/// The look every screen shares: the palette, and small builders for widgets, outlined labels and
/// the chunky two-layer buttons (a darker base under a gradient face, like a thick key).
/// </summary>
internal static class UiKit
{
    /// <summary>The outline of every white label: a dark purple that reads on sky, grass and gold.</summary>
    public static readonly Color Ink = Color.FromHex("#3B1656");
    public static readonly Color Shade = new(0.14f, 0.05f, 0.22f, 0.55f);
    public static readonly Color Cream = Color.FromHex("#FFF7E6");
    public static readonly Color Gold = Color.FromHex("#FFD43B");
    public static readonly Color Orange = Color.FromHex("#FF8A1F");
    public static readonly Color Sky = Color.FromHex("#49B8FF");
    public static readonly Color Grass = Color.FromHex("#3CC85A");

    public static Key<float> K(float time, float value, Ease ease = Ease.Linear) => new(time, value, ease);

    public static Key<Vector2> P(float time, float x, float y, Ease ease = Ease.Linear) => new(time, new Vector2(x, y), ease);

    public static Key<Vector3> K3(float time, float x, float y, Ease ease = Ease.Linear) => new(time, new Vector3(x, y, 0f), ease);

    public static RectTransform Node(string name, Transform parent) => WidgetKit.Widget(name, parent);

    public static RectTransform Stretch(string name, Transform parent, float inset = 0f) => Node(name, parent).Stretch(inset);

    /// <summary>A widget at one point of its parent (centre unless told), pivot on that point unless told.</summary>
    public static RectTransform Place(string name, Transform parent, Vector2 size, Vector2 position = default, Vector2? anchor = null, Vector2? pivot = null)
    {
        var at = anchor ?? new Vector2(0.5f, 0.5f);
        return Node(name, parent).Place(at, size, position, pivot ?? at);
    }

    /// <summary>The root of a screen prefab: fills the canvas and fades as one.</summary>
    public static SceneObject ScreenRoot(string name, out CanvasGroup group)
    {
        var root = new SceneObject(name);
        root.AddComponent<RectTransform>().Stretch();
        group = root.AddComponent<CanvasGroup>();
        return root;
    }

    /// <summary>A picture; decoration lets the pointer through unless it is asked to catch it.</summary>
    public static Image Picture(RectTransform rt, Sprite? sprite, Color color, bool catchPointer = false)
    {
        var image = WidgetKit.Picture(rt, sprite, color);
        image.RaycastTarget = catchPointer;
        return image;
    }

    public static Image IconPicture(RectTransform rt, Icon icon, Color? color = null)
    {
        var image = Picture(rt, Sprite.ForIcon(icon), color ?? Color.White);
        image.PreserveAspect = true;
        return image;
    }

    /// <summary>Bold white (or coloured) text with the outline and drop shadow every label wears.</summary>
    public static Text Label(RectTransform rt, string value, float size, Color? color = null, TextAnchor alignment = TextAnchor.Center, float outline = 0f, Color? outlineColor = null)
    {
        var text = WidgetKit.Label(rt, value, size, color ?? Color.White, alignment);
        text.BestFit = true;
        text.MinFontSize = size * 0.6f;
        if (outline > 0f)
        {
            text.OutlineWidth = outline;
            text.OutlineColor = outlineColor ?? Ink;
            text.ShadowOffset = new Vector2(0, -MathF.Max(4f, outline * 0.8f));
            text.ShadowColor = new Color(0.12f, 0.03f, 0.2f, 0.45f);
        }
        return text;
    }

    /// <summary>A label filling its parent.</summary>
    public static Text FillLabel(Transform parent, string name, string value, float size, Color? color = null, float outline = 0f, Color? outlineColor = null) =>
        Label(Stretch(name, parent), value, size, color, TextAnchor.Center, outline, outlineColor);

    /// <summary>
    /// A chunky push control: a base in <paramref name="baseColor"/> dropped below a gradient face,
    /// the face being what the pressed and disabled looks tint. Content goes on its rectangle, above the face.
    /// </summary>
    public static Key3D KeyButton(Transform parent, string name, Vector2 size, Vector2 position, Color top, Color bottom, Color baseColor, Vector2? anchor = null, Vector2? pivot = null, float? radius = null)
    {
        var rt = Place(name, parent, size, position, anchor, pivot);
        float r = radius ?? MathF.Min(size.X, size.Y) * 0.42f;
        var drop = Stretch("Base", rt.Transform);
        drop.AnchoredPosition = new Vector2(0, -14);
        Picture(drop, Sprite.RoundedRect(r), baseColor, catchPointer: true);
        var faceRt = Stretch("Face", rt.Transform);
        var face = Picture(faceRt, Sprite.Gradient(top, bottom, r), Color.White, catchPointer: true);
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = face;
        button.PressedScale = 0.94f;
        button.PressedColor = new Color(0.85f, 0.85f, 0.85f);
        button.DisabledColor = new Color(0.55f, 0.55f, 0.6f);
        return new Key3D(rt, button, face);
    }

    /// <summary>A round switch in a dark disc with a thin light ring, its icon swapped by the game.</summary>
    public static (Button Button, Image Icon) RoundButton(Transform parent, string name, float size, Vector2 position, Icon icon, Vector2? anchor = null, Vector2? pivot = null)
    {
        var rt = Place(name, parent, new Vector2(size, size), position, anchor, pivot);
        var back = Picture(rt, Sprite.Circle, Shade, catchPointer: true);
        Picture(Stretch("Ring", rt.Transform), Sprite.Ring(0.1f), new Color(1f, 1f, 1f, 0.9f));
        var picture = IconPicture(Stretch("Icon", rt.Transform, size * 0.2f), icon);
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = back;
        button.PressedScale = 0.9f;
        return (button, picture);
    }

    /// <summary>A dark translucent pill with a coin at its left and an amount to its right.</summary>
    public static Text CoinPill(Transform parent, string name, Vector2 size, Vector2 position, float fontSize, out Image coin)
    {
        var pill = Place(name, parent, size, position);
        Picture(pill, Sprite.RoundedRect(size.Y * 0.5f), Shade);
        var coinRt = Place("Coin", pill.Transform, new Vector2(size.Y * 1.1f, size.Y * 1.1f), new Vector2(-size.Y * 0.2f, 0), new Vector2(0, 0.5f));
        coin = IconPicture(coinRt, Icon.Coin);
        var amount = Stretch("Amount", pill.Transform);
        amount.SizeDelta = new Vector2(-size.Y * 1.3f, 0);
        amount.AnchoredPosition = new Vector2(size.Y * 0.5f, 0);
        return Label(amount, "0", fontSize, Color.White, TextAnchor.Center, 6f);
    }
}

/// <summary>What <see cref="UiKit.KeyButton"/> made: the control's rectangle, the control and its face.</summary>
internal readonly record struct Key3D(RectTransform Rect, Button Button, Image Face)
{
    public Transform Transform => Rect.Transform;
}

using System.Numerics;

namespace Engine;

/// <summary>Tweens of widgets, on game time like every tween; each has its widget as its target, so killing the widget's tweens stops them.</summary>
public static class WidgetTweens
{
    /// <summary>Slides the anchored position (canvas units, y up) to <paramref name="end"/>.</summary>
    public static Tween TweenAnchorPos(this RectTransform rt, Vector2 end, float duration, bool snapping = false) =>
        Tweens.Property(null, rt, TweenedProperty.AnchoredPosition, new Vector3(end, 0f), duration).SetSnapping(snapping).SetTarget(rt);

    public static Tween TweenSizeDelta(this RectTransform rt, Vector2 end, float duration) =>
        Tweens.Property(null, rt, TweenedProperty.SizeDelta, new Vector3(end, 0f), duration).SetTarget(rt);

    public static Tween TweenScale(this RectTransform rt, Vector3 end, float duration) =>
        Tweens.Property(null, rt, TweenedProperty.RectScale, end, duration).SetTarget(rt);

    public static Tween TweenScale(this RectTransform rt, float end, float duration) => rt.TweenScale(new Vector3(end, end, 1f), duration);

    /// <summary>Shakes the anchored position round where it stands and comes back to it exactly.</summary>
    public static Tween ShakeAnchorPos(this RectTransform rt, float duration, Vector2 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tweens.Shake(
            () => new Vector3(rt.AnchoredPosition, 0f),
            v => rt.AnchoredPosition = new Vector2(v.X, v.Y),
            duration,
            new Vector3(strength, 0f),
            vibrato,
            randomness,
            fadeOut).SetTarget(rt);

    public static Tween ShakeScale(this RectTransform rt, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tweens.Shake(() => rt.LocalScale, v => rt.LocalScale = v, duration, strength, vibrato, randomness, fadeOut).SetTarget(rt);

    public static int KillTweens(this RectTransform rt, bool complete = false) => Tweens.Kill(rt, complete);

    public static Tween TweenColor(this Graphic g, Color end, float duration) =>
        Tweens.To(() => g.Color, c => g.Color = c, end, duration).SetTarget(g);

    public static Tween TweenAlpha(this Graphic g, float end, float duration) =>
        Tweens.To(() => g.Color.A, a => g.Color = g.Color.WithAlpha(a), end, duration).SetTarget(g);

    public static Tween TweenAlpha(this CanvasGroup group, float end, float duration) =>
        Tweens.To(() => group.Alpha, a => group.Alpha = a, end, duration).SetTarget(group);

    public static Tween TweenFill(this Image image, float end, float duration) =>
        Tweens.To(() => image.FillAmount, f => image.FillAmount = f, end, duration).SetTarget(image);
}

/// <summary>Clip tracks of widgets, so that screens' enter and exit states can be written in code.</summary>
public static class WidgetClips
{
    /// <summary>The anchored position of the widget at <paramref name="path"/> ("" is the animated object).</summary>
    public static AnimationClip AnchoredPosition(this AnimationClip clip, string path, params Key<Vector2>[] keys) =>
        clip.Vector2Track(path, static (o, v) =>
        {
            if (o.GetComponent<RectTransform>() is RectTransform rt)
            {
                rt.AnchoredPosition = v;
            }
        }, keys);

    public static AnimationClip SizeDelta(this AnimationClip clip, string path, params Key<Vector2>[] keys) =>
        clip.Vector2Track(path, static (o, v) =>
        {
            if (o.GetComponent<RectTransform>() is RectTransform rt)
            {
                rt.SizeDelta = v;
            }
        }, keys);

    /// <summary>The same scale in x and y (z stays 1).</summary>
    public static AnimationClip UniformScale(this AnimationClip clip, string path, params Key<float>[] keys) =>
        clip.FloatTrack(path, static (o, s) => o.Transform.LocalScale = new Vector3(s, s, 1f), keys);

    /// <summary>
    /// The alpha of the object at <paramref name="path"/>: its canvas group's if it has one (fading
    /// everything below it), else its image's or text's colour alpha.
    /// </summary>
    public static AnimationClip Alpha(this AnimationClip clip, string path, params Key<float>[] keys) =>
        clip.FloatTrack(path, static (o, a) =>
        {
            if (o.GetComponent<CanvasGroup>() is CanvasGroup group)
            {
                group.Alpha = a;
            }
            else if (o.GetComponent<Graphic>() is Graphic g)
            {
                g.Color = g.Color.WithAlpha(a);
            }
        }, keys);

    public static AnimationClip GraphicColor(this AnimationClip clip, string path, params Key<Color>[] keys) =>
        clip.ColorTrack(path, static (o, c) =>
        {
            if (o.GetComponent<Graphic>() is Graphic g)
            {
                g.Color = c;
            }
        }, keys);

    public static AnimationClip FillAmount(this AnimationClip clip, string path, params Key<float>[] keys) =>
        clip.FloatTrack(path, static (o, f) =>
        {
            if (o.GetComponent<Image>() is Image image)
            {
                image.FillAmount = f;
            }
        }, keys);
}

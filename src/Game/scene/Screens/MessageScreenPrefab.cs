using static UiKit;

public static partial class ScreenPrefabs
{
    /// <summary>
    /// A full-screen message for a fault that keeps the game from starting (its data folder cannot
    /// be used, say): a title over the reason and a line on how to leave. It goes under its own
    /// canvas, with nothing of the game around it.
    /// </summary>
    public static SceneObject BuildMessageScreen(string title, string message, string hint)
    {
        var canvas = BuildCanvas().Transform;
        var root = ScreenRoot("Message", out _);
        root.Transform.SetParent(canvas, worldPositionStays: false);
        Picture(Stretch("Sky", root.Transform), Sprite.Gradient(Color.FromHex("#3B1656"), Color.FromHex("#7A3FA0")), Color.White, catchPointer: true);
        Label(Place("Title", root.Transform, new Vector2(960, 220), new Vector2(0, -380), new Vector2(0.5f, 1)), title, 110, Gold, TextAnchor.Center, 12);
        var text = Label(Place("Text", root.Transform, new Vector2(900, 760), new Vector2(0, 40)), message, 64, Cream, TextAnchor.Center, 6);
        text.Wrap = true;
        var help = Label(Place("Hint", root.Transform, new Vector2(900, 260), new Vector2(0, 300), new Vector2(0.5f, 0)), hint, 52, Color.White, TextAnchor.Center, 5);
        help.Wrap = true;
        return root;
    }
}

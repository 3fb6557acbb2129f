/*
 * Shows a title and a message on a card in a window of their own, with a runtime made just for
 * that. Show creates the runtime and its window, hands Build to the runtime as the scene to load,
 * then blocks in the host's run loop until the player quits or the frame limit is reached. Build
 * lays out the backdrop, card and three labels through Widget and Label, and puts CloseOnInput on
 * the root, whose Update asks the application to quit.
 */
using System.Numerics;
using Engine;

namespace Desktop;

/// <summary>
/// A window that only says why the game cannot start (another copy runs on its data folder), so a
/// player who double-clicked the game sees it rather than nothing. Closing it, Escape, Enter or a
/// tap ends it. It keeps nothing: no data folder, settings in memory.
/// </summary>
internal static class MessageWindow
{
    public static void Show(CommandLineOptions options, string title, string message)
    {
        using var runtime = new Runtime(new RuntimeOptions { Settings = SettingsStore.InMemory(), RandomSeed = options.Seed });
        using var host = new WindowHost(runtime, new WindowHostOptions { Width = options.Width, Height = options.Height, Title = "Tuyul" });
        runtime.LoadScene(() => Build(title, message));
        // An explicit frame count wins, then the screenshot default, else the run is in effect
        // endless. With Frames 10 and a screenshot path, the picture is requested for frame 10,
        // the last of the run.
        long frames = options.Frames ?? (options.ScreenshotPath != null ? CommandLine.DefaultScreenshotFrames : long.MaxValue);
        if (options.ScreenshotPath != null)
        {
            host.RequestScreenshot(options.ScreenshotPath, frames);
        }
        host.Run(frames);
        runtime.Shutdown();
    }

    private static readonly Color Ink = Color.FromHex("#3B1656");

    private static void Build(string title, string message)
    {
        var root = new SceneObject("Message");
        root.AddComponent<Canvas>();
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<CloseOnInput>();
        var backdrop = Widget("Backdrop", root.Transform).Stretch();
        backdrop.SceneObject.AddComponent<Image>().Sprite = Sprite.Gradient(Color.FromHex("#4B2A7B"), Color.FromHex("#1E0F36"), 0);
        var card = Widget("Card", root.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(920, 760), Vector2.Zero);
        var cardImage = card.SceneObject.AddComponent<Image>();
        cardImage.Sprite = Sprite.RoundedRect(56);
        cardImage.Color = Color.FromHex("#FFF7E6");
        var top = new Vector2(0.5f, 1f);
        // The title spans 60 to 210 units below the card's top edge, so the message can start at
        // 230; resize one and the other must move.
        Label(Widget("Title", card.Transform).Place(top, new Vector2(820, 150), new Vector2(0, -60), top), title, 68f, Ink, TextAnchor.Center);
        Label(Widget("Text", card.Transform).Place(top, new Vector2(800, 430), new Vector2(0, -230), top), message, 44f, Ink, TextAnchor.Top).Wrap = true;
        var bottom = new Vector2(0.5f, 0f);
        Label(Widget("Hint", card.Transform).Place(bottom, new Vector2(820, 80), new Vector2(0, 50), bottom), "Press Escape or tap to close", 36f, Color.FromHex("#8A7F99"), TextAnchor.Center);
    }

    /// <summary>
    /// Parents the object before adding its RectTransform, and returns that so callers can chain
    /// Stretch or Place.
    /// </summary>
    private static RectTransform Widget(string name, Transform parent)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, worldPositionStays: false);
        return obj.AddComponent<RectTransform>();
    }

    /// <summary>
    /// Returns the Text so that a caller can set more on it, as the message does with Wrap.
    /// </summary>
    private static Text Label(RectTransform rt, string value, float size, Color color, TextAnchor alignment)
    {
        var text = rt.SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        return text;
    }

    private sealed class CloseOnInput : Component
    {
        protected override void Update()
        {
            if (Input.BackKeyDown || Input.GetKeyDown(Key.Enter) || Input.PointerReleased)
            {
                Application.Quit();
            }
        }
    }
}

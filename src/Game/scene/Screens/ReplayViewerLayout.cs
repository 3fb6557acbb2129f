/*
 * Builds the replay viewer's control tree and keeps it in step with a ReplayViewer. Build creates
 * the nodes, stores the parts that change later in a layout object, and binds its six buttons to
 * the viewer's methods. After that, data goes two ways: a press calls the viewer, and Show reads
 * the viewer's state back into the bar, texts, icon and clip panel. The layout keeps no playback
 * state of its own except which play icon is up, so a change in the viewer is seen only after the
 * next Show.
 */
using static UiKit;

/// <summary>
/// The replay viewer's controls over the 3D view: a title and readout at the top, and at the bottom
/// a scrub bar along the tape above four keys (camera, play/pause, speed, back).
/// </summary>
public sealed class ReplayViewerLayout
{
    public required SceneObject Root { get; init; }

    /// <summary>The strip that takes scrub presses (taller than the bar, to be easy to hit).</summary>
    public required RectTransform ScrubArea { get; init; }

    /// <summary>The bar itself: its width is the tape's length.</summary>
    public required RectTransform Bar { get; init; }

    /// <summary>The whole bottom panel: presses there never orbit the camera.</summary>
    public required RectTransform Controls { get; init; }

    public required Image Fill { get; init; }
    public required RectTransform Knob { get; init; }
    public required Text Readout { get; init; }
    public required Button Camera { get; init; }
    public required Text CameraText { get; init; }
    public required Button Play { get; init; }
    public required Image PlayIcon { get; init; }
    public required Button Speed { get; init; }
    public required Text SpeedText { get; init; }
    public required Button Back { get; init; }

    /// <summary>The clip control under the title; its text says when it cannot be used.</summary>
    public required Button SaveClip { get; init; }
    public required Text SaveClipText { get; init; }

    /// <summary>Where a clip went, or why it did not.</summary>
    public required Text ClipStatus { get; init; }

    /// <summary>The panel up while a clip is saved: its progress bar and the cancel.</summary>
    public required SceneObject Saving { get; init; }
    public required Image SavingFill { get; init; }
    public required Text SavingText { get; init; }
    public required Button Cancel { get; init; }

    /// <summary>
    /// Shared by Build, which sizes the bar with it, and Show, which turns a share of the tape into
    /// a knob offset. Both must use the same value, or the knob would stop short of the bar's end
    /// or run past it.
    /// </summary>
    private const float BAR_WIDTH = 900f;

    /// <summary>What the play key shows now (it starts as pause: the viewer opens playing).</summary>
    private bool shownPlaying = true;

    /// <summary>
    /// Makes the tree under the canvas and returns the layout with its buttons bound to this
    /// viewer. Show takes a viewer as an argument too, and it must be the same one, or the controls
    /// would display one viewer and drive another.
    /// </summary>
    public static ReplayViewerLayout Build(Transform canvas, ReplayViewer viewer)
    {
        var root = ScreenRoot("ReplayViewer", out _);
        root.Transform.SetParent(canvas, worldPositionStays: false);
        // Nothing beneath takes a press while the viewer is up.
        Picture(Stretch("Catch", root.Transform), null, new Color(0f, 0f, 0f, 0f), catchPointer: true);

        var top = Place("Top", root.Transform, new Vector2(1000, 210), new Vector2(0, -150), new Vector2(0.5f, 1f));
        Picture(Stretch("Shade", top.Transform), Sprite.RoundedRect(60), Shade);
        Label(Place("Title", top.Transform, new Vector2(900, 100), new Vector2(0, 45)), "REPLAY", 84, Gold, TextAnchor.Center, 9);
        var readout = Label(Place("Readout", top.Transform, new Vector2(900, 80), new Vector2(0, -50)), "", 50, Cream, TextAnchor.Center, 5);

        var save = KeyButton(root.Transform, "SaveClip", new Vector2(640, 120), new Vector2(0, -330), Gold, Orange, Color.FromHex("#B4560E"), new Vector2(0.5f, 1f), radius: 45);
        var saveText = FillLabel(save.Transform, "Text", ReplayViewer.SAVE_CLIP, 52, Color.White, 6, Ink);
        var status = Label(Place("ClipStatus", root.Transform, new Vector2(1000, 70), new Vector2(0, -450), new Vector2(0.5f, 1f)), "", 42, Cream, TextAnchor.Center, 5, Ink);

        // Over the middle of the view while a clip is saved; it takes every press but Cancel's.
        var saving = Place("Saving", root.Transform, new Vector2(940, 420), new Vector2(0, 60), new Vector2(0.5f, 0.5f));
        Picture(Stretch("Shade", saving.Transform), Sprite.RoundedRect(60), new Color(0.14f, 0.05f, 0.22f, 0.85f), catchPointer: true);
        Label(Place("Title", saving.Transform, new Vector2(860, 90), new Vector2(0, 140)), "SAVING CLIP", 72, Gold, TextAnchor.Center, 8);
        var savingBar = Place("Bar", saving.Transform, new Vector2(820, 44), new Vector2(0, 40));
        Picture(savingBar, Sprite.RoundedRect(22), new Color(0.05f, 0.05f, 0.12f, 0.9f));
        var savingFill = Picture(Stretch("Fill", savingBar.Transform, 5), null, Grass);
        // With a horizontal fill, FillAmount from 0 to 1 uncovers the picture from one side, so
        // ShowClip can write the clip's progress straight into it without resizing anything.
        savingFill.FillMethod = FillMethod.Horizontal;
        savingFill.FillAmount = 0f;
        var savingText = Label(Place("Text", saving.Transform, new Vector2(860, 60), new Vector2(0, -30)), "", 44, Cream, TextAnchor.Center, 5);
        var cancel = KeyButton(saving.Transform, "Cancel", new Vector2(320, 120), new Vector2(0, -130), Color.FromHex("#FF8FA0"), Color.FromHex("#D9475A"), new Color(0f, 0f, 0f, 0.35f), radius: 45);
        FillLabel(cancel.Transform, "Text", "Cancel", 56, Color.White, 6);
        // Starts hidden, and ShowClip turns it on and off as the viewer's IsSaving changes.
        saving.SceneObject.SetActive(false);

        var controls = Place("Controls", root.Transform, new Vector2(1040, 340), new Vector2(0, 175), new Vector2(0.5f, 0f));
        Picture(Stretch("Shade", controls.Transform), Sprite.RoundedRect(60), Shade, catchPointer: true);

        var scrub = Place("Scrub", controls.Transform, new Vector2(980, 110), new Vector2(0, 100));
        // The bar is 900 wide inside a strip of 980, so the strip reaches 40 units past each end.
        // A press there is still a scrub press although it lies off the tape's range.
        var bar = Place("Bar", scrub.Transform, new Vector2(BAR_WIDTH, 30), Vector2.Zero);
        Picture(bar, Sprite.RoundedRect(15), new Color(0.05f, 0.05f, 0.12f, 0.8f));
        var fill = Picture(Stretch("Fill", bar.Transform, 4), null, Orange);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        // The anchor is the middle of the bar's left edge and the pivot is the knob's own centre.
        // An x of 0 therefore puts the knob's centre on the first frame and an x of BAR_WIDTH puts
        // it on the last, which is what Show relies on.
        var knob = Place("Knob", bar.Transform, new Vector2(64, 64), Vector2.Zero, new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f));
        Picture(knob, Sprite.Circle, Color.White);

        var row = Place("Keys", controls.Transform, new Vector2(1000, 170), new Vector2(0, -55));
        var cam = KeyButton(row.Transform, "Camera", new Vector2(280, 150), new Vector2(-350, 0), Sky, Color.FromHex("#2F8BEA"), new Color(0f, 0f, 0f, 0.35f), radius: 50);
        // "Free", and "1x" on the speed key, are only starting texts. Show compares them with the
        // viewer's values and replaces them where they differ.
        var camText = FillLabel(cam.Transform, "Text", "Free", 56, Color.White, 6);
        var play = KeyButton(row.Transform, "Play", new Vector2(170, 150), new Vector2(-95, 0), Grass, Color.FromHex("#2FA84A"), new Color(0f, 0f, 0f, 0.35f), radius: 50);
        // This must agree with the starting value of shownPlaying. Show swaps the icon only when
        // that field differs from the viewer, so a different first icon would stay wrong until the
        // next play or pause.
        var playIcon = IconPicture(Stretch("Icon", play.Transform, 34), Icon.Pause);
        play.Button.IsMainControl = true;
        var speed = KeyButton(row.Transform, "Speed", new Vector2(200, 150), new Vector2(110, 0), Color.White, Color.FromHex("#FFE2B0"), Color.FromHex("#C9A27A"), radius: 50);
        var speedText = FillLabel(speed.Transform, "Text", "1x", 62, Ink);
        var back = KeyButton(row.Transform, "Back", new Vector2(220, 150), new Vector2(345, 0), Color.FromHex("#FF8FA0"), Color.FromHex("#D9475A"), new Color(0f, 0f, 0f, 0.35f), radius: 50);
        FillLabel(back.Transform, "Text", "Back", 60, Color.White, 6);

        // The properties are required, so a new control has to be added here as well as declared,
        // or this does not compile. The buttons are bound afterwards, through the finished layout.
        var layout = new ReplayViewerLayout
        {
            Root = root,
            ScrubArea = scrub,
            Bar = bar,
            Controls = controls,
            Fill = fill,
            Knob = knob,
            Readout = readout,
            Camera = cam.Button,
            CameraText = camText,
            Play = play.Button,
            PlayIcon = playIcon,
            Speed = speed.Button,
            SpeedText = speedText,
            Back = back.Button,
            SaveClip = save.Button,
            SaveClipText = saveText,
            ClipStatus = status,
            Saving = saving.SceneObject,
            SavingFill = savingFill,
            SavingText = savingText,
            Cancel = cancel.Button,
        };
        layout.Camera.Bind(viewer.NextCamera);
        layout.Play.Bind(viewer.TogglePlay);
        layout.Speed.Bind(viewer.NextSpeed);
        layout.Back.Bind(viewer.Close);
        layout.SaveClip.Bind(() => viewer.SaveClip());
        layout.Cancel.Bind(viewer.CancelClip);
        return layout;
    }

    /// <summary>Brings the controls up to the viewer's playhead, speed and camera.</summary>
    public void Show(ReplayViewer viewer)
    {
        int frames = viewer.Tape.Frames;
        // Dividing by the last index, not the count, makes the first frame 0 and the last exactly
        // 1. Frame 25 of 101 frames gives 25 / 100 = 0.25, and the knob goes to 225. A tape of one
        // frame or none gives 0, which avoids dividing by zero.
        float share = frames > 1 ? viewer.Frame / (float)(frames - 1) : 0f;
        Fill.FillAmount = share;
        Knob.AnchoredPosition = new Vector2(share * BAR_WIDTH, 0f);
        // SpeedLabel cuts speeds of 1 and above to a whole number and writes lower ones as a
        // fraction: 2 gives "2x", and 0.25 gives 1 / 0.25 = 4, so "1/4x". A speed such as 1.5
        // would read "1x", so the steps need to be whole numbers or one over a whole number.
        string speed = SpeedLabel(viewer.Speed);
        if (SpeedText.Value != speed)
        {
            SpeedText.SetText(speed);
        }
        // CameraIndex must be a valid index into CAMERA_NAMES, as there is no range check before
        // the lookup.
        string cameraName = ReplayViewer.CAMERA_NAMES[viewer.CameraIndex];
        if (CameraText.Value != cameraName)
        {
            CameraText.SetText(cameraName);
        }
        if (shownPlaying != viewer.IsPlaying)
        {
            shownPlaying = viewer.IsPlaying;
            PlayIcon.SetSprite(Sprite.ForIcon(shownPlaying ? Icon.Pause : Icon.Play));
        }
        ShowClip(viewer);
        // Frames count from 0 in the viewer and from 1 for the player, so index 0 of 300 reads
        // "frame 1 / 300". The invariant culture keeps the digits the same in any locale.
        string readout = "frame " + (viewer.Frame + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + " / "
            + frames.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Readout.Value != readout)
        {
            Readout.SetText(readout);
        }
    }

    /// <summary>
    /// Show calls this whether or not a clip is being saved, because the same pass that hides the
    /// panel afterwards also turns the keys back on.
    /// </summary>
    private void ShowClip(ReplayViewer viewer)
    {
        string label = viewer.SaveClipLabel;
        if (SaveClipText.Value != label)
        {
            SaveClipText.SetText(label);
        }
        SaveClip.Interactable = viewer.CanSaveClip;
        bool saving = viewer.IsSaving;
        // The saving panel covers only its own area in the middle, so the four keys at the bottom
        // are turned off here for as long as the save runs. Cancel is left out and stays usable.
        Camera.Interactable = Play.Interactable = Speed.Interactable = Back.Interactable = !saving;
        if (Saving.ActiveSelf != saving)
        {
            Saving.SetActive(saving);
        }
        // With no clip, the bar and its text keep their last values.
        if (viewer.Clip is ClipEncoder clip)
        {
            SavingFill.FillAmount = clip.Progress;
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            // While frames remain, the text counts them, and the cast drops the fraction: 45 of
            // 120 at a progress of 0.375 reads "frame 45 / 120, 37 %". Once Written reaches
            // Frames, the count has nothing more to tell, so the text names the last stage
            // instead.
            string text = clip.Written < clip.Frames
                ? string.Create(inv, $"frame {clip.Written} / {clip.Frames}, {(int)(clip.Progress * 100f)} %")
                : "making the MP4 and the GIF";
            if (SavingText.Value != text)
            {
                SavingText.SetText(text);
            }
        }
        if (ClipStatus.Value != viewer.ClipMessage)
        {
            ClipStatus.SetText(viewer.ClipMessage);
        }
    }

    /// <summary>"1/16x" to "4x".</summary>
    public static string SpeedLabel(float speed) =>
        speed >= 1f
            ? ((int)speed).ToString(System.Globalization.CultureInfo.InvariantCulture) + "x"
            : "1/" + ((int)MathF.Round(1f / speed)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "x";
}

/*
 * Describes the previews as data: what each is called, which options it takes, how it runs and
 * what it checks beforehand. Program looks a preview up by name, PreviewRun.Parse tests the
 * arguments against the options listed for it, and the help prints the same records, so one entry
 * here serves all three. The entry's Check then runs at the end of parsing, and its Run delegate
 * gets the parsed PreviewRun once the runtime is up. Options are shared by reusing one record in
 * several lists, and their values are read back by name.
 */
namespace Previews;

/// <summary>
/// An option a preview takes: its name, the value it needs (null for a switch), what it does, and
/// the values it accepts (null for any).
/// </summary>
internal sealed record PreviewOption(string Name, string? Value, string Text, IReadOnlyList<string>? Choices = null, bool Required = false)
{
    /// <summary>How the option is written: "--advert interstitial|rewarded" when it takes a few short values, else "--screen NAME".</summary>
    public string Synopsis => Value == null ? Name
        : Choices != null && string.Join('|', Choices).Length <= 32 ? $"{Name} {string.Join('|', Choices)}"
        : $"{Name} {Value}";
}

/// <summary>
/// One preview: its name on the command line, a line saying what it is, what it shows, its own
/// options, how it runs, and what it checks of its options together before a window opens.
/// </summary>
internal sealed record Preview(string Name, string Description, string Shows, IReadOnlyList<PreviewOption> Options, Func<PreviewRun, int> Run, Action<PreviewRun>? Check = null);

/// <summary>Every preview and tool that is not the game, in the order the list shows them.</summary>
internal static class Registry
{
    /// <summary>
    /// Static fields are initialized in the order written, so these options must stay above the
    /// arrays and the table that copy them, or those would hold nulls. The value itself is
    /// lowercased and split at the x, so "720X1280" works; widths from 90 and heights from 160,
    /// both up to 16384, are accepted.
    /// </summary>
    public static readonly PreviewOption Size = new("--size", "WxH", "window size in pixels (default 540x960)");
    /// <summary>
    /// Naming a folder also turns the clean-up off: Dispose deletes only the scratch folder, which
    /// Start makes when this option is absent.
    /// </summary>
    public static readonly PreviewOption DataDir = new("--data-dir", "DIR", "keeps settings and logs in DIR (default: a fresh folder, removed at the end)");
    /// <summary>
    /// Takes the whole int range. "--seed -5" works because the parser refuses only a following
    /// word that begins with two dashes.
    /// </summary>
    public static readonly PreviewOption Seed = new("--seed", "N", "seeds the random numbers, so a run can be repeated");
    /// <summary>
    /// Must be at least 1. Without it a window runs until it is closed, unless a screenshot sets
    /// the length.
    /// </summary>
    public static readonly PreviewOption Frames = new("--frames", "N", "quits after N frames");
    /// <summary>
    /// The picture is requested for the last frame of the run: frame 60 alone, frame 200 with
    /// "--frames 200". Closing the window before it is saved makes the exit code 1.
    /// </summary>
    public static readonly PreviewOption Screenshot = new("--screenshot", "PATH", "saves a PNG of the window at the last frame (60 unless --frames), then quits");
    /// <summary>
    /// Its presence alone makes ShowWindow open the window unthrottled; N, at least 1, sets only
    /// how often the figures are printed.
    /// </summary>
    public static readonly PreviewOption FrameStats = new("--frame-stats", "N", "prints the draw calls, the meshes on the GPU and the texts composed every N frames (frames run unthrottled)");
    /// <summary>
    /// In neither shared list, so a preview has to name it among its own options, and it takes
    /// effect only through PreviewRun.GameScene, which saves it to the profile before the scene is
    /// built. PreviewRun.Check reads it for every preview and gets null where it was not given.
    /// </summary>
    public static readonly PreviewOption Stage = new("--stage", "N", "sets the stored profile's stage to N before the game starts, e.g. to see a later theme");

    /// <summary>What every preview takes.</summary>
    public static readonly PreviewOption[] Common = [Size, DataDir, Seed];

    /// <summary>What every preview but the frame bench takes: it runs its own frames and saves no picture.</summary>
    public static readonly PreviewOption[] Looking = [Frames, Screenshot, FrameStats];

    /// <summary>
    /// Names must be unique, since Find returns the first match. A Check is skipped for --help and
    /// runs after the required options were found present, which is why the delegates may use "!"
    /// on those. The damage entry parses its percent twice: in Check to refuse a bad one before a
    /// window opens, and in Run to get the number. The bench lists a --frames of its own because
    /// OptionsOf leaves the Looking options out for it, yet PreviewRun.Check still holds that value
    /// to 1 or more.
    /// </summary>
    public static readonly IReadOnlyList<Preview> All =
    [
        new("placeholder",
            "the stand-in world: a road, a meadow, a statue and a bike rolling at it",
            "A straight road through a meadow with trees and rocks, a stone tower-statue, a little creature on a bicycle rolling towards it "
            + "and a camera following from behind, in sunlight and fog; the widgets and screens previews draw over it.",
            [],
            run => run.ShowWindow(PlaceholderScene.Build)),
        new("widgets",
            "a mock main menu of the engine's widgets, with simulated adverts",
            "A coin counter, sound and vibration switches, an upgrade card with three buttons and their prices, a big PLAY button and the "
            + "advert banner, over the stand-in world. The upgrades spend the demo's coins; PLAY shows an interstitial once one has loaded.",
            [new("--advert", "KIND", "opens that simulated advert by itself as soon as it has loaded", ["interstitial", "rewarded"])],
            run =>
            {
                // Has to be set before ShowWindow: LoadScene calls this function and installs its
                // result before it runs the build callback, so setting it inside the callback
                // would be too late.
                run.Services = WidgetsDemo.Services;
                return run.ShowWindow(() =>
                {
                    PlaceholderScene.Build();
                    // Get gives null when --advert was left out; otherwise it is one of the two
                    // listed kinds, as Parse refuses others.
                    WidgetsDemo.Build(WidgetsDemo.Advert(run.Get("--advert")));
                });
            }),
        new("rider",
            "the rider rig on the track: riding, crashing, kicks, frenzy poses, faces",
            "The rider on the track: riding along, a crash with the normal kick, the flying kick, the three frenzy poses with their "
            + "effects, or all eleven faces side by side.",
            [new("--mode", "MODE", "what the rider does (default ride)", RiderDemo.Modes)],
            run => run.ShowWindow(() => RiderDemo.Build(run.Get("--mode") ?? "ride"))),
        new("screens",
            "one of the game's screens over the stand-in world, with sample values",
            "One of the game's screens with believable values, to look at a layout without playing up to it: the main menu (with its "
            + "cross-promotion panel), the ride's, the pause and leave dialogs, the win screen (wincoins: its coins popped out and held), "
            + "the lose screen, loading, the camcorder overlay, the transition wipe or the frenzy banner.",
            [
                new("--screen", "NAME", $"the screen to show: {string.Join(", ", ScreensDemo.Names)} (default menu)", ScreensDemo.Names),
                new("--promo-video", "URL", "with --screen menu: the video (http, https or file) the cross-promotion panel plays; without it the panel shows its title card"),
            ],
            run =>
            {
                // Set ahead of ShowWindow for the same reason as in the widgets preview.
                run.Services = ScreensDemo.Services;
                return run.ShowWindow(() =>
                {
                    PlaceholderScene.Build();
                    // The fallback "menu" also stands in the check below and in the option's help
                    // text; keep the three alike.
                    ScreensDemo.Build(run.Get("--screen") ?? "menu", run.Get("--promo-video"));
                });
            },
            run =>
            {
                // A missing --screen counts as menu, so --promo-video on its own passes, and only
                // an explicit other screen is refused.
                if (run.Get("--promo-video") != null && (run.Get("--screen") ?? "menu") != "menu")
                {
                    // Thrown while Parse is still running, so Main prints it with the hint for
                    // this preview's help and exits with 2.
                    throw new UsageException("--promo-video goes with --screen menu.");
                }
            }),
        new("scenery",
            "one theme's scenery on its own around a grey road, from a chosen camera",
            "Four segments of a theme's scenery, its fixed scenery with the stage lights, the stay-back piece, a grey road and a statue "
            + "in the theme's light; the log lists each piece's triangles near and far and what the view draws.",
            [
                new("--theme", "T", "the theme: 0 meadow (default), 1 desert, 2 snow, 3 night", SceneryDemo.Themes),
                new("--view", "V", "the camera (default chase)", SceneryDemo.Views),
            ],
            run => run.ShowWindow(() => SceneryDemo.Build(int.Parse(run.Get("--theme") ?? "0", System.Globalization.CultureInfo.InvariantCulture), run.Get("--view") ?? "chase"))),
        new("shots",
            "a scripted tour of the real game, saving a screenshot of each moment",
            "The game played through its own screens: the main menu, the glitch, the chase view mid-ride, a lost run's chipped statue and "
            + "the lose screen, then a won run's collapse, its replay with the camcorder overlay and the win screen (with --frenzy: a "
            + "frenzy run's approach, attack and hit). Each moment is saved as a PNG into the folder; then it quits.",
            [
                new("--out", "DIR", "the folder the screenshots go into", Required: true),
                new("--frenzy", "K", "tours a frenzy run of this attack instead", ["fly", "smash", "dash"]),
                Stage,
            ],
            run => run.ShowWindow(run.GameScene, host => ShotTour.Attach(host, run.Get("--out")!, run.Get("--frenzy")))),
        new("damage",
            "a lost run at a chosen damage percent, seen from a fixed camera beside the statue",
            "The game's own loss at the percent asked for (the statue's toughness set to 100, the rider's Power to the percent less "
            + "its Distance), played from the menu; once the broken chunks have fallen, a PNG of the statue from a fixed camera beside "
            + "the road, the same for every percent and stage (with --stage: that stage's statue); then it quits.",
            [
                new("--percent", "P", "the loss's damage percent, 1 to 99", Required: true),
                new("--out", "PATH", "the PNG to save", Required: true),
                Stage,
            ],
            run => run.ShowWindow(run.GameScene, host => DamageShot.Attach(host, run.Get("--out")!, DamageShot.Percent(run.Get("--percent")!))),
            run => DamageShot.Percent(run.Get("--percent")!)),
        new("bench-frame",
            "median frame times of an empty frame, the scene, a ride, its crash (flash, shake, dust) and its result",
            "In one unthrottled window: the median frame time of an empty frame (clear and swap), of the scene, of the statue's wide "
            + "replay view with and without the stage lights, of a ride through its Play button until just before the crash, and of the "
            + "result screen it ends on, with the draw calls, triangles and bytes allocated per frame; then it quits.",
            [
                new("--frames", "N", "frames measured for each figure, after as many to warm up (default 300)"),
                new("--widgets", null, "measures the widgets preview's menu instead of the game's scene"),
                new("--capture", "DIR", "writes three ride frames and a crash frame into DIR for bench/RawFrame to draw again"),
                Stage,
            ],
            FrameBench.Run),
    ];

    /// <summary>
    /// Matches the exact name, case included, so "Rider" finds nothing and Main refuses it.
    /// Renaming bench-frame also means changing the comparison in OptionsOf, or it would start
    /// taking the Looking options.
    /// </summary>
    public static Preview? Find(string name) => All.FirstOrDefault(p => p.Name == name);

    /// <summary>Every option the preview takes: its own, then the shared ones.</summary>
    public static IEnumerable<PreviewOption> OptionsOf(Preview preview) =>
        preview.Options.Concat(Common).Concat(preview.Name == "bench-frame" ? [] : Looking).DistinctBy(o => o.Name);
}

using System.Diagnostics;
using System.Globalization;
using Engine;
using TestSupport;

namespace Bench.Game;

/// <summary>
/// What a player runs, headless: the real game's stages through its own screens (Play, the ride, the
/// result, Claim or Restart, the next main menu), timed against the game seconds they take. A stage's
/// game seconds are its frames' unscaled time, the seconds a player sits through; slow motion counts
/// as the real seconds it lasts.
/// </summary>
internal static class StageBench
{
    public const double WARM_TARGET = 100;
    public const double COLD_TARGET = 40;
    private const int RUNS = 3;
    private static readonly int[] Measured = [1, 10];

    /// <summary>Physics on one thread instead of the game's worker threads (--one-thread), to compare.</summary>
    private static bool oneThread;

    /// <summary>One stage's figures: game seconds, wall seconds, and the wall seconds inside the physics step.</summary>
    internal readonly record struct StageTime(double Game, double Wall, double Physics, long Allocated = 0, int Collections = 0)
    {
        public double Ratio => Game / Wall;

        public double PhysicsShare => Physics / Wall;
    }

    /// <summary>
    /// Warm: ten stages played through until the JIT is done with them, the same ten again timed, then each measured
    /// stage in a fresh game at that stage. Cold: each measured stage as the first thing a fresh process
    /// plays.
    /// </summary>
    public static void Run(string[] args)
    {
        bool coldOnly = args.Contains("--cold");
        bool warmOnly = args.Contains("--warm");
        oneThread = args.Contains("--one-thread");
        if (!coldOnly)
        {
            WarmUp();

            for (int i = 0; i < RUNS; i++)
            {
                long jitted = System.Runtime.JitInfo.GetCompiledMethodCount();
                var r = PlayStages(10, seed: 1, new FrameProfile());
                Console.WriteLine(Fmt($"stages 1-10 headless warm: {r.Ratio:F0}x real time ({r.Game:F1} s of game in {r.Wall:F2} s; physics step {r.PhysicsShare:P0} of the wall time; {System.Runtime.JitInfo.GetCompiledMethodCount() - jitted} methods compiled meanwhile) (target >= {WARM_TARGET:F0}x)"));
            }
            foreach (int stage in Measured)
            {
                for (int i = 0; i < RUNS; i++)
                {
                    var profile = new FrameProfile();
                    var t = PlayOne(stage, seed: 1, profile);
                    Console.WriteLine(Fmt($"stage {stage} headless warm: {t.Ratio:F0}x real time ({t.Game:F1} s of game in {t.Wall:F2} s; physics step {t.PhysicsShare:P0}; {t.Allocated / 1e6:F1} MB allocated, {t.Collections} collections) (target >= {WARM_TARGET:F0}x)"));
                    if (i == RUNS - 1)
                    {
                        PrintPhases(profile);
                    }
                }
            }
        }
        if (!warmOnly)
        {
            foreach (int stage in Measured)
            {
                for (int i = 0; i < RUNS; i++)
                {
                    var (t, process, phases) = ColdProcess(stage);
                    Console.WriteLine(Fmt($"stage {stage} headless cold process: {t.Ratio:F0}x real time ({t.Game:F1} s of game in {t.Wall:F2} s; physics step {t.PhysicsShare:P0}; whole process {process:F2} s) (target >= {COLD_TARGET:F0}x for a cold process)"));
                    if (i == RUNS - 1)
                    {
                        Console.WriteLine(phases);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Ten stages played through until the JIT is done with them: the runtime keeps re-compiling hot
    /// methods (tiered compilation with profile-guided optimisation) for several passes, on background
    /// threads that take the cores the stages run on, so one pass left the first timed one some 1,700
    /// methods (0.8 s of compiling) behind and the lowest of the three. Warm means a pass compiles
    /// fewer than <see cref="WARM_JIT_METHODS"/> methods; each pass is followed by a pause in which
    /// the background compiler catches up.
    /// </summary>
    internal static void WarmUp()
    {
        var clock = Stopwatch.StartNew();
        int passes = 0;
        long jitted;
        do
        {
            long before = System.Runtime.JitInfo.GetCompiledMethodCount();
            // Profiled as the timed passes are: the profile's own code is warmed too.
            PlayStages(10, seed: 1, new FrameProfile());
            Thread.Sleep(WARM_PAUSE_MS);
            jitted = System.Runtime.JitInfo.GetCompiledMethodCount() - before;
            passes++;
        }
        while (jitted >= WARM_JIT_METHODS && passes < MAX_WARM_PASSES);
        Console.WriteLine(Fmt($"warm-up: ten stages {passes} times in {clock.Elapsed.TotalSeconds:F1} s, the last compiling {jitted} methods"));
    }

    private const int WARM_JIT_METHODS = 100;
    private const int MAX_WARM_PASSES = 12;
    private const int WARM_PAUSE_MS = 300;

    /// <summary>
    /// The game's own <c>--headless --autoplay 10</c> as a whole process from a cold start, against
    /// the game seconds its stages took: the plain Release build (<c>dotnet tuyul.dll</c>) and, with
    /// <c>--release DIR</c> or <c>--publish</c>, the published release a user installs (<c>DIR/tuyul</c>,
    /// self-contained and compiled ahead of time). With both, the two run in turn so the machine's
    /// drift falls on both alike, and each pair's ratio is printed too.
    /// </summary>
    public static void RunAutoplay(string[] args)
    {
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Tuyul.slnx")))
        {
            root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("run the bench from inside the repository");
        }
        string game = Path.Combine(root, "src", "Desktop", "bin", "Release", "net10.0", "tuyul.dll");
        if (!File.Exists(game))
        {
            throw new InvalidOperationException($"build the game first: dotnet build -c Release src/Desktop ({game} is missing)");
        }
        int seed = 1;
        string? release = null;
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--release" && i + 1 < args.Length)
            {
                release = Path.GetFullPath(args[++i]);
            }
            else if (args[i] == "--publish")
            {
                release = Publish(root);
            }
            else if (!int.TryParse(args[i], CultureInfo.InvariantCulture, out seed))
            {
                throw new InvalidOperationException($"autoplay-cold takes [seed] [--release DIR | --publish], not '{args[i]}'");
            }
        }
        string? releaseExe = release == null ? null : Path.Combine(release, "tuyul");
        if (releaseExe != null && !File.Exists(releaseExe))
        {
            throw new InvalidOperationException($"{releaseExe} is missing: dotnet publish src/Desktop -p:PublishProfile=linux-x64 -o {release}");
        }
        string what = $"--headless --autoplay 10 --seed {seed} whole process, cold";
        for (int i = 0; i < RUNS; i++)
        {
            var (plainGame, plainWall) = TimeAutoplay("dotnet", [game], seed);
            Console.WriteLine(Fmt($"{what}, plain build (dotnet tuyul.dll): {plainGame / plainWall:F0}x real time ({plainGame:F1} s of game in {plainWall:F2} s) (target >= {COLD_TARGET:F0}x)"));
            if (releaseExe != null)
            {
                var (releaseGame, releaseWall) = TimeAutoplay(releaseExe, [], seed);
                Console.WriteLine(Fmt($"{what}, published release (tuyul): {releaseGame / releaseWall:F0}x real time ({releaseGame:F1} s of game in {releaseWall:F2} s) (target >= {COLD_TARGET:F0}x); release / plain wall {releaseWall / plainWall:F2}"));
            }
        }
    }

    /// <summary>One cold autoplay process in a fresh data folder: the game seconds of its stages and the process's wall seconds.</summary>
    private static (double Game, double Wall) TimeAutoplay(string program, string[] before, int seed)
    {
        string data = Directory.CreateTempSubdirectory("tuyul-bench-").FullName;
        try
        {
            var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string a in before.Concat(["--headless", "--autoplay", "10", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", data]))
            {
                start.ArgumentList.Add(a);
            }
            var clock = Stopwatch.StartNew();
            using var child = Process.Start(start)!;
            var errors = child.StandardError.ReadToEndAsync();
            string output = child.StandardOutput.ReadToEnd();
            child.WaitForExit();
            double wall = clock.Elapsed.TotalSeconds;
            string all = output + errors.Result;
            var line = all.Split('\n').LastOrDefault(l => l.EndsWith(" s of game time in the stages", StringComparison.Ordinal))
                ?? throw new InvalidOperationException($"{program} printed no game time (exit {child.ExitCode}):\n{all}");
            return (double.Parse(line.Split(' ')[1], CultureInfo.InvariantCulture), wall);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>Publishes the release as a user gets it (the linux-x64 profile) into a folder of its own and returns that folder.</summary>
    private static string Publish(string root)
    {
        string output = Path.Combine(Path.GetTempPath(), "tuyul-bench-release");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "publish", Path.Combine(root, "src", "Desktop"), "-p:PublishProfile=linux-x64", "-o", output })
        {
            start.ArgumentList.Add(a);
        }
        Console.WriteLine($"publishing the release into {output} ...");
        using var child = Process.Start(start)!;
        var errors = child.StandardError.ReadToEndAsync();
        string log = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        if (child.ExitCode != 0)
        {
            throw new InvalidOperationException($"dotnet publish failed ({child.ExitCode}):\n{log}{errors.Result}");
        }
        return output;
    }

    /// <summary>The child of <see cref="ColdProcess"/>: plays one stage first thing and prints its figures.</summary>
    public static void RunChild(string[] args)
    {
        int stage = int.Parse(args[1], CultureInfo.InvariantCulture);
        oneThread = args.Contains("--one-thread");
        var profile = new FrameProfile();
        var t = PlayOne(stage, seed: 1, profile);
        PrintPhases(profile);
        Console.WriteLine(Fmt($"{t.Game:R} {t.Wall:R} {t.Physics:R}"));
    }

    /// <summary>One stage in a fresh process; the child's lines on where its frames went, and its figures.</summary>
    private static (StageTime Stage, double ProcessSeconds, string Phases) ColdProcess(int stage)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
        // Under `dotnet Tuyul.Bench.dll` the process path is dotnet itself.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
        {
            start.ArgumentList.Add(typeof(StageBench).Assembly.Location);
        }
        // The JIT settings of the game's own executable (src/Desktop/Desktop.csproj), not the bench's.
        start.Environment["DOTNET_TieredPGO"] = "0";
        start.Environment["DOTNET_TC_CallCountingDelayMs"] = "0";
        start.ArgumentList.Add("stage-child");
        start.ArgumentList.Add(stage.ToString(CultureInfo.InvariantCulture));
        if (oneThread)
        {
            start.ArgumentList.Add("--one-thread");
        }
        var clock = Stopwatch.StartNew();
        using var child = Process.Start(start)!;
        var errors = child.StandardError.ReadToEndAsync();
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        double process = clock.Elapsed.TotalSeconds;
        if (child.ExitCode != 0)
        {
            throw new InvalidOperationException($"the cold stage {stage} process failed ({child.ExitCode}): {errors.Result}");
        }
        var lines = output.Trim().Split('\n');
        var f = lines[^1].Split(' ').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        return (new StageTime(f[0], f[1], f[2]), process, string.Join('\n', lines[..^1]));
    }

    /// <summary>A fresh game with its profile at <paramref name="stage"/>: boot to the menu, then one stage timed.</summary>
    internal static StageTime PlayOne(int stage, int seed, FrameProfile? profile)
    {
        using var game = new GameHarness(seed, beforeBuild: Threads, scene: () =>
        {
            var data = UserData.Load();
            data.level = stage;
            data.Save();
            GameScene.Build();
        });
        WaitForMenu(game);
        return Timed(game, profile, () => PlayStage(game));
    }

    /// <summary>A fresh game playing <paramref name="stages"/> stages in a row, buying upgrades between them as a player would.</summary>
    internal static StageTime PlayStages(int stages, int seed, FrameProfile? profile)
    {
        using var game = new GameHarness(seed, beforeBuild: Threads);
        WaitForMenu(game);
        return Timed(game, profile, () =>
        {
            for (int i = 0; i < stages; i++)
            {
                BuyCheapest(game.UI);
                PlayStage(game);
            }
        });
    }

    private static void Threads(Runtime runtime)
    {
        if (oneThread)
        {
            PhysicsWorld.Get().MultiThreaded = false;
        }
    }

    private static StageTime Timed(GameHarness game, FrameProfile? profile, Action play)
    {
        var clock = game.Runtime.Clock;
        double start = clock.RealTime;
        game.Runtime.Profile = profile;
        profile?.Reset();
        long allocated = GC.GetTotalAllocatedBytes(precise: true);
        int collections = GC.CollectionCount(0);
        var wall = Stopwatch.StartNew();
        play();
        double elapsed = wall.Elapsed.TotalSeconds;
        game.Runtime.Profile = null;
        return new StageTime(clock.RealTime - start, elapsed, profile?[FramePhase.PhysicsStep].TotalSeconds ?? 0,
            GC.GetTotalAllocatedBytes(precise: true) - allocated, GC.CollectionCount(0) - collections);
    }

    /// <summary>Play on the settled main menu, the ride to its result, Claim or Restart, back to the settled menu.</summary>
    private static void PlayStage(GameHarness game)
    {
        var ui = game.UI;
        ui.uiMainMenu!.Play();
        Require(game.RunUntil(() => ui.currState is UIManager.UISTATE.WIN or UIManager.UISTATE.LOSE && Settled(ui), 300f), "the ride did not reach a result");
        if (ui.currState == UIManager.UISTATE.WIN)
        {
            ui.WinScreen!.Claim();
        }
        else
        {
            ui.uiLose!.Restart();
        }
        WaitForMenu(game);
    }

    private static void WaitForMenu(GameHarness game)
    {
        var ui = game.UI;
        Require(game.RunUntil(() => ui.currState == UIManager.UISTATE.MAINMENU && Settled(ui) && GameManager.Instance is { isPlaying: false } g && g.target.Exists(), 60f), "the main menu did not settle");
    }

    private static bool Settled(UIManager ui) => ui.UIRaycast is { ActiveSelf: false };

    private static void Require(bool reached, string what)
    {
        if (!reached)
        {
            throw new InvalidOperationException(what);
        }
    }

    private static void BuyCheapest(UIManager ui)
    {
        var menu = ui.uiMainMenu!;
        var offers = new (int Price, Action Buy)[] { (ui.PricePower, menu.ShopPower), (ui.PriceDistance, menu.ShopDistance), (ui.PriceExtraCoin, menu.ShopGold) };
        var affordable = offers.Where(o => o.Price <= ui.Gold).OrderBy(o => o.Price).ToArray();
        if (affordable.Length > 0)
        {
            affordable[0].Buy();
        }
    }

    private static void PrintPhases(FrameProfile profile)
    {
        double total = profile.Total.TotalMilliseconds;
        var phases = Enum.GetValues<FramePhase>().Select(p => Fmt($"{p} {profile[p].TotalMilliseconds / total:P0}"));
        Console.WriteLine(Fmt($"  where the last run's {profile.Frames} frames went ({total:F0} ms): {string.Join(", ", phases)}"));
        var systems = profile.Systems.OrderByDescending(s => s.Time).Select(s => Fmt($"{s.System.Name} {s.Time.TotalMilliseconds:F1} ms"));
        Console.WriteLine($"  frame systems: {string.Join(", ", systems)}");
    }

    private static string Fmt(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}

/*
 * Exercises loading by path: prefabs registered in code, files decoded from an asset root, and the
 * timing of asynchronous requests. Each test builds its own TestWorld, registers what it needs on
 * world.Runtime.Resources, loads through the static Resources calls and reads failures from
 * world.Errors. Asynchronous requests finish as world.Step runs a physics step, so the order of
 * request, step and IsDone check is what the timing tests are about. Decoders may run on a worker
 * thread, so the lists they fill are guarded by a lock.
 */
using System.Numerics;
using Engine;

namespace EngineTests;

public sealed class ResourceTests
{
    [Fact]
    public void PrefabInstantiatedTwiceGivesTwoIndependentTrees()
    {
        using var world = new TestWorld();
        int builds = 0;
        world.Runtime.Resources.RegisterPrefab("Prefabs/Items/F_Item_3", () =>
        {
            builds++;
            var root = new SceneObject("Item");
            new SceneObject("Gem").Transform.SetParent(root.Transform, false);
            // Stamps the tree with its build number, so the first instance carries 1 and the
            // second 2.
            root.AddComponent<Probe>().Value = builds;
            return root;
        });

        var prefab = Resources.Load<Prefab>("Prefabs/Items/F_Item_3");
        Assert.NotNull(prefab);
        // Loading hands back the prefab without running its builder; the builder runs once per
        // Instantiate.
        Assert.Equal(0, builds);
        var first = SceneObject.Instantiate(prefab);
        var second = SceneObject.Instantiate(prefab);

        Assert.Equal(2, builds);
        Assert.NotSame(first, second);
        Assert.NotSame(first.Transform.GetChild(0), second.Transform.GetChild(0));
        first.Transform.GetChild(0).LocalPosition = new Vector3(1, 2, 3);
        // Changing the first tree's child and component must leave the second at its built values,
        // zero and 2.
        first.GetComponent<Probe>()!.Value = 99;
        Assert.Equal(Vector3.Zero, second.Transform.GetChild(0).LocalPosition);
        Assert.Equal(2, second.GetComponent<Probe>()!.Value);
        SceneObject.DestroyImmediate(first);
        Assert.True(second.Exists() && second.Transform.GetChild(0).SceneObject.Exists());
        Assert.Contains("Prefabs/Items/F_Item_3", world.Runtime.Resources.PrefabPaths);
    }

    [Fact]
    public void MissingOrMistypedPathGivesNullAndOneErrorLine()
    {
        using var world = new TestWorld();
        world.Runtime.Resources.RegisterPrefab("Prefabs/UI/MainMenu", () => new SceneObject("MainMenu"));

        Assert.Null(Resources.Load("Prefabs/VFX/Nothing"));
        Assert.Contains("Prefabs/VFX/Nothing", Assert.Single(world.Errors));
        // Emptied so that the next Assert.Single counts the second failure alone.
        world.Log.Clear();

        // The path exists but holds a prefab, so asking for another type fails just as a missing
        // path does.
        Assert.Null(Resources.Load<string>("Prefabs/UI/MainMenu"));
        Assert.Contains("Prefabs/UI/MainMenu", Assert.Single(world.Errors));
        Assert.False(world.Runtime.Resources.Exists("Prefabs/VFX/Nothing"));
        Assert.True(world.Runtime.Resources.Exists("Prefabs/UI/MainMenu"));
    }

    [Fact]
    public void AsyncLoadCompletesAfterTheNextPhysicsStepAndNotWhileTimeStandsStill()
    {
        using var world = new TestWorld();
        world.Runtime.Resources.RegisterPrefab("Prefabs/UI/MainMenu", () => new SceneObject("MainMenu"));
        var watcher = TestWorld.Probe("W");
        world.Step();

        // At time scale 0 frames still run but no physics step does, so five frames leave both
        // requests pending.
        Time.TimeScale = 0f;
        var request = Resources.LoadAsync("Prefabs/UI/MainMenu");
        var missing = Resources.LoadAsync("Prefabs/UI/Nothing");
        Assert.False(request.IsDone);
        world.Step(5);
        Assert.False(request.IsDone || missing.IsDone);

        var seenInFixedUpdate = new List<bool>();
        watcher.On["FixedUpdate"] = _ => seenInFixedUpdate.Add(request.IsDone);
        Time.TimeScale = 1f;
        world.Step();

        // The hook runs before its step completes any request, so the first entry must be false. A
        // frame can hold several steps, and later entries may be true, so they are not checked.
        Assert.False(seenInFixedUpdate[0]);
        Assert.True(request.IsDone);
        Assert.IsType<Prefab>(request.Asset);
        // Done does not mean found: a missing path also completes, with a null asset and one
        // error.
        Assert.True(missing.IsDone);
        Assert.Null(missing.Asset);
        Assert.Contains("Prefabs/UI/Nothing", Assert.Single(world.Errors));
    }

    /// <summary>A request made during a physics step has not seen a whole step yet when that step ends.</summary>
    [Fact]
    public void AsyncLoadAskedForDuringAPhysicsStepWaitsForTheNextOne()
    {
        using var world = new TestWorld();
        world.Runtime.Resources.RegisterPrefab("Prefabs/UI/MainMenu", () => new SceneObject("MainMenu"));
        var asker = TestWorld.Probe("A");
        ResourceRequest? request = null;
        var doneAtStep = new List<bool>();
        // The same hook asks on its first call and records IsDone on later ones.
        asker.On["FixedUpdate"] = _ =>
        {
            if (request == null)
            {
                request = Resources.LoadAsync("Prefabs/UI/MainMenu");
            }
            else
            {
                doneAtStep.Add(request.IsDone);
            }
        };
        // Frame 1 has one step (the request), frame 2 two more.
        world.Step();
        Assert.False(request!.IsDone);
        world.Step();
        // The first step of frame 2 still sees the request pending and completes it at its end;
        // the second step then sees it done.
        Assert.Equal([false, true], doneAtStep);
    }

    [Fact]
    public async Task FileAssetsDecodeOnceOffTheMainThreadForAsyncLoadsAndAreCached()
    {
        using var folder = new TempFolder();
        folder.Write("assets/Sound/Win.snd", "win");
        folder.Write("assets/Sound/Lose.snd", "lose");
        folder.Write("assets/Sound/Broken.snd", "broken");
        folder.Write("assets/Sound/Unknown.xyz", "?");
        using var world = new TestWorld();
        var decodes = new List<(string Text, int Thread)>();
        world.Runtime.Resources.AddAssetRoot(folder.File("assets"));
        world.Runtime.Resources.RegisterDecoder(".snd", file =>
        {
            var text = File.ReadAllText(file);
            // Synchronous loads decode on the calling thread and asynchronous ones on a worker, so
            // both may touch the list.
            lock (decodes)
            {
                decodes.Add((text, Environment.CurrentManagedThreadId));
            }
            return text == "broken" ? throw new InvalidDataException("bad header") : new Decoded(text);
        });
        // Taken before the await below, because the test may go on from there on a different
        // thread.
        int main = Environment.CurrentManagedThreadId;

        var win = Resources.Load<Decoded>("Sound/Win");
        Assert.Equal(new Decoded("win"), win);
        // Decoded is a record, so Equal compares text; only Same proves that the cached object
        // came back and not a second decode.
        Assert.Same(win, Resources.Load("Sound/Win"));

        var request = Resources.LoadAsync("Sound/Lose");
        Assert.False(request.IsDone);
        // Wait for the worker so the test does not depend on how fast the thread pool is.
        await request.Decoding!;
        // A finished decode is not enough: the request completes in a physics step, even when its
        // data is ready.
        Assert.False(request.IsDone);
        world.Step();
        Assert.True(request.IsDone);
        Assert.Equal(new Decoded("lose"), request.Asset);
        Assert.Same(request.Asset, Resources.Load("Sound/Lose"));

        var cachedAsync = Resources.LoadAsync("Sound/Win");
        world.Step();
        Assert.Same(win, cachedAsync.Asset);

        lock (decodes)
        {
            // Five loads of two files gave two decodes; the others came from the cache.
            Assert.Equal(["win", "lose"], decodes.Select(d => d.Text));
            Assert.Equal(main, decodes[0].Thread);
            Assert.NotEqual(main, decodes[1].Thread);
        }
        Assert.Empty(world.Errors);

        // An exception in the decoder does not reach the caller: it becomes a null result and one
        // error carrying its message.
        Assert.Null(Resources.Load("Sound/Broken"));
        Assert.Contains("bad header", Assert.Single(world.Errors));
        world.Log.Clear();
        // The file exists, but no decoder is registered for its extension, so the load fails like
        // a missing one.
        Assert.Null(Resources.Load("Sound/Unknown"));
        Assert.Single(world.Errors);
    }

    /// <summary>
    /// Decoding every file ahead (as a window does before its clock starts) leaves loads nothing to
    /// wait for: a window's asynchronous load then completes at its first step, as headless.
    /// </summary>
    [Fact]
    public void DecodingAllFilesAheadCachesEachDecodableFileOnceAndLeavesFailuresToTheirLoad()
    {
        using var folder = new TempFolder();
        folder.Write("assets/Sound/Win.snd", "win");
        folder.Write("assets/Sound/Deep/Lose.snd", "lose");
        folder.Write("assets/Sound/Broken.snd", "broken");
        folder.Write("assets/Sound/Unknown.xyz", "?");
        using var world = new TestWorld();
        // Turns off the headless wait for running decodes, so the load below can finish at its
        // first step only because nothing is left to decode.
        world.Runtime.Resources.DecodesCompleteOnTime = false;
        var decodes = new List<string>();
        world.Runtime.Resources.AddAssetRoot(folder.File("assets"));
        world.Runtime.Resources.RegisterDecoder(".snd", file =>
        {
            var text = File.ReadAllText(file);
            lock (decodes)
            {
                decodes.Add(text);
            }
            return text == "broken" ? throw new InvalidDataException("bad header") : new Decoded(text);
        });
        // Loaded before the bulk decode, which must then skip this file: "win" shows up once in
        // the list and the same object is returned later.
        var win = Resources.Load("Sound/Win");

        world.Runtime.Resources.DecodeAllFiles();

        // The bulk decode met the broken file but logged nothing; the error is left to the load
        // that asks for it.
        Assert.Empty(world.Errors);
        // Sorted, so that the test does not depend on the order in which files are decoded. The
        // .xyz file has no decoder and is passed over.
        Assert.Equal(["broken", "lose", "win"], decodes.Order(StringComparer.Ordinal));
        var request = Resources.LoadAsync("Sound/Deep/Lose");
        // No decode task is attached when the asset is already cached.
        Assert.Null(request.Decoding);
        world.Step();
        Assert.True(request.IsDone);
        Assert.Equal(new Decoded("lose"), request.Asset);
        Assert.Same(win, Resources.Load("Sound/Win"));
        Assert.Equal(3, decodes.Count);
        // The file that would not decode is reported by the load that wants it, once.
        Assert.Null(Resources.Load("Sound/Broken"));
        Assert.Contains("bad header", Assert.Single(world.Errors));
    }

    /// <summary>
    /// Headless, a decode still running when its request may complete is waited for: the load ends at
    /// the same step however slow the worker is, so a seeded run boots in the same frames every time.
    /// </summary>
    [Fact]
    public void HeadlessAFileLoadCompletesAtItsFirstStepHoweverSlowTheDecode()
    {
        using var folder = new TempFolder();
        folder.Write("assets/Sound/Win.snd", "win");
        using var world = new TestWorld();
        // Starts with no permits, so the decoder blocks until the hook below releases one.
        using var started = new SemaphoreSlim(0);
        world.Runtime.Resources.AddAssetRoot(folder.File("assets"));
        world.Runtime.Resources.RegisterDecoder(".snd", file =>
        {
            // Held until the step that may complete the load is under way, then slow on top.
            started.Wait();
            Thread.Sleep(100);
            return new Decoded(File.ReadAllText(file));
        });
        var releaser = TestWorld.Probe("R");
        world.Step();

        // The release has to come from inside the step. Step waits for the decode before it
        // returns, so a release placed after it would never be reached. Surplus permits from
        // further steps do no harm.
        releaser.On["FixedUpdate"] = _ => started.Release();
        var request = Resources.LoadAsync("Sound/Win");
        world.Step();

        Assert.True(request.IsDone);
        Assert.Equal(new Decoded("win"), request.Asset);
    }

    /// <summary>
    /// Tries to reach a file beside the asset root through parent segments with either slash,
    /// through a rooted path, and with an empty path. For instance "Sound/../../secret" climbs from
    /// assets/Sound to the folder that holds secret.snd. Each must fail like a missing path, in
    /// Exists, Load and LoadAsync alike.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("Sound/../../secret")]
    [InlineData("..\\secret")]
    [InlineData("Sound\\..\\..\\secret")]
    [InlineData("./../secret")]
    [InlineData("{secret}")]
    [InlineData("Sound/{secret}")]
    [InlineData("")]
    public void PathsNeverEscapeTheAssetRoot(string path)
    {
        using var folder = new TempFolder();
        // Carries the registered extension, so a loader that followed the path would decode it and
        // the null checks would fail.
        var secret = folder.Write("secret.snd", "secret");
        folder.Write("assets/Sound/Win.snd", "win");
        // "{secret}" stands for the rooted path of a decodable file outside the root.
        path = path.Replace("{secret}", Path.ChangeExtension(secret, null), StringComparison.Ordinal);
        using var world = new TestWorld();
        world.Runtime.Resources.AddAssetRoot(folder.File("assets"));
        world.Runtime.Resources.RegisterDecoder(".snd", file => new Decoded(File.ReadAllText(file)));

        Assert.False(world.Runtime.Resources.Exists(path));
        Assert.Null(Resources.Load(path));
        // One error for the two calls above: Load reports the failure, Exists just answers.
        Assert.Single(world.Errors);
        var request = Resources.LoadAsync(path);
        world.Step();
        Assert.True(request.IsDone);
        Assert.Null(request.Asset);
        // The root itself still serves its own files.
        Assert.Equal(new Decoded("win"), Resources.Load("Sound/Win"));
    }

    /// <summary>
    /// Value equality lets a test compare by text, while Assert.Same still tells a cached object
    /// from an equal new one.
    /// </summary>
    private sealed record Decoded(string Text);
}

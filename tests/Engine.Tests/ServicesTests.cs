/*
 * Checks the services that game code reaches through static calls: the log and its sinks, the
 * seeded random source, key and pointer input, and the callbacks that reset statics for a new
 * runtime. Input tests feed events into the host and then call Step, because an event becomes
 * visible to the game when the next frame takes it up. One runtime can be current at a time, so
 * each TestWorld must be disposed before another is made.
 */
using System.Numerics;
using Engine;

namespace EngineTests;

/// <summary>The small process services: log, random source, input and per-application statics.</summary>
public sealed class ServicesTests
{
    [Fact]
    public void LogSendsEachLevelToEverySink()
    {
        var first = new MemoryLogSink();
        var second = new MemoryLogSink();
        Log.AddSink(first);
        Log.AddSink(second);
        try
        {
            Log.Info("i");
            Log.Warning("w");
            Log.Error("e");
            // Removed halfway, so the last message has to reach the first sink alone.
            Log.RemoveSink(second);
            Log.Error("only first");
        }
        finally
        {
            Log.RemoveSink(first);
            // On the normal path this sink is already gone. The second removal is there for a
            // failure before the first one, and relies on removing an absent sink being harmless.
            Log.RemoveSink(second);
        }
        Assert.Equal([(LogLevel.Info, "i"), (LogLevel.Warning, "w"), (LogLevel.Error, "e"), (LogLevel.Error, "only first")], first.Lines);
        Assert.Equal([(LogLevel.Info, "i"), (LogLevel.Warning, "w"), (LogLevel.Error, "e")], second.Lines);
        Assert.Equal(["e", "only first"], first.Messages(LogLevel.Error));
    }

    [Fact]
    public void SeededRandomRepeatsAcrossRuntimes()
    {
        static (int, float, float)[] Draw(int seed)
        {
            using var world = new TestWorld(seed);
            // ToArray makes the draws while this world is still alive. A lazy sequence would run
            // after the world was disposed, outside the seeded runtime.
            return Enumerable.Range(0, 50).Select(_ => (GameRandom.Range(0, 10), GameRandom.Range(-1f, 1f), GameRandom.Value)).ToArray();
        }

        var a = Draw(1234);
        Assert.Equal(a, Draw(1234));
        Assert.NotEqual(a, Draw(4321));
        Assert.All(a, d =>
        {
            // The upper bound of the integer range is excluded, so Range(0, 10) gives at most 9;
            // the float checks accept both ends.
            Assert.InRange(d.Item1, 0, 9);
            Assert.InRange(d.Item2, -1f, 1f);
            Assert.InRange(d.Item3, 0f, 1f);
        });

        using var world = new TestWorld();
        // An empty range returns its lower bound instead of throwing.
        Assert.Equal(5, GameRandom.Range(5, 5));
    }

    [Fact]
    public void KeyPressCountsInTheNextFrameOnly()
    {
        using var world = new TestWorld();
        var probe = TestWorld.Probe("A");
        var seen = new List<(bool Down, bool Held)>();
        probe.On["Update"] = _ => seen.Add((Input.GetKeyDown(Key.Space), Input.GetKey(Key.Space)));

        world.Host.Input.PressKey(Key.Space);
        // The press is waiting for a frame, so nothing shows before Step.
        Assert.False(Input.GetKeyDown(Key.Space));
        world.Step(2);
        world.Host.Input.ReleaseKey(Key.Space);
        world.Step();
        // A tap between two frames: down in one frame, and not held afterwards.
        world.Host.Input.PressKey(Key.Space);
        world.Host.Input.ReleaseKey(Key.Space);
        world.Step(2);

        // Frames one and two see the press and then the hold, and the third sees the release. The
        // tap still reads as held in its one frame, although the key was up again before that
        // frame began.
        Assert.Equal([(true, true), (false, true), (false, false), (true, true), (false, false)], seen);
    }

    [Fact]
    public void BackKeyFromTheHostReachesTheGame()
    {
        using var world = new TestWorld();
        world.Host.PressBack();
        world.Step();
        // The back key shows for one frame and clears itself on the next, with no release from the
        // host.
        Assert.True(Input.BackKeyDown);
        world.Step();
        Assert.False(Input.BackKeyDown);
    }

    [Fact]
    public void PointerEventsAreSeenInOrderEachWhereItHappenedAndNoneIsLost()
    {
        using var world = new TestWorld();
        var input = world.Host.Input;
        var frames = new List<string>();
        // Runs a frame and notes it as text: D with the X of a press, U with the X of a release, h
        // if the pointer is still down. A tap at 30 released at 31 gives D30U31 with no h.
        void Step()
        {
            world.Step();
            frames.Add((Input.PointerPressed ? $"D{input.PointerPressPosition.X}" : "")
                + (Input.PointerReleased ? $"U{input.PointerReleasePosition.X}" : "")
                + (Input.PointerHeld ? "h" : ""));
        }

        input.PressPointer(new Vector2(10, 0));
        Step();
        Step();
        input.ReleasePointer(new Vector2(11, 0));
        Step();
        // A tap between two frames is a press and a release in one frame, each where it was.
        input.PressPointer(new Vector2(30, 0));
        input.ReleasePointer(new Vector2(31, 0));
        Step();
        // Two taps and a press between two frames: one each frame, in order; a stray release says nothing.
        input.ReleasePointer(new Vector2(1, 0));
        input.PressPointer(new Vector2(40, 0));
        input.ReleasePointer(new Vector2(41, 0));
        input.PressPointer(new Vector2(50, 0));
        input.ReleasePointer(new Vector2(51, 0));
        input.PressPointer(new Vector2(60, 0));
        // Five events are waiting after the stray release: the first two frames take a tap each,
        // and the third takes the press at 60, which stays held.
        Step();
        Step();
        Step();
        // Held, then released and pressed again at once: the release first, the new press next frame.
        input.ReleasePointer(new Vector2(61, 0));
        input.PressPointer(new Vector2(70, 0));
        Step();
        Step();

        Assert.Equal(["D10h", "h", "U11", "D30U31", "D40U41", "D50U51", "D60h", "U61", "D70h"], frames);
        // The position ends at the latest event taken up, the press at 70.
        Assert.Equal(new Vector2(70, 0), Input.PointerPosition);
    }

    [Fact]
    public void RegisteredResetsRunForEveryNewRuntime()
    {
        int resets = 0;
        bool hadRuntime = false;
        // Registering doesn't run the callback; the count is 1 only once the first world has been
        // made.
        ApplicationStatics.Register(() =>
        {
            resets++;
            // The new runtime is already current while the resets run, so a reset may use it.
            hadRuntime = Runtime.HasCurrent;
        });

        using (new TestWorld())
        {
            Assert.Equal(1, resets);
        }
        using (new TestWorld())
        {
            Assert.Equal(2, resets);
            // A second runtime is refused while one is live.
            Assert.Throws<InvalidOperationException>(() => new Runtime());
        }
        Assert.True(hadRuntime);
        Assert.False(Runtime.HasCurrent);
    }

    /// <summary>A runtime whose construction threw is held by nobody: it must not bar the next one.</summary>
    [Fact]
    public void ARuntimeThatFailsToStartLeavesTheProcessFree()
    {
        bool fail = true;
        ApplicationStatics.Register(() =>
        {
            if (fail)
            {
                // Thrown while the runtime is being constructed, when it already counts as
                // current, so the failed constructor has to give that place up again.
                throw new InvalidDataException("a static that cannot start over");
            }
        });

        Assert.Throws<InvalidDataException>(() => new Runtime());
        // The callback stays registered and runs for the next runtime too, so the flag must be
        // lowered before the world below is made.
        fail = false;

        Assert.False(Runtime.HasCurrent);
        using var world = new TestWorld();
        Assert.Same(world.Runtime, Runtime.Current);
    }
}

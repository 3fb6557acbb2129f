/*
 * Plays short silent clips through an AudioSource and steps a headless runtime frame by frame,
 * checking the engine's list of voices against what a recording backend was told. Clip lengths and
 * frame counts are chosen together, so most checks rest on adding up frames of 1/30 s. The
 * recording backend has no clock: its Live list drops a voice only when the engine calls Stop on
 * it. Listener pause and log sinks are static state, which the tests that change them set back.
 */
namespace EngineTests.Audio;

/// <summary>The books the engine keeps of what sounds, and what it tells the backend, at 1/30 s frames.</summary>
public sealed class AudioSourceTests
{
    /// <summary>
    /// 0.25 s is 7.5 frames: still sounding after 7 steps, over after 8. The half frame keeps the
    /// end away from a step boundary, where rounding could decide.
    /// </summary>
    private static readonly AudioClip Short = AudioWorld.Clip("short", 0.25);
    /// <summary>
    /// 0.4 s is 12 frames, so the tests step at least 13 before they expect a single pass to be
    /// over.
    /// </summary>
    private static readonly AudioClip Long = AudioWorld.Clip("long", 0.4);

    [Fact]
    public void OneShotsOverlapEachOtherAndTheirOwnClipAndEndAfterTheirOwnLengthInRealTime()
    {
        using var world = new AudioWorld();
        var source = world.Source();
        // Audio follows real time: a paused game (time scale 0) still hears its sounds out.
        world.Runtime.Clock.TimeScale = 0;

        source.PlayOneShot(Short);
        world.Step(3);
        source.PlayOneShot(Long);
        source.PlayOneShot(Short);
        Assert.Equal(["short", "long", "short"], source.PlayingOneShots.Select(c => c.Name));
        Assert.True(world.Audio.IsSounding("long"));

        world.Step(5); // 0.267 s: the first short one is over, the second is at 0.167 s
        Assert.Equal(["long", "short"], source.PlayingOneShots.Select(c => c.Name));
        Assert.True(source.IsPlaying);

        world.Step(3); // 0.367 s: the long one is at 0.267 s, the second short one is over
        Assert.Equal(["long"], source.PlayingOneShots.Select(c => c.Name));

        // The long clip is now 13 frames or 0.433 s in, past its 0.4 s, and nothing is left.
        world.Step(5);
        Assert.Empty(source.PlayingOneShots);
        Assert.False(source.IsPlaying);
        Assert.Empty(world.Audio.Voices);
        Assert.Null(source.PlayingClip);
    }

    /// <summary>
    /// A played-out voice its source has let go of is reused, so a sound played after the first
    /// ones allocates nothing; a voice handed out through a voice list is never reused, so one kept
    /// stays the sound it was.
    /// </summary>
    [Fact]
    public void PlayedOutVoicesAreReusedButNeverOneHandedOut()
    {
        using var world = new AudioWorld();
        var source = world.Source();
        source.PlayOneShot(Short);
        // Reading Voices hands the voice out, which bars it from reuse; the checks at the end show
        // that it still describes the first sound.
        var kept = source.Voices.Single();
        world.Step(10);
        Assert.False(kept.IsSounding);

        var bytes = new List<long>();
        for (int i = 0; i < 20; i++)
        {
            // A young collection first: the count is then this thread's alone (see AllocationTests).
            GC.Collect(0, GCCollectionMode.Forced, blocking: true);
            // Only PlayOneShot lies between the two readings. The difference is computed before
            // Add runs, so growth of the list is not counted.
            long before = GC.GetAllocatedBytesForCurrentThread();
            source.PlayOneShot(Long);
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            // 15 frames are 0.5 s, longer than the clip, so the voice has played out before the
            // next round wants one.
            world.Step(15);
        }
        // The first round may allocate, because the only earlier voice was handed out and cannot
        // be reused. From the second round on the played-out voice serves again.
        Assert.All(bytes.Skip(1), b => Assert.Equal(0, b));
        Assert.Same(Short, kept.Clip);
        Assert.Same(source, kept.Source);
        Assert.False(kept.IsSounding);
        Assert.Empty(world.Audio.Voices);
    }

    [Fact]
    public void ALoopPlaysOnUntilStoppedWhileASinglePassEndsAfterTheClip()
    {
        var backend = new RecordingBackend();
        using var world = new AudioWorld(backend);
        var source = world.Source();
        source.Clip = Short;
        source.Loop = true;

        source.Play();
        world.Step(28); // 0.933 s: the fourth pass, 0.183 s in
        Assert.True(source.IsPlaying);
        Assert.Same(Short, source.PlayingClip);
        Assert.Equal(0.1833f, source.Time, 0.001f);
        var loop = Assert.Single(backend.Live);
        // The backend is told once that the voice loops; four passes do not lead to four starts.
        Assert.Equal((VoiceKind.Main, true), (loop.Kind, loop.Loop));

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Null(source.PlayingClip);
        Assert.Empty(backend.Live);

        source.Loop = false;
        source.Play();
        // 7 frames are 0.233 s, inside the clip; the one after makes 0.267 s and ends it.
        world.Step(7);
        Assert.Same(Short, source.PlayingClip);
        world.Step(1);
        Assert.Null(source.PlayingClip);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void SwitchingLoopOffLetsThePassUnderWayFinish()
    {
        var backend = new RecordingBackend();
        using var world = new AudioWorld(backend);
        var source = world.Source();
        source.Clip = Short;
        source.Loop = true;
        source.Play();
        world.Step(10); // 0.333 s: 0.083 s into the second pass

        source.Loop = false;
        // The change reaches the voice already playing, not just the next Play.
        Assert.False(backend.Live.Single().Loop);
        world.Step(4); // 0.217 s into the pass
        Assert.True(source.IsPlaying);
        // 16 frames make 0.533 s, beyond the end of the second pass at 0.5 s, and no third pass
        // begins.
        world.Step(2); // past its end
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void PlayRestartsTheClipAndStopEndsEverythingTheSourcePlays()
    {
        var backend = new RecordingBackend();
        using var world = new AudioWorld(backend);
        var source = world.Source();
        source.Clip = Long;
        source.Play();
        source.PlayOneShot(Short);
        // 0.2 s in, both clips are still sounding when Play is called again.
        world.Step(6);

        source.Play();
        Assert.Equal(0f, source.Time);
        Assert.Equal(["short"], source.PlayingOneShots.Select(c => c.Name));
        // The old main voice was stopped and a new one started, so Live holds the new one and the
        // untouched one-shot.
        Assert.Equal(2, backend.Live.Count);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Empty(source.Voices);
        Assert.Empty(backend.Live);
    }

    [Fact]
    public void MuteSilencesWithoutStoppingAndKeepsTheTiming()
    {
        var backend = new RecordingBackend();
        using var world = new AudioWorld(backend);
        var source = world.Source();
        source.Clip = Short;
        source.Loop = true;
        source.Volume = 0.5f;
        source.Play();
        source.PlayOneShot(Long, 0.5f);
        // A voice's volume is the source volume times the one-shot's own scale: 0.5 for the clip
        // and 0.5 × 0.5 = 0.25 for the one-shot.
        Assert.Equal([0.5f, 0.25f], backend.Live.Select(v => v.Volume));

        source.Mute = true;
        // A one-shot begun while muted is still started, at volume 0, so that it can be heard from
        // its current position once the mute ends.
        source.PlayOneShot(Short);
        world.Step(3);
        Assert.True(source.IsPlaying);
        Assert.All(source.Voices, v => Assert.False(v.IsAudible));
        Assert.All(backend.Live, v => Assert.Equal(0f, v.Volume));
        Assert.Equal(0.1f, source.Time, 0.001f);

        source.Mute = false;
        // The third value belongs to the one-shot begun during the mute: source volume 0.5 at the
        // default scale of 1.
        Assert.Equal([0.5f, 0.25f, 0.5f], backend.Live.Select(v => v.Volume));
        Assert.All(source.Voices, v => Assert.True(v.IsAudible));
    }

    [Fact]
    public void TheListenerPauseHoldsEverySoundAndNewOnesUntilItEnds()
    {
        var backend = new RecordingBackend();
        using var world = new AudioWorld(backend);
        var first = world.Source();
        var second = world.Source();
        first.PlayOneShot(Short);
        world.Step(3); // 0.1 s in

        AudioListener.Pause = true;
        second.PlayOneShot(Short);
        world.Step(30);
        // A listener pause leaves IsPlaying true, unlike a pause of the source itself.
        Assert.True(first.IsPlaying);
        Assert.Equal(0.1, first.Voices.Single().Elapsed, 3);
        // The second sound was started during the pause, so it is registered but has not advanced
        // at all.
        Assert.Equal(0.0, second.Voices.Single().Elapsed, 3);
        Assert.All(backend.Live, v => Assert.True(v.Paused));
        Assert.All(world.Audio.Voices, v => Assert.False(v.IsAudible));

        AudioListener.Pause = false;
        // No step is needed: the property setter itself passes the change on to the backend.
        Assert.All(backend.Live, v => Assert.False(v.Paused));
        world.Step(5); // first at 0.267 s: over; second at 0.167 s
        Assert.False(first.IsPlaying);
        Assert.True(second.IsPlaying);
    }

    [Fact]
    public void ASourcePauseHoldsItsOwnSoundsAndTheListenerPauseStillHoldsThemAfterUnPause()
    {
        var backend = new RecordingBackend();
        using var world = new AudioWorld(backend);
        var source = world.Source();
        source.Clip = Long;
        source.Play();
        world.Step(3);

        source.Pause();
        // A one-shot begun on a paused source is held as well, which the check on all live voices
        // covers.
        source.PlayOneShot(Short);
        world.Step(30);
        Assert.False(source.IsPlaying);
        Assert.Equal(0.1f, source.Time, 0.001f);
        Assert.All(backend.Live, v => Assert.True(v.Paused));

        AudioListener.Pause = true;
        // The two pauses are independent and a voice runs only when neither holds it. Lifting the
        // source's own makes IsPlaying true again, while the backend voices stay paused.
        source.UnPause();
        Assert.True(source.IsPlaying);
        Assert.All(backend.Live, v => Assert.True(v.Paused));

        AudioListener.Pause = false;
        Assert.All(backend.Live, v => Assert.False(v.Paused));
        world.Step(3);
        // 3 frames before the pause and 3 after it make 0.2 s; the 30 in between do not count.
        Assert.Equal(0.2f, source.Time, 0.001f);
    }

    [Fact]
    public void DisablingOrDestroyingASourceStopsItsSoundsAndAnInactiveSourceRefusesToPlay()
    {
        var backend = new RecordingBackend();
        using var world = new AudioWorld(backend);
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var source = world.Source();
            source.Clip = Long;
            source.Loop = true;
            source.Play();
            source.PlayOneShot(Short);

            // Deactivating the object stops the loop and the one-shot at once, without a step.
            world.Object.SetActive(false);
            Assert.Empty(backend.Live);
            source.PlayOneShot(Short);
            Assert.Empty(backend.Live);
            Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("inactive"));

            // Set while the object is inactive, so it is the reactivation that starts the clip;
            // the sounds stopped earlier do not resume by themselves.
            source.PlayOnAwake = true;
            world.Object.SetActive(true);
            Assert.Same(Long, source.PlayingClip);

            SceneObject.DestroyImmediate(world.Object);
            Assert.Empty(backend.Live);
            Assert.Empty(world.Audio.Voices);
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void ANewBackendTakesOverWhatSoundsAndShutdownReleasesIt()
    {
        var first = new RecordingBackend();
        var second = new RecordingBackend();
        using var world = new AudioWorld(first);
        var source = world.Source();
        source.Clip = Long;
        source.Loop = true;
        source.Play();

        // Assigning a backend disposes the old one and starts the sounding voices on the new one,
        // with their clip and loop setting.
        world.Audio.Backend = second;
        Assert.True(first.Disposed);
        var loop = Assert.Single(second.Live);
        Assert.Equal((Long, true), (loop.Clip, loop.Loop));

        world.Runtime.Shutdown();
        Assert.True(second.Disposed);
        // After shutdown a null backend stands in, so the property does not keep pointing at the
        // disposed one.
        Assert.IsType<NullAudioBackend>(world.Audio.Backend);
    }
}

/*
 * Loads WAV files from temporary folders through a ResourceRegistry and checks caching, background
 * decoding and the handling of a file that cannot be decoded. The constructor writes two valid
 * clips, and each test makes its own registry, so no cached clip passes from one test to another.
 * A registry needs both a decoder for the extension and an asset root before a path without
 * extension can be resolved.
 */
namespace EngineTests.Audio;

/// <summary>Clips by resource path, as the game loads them ("Sound/Win" → assets/Sound/Win.wav).</summary>
public sealed class AudioResourceTests : IDisposable
{
    private readonly TempFolder assets = new();

    public AudioResourceTests()
    {
        // Clips as a game ships them: 16-bit WAV files under Sound/.
        Directory.CreateDirectory(assets.File("Sound"));
        foreach (var (name, seconds) in new[] { ("Win", 1.25), ("Win3", 0.5) })
        {
            // Duration times rate gives the frame count: 1.25 s is 55125 samples, which the length
            // check below relies on. The amplitude of 8000 stays well inside the 16-bit range.
            var samples = Enumerable.Range(0, (int)(seconds * 44100)).Select(i => (short)(8000 * Math.Sin(i * 0.05))).ToArray();
            File.WriteAllBytes(assets.File($"Sound/{name}.wav"), WavFile.Encode(AudioClip.FromPcm16(name, samples, 1, 44100)));
        }
    }

    public void Dispose() => assets.Dispose();

    [Fact]
    public void AClipLoadsByItsPathOnceAndIsCached()
    {
        var resources = new ResourceRegistry();
        AudioClip.Register(resources);
        resources.AddAssetRoot(assets.Path);

        var clip = resources.Load<AudioClip>("Sound/Win");

        Assert.NotNull(clip);
        Assert.Equal(("Win", 44100, 1), (clip.Name, clip.SampleRate, clip.Channels));
        Assert.Equal(1.25f, clip.Length, 3);
        Assert.Same(clip, resources.Load<AudioClip>("Sound/Win"));
    }

    [Fact]
    public void AnAsyncLoadDecodesOnAWorkerAndCompletesAtALaterPhysicsStep()
    {
        var resources = new ResourceRegistry();
        resources.AddAssetRoot(assets.Path);
        // The decoder overwrites this with the id of the thread it runs on; -1 is no managed
        // thread id.
        int decodeThread = -1;
        resources.RegisterDecoder(".wav", path =>
        {
            decodeThread = Environment.CurrentManagedThreadId;
            return WavFile.Read(path);
        });

        var request = resources.LoadAsync("Sound/Win3", currentStep: 7);
        // Block this thread (no await) so the decode cannot borrow it; the limit only guards a hang.
        Assert.True(SpinWait.SpinUntil(() => request.Decoding!.IsCompleted, TimeSpan.FromSeconds(30)));
        // Decoding has finished by now, yet the step the request was made in must not complete it;
        // only the following step, 8, does.
        resources.CompleteRequests(7);
        Assert.False(request.IsDone);
        resources.CompleteRequests(8);

        Assert.True(request.IsDone);
        Assert.Equal("Win3", Assert.IsType<AudioClip>(request.Asset).Name);
        Assert.NotEqual(Environment.CurrentManagedThreadId, decodeThread);
    }

    [Fact]
    public void ABrokenSoundFileLoadsAsNullWithTheReasonInTheLog()
    {
        var root = Directory.CreateTempSubdirectory("tuyul-audio-");
        var log = new MemoryLogSink();
        // Log sinks are process-wide, so this one has to come off again in the finally block even
        // when an assertion fails.
        Log.AddSink(log);
        try
        {
            Directory.CreateDirectory(Path.Combine(root.FullName, "Sound"));
            // Six bytes are two whole 24-bit mono frames, so the bit depth is the only thing wrong
            // with the file.
            File.WriteAllBytes(Path.Combine(root.FullName, "Sound", "Broken.wav"), WavFileTests.Wav(bits: 24, data: new byte[6]));
            var resources = new ResourceRegistry();
            AudioClip.Register(resources);
            resources.AddAssetRoot(root.FullName);

            Assert.Null(resources.Load<AudioClip>("Sound/Broken"));
            Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("Sound/Broken") && m.Contains("24-bit samples are not supported"));
        }
        finally
        {
            Log.RemoveSink(log);
            root.Delete(recursive: true);
        }
    }
}

using Engine;

namespace RenderingTests;

public sealed class RaylibAudioBackendTests
{
    /// <summary>
    /// On a machine without sound (CI) the backend falls back with one line; with a device it runs
    /// a loop and a one-shot at volume 0 through start, pause, stop and unload without a crash.
    /// </summary>
    [Fact]
    public void CreateFallsBackWithOneLineOrDrivesTheDeviceSilently()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        IAudioBackend backend;
        try
        {
            backend = RaylibAudioBackend.Create();
        }
        finally
        {
            Log.RemoveSink(log);
        }
        using (backend)
        {
            if (!backend.HasDevice)
            {
                Assert.IsType<NullAudioBackend>(backend);
                Assert.Equal(["Audio: no audio device; playing silently"], log.Lines.Select(l => l.Message));
                return;
            }
            var clip = AudioClip.FromPcm16("blip", new short[4410], 1, 44100);
            int loop = backend.Start(clip, VoiceKind.Main, loop: true, volume: 0, paused: false);
            int shot = backend.Start(clip, VoiceKind.OneShot, loop: false, volume: 0, paused: true);
            backend.Update();
            backend.SetPaused(shot, false);
            backend.SetPaused(loop, true);
            backend.SetLooping(loop, false);
            backend.Stop(shot);
            backend.Stop(loop);
            backend.Update();
            backend.Stop(loop);
        }
    }
}

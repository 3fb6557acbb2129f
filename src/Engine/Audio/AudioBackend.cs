namespace Engine;

/// <summary>What a voice is for, so a backend can pick the cheapest way to play it.</summary>
public enum VoiceKind
{
    /// <summary>Fire and forget; many may overlap, even of one clip.</summary>
    OneShot,

    /// <summary>A source's own clip: may loop, and its looping may be switched while it plays.</summary>
    Main,
}

/// <summary>
/// Sound output. The engine keeps all bookkeeping (what plays, for how long, paused, muted) itself and
/// only tells the backend what to sound, so every backend behaves the same to the game and to tests.
/// Voices are numbered by the backend; calls on a voice that has ended or was never started do nothing.
/// All calls come from the main thread.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when sound reaches a device.</summary>
    bool HasDevice { get; }

    /// <summary>Gets a clip ready to start without delay (optional; a start prepares it too).</summary>
    void Prepare(AudioClip clip);

    /// <summary>Starts a voice from the clip's beginning; a paused one waits for <see cref="SetPaused"/>.</summary>
    int Start(AudioClip clip, VoiceKind kind, bool loop, float volume, bool paused);

    void Stop(int voice);

    /// <summary>Volume 0 … 1; a muted voice keeps running at 0 so its timing is kept.</summary>
    void SetVolume(int voice, float volume);

    void SetLooping(int voice, bool loop);

    void SetPaused(int voice, bool paused);

    /// <summary>Called once a frame (streams are refilled here).</summary>
    void Update();
}

/// <summary>
/// No device: nothing is heard, and nothing native is called. The engine's bookkeeping runs as with
/// a device, so tests see what would be playing.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private int nextVoice;

    public bool HasDevice => false;

    public void Prepare(AudioClip clip)
    {
    }

    public int Start(AudioClip clip, VoiceKind kind, bool loop, float volume, bool paused) => ++nextVoice;

    public void Stop(int voice)
    {
    }

    public void SetVolume(int voice, float volume)
    {
    }

    public void SetLooping(int voice, bool loop)
    {
    }

    public void SetPaused(int voice, bool paused)
    {
    }

    public void Update()
    {
    }

    public void Dispose()
    {
    }
}

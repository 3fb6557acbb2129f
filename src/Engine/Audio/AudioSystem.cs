namespace Engine;

/// <summary>
/// One sounding clip of a source: a one-shot or the source's own clip. Its time runs on real
/// seconds (audio ignores the time scale) and stands still while it is paused.
/// </summary>
public sealed class AudioVoice
{
    private readonly AudioSystem system;
    private double start;
    private double ownPausedAt;
    private bool loop;

    internal AudioVoice(AudioSystem system, AudioSource source, AudioClip clip, VoiceKind kind, bool loop, float volumeScale)
    {
        this.system = system;
        Source = source;
        Clip = clip;
        Kind = kind;
        this.loop = loop;
        VolumeScale = volumeScale;
        start = system.Now;
    }

    public AudioSource Source { get; }

    public AudioClip Clip { get; }

    public VoiceKind Kind { get; }

    /// <summary>A main voice loops as its source's <see cref="AudioSource.Loop"/> says; one-shots never do.</summary>
    public bool Loop => loop;

    /// <summary>Seconds sounded since the start, pauses left out (grows past the length for a loop).</summary>
    public double Elapsed => (OwnPaused ? ownPausedAt : system.Now) - start;

    /// <summary>Seconds into the clip.</summary>
    public float Position
    {
        get
        {
            double elapsed = Elapsed;
            return (float)(loop ? elapsed % Clip.Length : Math.Min(elapsed, Clip.Length));
        }
    }

    /// <summary>Until it ends, or is stopped.</summary>
    public bool IsSounding => !IsStopped && (loop || Elapsed < Clip.Length);

    /// <summary>Paused by its source or by the listener.</summary>
    public bool IsPaused => OwnPaused || system.Paused;

    public bool IsMuted => Source.Mute;

    /// <summary>The volume sent to the backend: 0 when muted.</summary>
    public float Volume => Source.Mute ? 0f : Math.Clamp(Source.Volume * VolumeScale, 0f, 1f);

    /// <summary>Sounding, not paused and not silent: what a player would hear.</summary>
    public bool IsAudible => IsSounding && !IsPaused && Volume > 0f;

    internal float VolumeScale { get; }

    internal int Handle { get; set; }

    internal bool OwnPaused { get; private set; }

    internal bool IsStopped { get; set; }

    internal void SetOwnPaused(bool paused)
    {
        if (paused == OwnPaused)
        {
            return;
        }
        if (paused)
        {
            ownPausedAt = system.Now;
        }
        else
        {
            start += system.Now - ownPausedAt;
        }
        OwnPaused = paused;
    }

    internal void SetLoop(bool value)
    {
        if (loop && !value && Clip.Length > 0)
        {
            // Finishes the pass under way rather than stopping at once or after the whole history.
            double elapsed = Elapsed;
            start += elapsed - elapsed % Clip.Length;
        }
        loop = value;
    }

    public override string ToString() =>
        $"{Clip.Name} ({Kind}{(loop ? ", loop" : "")}{(IsPaused ? ", paused" : "")}{(IsMuted ? ", muted" : "")}) on {Source}";
}

/// <summary>
/// The runtime's sound: the backend it plays through, every voice still sounding, and the listener's
/// global pause. Hosts set <see cref="Backend"/> at start-up (the default plays nothing).
/// </summary>
public sealed class AudioSystem : IFrameSystem
{
    private readonly Clock clock;
    private readonly List<AudioVoice> voices = [];
    private IAudioBackend backend = new NullAudioBackend();
    private bool paused;
    private double pausedAt;
    private double pausedTotal;

    internal AudioSystem(Clock clock)
    {
        this.clock = clock;
    }

    /// <summary>
    /// Where sound goes. The system owns it: a replaced backend is disposed, and so is the last one
    /// when the runtime shuts down. Voices already sounding restart on the new one.
    /// </summary>
    public IAudioBackend Backend
    {
        get => backend;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, backend))
            {
                return;
            }
            var old = backend;
            backend = value;
            Prune();
            foreach (var voice in voices)
            {
                voice.Handle = backend.Start(voice.Clip, voice.Kind, voice.Loop, voice.Volume, voice.IsPaused);
            }
            old.Dispose();
        }
    }

    /// <summary>Audio seconds: real time with the listener's pauses left out.</summary>
    public double Now => (paused ? pausedAt : clock.RealTime) - pausedTotal;

    /// <summary>The listener's pause: every voice holds, new ones start held.</summary>
    public bool Paused
    {
        get => paused;
        set
        {
            if (value == paused)
            {
                return;
            }
            if (value)
            {
                pausedAt = clock.RealTime;
            }
            else
            {
                pausedTotal += clock.RealTime - pausedAt;
            }
            paused = value;
            Prune();
            foreach (var voice in voices)
            {
                backend.SetPaused(voice.Handle, voice.IsPaused);
            }
        }
    }

    /// <summary>Every voice still sounding, in start order.</summary>
    public IReadOnlyList<AudioVoice> Voices
    {
        get
        {
            Prune();
            return voices.ToArray();
        }
    }

    /// <summary>Whether a clip of this name sounds on any source (muted or paused ones count).</summary>
    public bool IsSounding(string clipName)
    {
        foreach (var voice in voices)
        {
            if (voice.Clip.Name == clipName && voice.IsSounding)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Gets a clip ready on the device ahead of its first play.</summary>
    public void Preload(AudioClip clip) => backend.Prepare(clip);

    /// <summary>Silences everything, releases the device and falls back to no output.</summary>
    public void Shutdown()
    {
        foreach (var voice in voices)
        {
            voice.IsStopped = true;
        }
        voices.Clear();
        var old = backend;
        backend = new NullAudioBackend();
        old.Dispose();
    }

    void IFrameSystem.Tick()
    {
        Prune();
        backend.Update();
    }

    internal AudioVoice Start(AudioSource source, AudioClip clip, VoiceKind kind, bool loop, float volumeScale)
    {
        var voice = new AudioVoice(this, source, clip, kind, loop, volumeScale);
        if (source.IsPaused)
        {
            voice.SetOwnPaused(true);
        }
        // An empty clip has nothing to sound; it is kept out of the books and the backend.
        if (clip.FrameCount == 0)
        {
            voice.IsStopped = true;
            return voice;
        }
        voice.Handle = backend.Start(clip, kind, loop, voice.Volume, voice.IsPaused);
        voices.Add(voice);
        return voice;
    }

    internal void Stop(AudioVoice voice)
    {
        if (voice.IsStopped)
        {
            return;
        }
        voice.IsStopped = true;
        voices.Remove(voice);
        backend.Stop(voice.Handle);
    }

    internal void SetOwnPaused(AudioVoice voice, bool value)
    {
        bool wasPaused = voice.IsPaused;
        voice.SetOwnPaused(value);
        if (voice.IsPaused != wasPaused && voice.IsSounding)
        {
            backend.SetPaused(voice.Handle, voice.IsPaused);
        }
    }

    internal void SetLoop(AudioVoice voice, bool loop)
    {
        if (voice.Loop == loop || !voice.IsSounding)
        {
            return;
        }
        voice.SetLoop(loop);
        backend.SetLooping(voice.Handle, loop);
    }

    internal void VolumeChanged(AudioVoice voice)
    {
        if (voice.IsSounding)
        {
            backend.SetVolume(voice.Handle, voice.Volume);
        }
    }

    /// <summary>Drops voices that have played out; the backend lets those end by themselves.</summary>
    private void Prune()
    {
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            if (!voices[i].IsSounding)
            {
                voices[i].IsStopped = true;
                voices.RemoveAt(i);
            }
        }
    }
}

/// <summary>The listener's global pause as game code sees it.</summary>
public static class AudioListener
{
    /// <summary>Pauses every source; sounds started meanwhile wait too.</summary>
    public static bool Pause
    {
        get => Runtime.Current.Audio.Paused;
        set => Runtime.Current.Audio.Paused = value;
    }
}

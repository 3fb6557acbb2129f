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

    internal AudioVoice(AudioSystem system)
    {
        this.system = system;
        Source = null!;
        Clip = null!;
    }

    /// <summary>Readies a new or reused voice for one sound, as a new voice.</summary>
    internal void Begin(AudioSource source, AudioClip clip, VoiceKind kind, bool loop, float volumeScale)
    {
        Source = source;
        Clip = clip;
        Kind = kind;
        this.loop = loop;
        VolumeScale = volumeScale;
        start = system.Now;
        ownPausedAt = 0;
        OwnPaused = false;
        IsStopped = false;
        Handle = 0;
        Dropped = false;
        Released = false;
        InPool = false;
    }

    /// <summary>Back in the pool: holds nothing of its last sound.</summary>
    internal void Clear()
    {
        Source = null!;
        Clip = null!;
        InPool = true;
    }

    public AudioSource Source { get; private set; }

    public AudioClip Clip { get; private set; }

    public VoiceKind Kind { get; private set; }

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

    internal float VolumeScale { get; private set; }

    internal int Handle { get; set; }

    /// <summary>Handed out through a public list: never reused, so a voice someone keeps stays its own.</summary>
    internal bool Exposed { get; set; }

    /// <summary>Out of the system's books (it may still be its source's last voice).</summary>
    internal bool Dropped { get; set; }

    /// <summary>Let go by its source.</summary>
    internal bool Released { get; set; }

    internal bool InPool { get; private set; }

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
    private readonly List<AudioVoice> voices = new(PooledVoices);
    // Voices neither the books nor their source hold any longer and nobody was handed: reused.
    private readonly Stack<AudioVoice> free = new(PooledVoices);
    private IAudioBackend backend = new NullAudioBackend();
    private bool paused;
    private double pausedAt;
    private double pausedTotal;

    /// <summary>Room for the sounds a ride plays at once.</summary>
    private const int PooledVoices = 16;

    internal AudioSystem(Clock clock)
    {
        // A voice stopped is found in the lists with the default comparer, which the runtime makes
        // once per process at its first use: here, not at the first sound stopped in a ride.
        _ = EqualityComparer<AudioVoice>.Default;
        this.clock = clock;
        for (int i = 0; i < PooledVoices; i++)
        {
            free.Push(new AudioVoice(this));
        }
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
            foreach (var voice in voices)
            {
                voice.Exposed = true;
            }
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
            Drop(voice);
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
        var voice = free.Count > 0 ? free.Pop() : new AudioVoice(this);
        voice.Begin(source, clip, kind, loop, volumeScale);
        if (source.IsPaused)
        {
            voice.SetOwnPaused(true);
        }
        // An empty clip has nothing to sound; it is kept out of the books and the backend.
        if (clip.FrameCount == 0)
        {
            voice.IsStopped = true;
            voice.Dropped = true;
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
        Drop(voice);
    }

    /// <summary>The voice's source lets go of it; it is reused once the books have too.</summary>
    internal void Release(AudioVoice voice)
    {
        voice.Released = true;
        if (voice.Dropped)
        {
            Reuse(voice);
        }
    }

    /// <summary>The books let go of the voice; it is reused once its source has too.</summary>
    private void Drop(AudioVoice voice)
    {
        voice.Dropped = true;
        if (voice.Released)
        {
            Reuse(voice);
        }
    }

    private void Reuse(AudioVoice voice)
    {
        if (voice.Exposed || voice.InPool || free.Count >= PooledVoices)
        {
            return;
        }
        voice.Clear();
        free.Push(voice);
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
                var voice = voices[i];
                voice.IsStopped = true;
                voices.RemoveAt(i);
                Drop(voice);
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

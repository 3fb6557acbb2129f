namespace Engine;

/// <summary>
/// Plays clips from a scene object: its own <see cref="Clip"/> (once or looping) and any number of
/// overlapping one-shots. Disabling or destroying it stops everything it plays.
/// </summary>
public sealed class AudioSource : Component
{
    // Room for a few overlapping one-shots, made with the source rather than at its first sound.
    private readonly List<AudioVoice> oneShots = new(4);
    private AudioVoice? main;
    private bool loop;
    private bool mute;
    private float volume = 1f;

    /// <summary>The clip <see cref="Play"/> starts; changing it leaves a playing clip alone until the next play.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>Whether the own clip loops; switching it off lets the pass under way finish.</summary>
    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (main != null)
            {
                System.SetLoop(main, value);
            }
        }
    }

    /// <summary>Silences the source without stopping it: its sounds keep their timing.</summary>
    public bool Mute
    {
        get => mute;
        set
        {
            if (mute != value)
            {
                mute = value;
                VolumeChanged();
            }
        }
    }

    /// <summary>0 … 1; applies to the clip and the one-shots already playing.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            float clamped = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (volume != clamped)
            {
                volume = clamped;
                VolumeChanged();
            }
        }
    }

    /// <summary>Plays <see cref="Clip"/> each time the source becomes live.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Held by <see cref="Pause"/> until <see cref="UnPause"/> or <see cref="Play"/>.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Something of this source sounds (its clip or a one-shot) and it is not paused itself.</summary>
    public bool IsPlaying => !IsPaused && (PlayingClip != null || HasOneShots());

    /// <summary>The own clip while it sounds (the loop, or a single pass not yet over).</summary>
    public AudioClip? PlayingClip => main is { IsSounding: true } ? main.Clip : null;

    /// <summary>Seconds into the own clip.</summary>
    public float Time => main is { IsSounding: true } ? main.Position : 0f;

    /// <summary>The one-shots still sounding, oldest first.</summary>
    public IReadOnlyList<AudioClip> PlayingOneShots
    {
        get
        {
            PruneOneShots();
            return oneShots.ConvertAll(v => v.Clip);
        }
    }

    /// <summary>Everything this source sounds, its own clip first.</summary>
    public IReadOnlyList<AudioVoice> Voices
    {
        get
        {
            PruneOneShots();
            var list = new List<AudioVoice>(oneShots.Count + 1);
            if (main is { IsSounding: true })
            {
                list.Add(main);
            }
            list.AddRange(oneShots);
            // Voices handed out are never reused under whoever keeps them.
            foreach (var voice in list)
            {
                voice.Exposed = true;
            }
            return list;
        }
    }

    private AudioSystem System => SceneObject.Scene.Runtime.Audio;

    /// <summary>Starts <see cref="Clip"/> from its beginning (again, if it was playing) and ends a pause.</summary>
    public void Play()
    {
        if (!CanPlay(Clip, nameof(Play)))
        {
            return;
        }
        StopMain();
        SetPaused(false);
        main = System.Start(this, Clip!, VoiceKind.Main, loop, 1f);
    }

    /// <summary>Plays a clip over whatever else sounds; <paramref name="volumeScale"/> scales <see cref="Volume"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!CanPlay(clip, nameof(PlayOneShot)))
        {
            return;
        }
        PruneOneShots();
        var voice = System.Start(this, clip!, VoiceKind.OneShot, false, float.IsNaN(volumeScale) ? 0f : Math.Max(volumeScale, 0f));
        if (!voice.IsStopped)
        {
            oneShots.Add(voice);
        }
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var voice in oneShots)
        {
            System.Stop(voice);
            System.Release(voice);
        }
        oneShots.Clear();
        IsPaused = false;
    }

    /// <summary>Holds everything this source sounds, and one-shots started meanwhile.</summary>
    public void Pause() => SetPaused(true);

    public void UnPause() => SetPaused(false);

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && Clip != null)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    private bool CanPlay(AudioClip? clip, string what)
    {
        if (clip == null)
        {
            Log.Warning($"AudioSource on '{Name}': {what} without a clip");
            return false;
        }
        // Awake runs before the component counts as live, and playing from there is fine.
        if (!Enabled || IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"AudioSource on '{Name}': cannot {what} while disabled or inactive");
            return false;
        }
        return true;
    }

    private void StopMain()
    {
        if (main != null)
        {
            System.Stop(main);
            System.Release(main);
            main = null;
        }
    }

    private void SetPaused(bool value)
    {
        if (IsPaused == value)
        {
            return;
        }
        IsPaused = value;
        if (main != null)
        {
            System.SetOwnPaused(main, value);
        }
        foreach (var voice in oneShots)
        {
            System.SetOwnPaused(voice, value);
        }
    }

    private void VolumeChanged()
    {
        if (main != null)
        {
            System.VolumeChanged(main);
        }
        foreach (var voice in oneShots)
        {
            System.VolumeChanged(voice);
        }
    }

    private bool HasOneShots()
    {
        foreach (var voice in oneShots)
        {
            if (voice.IsSounding)
            {
                return true;
            }
        }
        return false;
    }

    private void PruneOneShots()
    {
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var voice = oneShots[i];
            if (!voice.IsSounding)
            {
                oneShots.RemoveAt(i);
                System.Release(voice);
            }
        }
    }
}

namespace EngineTests.Audio;

/// <summary>A backend that remembers what it was told, to check what a real device would be asked to do.</summary>
internal sealed class RecordingBackend : IAudioBackend
{
    private int next;

    public Dictionary<int, Voice> All { get; } = [];

    public bool Disposed { get; private set; }

    /// <summary>Voices not stopped by the engine (ones that played out on their own are kept too).</summary>
    public List<Voice> Live => All.Values.Where(v => !v.Stopped).ToList();

    public bool HasDevice => true;

    public void Prepare(AudioClip clip)
    {
    }

    public int Start(AudioClip clip, VoiceKind kind, bool loop, float volume, bool paused)
    {
        All[++next] = new Voice(clip, kind) { Loop = loop, Volume = volume, Paused = paused };
        return next;
    }

    public void Stop(int voice) => All[voice].Stopped = true;

    public void SetVolume(int voice, float volume) => All[voice].Volume = volume;

    public void SetLooping(int voice, bool loop) => All[voice].Loop = loop;

    public void SetPaused(int voice, bool paused) => All[voice].Paused = paused;

    public void Update()
    {
    }

    public void Dispose() => Disposed = true;

    public sealed record Voice(AudioClip Clip, VoiceKind Kind)
    {
        public bool Loop { get; set; }

        public float Volume { get; set; }

        public bool Paused { get; set; }

        public bool Stopped { get; set; }
    }
}

/// <summary>A runtime stepped at a fixed 1/30 s, with sources on one object and silent clips of exact lengths.</summary>
internal sealed class AudioWorld : IDisposable
{
    public const float Frame = 1f / 30f;

    public AudioWorld(IAudioBackend? backend = null)
    {
        Runtime = new Runtime();
        Host = new HeadlessHost(Runtime, Frame);
        if (backend != null)
        {
            Runtime.Audio.Backend = backend;
        }
        Object = new SceneObject("speaker");
    }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public SceneObject Object { get; }

    public AudioSystem Audio => Runtime.Audio;

    /// <summary>A silent clip at 1 kHz, so its length is exact to the millisecond.</summary>
    public static AudioClip Clip(string name, double seconds) =>
        AudioClip.FromPcm16(name, new short[(int)Math.Round(seconds * 1000)], 1, 1000);

    public AudioSource Source() => Object.AddComponent<AudioSource>();

    public void Step(int frames) => Host.Step(frames);

    public void Dispose() => Host.Dispose();
}

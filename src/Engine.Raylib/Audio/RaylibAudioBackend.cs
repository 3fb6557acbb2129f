using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine;

/// <summary>
/// Sound through raylib's audio device. A clip is uploaded once as a Sound; one-shots play on a small
/// pool of aliases of it (they share its samples), so the same clip can overlap itself. A source's own
/// clip plays as a Music stream over an in-memory WAV: raylib wraps a looping WAV stream inside one
/// buffer refill, so a loop has no gap and no click. Create it with <see cref="Create"/>; the runtime's
/// audio system disposes it on shutdown, which unloads everything and closes the device.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Aliases kept per clip; past this the oldest one-shot of that clip is cut short.</summary>
    public const int MaxOneShotsPerClip = 8;

    // Frames per stream half-buffer: about 0.19 s at 44.1 kHz, more than the longest frame the loop
    // allows (1/3 s over two halves), so a slow frame does not starve the riding loop.
    private const int StreamBufferFrames = 8192;

    private readonly Dictionary<AudioClip, ClipData> clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, OneShotVoice> oneShots = [];
    private readonly Dictionary<int, StreamVoice> streams = [];
    private readonly List<int> ended = [];
    private readonly bool ownsDevice;
    private int nextVoice;
    private long startOrder;
    private bool disposed;

    private RaylibAudioBackend(bool ownsDevice)
    {
        this.ownsDevice = ownsDevice;
        Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
    }

    public bool HasDevice => !disposed;

    /// <summary>
    /// Opens the default audio device; with none (a server, a container) it logs one line and returns
    /// the null backend, which never calls raylib again.
    /// </summary>
    public static IAudioBackend Create()
    {
        bool ownsDevice = false;
        if (!Raylib.IsAudioDeviceReady())
        {
            Raylib.InitAudioDevice();
            ownsDevice = true;
        }
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("Audio: no audio device; playing silently");
            return new NullAudioBackend();
        }
        return new RaylibAudioBackend(ownsDevice);
    }

    public void Prepare(AudioClip clip)
    {
        if (!disposed)
        {
            Upload(clip);
        }
    }

    public int Start(AudioClip clip, VoiceKind kind, bool loop, float volume, bool paused)
    {
        if (disposed)
        {
            return 0;
        }
        int voice = ++nextVoice;
        var data = Upload(clip);
        if (kind == VoiceKind.OneShot)
        {
            var slot = TakeAlias(data);
            if (slot.Voice != 0)
            {
                oneShots.Remove(slot.Voice);
            }
            slot.Voice = voice;
            slot.Paused = false;
            slot.Pending = paused;
            slot.StartOrder = ++startOrder;
            Raylib.SetSoundVolume(slot.Sound, volume);
            if (!paused)
            {
                Raylib.PlaySound(slot.Sound);
            }
            oneShots[voice] = slot;
        }
        else
        {
            var stream = new StreamVoice(data, TakeMusic(data));
            stream.Music.Looping = loop;
            stream.Pending = paused;
            Raylib.SetMusicVolume(stream.Music, volume);
            if (!paused)
            {
                Begin(stream);
            }
            streams[voice] = stream;
        }
        return voice;
    }

    public void Stop(int voice)
    {
        if (oneShots.Remove(voice, out var slot))
        {
            Raylib.StopSound(slot.Sound);
            slot.Voice = 0;
            slot.Paused = slot.Pending = false;
        }
        else if (streams.Remove(voice, out var stream))
        {
            Release(stream);
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (oneShots.TryGetValue(voice, out var slot))
        {
            Raylib.SetSoundVolume(slot.Sound, volume);
        }
        else if (streams.TryGetValue(voice, out var stream))
        {
            Raylib.SetMusicVolume(stream.Music, volume);
        }
    }

    public void SetLooping(int voice, bool loop)
    {
        // Raylib reads the flag from the struct handed to each refill, so our copy is the switch.
        if (streams.TryGetValue(voice, out var stream))
        {
            stream.Music.Looping = loop;
        }
    }

    public void SetPaused(int voice, bool paused)
    {
        if (oneShots.TryGetValue(voice, out var slot))
        {
            if (slot.Pending)
            {
                if (!paused)
                {
                    slot.Pending = false;
                    Raylib.PlaySound(slot.Sound);
                }
            }
            else if (paused != slot.Paused)
            {
                slot.Paused = paused;
                if (paused)
                {
                    Raylib.PauseSound(slot.Sound);
                }
                else
                {
                    Raylib.ResumeSound(slot.Sound);
                }
            }
        }
        else if (streams.TryGetValue(voice, out var stream))
        {
            if (stream.Pending)
            {
                if (!paused)
                {
                    stream.Pending = false;
                    Begin(stream);
                }
            }
            else if (paused != stream.Paused)
            {
                stream.Paused = paused;
                if (paused)
                {
                    Raylib.PauseMusicStream(stream.Music);
                }
                else
                {
                    Raylib.ResumeMusicStream(stream.Music);
                }
            }
        }
    }

    public void Update()
    {
        if (disposed)
        {
            return;
        }
        ended.Clear();
        foreach (var (voice, stream) in streams)
        {
            if (stream.Pending || stream.Paused)
            {
                continue;
            }
            Raylib.UpdateMusicStream(stream.Music);
            if (!Raylib.IsMusicStreamPlaying(stream.Music))
            {
                ended.Add(voice);
            }
        }
        foreach (int voice in ended)
        {
            streams.Remove(voice, out var stream);
            Release(stream!);
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        foreach (var stream in streams.Values)
        {
            Raylib.StopMusicStream(stream.Music);
            Raylib.UnloadMusicStream(stream.Music);
        }
        streams.Clear();
        oneShots.Clear();
        foreach (var data in clips.Values)
        {
            while (data.FreeMusic.TryPop(out var music))
            {
                Raylib.UnloadMusicStream(music);
            }
            // Aliases borrow the Sound's samples, so they go first.
            foreach (var slot in data.Aliases)
            {
                Raylib.StopSound(slot.Sound);
                Raylib.UnloadSoundAlias(slot.Sound);
            }
            Raylib.UnloadSound(data.Sound);
            if (data.Wav != null)
            {
                NativeMemory.Free(data.Wav);
            }
        }
        clips.Clear();
        if (ownsDevice)
        {
            Raylib.CloseAudioDevice();
        }
    }

    private ClipData Upload(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var data))
        {
            return data;
        }
        Sound sound;
        fixed (short* samples = clip.Samples)
        {
            // Raylib converts the samples to the device format and keeps its own copy.
            var wave = new Wave
            {
                SampleCount = (uint)clip.FrameCount,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = samples,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        data = new ClipData(clip, sound);
        clips[clip] = data;
        return data;
    }

    private OneShotVoice TakeAlias(ClipData data)
    {
        OneShotVoice? oldest = null;
        foreach (var slot in data.Aliases)
        {
            if (slot.Voice == 0 || (!slot.Paused && !slot.Pending && !Raylib.IsSoundPlaying(slot.Sound)))
            {
                return slot;
            }
            if (oldest == null || slot.StartOrder < oldest.StartOrder)
            {
                oldest = slot;
            }
        }
        if (data.Aliases.Count < MaxOneShotsPerClip)
        {
            var slot = new OneShotVoice(Raylib.LoadSoundAlias(data.Sound));
            data.Aliases.Add(slot);
            return slot;
        }
        Raylib.StopSound(oldest!.Sound);
        return oldest;
    }

    private Music TakeMusic(ClipData data)
    {
        if (data.FreeMusic.TryPop(out var music))
        {
            return music;
        }
        if (data.Wav == null)
        {
            // Raylib streams straight from this memory, so it lives unmanaged until shutdown.
            var bytes = WavFile.Encode(data.Clip);
            data.Wav = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
            data.WavLength = bytes.Length;
            bytes.CopyTo(new Span<byte>(data.Wav, bytes.Length));
        }
        fixed (byte* fileType = ".wav\0"u8)
        {
            return Raylib.LoadMusicStreamFromMemory((sbyte*)fileType, data.Wav, data.WavLength);
        }
    }

    private static void Begin(StreamVoice stream)
    {
        Raylib.PlayMusicStream(stream.Music);
        // Fill the buffers now rather than a frame later, so the stream starts on time.
        Raylib.UpdateMusicStream(stream.Music);
    }

    private static void Release(StreamVoice stream)
    {
        // Stopping rewinds the stream, so the Music is ready for the clip's next play.
        Raylib.StopMusicStream(stream.Music);
        stream.Clip.FreeMusic.Push(stream.Music);
    }

    private sealed class ClipData(AudioClip clip, Sound sound)
    {
        public AudioClip Clip { get; } = clip;

        public Sound Sound { get; } = sound;

        public List<OneShotVoice> Aliases { get; } = [];

        public Stack<Music> FreeMusic { get; } = [];

        public byte* Wav { get; set; }

        public int WavLength { get; set; }
    }

    private sealed class OneShotVoice(Sound sound)
    {
        public Sound Sound { get; } = sound;

        public int Voice { get; set; }

        public bool Paused { get; set; }

        public bool Pending { get; set; }

        public long StartOrder { get; set; }
    }

    private sealed class StreamVoice(ClipData clip, Music music)
    {
        public ClipData Clip { get; } = clip;

        public Music Music = music;

        public bool Paused { get; set; }

        public bool Pending { get; set; }
    }
}

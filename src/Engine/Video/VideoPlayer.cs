namespace Engine;

/// <summary>Where a <see cref="VideoPlayer"/> stands.</summary>
public enum VideoState
{
    /// <summary>Not asked to play, stopped, or played to the end without looping.</summary>
    Stopped,

    /// <summary>Asked to play; the first frame has not come yet.</summary>
    Starting,

    /// <summary>Frames are coming.</summary>
    Playing,

    /// <summary>It could not play (refused address, no decoder, nothing decodable); see <see cref="VideoPlayer.Failure"/>.</summary>
    Failed,
}

/// <summary>
/// Streams a video from an address into a <see cref="StreamingTexture"/> that an <see cref="Image"/>
/// draws. The system's ffmpeg decodes it on a background thread, paced at the video's own frame
/// rate and scaled to <see cref="Width"/> × <see cref="Height"/>; the frame step shows the newest
/// frame and drops the ones it had no time for, so a slow or stalled stream never holds a frame
/// up. The target image is enabled only while it has a frame of this play to show, so whatever
/// lies beneath it (a title card) shows while the video starts, and in its place when it cannot
/// play: no ffmpeg on PATH, an address that is not http, https or file, or a source that gives no
/// frame. Looping plays the address again from the start when it ends. Stopping, disabling or
/// destroying the player, or quitting, ends the decoder process.
/// </summary>
public sealed class VideoPlayer : Component
{
    private static readonly HashSet<string> Reported = [];
    private Session? session;
    private Image? target;

    static VideoPlayer()
    {
        ApplicationStatics.Register(() =>
        {
            lock (Reported)
            {
                Reported.Clear();
            }
        });
    }

    /// <summary>The video's address: http, https or file. Takes effect at the next <see cref="Play"/>.</summary>
    public string Url { get; set; } = "";

    /// <summary>Plays again from the start at the end (on by default).</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Size of the decoded picture in pixels; the video is fitted inside and padded. Takes effect at the next play.</summary>
    public int Width { get; set; } = 320;

    public int Height { get; set; } = 180;

    /// <summary>The image that shows the video; it gets <see cref="Texture"/> and is enabled only while a frame is there.</summary>
    public Image? Target
    {
        get => target;
        set
        {
            target = value;
            ShowTarget();
        }
    }

    /// <summary>The picture the frames land in; made at the first play.</summary>
    public StreamingTexture? Texture { get; private set; }

    public VideoState State { get; private set; }

    /// <summary>Asked to play and not failed, ended or stopped.</summary>
    public bool IsPlaying => State is VideoState.Starting or VideoState.Playing;

    /// <summary>A frame of the current play is in <see cref="Texture"/>.</summary>
    public bool HasFrame { get; private set; }

    /// <summary>Why the last play failed; null unless <see cref="State"/> is failed.</summary>
    public string? Failure { get; private set; }

    /// <summary>Frames shown since the last play.</summary>
    public int FramesShown { get; private set; }

    /// <summary>Starts decoders; tests feed frames from memory through it. Unset, the runtime's decoder.</summary>
    internal IVideoDecoder? Decoder { get; set; }

    /// <summary>Whether an address may be played: absolute http, https or file.</summary>
    public static bool IsPlayableAddress(string? url, out Uri? address)
    {
        address = null;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri))
        {
            return false;
        }
        // The scheme must be written out: on Unix a bare path would pass as a file address.
        if (uri.Scheme is not ("http" or "https" or "file") || !url.TrimStart().StartsWith(uri.Scheme + ":", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        address = uri;
        return true;
    }

    /// <summary>Plays <see cref="Url"/> from its beginning, stopping whatever played before.</summary>
    public void Play()
    {
        Stop();
        FramesShown = 0;
        if (string.IsNullOrWhiteSpace(Url))
        {
            Fail("no video address");
            return;
        }
        if (!IsPlayableAddress(Url, out var address))
        {
            Fail($"refused the address '{Url}' (only http, https and file addresses play)");
            return;
        }
        int width = Math.Clamp(Width, 1, 4096), height = Math.Clamp(Height, 1, 4096);
        if (Texture == null || Texture.Width != width || Texture.Height != height)
        {
            Texture = new StreamingTexture(width, height);
        }
        session = new Session(Decoder ?? SceneObject.Scene.Runtime.VideoDecoder, address!, width, height, Loop);
        State = VideoState.Starting;
        ShowTarget();
        session.Begin();
    }

    /// <summary>Stops playing and ends the decoder; the target image hides.</summary>
    public void Stop()
    {
        session?.Stop();
        session = null;
        HasFrame = false;
        Failure = null;
        State = VideoState.Stopped;
        ShowTarget();
    }

    protected internal override void Update()
    {
        var s = session;
        if (s == null)
        {
            return;
        }
        if (Texture != null && s.Exchange.TryTake(Texture.Pixels))
        {
            Texture.MarkChanged();
            FramesShown++;
            if (!HasFrame)
            {
                HasFrame = true;
                ShowTarget();
            }
            State = VideoState.Playing;
        }
        switch (s.Outcome)
        {
            case Session.Failed:
                session = null;
                Fail(s.Failure);
                break;
            case Session.Ended:
                // The last frame stays on show.
                session = null;
                State = VideoState.Stopped;
                break;
        }
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    protected internal override void OnApplicationQuit() => Stop();

    private void Fail(string? reason)
    {
        HasFrame = false;
        State = VideoState.Failed;
        Failure = reason ?? "the video could not play";
        ShowTarget();
        string line = $"Video: {Failure}; showing the title card instead.";
        bool first;
        lock (Reported)
        {
            first = Reported.Add(line);
        }
        // A missing decoder or a broken address would otherwise be reported at every menu visit.
        if (first)
        {
            Log.Info(line);
        }
    }

    private void ShowTarget()
    {
        if (target == null)
        {
            return;
        }
        target.Texture = Texture;
        target.Enabled = HasFrame;
    }

    /// <summary>
    /// One play: a background thread runs decoder passes over the address (again and again when
    /// looping) and hands frames through the exchange. Stopping kills the running pass; the
    /// thread then ends by itself and nothing it does afterwards reaches the player.
    /// </summary>
    private sealed class Session
    {
        public const int Running = 0;
        public const int Ended = 1;
        public const int Failed = 2;

        private readonly object gate = new();
        private readonly IVideoDecoder decoder;
        private readonly Uri address;
        private readonly int width;
        private readonly int height;
        private readonly bool loop;
        private readonly Func<bool> isStopped;
        private IVideoProcess? current;
        private volatile bool stopped;
        private volatile int outcome;

        public Session(IVideoDecoder decoder, Uri address, int width, int height, bool loop)
        {
            this.decoder = decoder;
            this.address = address;
            this.width = width;
            this.height = height;
            this.loop = loop;
            isStopped = () => stopped;
            Exchange = new FrameExchange(width * height * 4);
        }

        public FrameExchange Exchange { get; }

        public int Outcome => outcome;

        public string? Failure { get; private set; }

        public void Begin() => new Thread(Run) { IsBackground = true, Name = "Video decoder" }.Start();

        public void Stop()
        {
            stopped = true;
            lock (gate)
            {
                current?.Kill();
            }
        }

        private void Run()
        {
            try
            {
                while (!stopped)
                {
                    var process = decoder.Start(address, width, height, out var failure);
                    if (process == null)
                    {
                        Finish(Failed, failure);
                        return;
                    }
                    lock (gate)
                    {
                        if (stopped)
                        {
                            process.Dispose();
                            return;
                        }
                        current = process;
                    }
                    int frames;
                    string error = "";
                    try
                    {
                        frames = Exchange.Pump(process.Frames, isStopped);
                        lock (gate)
                        {
                            current = null;
                        }
                        if (frames == 0 && !stopped)
                        {
                            error = process.LastError;
                        }
                    }
                    finally
                    {
                        lock (gate)
                        {
                            current = null;
                        }
                        process.Dispose();
                    }
                    if (stopped)
                    {
                        return;
                    }
                    if (frames == 0)
                    {
                        // Nothing decodable; looping would only spin on the same failure.
                        Finish(Failed, string.IsNullOrEmpty(error) ? $"no frame could be decoded from '{address}'" : $"'{address}' did not play: {error}");
                        return;
                    }
                    if (!loop)
                    {
                        Finish(Ended, null);
                        return;
                    }
                }
            }
            catch (Exception e)
            {
                Finish(Failed, "the decoder failed: " + e.Message);
            }
        }

        private void Finish(int result, string? failure)
        {
            Failure = failure;
            outcome = result;
        }
    }
}

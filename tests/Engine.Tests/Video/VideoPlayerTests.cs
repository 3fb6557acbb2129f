/*
 * Tests a video player that takes pictures from a decoder and puts them on an image in the scene.
 * FakeDecoder stands in for ffmpeg: the player calls its Start, the test picks up the resulting
 * FakePass with WaitForPass, pushes bytes into its PipeStream and steps the world until the
 * picture shows. The stream is read on another thread, so results are awaited with StepUntil, and
 * the queues and the pass counter are thread-safe. The remaining tests drive the frame exchange,
 * the ffmpeg arguments and, where it is installed, ffmpeg itself.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace EngineTests;

public sealed class VideoPlayerTests
{
    /// <summary>
    /// Four bytes a pixel, so a whole frame is 4 × 2 × 4 = 32 bytes.
    /// </summary>
    private const int W = 4, H = 2, FrameBytes = W * H * 4;

    [Fact]
    public void TheExchangeKeepsOnlyTheNewestWholeFrameAndAllocatesNothingPerFrame()
    {
        var exchange = new FrameExchange(FrameBytes);
        // Five frames, each filled with its number, and a torn sixth.
        var bytes = Enumerable.Range(1, 5).SelectMany(i => Enumerable.Repeat((byte)i, FrameBytes)).Concat(new byte[FrameBytes / 2]).ToArray();
        // 5 × 32 + 16 = 176 bytes arrive three at a time, so frame borders fall inside reads. The
        // 16 bytes left at the end make no frame and must neither be counted nor replace the
        // fifth.
        Assert.Equal(5, exchange.Pump(new DribbleStream(bytes, chunk: 3), () => false));
        var picture = new byte[FrameBytes];
        Assert.True(exchange.TryTake(picture));
        Assert.All(picture, b => Assert.Equal(5, b));
        // Taking a frame uses it up: with nothing pumped since, there is no second one to take.
        Assert.False(exchange.TryTake(picture));

        // Bytes this thread allocates while pumping and taking. The stream and the delegate are
        // made before the first reading, so their size, which grows with the frame count, stays
        // out of the result.
        long Allocated(int frames)
        {
            var stream = new MemoryStream(new byte[FrameBytes * frames]);
            Func<bool> never = () => false;
            long before = GC.GetAllocatedBytesForCurrentThread();
            exchange.Pump(stream, never);
            exchange.TryTake(picture);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // A first run absorbs one-time costs. After it, 10 and 500 frames must cost the same,
        // which leaves no room for an allocation per frame.
        Allocated(4);
        Assert.Equal(Allocated(10), Allocated(500));
    }

    [Fact]
    public void FramesReachTheTargetImageOnlyOnceTheyCome()
    {
        using var world = new TestWorld();
        var (player, image) = Player();
        var decoder = new FakeDecoder();
        player.Decoder = decoder;
        player.Url = "https://example.com/promo.y4m";
        player.Play();
        // No bytes have been pushed yet, so this step must leave the player waiting and the image
        // hidden rather than showing an empty picture.
        world.Step();
        Assert.Equal(VideoState.Starting, player.State);
        Assert.True(player.IsPlaying);
        Assert.False(image.Enabled);

        var pass = decoder.WaitForPass();
        Assert.Equal(new Uri("https://example.com/promo.y4m"), pass.Address);
        pass.Push(Frame(7));
        pass.Push(Frame(9));
        // The player may show 7 first or skip straight to 9, depending on the threads, so the wait
        // is for the newest frame and not for the first.
        StepUntil(world, () => player.HasFrame && player.Texture!.Pixels[0] == 9);
        Assert.Equal(VideoState.Playing, player.State);
        Assert.True(image.Enabled);
        Assert.Same(player.Texture, image.Texture);
        Assert.Equal((W, H), (player.Texture!.Width, player.Texture.Height));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AtTheEndALoopingPlayerStartsAgainAndAnotherKeepsItsLastFrame(bool loop)
    {
        using var world = new TestWorld();
        var (player, image) = Player();
        var decoder = new FakeDecoder();
        player.Decoder = decoder;
        player.Loop = loop;
        player.Url = "file:///videos/promo.y4m";
        player.Play();
        var first = decoder.WaitForPass();
        first.Push(Frame(3));
        StepUntil(world, () => player.HasFrame);
        // Ends the stream without a kill, as a decoder does that has reached the end of its video.
        first.End();
        if (loop)
        {
            // A second pass can come only from another call to Start, so looping means decoding
            // the same address afresh.
            var second = decoder.WaitForPass();
            Assert.Equal(first.Address, second.Address);
            second.Push(Frame(4));
            StepUntil(world, () => player.Texture!.Pixels[0] == 4);
            Assert.True(player.IsPlaying);
        }
        else
        {
            StepUntil(world, () => player.State == VideoState.Stopped);
            // The end of the stream must stop the player without a new pass and without hiding the
            // image, unlike a call to Stop.
            Assert.Equal(1, decoder.Passes);
            Assert.True(image.Enabled);
            Assert.Equal(3, player.Texture!.Pixels[0]);
        }
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("hide")]
    [InlineData("destroy")]
    [InlineData("quit")]
    [InlineData("play again")]
    public void EndingThePlayKillsTheDecoder(string how)
    {
        using var world = new TestWorld();
        var (player, image) = Player();
        var decoder = new FakeDecoder();
        player.Decoder = decoder;
        player.Url = "http://127.0.0.1:1/a.y4m";
        player.Play();
        var pass = decoder.WaitForPass();
        pass.Push(Frame(1));
        StepUntil(world, () => player.HasFrame);
        switch (how)
        {
            case "stop":
                player.Stop();
                break;
            case "hide":
                player.SceneObject.SetActive(false);
                break;
            case "destroy":
                SceneObject.Destroy(player.SceneObject);
                world.Step();
                break;
            case "quit":
                world.Runtime.Shutdown();
                break;
            case "play again":
                player.Play();
                Assert.True(player.IsPlaying);
                // Playing again drops the old picture at once, so the last play's frame does not
                // pass for the new one's.
                Assert.False(player.HasFrame);
                break;
        }
        Assert.True(pass.Killed);
        if (how != "play again")
        {
            Assert.False(player.IsPlaying);
            Assert.False(image.Enabled);
        }
    }

    [Theory]
    [InlineData("ftp://example.com/a.y4m")]
    [InlineData("javascript:alert(1)")]
    [InlineData("data:video/mp4;base64,AAAA")]
    [InlineData("-i /etc/passwd")]
    [InlineData("promo.y4m")]
    [InlineData("/tmp/promo.y4m")]
    [InlineData("")]
    public void AnAddressThatIsNotWebOrFileIsRefusedWithoutStartingADecoder(string url)
    {
        using var world = new TestWorld();
        var (player, image) = Player();
        var decoder = new FakeDecoder();
        player.Decoder = decoder;
        player.Url = url;
        player.Play();
        world.Step();
        Assert.Equal(VideoState.Failed, player.State);
        Assert.False(player.IsPlaying);
        Assert.False(image.Enabled);
        Assert.Equal(0, decoder.Passes);
        // An empty address gets a message of its own; the other rows, relative and absolute paths
        // without a scheme among them, are refused.
        Assert.Contains(url == "" ? "no video address" : "refused", player.Failure);
    }

    [Fact]
    public void WithoutADecoderThePlayFailsAndSaysSoOnce()
    {
        using var world = new TestWorld();
        var (player, image) = Player();
        player.Decoder = new FakeDecoder { Missing = true };
        player.Url = "https://example.com/promo.y4m";
        // Each visit plays and fails again, but the three together may leave one log line, at Info
        // level and not as a warning.
        for (int visit = 0; visit < 3; visit++)
        {
            player.Play();
            StepUntil(world, () => player.State == VideoState.Failed);
            Assert.False(image.Enabled);
        }
        var line = Assert.Single(world.Log.Messages(LogLevel.Info), m => m.StartsWith("Video:"));
        Assert.Contains("ffmpeg is not on PATH", line);
        Assert.Empty(world.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void TheDecoderGetsTheAddressAsOneArgumentAndOnlyWebOrFileProtocols()
    {
        var web = FfmpegDecoder.Arguments(new Uri("https://cdn.example.com/v/a b.y4m?x=1&y=2;rm -rf"), 320, 180);
        // The value of an option is the list element after it. Spaces, semicolons and ampersands
        // in the address must therefore stay inside that one element.
        int i = web.IndexOf("-i");
        Assert.Equal("https://cdn.example.com/v/a%20b.y4m?x=1&y=2;rm%20-rf", web[i + 1]);
        Assert.Equal("http,https,tcp,tls,crypto", web[web.IndexOf("-protocol_whitelist") + 1]);
        // The output comes last and is ffmpeg's standard output, which the frames are read from.
        Assert.Equal("pipe:1", web[^1]);

        var file = FfmpegDecoder.Arguments(new Uri("file:///tmp/my%20promo.y4m"), 320, 180);
        // A file address is unescaped, %20 back to a space, because ffmpeg takes it as a path; a
        // web address keeps its escapes.
        Assert.Equal("file:/tmp/my promo.y4m", file[file.IndexOf("-i") + 1]);
        Assert.Equal("file", file[file.IndexOf("-protocol_whitelist") + 1]);
    }

    [FfmpegFact]
    public void TheSystemsFfmpegDecodesAFileIntoFrames()
    {
        using var folder = new TempFolder();
        // Two frames of a 16 × 8 video in YUV 4:2:0: one dark, one bright.
        var path = folder.File("clip.y4m");
        using (var f = File.Create(path))
        {
            f.Write("YUV4MPEG2 W16 H8 F24:1 Ip A1:1 C420jpeg\n"u8);
            foreach (byte luma in new byte[] { 16, 235 })
            {
                f.Write("FRAME\n"u8);
                f.Write(Enumerable.Repeat(luma, 16 * 8).ToArray());
                // Two colour planes of 8 × 4 bytes, half the size of the picture each way. The
                // value 128 is neutral, so the pixels are grey and red alone tells dark from
                // bright.
                f.Write(Enumerable.Repeat((byte)128, 2 * 8 * 4).ToArray());
            }
        }
        using var world = new TestWorld();
        var (player, _) = Player();
        player.Decoder = FfmpegDecoder.Instance;
        player.Loop = false;
        // A bare path would be refused, so it is turned into a file address first.
        player.Url = new Uri(path).AbsoluteUri;
        player.Play();
        // Waits for any state that is not under way, so a failure ends the wait at once and shows
        // in the next check instead of as a timeout.
        StepUntil(world, () => player.State != VideoState.Starting && player.State != VideoState.Playing, seconds: 60);
        Assert.Equal(VideoState.Stopped, player.State);
        Assert.True(player.HasFrame, player.Failure);
        // Luma 235 gives a red of 235 or more and luma 16 one of 16 or less, so 200 tells the
        // frames apart with room for rounding.
        Assert.True(player.Texture!.Pixels[0] > 200, $"the last frame is the bright one (red {player.Texture.Pixels[0]})");
    }

    /// <summary>
    /// Builds a canvas with one child that holds both the image and the player. The size set here
    /// must stay W × H, since FakeDecoder.Start asserts it and Frame makes its bytes for it.
    /// </summary>
    private static (VideoPlayer Player, Image Image) Player()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var obj = new SceneObject("Video");
        obj.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        var image = obj.AddComponent<Image>();
        var player = obj.AddComponent<VideoPlayer>();
        (player.Width, player.Height) = (W, H);
        player.Target = image;
        return (player, image);
    }

    /// <summary>
    /// One whole frame with the same value in every byte, so a test can tell which frame is showing
    /// from Pixels[0].
    /// </summary>
    private static byte[] Frame(byte value) => Enumerable.Repeat(value, FrameBytes).ToArray();

    /// <summary>
    /// Steps frames until the decoder thread's work shows. The limit only catches a hang: a loaded
    /// machine can keep a thread waiting for seconds.
    /// </summary>
    private static void StepUntil(TestWorld world, Func<bool> done, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        // The condition is tested before the first step, so a wait that is already over leaves the
        // world as it is.
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, "the video did not get there in time");
            world.Step();
            // Gives the decoder's thread time to run between steps.
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs only where the system's ffmpeg is on PATH (CI may not have it).</summary>
    private sealed class FfmpegFactAttribute : FactAttribute
    {
        public FfmpegFactAttribute()
        {
            // The test framework reads Skip from the attribute, so the search for ffmpeg has to be
            // done while the attribute is constructed.
            if (FfmpegDecoder.Locate() == null)
            {
                Skip = "ffmpeg is not on PATH";
            }
        }
    }

    /// <summary>Decoder passes the test feeds frame by frame.</summary>
    private sealed class FakeDecoder : IVideoDecoder
    {
        /// <summary>
        /// Passes started but not yet picked up, oldest first. Start adds to it from the player's
        /// side and the test takes from it.
        /// </summary>
        private readonly BlockingCollection<FakePass> started = [];
        private int passes;

        public bool Missing { get; init; }

        public int Passes => Volatile.Read(ref passes);

        /// <summary>
        /// Plays the part of launching a process: it returns a new pass, or null and a reason when
        /// Missing is set. Only successful starts are counted.
        /// </summary>
        public IVideoProcess? Start(Uri address, int width, int height, out string? failure)
        {
            if (Missing)
            {
                failure = "ffmpeg is not on PATH";
                return null;
            }
            Assert.Equal((W, H), (width, height));
            failure = null;
            // Counted before the pass is queued, so once WaitForPass returns, Passes already
            // includes that pass.
            Interlocked.Increment(ref passes);
            var pass = new FakePass(address);
            started.Add(pass);
            return pass;
        }

        /// <summary>
        /// Hands out each started pass once, in order of starting. A second call therefore waits
        /// for a new start and throws if none comes within 30 seconds.
        /// </summary>
        public FakePass WaitForPass() =>
            started.TryTake(out var pass, TimeSpan.FromSeconds(30)) ? pass : throw new TimeoutException("no decoder pass started");
    }

    private sealed class FakePass(Uri address) : IVideoProcess
    {
        private readonly PipeStream pipe = new();

        public Uri Address { get; } = address;

        /// <summary>
        /// Set by Kill alone. Dispose ends the stream too but leaves this false, so a test can tell
        /// a kill from ordinary tidying up.
        /// </summary>
        public bool Killed { get; private set; }

        public Stream Frames => pipe;

        public string LastError => "";

        public void Push(byte[] bytes) => pipe.Chunks.Add(bytes);

        public void End() => pipe.Chunks.CompleteAdding();

        public void Kill()
        {
            Killed = true;
            // Completing the queue wakes a reader blocked in Read. Completing it twice does no
            // harm, so Kill, End and Dispose may follow one another.
            End();
        }

        public void Dispose() => End();
    }

    /// <summary>Bytes handed over in chunks from another thread; reads block until some come or the writer ends.</summary>
    private sealed class PipeStream : Stream
    {
        /// <summary>
        /// The chunk being read and the position in it. When the two meet, as they do at the start,
        /// the next Read fetches a new chunk.
        /// </summary>
        private byte[] chunk = [];
        private int at;

        public BlockingCollection<byte[]> Chunks { get; } = [];

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count)
        {
            if (at == chunk.Length)
            {
                try
                {
                    // Blocks until a chunk comes. Take throws only when the queue is both
                    // completed and empty, so chunks pushed before the end are still delivered.
                    // Chunks must not be empty, as a read of 0 bytes means the end.
                    chunk = Chunks.Take();
                }
                catch (InvalidOperationException)
                {
                    return 0;
                }
                at = 0;
            }
            // A chunk may be larger than the request: 32 bytes read 20 at a time come out as 20
            // and then 12.
            int n = Math.Min(count, chunk.Length - at);
            Array.Copy(chunk, at, buffer, offset, n);
            at += n;
            return n;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>A stream that hands out at most a few bytes per read, as a pipe may.</summary>
    private sealed class DribbleStream(byte[] bytes, int chunk) : MemoryStream(bytes)
    {
        /// <summary>
        /// With a chunk of 3, a 32-byte frame takes at least 11 reads.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, chunk));
    }
}

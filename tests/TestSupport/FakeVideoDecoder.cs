using Engine;

namespace TestSupport;

/// <summary>
/// A video decoder that never starts a process: each pass waits, frameless, until the player ends
/// it, as a stream from a server that does not answer would; or, when <see cref="Refuse"/> is set,
/// fails at once as from one that refuses the connection. Tests see the same thing in every run,
/// whatever the machine has installed and however loaded it is.
/// </summary>
internal sealed class FakeVideoDecoder : IVideoDecoder, IDisposable
{
    public const string REFUSED = "Connection refused";

    private readonly List<Pass> passes = [];

    public bool Refuse { get; set; }

    public IVideoProcess? Start(Uri address, int width, int height, out string? failure)
    {
        failure = null;
        var pass = new Pass(Refuse);
        lock (passes)
        {
            passes.Add(pass);
        }
        return pass;
    }

    /// <summary>Ends every pass, so that no decoding thread outlives the harness.</summary>
    public void Dispose()
    {
        lock (passes)
        {
            foreach (var p in passes)
            {
                p.Kill();
            }
        }
    }

    private sealed class Pass(bool refused) : IVideoProcess
    {
        private readonly ManualResetEventSlim ended = new(refused);

        public Stream Frames => new Silent(ended);

        public string LastError => refused ? REFUSED : "";

        public void Kill() => ended.Set();

        public void Dispose() => ended.Set();
    }

    /// <summary>Gives no byte until the pass ends, then the end of the stream.</summary>
    private sealed class Silent(ManualResetEventSlim ended) : Stream
    {
        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count)
        {
            ended.Wait();
            return 0;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}

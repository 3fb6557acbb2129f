/*
 * Checks the promo clips that the code draws itself: `WriteAsync` must give a complete YUV4MPEG2
 * stream, `Draw` must loop and depend on the clip's name, and `IsVideoName` must accept only plain
 * slugs.
 */
using System.Text;


namespace GameTests.Services;

public sealed class PromoVideoTests
{
    [Fact]
    public async Task AClipIsAYuv4mpegStreamOfWholeFramesThatLoopsAndDiffersByName()
    {
        var output = new MemoryStream();
        var clip = new PromoClip("sky-hopper");
        await clip.WriteAsync(output, CancellationToken.None);
        var bytes = output.ToArray();
        Assert.Equal(clip.ByteLength, bytes.Length);

        int headerEnd = Array.IndexOf(bytes, (byte)'\n');
        var header = Encoding.ASCII.GetString(bytes, 0, headerEnd).Split(' ');
        Assert.Equal(["YUV4MPEG2", "W320", "H180", "F24:1", "Ip", "A1:1", "C420jpeg"], header);
        // The marker `FRAME` with its line feed takes 6 bytes. In 4:2:0 the two colour planes add
        // half of the 57,600 brightness bytes, so a frame takes 86,406 bytes.
        int frameSize = 6 + 320 * 180 * 3 / 2;
        Assert.Equal(PromoClip.FrameCount, (bytes.Length - headerEnd - 1) / frameSize);
        for (int f = 0; f < PromoClip.FrameCount; f++)
        {
            Assert.Equal("FRAME\n", Encoding.ASCII.GetString(bytes, headerEnd + 1 + f * frameSize, 6));
        }

        // Three seconds, and the frame after the last is the first again.
        Assert.Equal(3.0, (double)PromoClip.FrameCount / PromoClip.FramesPerSecond);
        // `Draw` fills three bytes for each pixel, 172,800 in all, unlike the smaller planes in
        // the stream.
        byte[] first = new byte[320 * 180 * 3], wrapped = new byte[first.Length], middle = new byte[first.Length];
        clip.Draw(0, first);
        clip.Draw(PromoClip.FrameCount, wrapped);
        clip.Draw(PromoClip.FrameCount / 2, middle);
        Assert.Equal(first, wrapped);
        Assert.NotEqual(first, middle);
        var other = new byte[first.Length];
        new PromoClip("tower-tumble").Draw(0, other);
        Assert.NotEqual(first, other);
    }

    [Theory]
    [InlineData("sky-hopper", true)]
    [InlineData("Tower_Tumble2", true)]
    [InlineData("../secret", false)]
    [InlineData("a b", false)]
    [InlineData("", false)]
    public void OnlyGameSlugsNameAVideo(string name, bool valid) => Assert.Equal(valid, PromoVideos.IsVideoName(name));
}

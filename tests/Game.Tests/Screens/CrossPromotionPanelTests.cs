using System.Diagnostics;

namespace GameTests.Screens;

public sealed class CrossPromotionPanelTests
{
    [Theory]
    // Addresses from the network other than web ones never reach the decoder.
    [InlineData("ftp://example.com/promo.y4m")]
    [InlineData("file:///nonexistent-tuyul-folder/promo.y4m")]
    // A web address reaches the decoder, which finds nobody to answer: no frame comes.
    [InlineData("http://127.0.0.1:9/promo.y4m")]
    public void A_video_that_cannot_play_leaves_the_title_card_with_the_games_title(string address)
    {
        using var s = new ScreenGame();
        s.Game.VideosRefused = true;
        var panel = (CPVideo)s.Build("crosspromo");
        var look = panel.GetComponent<CrossPromotionLook>()!;
        panel.Play("Tower Tumble", address, "");

        var clock = Stopwatch.StartNew();
        while (panel.videoPlayer!.State is not (VideoState.Failed or VideoState.Stopped))
        {
            // The decoder's thread ends the pass by itself; this only guards against a hang.
            Assert.True(clock.Elapsed.TotalSeconds < 60, $"still {panel.videoPlayer.State}");
            s.Game.Step();
            Thread.Sleep(1);
        }
        s.Game.Step();

        Assert.True(panel.SceneObject.ActiveInHierarchy);
        Assert.False(panel.videoPlayer.IsPlaying);
        Assert.False(panel.videoPlayer.Target!.Enabled);
        Assert.True(look.card!.ActiveInHierarchy);
        Assert.Equal("Tower Tumble", look.cardTitle!.Value);
        Assert.Equal(CrossPromotionLook.CardGradient("Tower Tumble").Top, look.cardBack!.Sprite!.Top);
        Assert.False(look.caption!.ActiveSelf);
        Assert.Empty(s.Game.Errors);
    }
}

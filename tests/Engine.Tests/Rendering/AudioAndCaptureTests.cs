namespace Engine.Tests;

[Collection(ProcessWide.Name)]
public class AudioAndCaptureTests
{
    [Fact]
    public void EffectsPlayUnlessMutedOrPausedAndUnknownNamesWarnOnce()
    {
        var h = new Harness();
        var rec = new RecordingAudio("coin", "win");
        Audio.Backend = rec;
        try
        {
            Audio.Play("coin");
            Audio.muted = true;
            Audio.Play("coin");
            Audio.muted = false;
            Audio.paused = true;
            Audio.Play("win");
            Assert.True(rec.Paused);
            Audio.paused = false;
            Audio.Play("win");
            Audio.Play("boing");
            Audio.Play("boing");
            Assert.Equal(["coin", "win"], rec.Played);
            Assert.Single(h.LogLines.Lines, l => l.Message.Contains("'boing'"));
        }
        finally
        {
            Audio.Backend = null;
            Audio.muted = false;
        }
    }

    [Fact]
    public void ScreenshotWithoutAWindowIsRefusedWithAWarning()
    {
        var h = new Harness();
        Assert.False(ScreenCapture.CaptureScreenshot("shot.png"));
        Assert.True(h.LogLines.Contains("not taken"));
        Assert.False(ScreenCapture.TryTakeRequest(out _));
    }
}

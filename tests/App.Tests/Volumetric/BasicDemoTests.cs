using Tarvex.Engine.Ui;
using zenthra;

namespace Tarvex.App.Tests.Volumetric;

// The demo's counter against what the player has on screen, frame by frame, over the real plugin.
public sealed class BasicDemoTests : IDisposable
{
    private PlayerFixture? _fixture;

    public void Dispose() => _fixture?.Dispose();

    private (PlayerFixture F, BasicDemo Demo) Playing(int frames)
    {
        PlayerFixture f = _fixture = new PlayerFixture(frames);
        var demo = f.Host.Scene.CreateObject("Canvas").AddComponent<BasicDemo>();
        demo.meshPlayerZTR = f.Player;
        demo.videoPlayer = f.VideoPlayer;
        demo.slider = f.Host.Scene.CreateObject("Slider").AddComponent<Slider>();
        f.Enable(VolumetricContent.Stream(frames, 10));
        Assert.True(f.StepUntil(() => f.Pairs.Recorded > 0));
        return (f, demo);
    }

    // After every engine frame: the counter's frame is the one whose picture is shown (read from the picture).
    private static void StepChecking(PlayerFixture f, BasicDemo demo, Func<bool> until)
    {
        Assert.True(f.StepUntil(() =>
        {
            if (f.Player.currentTexture is { } shown)
                Assert.True(FrameCode.Read(shown) == demo.currentFrame, $"counter {demo.currentFrame} over picture {FrameCode.Read(shown)} (video at {f.VideoPlayer.Frame})");
            return until();
        }));
    }

    [Fact]
    public void TheCounterNamesTheShownFrameAroundASeekAndAtTheEnd()
    {
        (PlayerFixture f, BasicDemo demo) = Playing(40);
        StepChecking(f, demo, () => f.Player.shownFrame >= 5);
        // Key frames every 10: the video steps up from 20 to 27 while frame 5 or so stays on screen.
        f.Player.JumpFrame(27);
        StepChecking(f, demo, () => f.Player.shownFrame >= 27);
        Assert.Equal(27, f.Pairs.Pairs[f.Pairs.Recorded - 1].VideoFrame);
        StepChecking(f, demo, () => !f.VideoPlayer.IsPlaying && f.Player.shownFrame == 39);
        f.Host.StepFrames(2);
        Assert.Equal(39, demo.currentFrame);
        Assert.Equal(39, demo.slider!.Value);
    }
}

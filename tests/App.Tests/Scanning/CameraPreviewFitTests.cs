/*
 * Checks that CameraPreviewFit sizes an image to cover the whole canvas without distorting the
 * picture, and hides it while there is no picture. The constructor builds a canvas with a
 * stretched child holding the Image and the fit; a test then changes the texture and steps a
 * frame, since the fit acts during frames.
 */
using System.Numerics;
using Tarvex.App.Scanning;
using Tarvex.Engine;
using Tarvex.Engine.Graphics;
using Tarvex.Engine.Hosting;
using Tarvex.Engine.Ui;

namespace Tarvex.App.Tests.Scanning;

public sealed class CameraPreviewFitTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Image _preview;

    public CameraPreviewFitTests()
    {
        SceneObject canvas = _host.Scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>().Stretch();
        SceneObject obj = _host.Scene.CreateObject("Preview", canvas);
        obj.AddComponent<UiRect>().Stretch();
        _preview = obj.AddComponent<Image>();
        obj.AddComponent<CameraPreviewFit>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The scale is the larger of the two ratios of screen to picture. For 1920x1080 that is 2436 /
    /// 1080 = 2.2556, giving a width of 4330.67; for 562x1218 it is 1125 / 562 = 2.0018, giving a
    /// height of 2438.17.
    /// </summary>
    [Theory]
    [InlineData(1125, 2436, 1125, 2436)] // a phone-screen picture fills the screen exactly
    [InlineData(1920, 1080, 4330.67f, 2436)] // landscape: full height, cut at the sides
    [InlineData(562, 1218, 1125, 2438.17f)] // a smaller portrait picture is scaled up until both sides cover
    [InlineData(1125, 4000, 1125, 4000)] // taller than the screen: full width, cut at top and bottom
    public void The_preview_covers_the_screen_keeping_the_picture_aspect(int w, int h, float expectedW, float expectedH)
    {
        _preview.Texture = new Texture2D(w, h);
        _host.StepFrames(1);
        Rect r = _preview.Rect!.CanvasRect;
        Assert.Equal(expectedW, r.Width, 1);
        Assert.Equal(expectedH, r.Height, 1);
        Vector2 screen = Canvas.DefaultReferenceResolution;
        // The overhang is shared equally between opposite sides, so the centre stays put.
        Assert.Equal(screen / 2, r.Center);
    }

    [Fact]
    public void Without_a_picture_the_preview_draws_nothing_rather_than_a_white_sheet()
    {
        _host.StepFrames(1);
        Assert.Equal(0, _preview.Color.A);
        _preview.Texture = new Texture2D(4, 8);
        _host.StepFrames(1);
        Assert.Equal(Color32.White, _preview.Color);
        // Taking the texture away must hide the image again, not just leave it hidden at the
        // start.
        _preview.Texture = null;
        _host.StepFrames(1);
        Assert.Equal(0, _preview.Color.A);
    }
}

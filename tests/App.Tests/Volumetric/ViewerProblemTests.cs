/*
 * Checks when the viewer gives up on a file and how it says so. No stream is opened: the tests
 * write the player's waiting and playing fields themselves and step the host, 60 frames to a
 * second, while ViewerProblem watches from the canvas. Once it has a reason it shows the message,
 * hides the frame counter and logs an error.
 */
using Tarvex.App.Scenes;
using Tarvex.Engine;
using Tarvex.Engine.Hosting;
using Tarvex.Engine.Ui;
using zenthra;

namespace Tarvex.App.Tests.Volumetric;

// What the viewer says about a file that cannot be played, against a player whose state the test sets.
public sealed class ViewerProblemTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { FramesPerSecond = 60 });
    private readonly LogCapture _log = new();
    private readonly MeshPlayerZTR _player;
    private readonly ViewerProblem _problem;
    private readonly Label _message, _counter;

    public ViewerProblemTests()
    {
        SceneObject figure = _host.Scene.CreateObject("figure");
        // The figure is never activated, so the player does not run and the fields a test sets
        // stay as set.
        figure.SetActive(false);
        _player = figure.AddComponent<MeshPlayerZTR>();
        SceneObject canvas = _host.Scene.CreateObject("Canvas");
        _message = _host.Scene.CreateObject("Problem", canvas).AddComponent<Label>();
        _message.Object.SetActive(false);
        _counter = _host.Scene.CreateObject("FrameText", canvas).AddComponent<Label>();
        _problem = canvas.AddComponent<ViewerProblem>();
        _problem.message = _message;
        _problem.counter = _counter;
        _problem.Watch(_player);
    }

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    // Seconds the video waits for mesh frame 52 while playing, whether it was paused by hand, and what is said.
    public static TheoryData<double, bool, string?> Waits => new()
    {
        { 2.9, false, null },
        { 3.1, false, "网格帧 52 无法读取" },
        { 10, true, null },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void AMeshFrameThatNeverComesIsTakenForDamaged(double seconds, bool pausedByHand, string? reason)
    {
        _player.waitForMesh = true;
        _player.waitFrame = 52;
        _player.isPlaying = !pausedByHand;
        // 2.9 s is 174 frames and 3.1 s is 186, one on each side of the limit.
        _host.StepFrames((int)Math.Round(seconds * 60));
        Assert.Equal(reason, _problem.Reason);
        Assert.Equal(reason is not null, _message.Object.ActiveSelf);
        Assert.Equal(reason is null, _counter.Object.ActiveSelf);
    }

    /// <summary>
    /// Each wait is 150 frames, 2.5 s. Added up, three would pass the limit, so a single frame
    /// without waiting must start the count from zero.
    /// </summary>
    [Fact]
    public void AFrameThatComesLateStartsTheWaitAgain()
    {
        _player.waitFrame = 52;
        _player.isPlaying = true;
        for (int late = 0; late < 3; late++)
        {
            _player.waitForMesh = true;
            _host.StepFrames(150);
            _player.waitForMesh = false;
            _host.StepFrames(1);
        }
        Assert.Null(_problem.Reason);
    }

    /// <summary>
    /// The second report changes neither the reason nor the text, and adds no second error to the
    /// log.
    /// </summary>
    [Fact]
    public void TheFirstReasonStaysAndTheLogSaysIt()
    {
        _problem.Report(ViewerProblem.MeshTrack);
        _problem.Report(ViewerProblem.TextureVideo);
        Assert.Equal(ViewerProblem.MeshTrack, _problem.Reason);
        Assert.Equal(ViewerProblem.Title + "\n" + ViewerProblem.MeshTrack, _message.Text);
        Assert.Single(_log.Texts(LogLevel.Error), t => t.Contains("cannot be played"));
    }
}

/*
 * Checks how PointerMapper turns successive mouse states into finger events, with Ctrl adding a
 * second finger. Feed plays a list of frames through one mapper and gathers the events for exact
 * comparison, order included. The last test posts such events to a headless host instead, to see
 * them arrive as touches.
 */
using System.Numerics;
using Tarvex.Engine.Desktop.Input;
using Tarvex.Engine.Ui;

namespace Tarvex.Engine.Desktop.Tests.Input;

public class PointerMapperTests
{
    private static readonly Vector2 Screen = new(400, 800);

    private static List<InputEvent> Feed(params (float X, float Y, bool Left, bool Ctrl)[] frames)
    {
        // One mapper serves the whole list, because presses, moves and releases only show as
        // differences from the frame before.
        var mapper = new PointerMapper();
        var events = new List<InputEvent>();
        foreach ((float x, float y, bool left, bool ctrl) in frames) mapper.Update(new PointerState(new Vector2(x, y), left, ctrl, Screen), events);
        return events;
    }

    [Fact]
    public void HoveringMakesNoTouch()
    {
        Assert.Empty(Feed((10, 10, false, false), (50, 60, false, false), (70, 80, false, true)));
    }

    [Fact]
    public void PressDragReleaseIsOneFinger()
    {
        // The repeated position in the second frame gives no Move, and the release at a new place
        // gives only an Up there.
        List<InputEvent> events = Feed((10, 10, true, false), (10, 10, true, false), (30, 40, true, false), (35, 45, false, false));
        Assert.Equal(
            [InputEvent.Down(new(10, 10)), InputEvent.Move(new(30, 40)), InputEvent.Up(new(35, 45))],
            events);
    }

    [Fact]
    public void CtrlAddsASecondFingerMirroredThroughTheCentre()
    {
        // The second finger is at the screen size minus the pointer: (400 - 100, 800 - 200) =
        // (300, 600). Moving to x = 120 takes it to 280, and letting go of Ctrl lifts it alone.
        List<InputEvent> events = Feed((100, 200, true, false), (100, 200, true, true), (120, 200, true, true), (120, 200, true, false), (120, 200, false, false));
        Assert.Equal(
            [
                InputEvent.Down(new(100, 200), 0),
                InputEvent.Down(new(300, 600), 1),
                InputEvent.Move(new(120, 200), 0),
                InputEvent.Move(new(280, 600), 1),
                InputEvent.Up(new(280, 600), 1),
                InputEvent.Up(new(120, 200), 0),
            ],
            events);
    }

    [Fact]
    public void ReleasingTheButtonLiftsBothFingersSecondFirst()
    {
        // The pointer moves in the same frame as the release. The first finger lifts at the new
        // place, but the second at its last one, (300, 600), not at the mirrored (250, 550).
        List<InputEvent> events = Feed((100, 200, true, true), (150, 250, false, true));
        Assert.Equal(
            [InputEvent.Down(new(100, 200), 0), InputEvent.Down(new(300, 600), 1), InputEvent.Up(new(300, 600), 1), InputEvent.Up(new(150, 250), 0)],
            events);
    }

    [Fact]
    public void FingersReachTheWidgetsAsTwoTouches()
    {
        using var host = new Hosting.HeadlessHost();
        var mapper = new PointerMapper();
        var events = new List<InputEvent>();
        Vector2 screen = host.Scene.Ui.ScreenSize;
        mapper.Update(new PointerState(new Vector2(100, 100), true, true, screen), events);
        foreach (InputEvent e in events) host.Scene.Ui.Post(e);
        // The touches are read after one frame has been stepped with the posted events.
        host.StepFrames(1);
        Assert.Equal(2, host.Scene.Ui.Touches.Count);
        Assert.Equal(screen - new Vector2(100, 100), host.Scene.Ui.Touches.Single(t => t.Finger == 1).Position);
    }
}

using System.Numerics;
using Tarvex.Engine.Desktop.Input;

namespace Tarvex.Engine.Desktop.Tests.Input;

public class RestingPointerTests
{
    private static readonly TimeSpan HideAfter = TimeSpan.FromSeconds(3);

    /// <summary>Feeds one frame every 100 ms from 0 to <paramref name="until"/>, the pointer at the last listed move.</summary>
    private static List<(double At, bool Visible, bool Changed)> Run(RestingPointer pointer, double until, params (double At, float X)[] moves)
    {
        var seen = new List<(double, bool, bool)>();
        float x = 10;
        for (int tenth = 0; tenth <= (int)Math.Round(until * 10); tenth++)
        {
            double at = tenth / 10.0;
            foreach ((double moveAt, float moveX) in moves)
                if (Math.Abs(moveAt - at) < 1e-9) x = moveX;
            bool changed = pointer.Update(new Vector2(x, 50), TimeSpan.FromSeconds(at));
            seen.Add((at, pointer.Visible, changed));
        }
        return seen;
    }

    [Fact]
    public void TheRestAfterTheLastMoveHidesItAndTheNextMoveShowsIt()
    {
        var pointer = new RestingPointer(HideAfter);
        // Moves at 0 and 2.9 s: the rest counts from 2.9 s, so 3.1 s is not yet long enough.
        var frames = Run(pointer, until: 6.0, (0, 10), (2.9, 20));
        Assert.All(frames.Where(f => f.At < 5.9 - 1e-9), f => Assert.True(f.Visible, $"hidden at {f.At} s"));
        Assert.Contains(frames, f => Math.Abs(f.At - 3.1) < 1e-9 && f.Visible);
        Assert.False(frames[^1].Visible);
        // The window is told once, at the frame 3 s after the last move.
        Assert.Equal([5.9], frames.Where(f => f.Changed).Select(f => Math.Round(f.At, 1)));

        Assert.True(pointer.Update(new Vector2(21, 50), TimeSpan.FromSeconds(6.1)));
        Assert.True(pointer.Visible);
        Assert.False(pointer.Update(new Vector2(21, 50), TimeSpan.FromSeconds(6.2)));
    }

    [Fact]
    public void AMouseThatNeverMovesHidesThreeSecondsAfterTheStart()
    {
        var pointer = new RestingPointer(HideAfter);
        var frames = Run(pointer, until: 3.1);
        Assert.True(frames.Single(f => Math.Abs(f.At - 2.9) < 1e-9).Visible);
        Assert.Equal([3.0], frames.Where(f => f.Changed).Select(f => Math.Round(f.At, 1)));
        Assert.False(frames[^1].Visible);

        Assert.True(pointer.Update(new Vector2(11, 50), TimeSpan.FromSeconds(3.2)));
        Assert.True(pointer.Visible);
    }
}

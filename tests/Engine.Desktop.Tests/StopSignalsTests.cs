/*
 * Checks that the first stop request wins and that a signal's own action is held back just when
 * that signal made the request. Handle is called directly with made-up contexts, so no real signal
 * reaches the test process.
 */
using System.Runtime.InteropServices;

namespace Tarvex.Engine.Desktop.Tests;

public class StopSignalsTests
{
    public static TheoryData<PosixSignal> Signals => new() { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP };

    [Theory]
    [MemberData(nameof(Signals))]
    public void TheFirstSignalAsksForTheStopAndHoldsItsOwnActionBackTheNextTakesIt(PosixSignal signal)
    {
        var stop = new StopRequest();
        using StopSignals signals = StopSignals.Listen(stop);
        var first = new PosixSignalContext(signal);
        signals.Handle(first);
        // Cancel set to true keeps the runtime from carrying out the signal's default action,
        // which would end the process.
        Assert.True(first.Cancel);
        Assert.Equal("received " + signal, stop.Reason);

        var second = new PosixSignalContext(PosixSignal.SIGTERM);
        signals.Handle(second);
        Assert.False(second.Cancel);
        Assert.Equal("received " + signal, stop.Reason);
    }

    [Fact]
    public void ASignalWhileTheWindowStopsForItsOwnReasonEndsTheProcess()
    {
        var stop = new StopRequest();
        using StopSignals signals = StopSignals.Listen(stop);
        // The stop is already taken, so even the first signal counts as a later request.
        Assert.True(stop.Request("the window was closed"));
        var context = new PosixSignalContext(PosixSignal.SIGINT);
        signals.Handle(context);
        Assert.False(context.Cancel);
        Assert.Equal("the window was closed", stop.Reason);
    }

    [Fact]
    public void OfManyThreadsAskingAtOnceExactlyOneIsFirst()
    {
        var stop = new StopRequest();
        int firsts = 0;
        Parallel.For(0, 64, i =>
        {
            // The bodies run on several threads, so the count needs an interlocked increment.
            // Which one wins varies, hence the check of the prefix alone.
            if (stop.Request("thread " + i)) Interlocked.Increment(ref firsts);
        });
        Assert.Equal(1, firsts);
        Assert.StartsWith("thread ", stop.Reason);
    }
}

/*
 * Checks when and where work handed to the scene's MainThread queue runs. Post only stores the
 * delegate; a later StepFrames call runs it on the thread that steps the host. Recorded thread ids
 * and frame numbers reveal the timing.
 */
using Tarvex.Engine.Hosting;

namespace Tarvex.Engine.Tests.Threading;

public sealed class MainThreadQueueTests
{
    [Fact]
    public async Task Work_posted_from_a_worker_runs_on_the_frame_thread_in_the_next_frame()
    {
        using var host = new HeadlessHost();
        int mainThread = Environment.CurrentManagedThreadId;
        // The await below may resume elsewhere; the frames run wherever this method continues.
        int ranOn = -1;
        long ranInFrame = -1;
        await Task.Run(() => host.Scene.MainThread.Post(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            ranInFrame = host.Time.FrameCount;
        }));
        // The worker has finished posting, yet no frame has run, so the marker is untouched.
        Assert.Equal(-1, ranOn);
        mainThread = Environment.CurrentManagedThreadId;
        host.StepFrames(1);
        Assert.Equal(mainThread, ranOn);
        Assert.Equal(1, ranInFrame);
    }

    [Fact]
    public void Work_posted_by_posted_work_waits_a_frame()
    {
        using var host = new HeadlessHost();
        var order = new List<long>();
        host.Scene.MainThread.Post(() =>
        {
            order.Add(host.Time.FrameCount);
            host.Scene.MainThread.Post(() => order.Add(host.Time.FrameCount));
        });
        host.StepFrames(2);
        // The inner post waits for frame 2; running it in the same pass would give 1, 1.
        Assert.Equal([1, 2], order);
    }
}

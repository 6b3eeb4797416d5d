namespace Tarvex.Engine;

/// <summary>Something a long-running operation reports while the main thread polls it.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }

    /// <summary>0 to 1.</summary>
    float Progress { get; }
}

/// <summary>What a stepwise routine waits for before its next step.</summary>
public readonly struct Wait
{
    internal enum Kind : byte { NextFrame, Seconds, RealSeconds, Operation }

    internal readonly Kind What;
    internal readonly long Ticks;
    internal readonly IAsyncOperation? Operation;

    private Wait(Kind what, long ticks = 0, IAsyncOperation? operation = null)
    {
        What = what;
        Ticks = ticks;
        Operation = operation;
    }

    /// <summary>Resume in the next frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Resume in the first frame at least <paramref name="seconds"/> of scaled time later.</summary>
    public static Wait Seconds(double seconds) => new(Kind.Seconds, FrameTime.ToTicks(Math.Max(0, seconds)));

    /// <summary>Resume in the first frame at least <paramref name="seconds"/> of unscaled time later.</summary>
    public static Wait RealSeconds(double seconds) => new(Kind.RealSeconds, FrameTime.ToTicks(Math.Max(0, seconds)));

    /// <summary>Resume in the first frame that finds <paramref name="operation"/> done.</summary>
    public static Wait For(IAsyncOperation operation) =>
        new(Kind.Operation, operation: operation ?? throw new ArgumentNullException(nameof(operation)));

    /// <summary>Resume in the first frame that finds <paramref name="task"/> completed (in any state).</summary>
    public static Wait For(Task task) => For(new TaskOperation(task ?? throw new ArgumentNullException(nameof(task))));

    private sealed class TaskOperation(Task task) : IAsyncOperation
    {
        public bool IsDone => task.IsCompleted;
        public float Progress => task.IsCompleted ? 1f : 0f;
    }
}

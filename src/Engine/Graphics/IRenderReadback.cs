namespace Tarvex.Engine.Graphics;

/// <summary>
/// Reads cameras' rendered images back for the CPU. The window host copies its render target after drawing; the
/// headless host answers with <see cref="TestPatternReadback"/>. Either way the answer comes in a later frame.
/// </summary>
public interface IRenderReadback
{
    void Request(Camera camera, Action<ReadbackImage?> completed);
}

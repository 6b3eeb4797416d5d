namespace Tarvex.Engine.Desktop.Scripting;

/// <summary>What a script needs of a host: its scene, whole frames on demand, and pictures of the window.</summary>
public interface IScriptHost
{
    Scene Scene { get; }

    /// <summary>Runs <paramref name="frames"/> complete frames (input, scene, layout, drawing).</summary>
    /// <exception cref="ScriptStoppedException">The window was closed or the application quit.</exception>
    void StepFrames(int frames);

    /// <summary>Runs one frame and saves it, as drawn, to <paramref name="path"/> (PNG).</summary>
    void SaveScreenshot(string path);
}

/// <summary>The host ended before the script did: the window was closed or the application quit.</summary>
public sealed class ScriptStoppedException(string reason) : Exception(reason);

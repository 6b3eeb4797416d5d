namespace Tarvex.Engine;

/// <summary>The host-wide services a scene's components reach through <see cref="Scene.Services"/>.</summary>
public sealed class EngineServices
{
    public EngineServices(EnginePaths? paths = null, Preferences? preferences = null, Permissions? permissions = null)
    {
        Paths = paths ?? new EnginePaths();
        Preferences = preferences ?? new Preferences();
        Permissions = permissions ?? new Permissions();
    }

    public EnginePaths Paths { get; }
    public Preferences Preferences { get; }
    public AppEnvironment Application { get; } = new();

    /// <summary>Classes the phone build would reach through its Java bridge, routed to desktop implementations.</summary>
    public JavaBridge Java { get; } = new();
    /// <summary>The device permissions: the camera question and the platform's other requests.</summary>
    public Permissions Permissions { get; }

    /// <summary>Where audio sources play; silent unless the window host sets its sound device.</summary>
    public Audio.IAudioDevice Audio { get; set; } = new Audio.SilentAudioDevice();

    /// <summary>Video decoding and cameras; null in a host that has none.</summary>
    public Media.IMediaBackend? Media { get; set; }

    /// <summary>Off-screen drawing; draws nothing unless the window host sets its GL device.</summary>
    public Graphics.IGraphicsDevice Graphics { get; set; } = new Graphics.NoGraphicsDevice();

    /// <summary>How cameras' rendered images are read back; a fixed test picture unless the window host sets its own.</summary>
    public Graphics.IRenderReadback Readback { get; set; } = new Graphics.TestPatternReadback();
}

namespace Tarvex.App.Scanning;

/// <summary>
/// How the frame-by-frame scanner asks for camera use before it starts a camera. Start-up owns the question (a
/// dialog in the window, or a setting); until it plugs its answer in here, camera use counts as granted, as it is
/// once start-up has let the app go past its permission question.
/// </summary>
public static class CameraAuthorization
{
    public static Func<Task<bool>> Ask { get; set; } = static () => Task.FromResult(true);
}

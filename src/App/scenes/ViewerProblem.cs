using Tarvex.Engine;
using Tarvex.Engine.Media;
using Tarvex.Engine.Ui;
using zenthra;

namespace Tarvex.App.Scenes;

/// <summary>
/// Why the viewer's file cannot be played, on screen: a file whose texture video or mesh track does not open
/// would otherwise leave an empty thumbnail and "Frame:0", which looks like a clip that has not started yet. The
/// first reason is kept (the second stream failing after the first adds nothing) and decides the exit code.
/// </summary>
public sealed class ViewerProblem : Component
{
    public const string Title = "无法播放这个文件";
    public const string MeshTrack = "网格轨道缺失或已损坏";
    public const string TextureVideo = "纹理视频无法读取";

    public Label? message;
    public Label? counter;
    public Image? thumbnail;

    /// <summary>What went wrong, as shown; null while nothing has.</summary>
    public string? Reason { get; private set; }

    /// <summary>Listens to both streams of <paramref name="player"/>; before it opens them, so no failure is missed.</summary>
    public void Watch(MeshPlayerZTR player)
    {
        player.SourceFailed += () => Report(MeshTrack);
        if (player.videoPlayer is { } video) video.ErrorReceived += OnVideoError;
    }

    private void OnVideoError(VideoPlayer video, string text) => Report(TextureVideo + "：" + text);

    public void Report(string reason)
    {
        if (Reason is not null) return;
        Reason = reason;
        Log.Error("viewer: the file cannot be played: " + reason);
        if (message is not null)
        {
            message.Text = Title + "\n" + reason;
            message.Object.SetActive(true);
        }
        // Nothing was shown and nothing will be: no frame number and no empty picture to suggest otherwise.
        counter?.Object.SetActive(false);
        thumbnail?.Object.SetActive(false);
    }
}

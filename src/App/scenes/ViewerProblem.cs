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
    public const string MeshFrame = "网格帧 {0} 无法读取";

    /// <summary>
    /// How long the video may wait for one mesh frame before the frame is taken for damaged. The reader decodes
    /// ahead, so a frame that is merely late comes within a few frames; one that cannot be decoded is retried every
    /// frame for ever, with the picture standing still and nothing said.
    /// </summary>
    public const double LateMeshSeconds = 3;

    public Label? message;
    public Label? counter;
    public Image? thumbnail;

    private MeshPlayerZTR? _player;
    private double _waited;

    /// <summary>What went wrong, as shown; null while nothing has.</summary>
    public string? Reason { get; private set; }

    /// <summary>Listens to both streams of <paramref name="player"/>; before it opens them, so no failure is missed.</summary>
    public void Watch(MeshPlayerZTR player)
    {
        _player = player;
        player.SourceFailed += () => Report(MeshTrack);
        if (player.videoPlayer is { } video) video.ErrorReceived += OnVideoError;
    }

    private void OnVideoError(VideoPlayer video, string text) => Report(TextureVideo + "：" + text);

    protected override void OnUpdate()
    {
        // Only while playing: a video paused by hand while it waited may well leave the reader paused too.
        if (_player is not { waitForMesh: true, isPlaying: true } player)
        {
            _waited = 0;
            return;
        }
        _waited += Time.RealDelta;
        if (_waited >= LateMeshSeconds)
            Report(string.Format(System.Globalization.CultureInfo.InvariantCulture, MeshFrame, player.waitFrame));
    }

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

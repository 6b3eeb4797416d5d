using System.Globalization;
using Tarvex.Engine;
using Tarvex.Engine.Media;
using Tarvex.Engine.Ui;
using Tarvex.Packages.Tweening;

namespace Tarvex.App.Presentation;

/// <summary>
/// The plane video's controls: while the video plays, the progress bar and the time left follow it; while it waits,
/// the loading label spells out "Loading..." every three seconds. Each frame follows the player's state.
/// </summary>
public sealed class VideoCtrl : Component
{
    public const string LoadingText = "Loading...";
    public const double LoadingSeconds = 3;

    public IVideoPlayback? player;
    public Slider? progressSlider;
    public Label? videoTime;
    public Label? loading;

    private Tween? _loadingTween;

    /// <summary>
    /// "hh:mm:ss" from an hour on, else "mm:ss"; whole seconds rounded half to even (59.5 s is 01:00). A negative
    /// or undefined duration, as a player can report just past the end, reads 00:00.
    /// </summary>
    public static string FormatTime(double seconds)
    {
        double rounded = double.IsFinite(seconds) ? Math.Round(seconds, MidpointRounding.ToEven) : 0;
        long total = rounded > 0 ? (long)rounded : 0;
        long hours = total / 3600;
        long minutes = total / 60 % 60;
        long secs = total % 60;
        CultureInfo inv = CultureInfo.InvariantCulture;
        if (hours > 0) return string.Create(inv, $"{hours:00}:{minutes:00}:{secs:00}");
        if (minutes > 0) return string.Create(inv, $"{minutes:00}:{secs:00}");
        return string.Create(inv, $"00:{secs:00}");
    }

    protected override void OnEnable() => player?.Play();

    protected override void OnUpdate()
    {
        if (player is null) return;
        if (player.IsPlaying)
        {
            double length = player.Length;
            double time = player.PlaybackTime;
            // A stream that has not told its length yet has no position to show.
            if (progressSlider is not null) progressSlider.Value = length > 0 ? (float)(time / length) : 0;
            if (videoTime is not null) videoTime.Text = FormatTime(length - time);
            if (loading is not null && loading.Object.ActiveSelf)
            {
                loading.Object.SetActive(false);
                _loadingTween?.Kill(complete: false);
                _loadingTween = null;
            }
        }
        else if (loading is not null && !loading.Object.ActiveSelf)
        {
            loading.Object.SetActive(true);
            _loadingTween?.Kill(complete: false);
            _loadingTween = loading.TweenText(LoadingText, LoadingSeconds, richText: true).SetLoops(-1, LoopType.Restart);
        }
    }

    protected override void OnDisable()
    {
        player?.ReleaseTexture();
        if (progressSlider is not null) progressSlider.Value = 0;
        if (videoTime is not null) videoTime.Text = "";
    }

    protected override void OnDestroy()
    {
        _loadingTween?.Kill(complete: false);
        _loadingTween = null;
    }
}

using System.Globalization;
using Tarvex.Engine;
using Tarvex.Engine.Ui;
using zenthra;

namespace Tarvex.App.Scenes;

/// <summary>
/// The viewer's authoring preview: with the application reporting that it is not playing, the slider and the
/// previous/next buttons scrub the stream one frame at a time through <see cref="MeshPreviewZTR"/>.
/// </summary>
public sealed class AuthoringScrub : Component
{
    public MeshPreviewZTR? preview;
    public Slider? slider;
    public Label? frameText;
    public int currentFrame;

    protected override void OnStart() => slider?.ValueChanged.AddListener(v => Show((int)v));

    public void LastFrame() => Show(currentFrame <= 0 ? Count - 1 : currentFrame - 1);

    public void NextFrame() => Show(currentFrame >= Count - 1 ? 0 : currentFrame + 1);

    protected override void OnUpdate()
    {
        if (Count == 0) return;
        if (slider is not null) slider.MaxValue = Count - 1;
        // The first frame is shown as soon as the stream is open, rather than a blank view until a button is
        // pressed; not before, as the player's own open then takes the video over for playback again.
        if (!_firstShown && preview?.meshPlayerZTR is { isOpened: true })
        {
            _firstShown = true;
            Show(currentFrame);
        }
    }

    private bool _firstShown;

    private int Count => preview?.sourceFrameCount ?? 0;

    private void Show(int frame)
    {
        if (preview is null || Count == 0) return;
        currentFrame = Math.Clamp(frame, 0, Count - 1);
        if (slider is not null) slider.Value = currentFrame;
        if (frameText is not null) frameText.Text = string.Format(CultureInfo.InvariantCulture, "Frame:{0}", currentFrame);
        preview.PreviewFrame(currentFrame);
    }
}

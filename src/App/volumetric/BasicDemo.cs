using System.Globalization;
using Tarvex.Engine;
using Tarvex.Engine.Media;
using Tarvex.Engine.Ui;

namespace zenthra;

/// <summary>
/// On-screen controls for a player: play, pause, a frame slider, previous and next frame, and a frame counter.
/// A frame picked by hand is shown through the preview path; playing on from it reopens the stream there.
/// </summary>
public sealed class BasicDemo : Component
{
    public MeshPlayerZTR? meshPlayerZTR;
    public VideoPlayer? videoPlayer;
    public Slider? slider;
    public int currentFrame;
    public bool frameChanged;
    public bool isRealPause;
    public bool isSelect;
    public int maxFrame;
    public Label? frameText;

    private int _shownFrame = -1;
    private int _followedFrame = -1;

    protected override void OnStart()
    {
        slider?.ValueChanged.AddListener(OnSliderValueChanged);
        slider?.PointerPressed.AddListener(OnClickSlider);
        slider?.PointerReleased.AddListener(OnReleaseSlider);
    }

    // After the frame's updates, so the counter names the frame the video player handed over in this one.
    protected override void OnLateUpdate()
    {
        if (meshPlayerZTR is null || videoPlayer is null) return;
        if (maxFrame == 0)
        {
            maxFrame = meshPlayerZTR.sourceFrameCount;
            if (slider is not null && maxFrame > 0) slider.MaxValue = maxFrame - 1;
        }
        // The counter names the frame whose picture is shown, not the one the video player is at: during a seek the
        // video steps up from the key frame while the old picture stays, and the last frame of a clip is shown in
        // the same update that stops the video.
        int shown = meshPlayerZTR.shownFrame;
        if (shown >= 0 && shown != _followedFrame && !isSelect)
        {
            _followedFrame = shown;
            currentFrame = shown;
            if (slider is not null) slider.Value = currentFrame;
        }
        if (frameText is not null && currentFrame != _shownFrame)
        {
            _shownFrame = currentFrame;
            frameText.Text = string.Format(CultureInfo.InvariantCulture, "Frame:{0}", currentFrame);
        }
    }

    public void OpenAndPlay(string str)
    {
        if (meshPlayerZTR is null) return;
        MeshPlayerZTR player = meshPlayerZTR;
        player.sourceUrl = str;
        // The address is read inside the callback because the preparation may have appended ".mp4"
        // to it by then.
        StartRoutine(player.DoPrepareVideo(() => player.OpenSource(player.sourceUrl, player.awakeStartFrame, true, null, null)));
    }

    public void OnClickSlider()
    {
        // Set first, as OnSliderValueChanged ignores changes while the slider is not held.
        isSelect = true;
        frameChanged = true;
        if (videoPlayer?.IsPlaying == true) Pause();
        // Must follow Pause, which overwrites currentFrame with the video's own frame.
        currentFrame = (int)(slider?.Value ?? 0);
        Log.Info("OnClickSlider:" + Text(currentFrame));
        meshPlayerZTR?.PreparePreviewFrame(currentFrame);
    }

    public void OnReleaseSlider()
    {
        isSelect = false;
        if (isRealPause) return;
        Log.Info("OnReleaseSlider() + " + Text(currentFrame));
        Play();
    }

    public void Play()
    {
        if (meshPlayerZTR is null) return;
        // A preview has moved the reader and attached the preview handler, so resuming would not
        // do: OpenSource starts both streams again at currentFrame with the play handler.
        if (frameChanged)
        {
            Log.Info("Play frameChanged currentFrame=" + Text(currentFrame));
            meshPlayerZTR.OpenSource(meshPlayerZTR.sourceUrl, currentFrame, true, null, null);
        }
        else
        {
            meshPlayerZTR.Play();
        }
        frameChanged = false;
        isRealPause = false;
    }

    public void Pause()
    {
        meshPlayerZTR?.Pause();
        if (meshPlayerZTR is { shownFrame: >= 0 } player) currentFrame = player.shownFrame;
        else if (videoPlayer is not null) currentFrame = (int)Math.Max(0, videoPlayer.Frame);
    }

    public void OnPause()
    {
        isRealPause = true;
        Pause();
    }

    public void LastFrame() => StepFrame(-1);

    public void NextFrame() => StepFrame(1);

    /// <summary>
    /// Goes past the preview path: the player seeks and then plays on from the frame by itself.
    /// </summary>
    public void JumpFrame(int frame) => meshPlayerZTR?.JumpFrame(frame);

    /// <summary>
    /// Steps wrap around: with 300 frames, next from 299 gives 0 and previous from 0 gives 299. A
    /// count of zero or less means there is nothing to step through.
    /// </summary>
    private void StepFrame(int direction)
    {
        if (videoPlayer is null) return;
        if (videoPlayer.IsPlaying)
        {
            isRealPause = true;
            Pause();
        }
        frameChanged = true;
        int count = (int)videoPlayer.FrameCount;
        if (count <= 0) return;
        currentFrame = direction > 0
            ? (currentFrame >= count - 1 ? 0 : currentFrame + 1)
            : (currentFrame <= 0 ? count - 1 : currentFrame - 1);
        // The slider is not held here, so its change handler does nothing and the preview is
        // requested once, by the next call.
        if (slider is not null) slider.Value = currentFrame;
        meshPlayerZTR?.PreparePreviewFrame(currentFrame);
    }

    // A change by hand while the slider is held picks that frame.
    private void OnSliderValueChanged(float value)
    {
        if (!isSelect) return;
        frameChanged = true;
        if (videoPlayer?.IsPlaying == true) Pause();
        currentFrame = (int)value;
        meshPlayerZTR?.PreparePreviewFrame(currentFrame);
    }

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
}

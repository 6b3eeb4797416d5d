/*
 * Drives the video controller with a fake player whose state the tests set by hand, then steps
 * frames and reads the slider and labels. The controller's object is built inactive and wired up
 * first; activating it starts playback, and deactivating it releases the picture and clears the
 * display. While the player is not playing, the loading label is shown and typed out over time, so
 * those tests depend on the exact seconds stepped since the waiting began.
 */
using Tarvex.App.Presentation;
using Tarvex.Engine;
using Tarvex.Engine.Hosting;
using Tarvex.Engine.Media;
using Tarvex.Engine.Ui;

namespace Tarvex.App.Tests.Presentation;

public sealed class VideoCtrlTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly FakePlayback _player = new();
    private readonly SceneObject _obj;
    private readonly VideoCtrl _ctrl;
    private readonly Slider _slider;
    private readonly Label _time;
    private readonly Label _loading;

    public VideoCtrlTests()
    {
        SceneObject canvas = _host.Scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>().Stretch();
        _slider = _host.Scene.CreateObject("Progress", canvas).AddComponent<Slider>();
        _time = _host.Scene.CreateObject("Time", canvas).AddComponent<Label>();
        _loading = _host.Scene.CreateObject("Loading", canvas).AddComponent<Label>();
        _loading.Object.SetActive(false);
        _obj = _host.Scene.CreateObject("PlaneVideo");
        // Must come before AddComponent: on an active object the controller could be enabled while
        // its player and labels were still unset.
        _obj.SetActive(false);
        _ctrl = _obj.AddComponent<VideoCtrl>();
        _ctrl.player = _player;
        _ctrl.progressSlider = _slider;
        _ctrl.videoTime = _time;
        _ctrl.loading = _loading;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Rounding comes before the split into hours, minutes and seconds, so it can carry over:
    /// 3599.5 becomes 3600 and shows as 01:00:00. For 3725 the split is 1 * 3600 + 2 * 60 + 5.
    /// Negative and NaN input both end as zero.
    /// </summary>
    [Theory]
    [InlineData(59.5, "01:00")]   // half to the even 60
    [InlineData(58.5, "00:58")]   // half to the even 58
    [InlineData(0, "00:00")]
    [InlineData(7, "00:07")]
    [InlineData(125, "02:05")]
    [InlineData(3725, "01:02:05")]
    [InlineData(3599.5, "01:00:00")]
    [InlineData(360000, "100:00:00")]
    [InlineData(-3, "00:00")]     // just past the end
    [InlineData(double.NaN, "00:00")]
    public void FormatTime_rounds_half_to_even_and_shows_hours_only_when_there_are_any(double seconds, string expected) =>
        Assert.Equal(expected, VideoCtrl.FormatTime(seconds));

    [Fact]
    public void Enabling_starts_the_player()
    {
        _obj.SetActive(true);
        Assert.Equal(1, _player.PlayCalls);
    }

    /// <summary>
    /// One character appears every 0.3 seconds, so ten fill the three second loop. At about 1.5 s
    /// five are shown; at 3.1 s the second loop is 0.1 s old and shows none; 2.9 s into it nine are
    /// shown.
    /// </summary>
    [Fact]
    public void A_video_that_has_not_started_shows_the_loading_label_from_the_first_frame_typing_it_every_three_seconds()
    {
        _obj.SetActive(true);
        _host.StepFrames(1);
        Assert.True(_loading.Object.ActiveSelf);
        _host.StepSeconds(1.5);
        Assert.Equal("Loadi", _loading.Text);
        _host.StepSeconds(1.6); // into the second loop: typed again from the start
        Assert.Equal("", _loading.Text);
        _host.StepSeconds(2.8); // 2.9 s into the second loop
        Assert.Equal("Loading..", _loading.Text);
    }

    [Fact]
    public void Once_the_video_plays_the_label_disappears_in_the_same_frame_and_progress_and_time_follow_it()
    {
        _obj.SetActive(true);
        _host.StepSeconds(1);
        string typed = _loading.Text;

        _player.Playing = true;
        _player.Length = 200;
        _player.Time = 50;
        _host.StepFrames(1);
        Assert.False(_loading.Object.ActiveSelf);
        // Progress is 50 / 200 = 0.25, and the time shown is what remains: 200 - 50 = 150 seconds,
        // or 02:30.
        Assert.Equal(0.25f, _slider.Value, 5);
        Assert.Equal("02:30", _time.Text);

        _host.StepSeconds(5); // the typing stopped where it was, not completed
        Assert.Equal(typed, _loading.Text);
    }

    [Fact]
    public void Waiting_again_shows_the_label_again_and_types_from_the_beginning()
    {
        _obj.SetActive(true);
        _player.Playing = true;
        _player.Length = 10;
        _host.StepFrames(1);
        _player.Playing = false;
        _host.StepFrames(1);
        Assert.True(_loading.Object.ActiveSelf);
        // Just past the first 0.3 second step, so exactly one letter shows if the typing restarted
        // from nothing.
        _host.StepSeconds(0.31);
        Assert.Equal("L", _loading.Text);
    }

    [Fact]
    public void A_length_not_known_yet_leaves_the_progress_at_zero()
    {
        _obj.SetActive(true);
        _player.Playing = true;
        // The length is left at its default of 0, so dividing 3 by it would give infinity; the
        // slider must stay at 0 instead.
        _player.Time = 3;
        _host.StepFrames(1);
        Assert.Equal(0f, _slider.Value);
    }

    [Fact]
    public void Disabling_releases_the_picture_and_clears_progress_and_time()
    {
        _obj.SetActive(true);
        _player.Playing = true;
        _player.Length = 100;
        _player.Time = 40;
        // This frame fills the slider and the time, so the checks below show them being cleared
        // and not merely never set.
        _host.StepFrames(1);
        _obj.SetActive(false);
        Assert.Equal(1, _player.ReleaseCalls);
        Assert.Equal(0f, _slider.Value);
        Assert.Equal("", _time.Text);
    }

    /// <summary>
    /// Playing and Time are plain fields that tests change between frames, seen by the controller
    /// through the read-only interface members. Play and ReleaseTexture only count their calls, so
    /// calling Play does not make IsPlaying true; a test sets that itself.
    /// </summary>
    private sealed class FakePlayback : IVideoPlayback
    {
        public bool Playing;
        public double Time;
        public double Length { get; set; }
        public int PlayCalls;
        public int ReleaseCalls;

        public bool IsPlaying => Playing;
        public double PlaybackTime => Time;
        public void Play() => PlayCalls++;
        public void ReleaseTexture() => ReleaseCalls++;
    }
}

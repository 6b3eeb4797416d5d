/*
 * Checks that a camera permission governs CameraTexture both before it opens a device and while
 * one runs. Each test gets a fresh headless host whose media backend is the nested Cameras fake,
 * which records openings and closings. Play and the permission answers take effect over stepped
 * frames, so the tests step the host before they look at the result.
 */
using Tarvex.Engine.Hosting;
using Tarvex.Engine.Media;

namespace Tarvex.Engine.Tests.Media;

/// <summary>A refused camera gives no pictures to anyone: it is never opened, and one running is closed.</summary>
public sealed class CameraPermissionTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly Cameras _cameras = new();

    public CameraPermissionTests()
    {
        _host = new HeadlessHost(new HeadlessOptions { CameraPermission = PermissionPolicy.Remembered });
        _host.Services.Media = _cameras;
    }

    public void Dispose() => _host.Dispose();

    private Permissions Permissions => _host.Services.Permissions;

    /// <summary>
    /// Asking comes first so that the answer settles a new question; the same pair with true later
    /// turns a refusal into a permission.
    /// </summary>
    private void Refuse()
    {
        Permissions.AskCameraAgain();
        Permissions.Answer(false);
    }

    [Fact]
    public void A_refused_camera_is_never_opened_and_says_why()
    {
        Refuse();
        using var camera = new CameraTexture(_host.Scene, "cam0", 64, 32, 30);
        camera.Play();
        // Stepping on shows that no later frame opens the device either.
        _host.StepFrames(3);

        Assert.Equal(0, _cameras.Opened);
        Assert.False(camera.IsPlaying);
        Assert.True(camera.Denied);
        Assert.Equal(CameraTexture.DeniedText, camera.Error);
        Assert.Null(camera.Texture);
        Assert.Empty(camera.GetPixels32());
    }

    [Fact]
    public void A_camera_refused_while_running_is_closed_and_its_last_picture_goes()
    {
        using var camera = new CameraTexture(_host.Scene, "cam0", 64, 32, 30);
        // No answer has been given at this point, and the camera is still expected to run.
        camera.Play();
        _host.StepFrames(2);
        Assert.NotNull(camera.Texture);

        Refuse();
        _host.StepFrames(2);
        Assert.False(camera.IsPlaying);
        Assert.True(camera.Denied);
        Assert.Null(camera.Texture);
        // Only disposing the source sets this, so the device itself was released, not just its
        // picture dropped.
        Assert.True(_cameras.Closed);
    }

    [Fact]
    public void Allowed_again_the_same_camera_plays()
    {
        Refuse();
        using var camera = new CameraTexture(_host.Scene, "cam0", 64, 32, 30);
        camera.Play();
        Permissions.AskCameraAgain();
        Permissions.Answer(true);
        // Played again after the permission, because the first Play was made under the refusal.
        camera.Play();
        _host.StepFrames(2);

        Assert.True(camera.IsPlaying);
        Assert.False(camera.Denied);
        Assert.Null(camera.Error);
        Assert.Equal((64, 32), (camera.Width, camera.Height));
    }

    private sealed class Cameras : IMediaBackend
    {
        public int Opened;
        public bool Closed;

        public IVideoSource OpenVideo(string address, VideoOpenOptions options, CancellationToken cancel) => throw new MediaException("no videos here");

        public IReadOnlyList<CameraDevice> CameraDevices() => [new CameraDevice("cam0")];

        public ICameraSource OpenCamera(string deviceName, int requestedWidth, int requestedHeight, double requestedFrameRate)
        {
            Opened++;
            return new Source(this, requestedWidth, requestedHeight);
        }

        private sealed class Source(Cameras owner, int width, int height) : ICameraSource
        {
            /// <summary>
            /// Four bytes per pixel, in one buffer that every frame of this source shares.
            /// </summary>
            private readonly byte[] _pixels = new byte[width * height * 4];
            private long _index;

            public string? Error => null;

            /// <summary>
            /// A picture is ready at every call, with an index one higher each time, so the tests
            /// never wait for a device.
            /// </summary>
            public SourceState Latest(out VideoFrame frame)
            {
                frame = new VideoFrame(_index++, 0, width, height, _pixels);
                return SourceState.Ready;
            }

            public void Dispose() => owner.Closed = true;
        }
    }
}

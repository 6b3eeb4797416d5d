using System.Runtime.InteropServices;
using Tarvex.Engine.Media;
using Tarvex.Engine.Ui;

namespace Tarvex.App.Tests.Scanning;

/// <summary>
/// Cameras whose picture the test sets: a camera delivers a new frame of the current picture every time it is
/// looked at, as a live camera does. Pictures are given top row first, as the engine's textures hold them.
/// </summary>
internal sealed class FakeCameraBackend : IMediaBackend
{
    public List<CameraDevice> Devices { get; } = [new CameraDevice("fake0", IsVirtual: true)];
    public List<FakeCamera> Opened { get; } = new();
    public (int Width, int Height) Size { get; private set; } = (8, 8);
    private byte[] _picture = new byte[8 * 8 * 4];

    public void Show(Color32[] topFirst, int width, int height)
    {
        Size = (width, height);
        _picture = MemoryMarshal.AsBytes(topFirst.AsSpan()).ToArray();
    }

    /// <summary>A flat grey picture of <paramref name="level"/>.</summary>
    public void ShowGrey(byte level, int width = 64, int height = 128)
    {
        var grey = new Color32[width * height];
        Array.Fill(grey, new Color32(level, level, level));
        Show(grey, width, height);
    }

    public IVideoSource OpenVideo(string address, VideoOpenOptions options, CancellationToken cancel) =>
        throw new MediaException("no videos here");

    public IReadOnlyList<CameraDevice> CameraDevices() => Devices;

    public ICameraSource OpenCamera(string deviceName, int requestedWidth, int requestedHeight, double requestedFrameRate)
    {
        var camera = new FakeCamera(this, deviceName, requestedWidth, requestedHeight, requestedFrameRate);
        Opened.Add(camera);
        return camera;
    }

    internal sealed class FakeCamera(FakeCameraBackend backend, string name, int width, int height, double rate) : ICameraSource
    {
        private long _index = -1;

        public string Name { get; } = name;
        public (int Width, int Height, double Rate) Requested { get; } = (width, height, rate);
        public bool Disposed { get; private set; }
        public string? Error => null;

        public SourceState Latest(out VideoFrame frame)
        {
            (int w, int h) = backend.Size;
            frame = new VideoFrame(++_index, 0, w, h, backend._picture);
            return SourceState.Ready;
        }

        public void Dispose() => Disposed = true;
    }
}

using Tarvex.Engine;
using Tarvex.Engine.Graphics;
using Tarvex.Packages.FrameRecorder;

namespace Tarvex.App.Presentation;

/// <summary>
/// Takes a still picture of what <see cref="cam"/> sees: the first frame after <see cref="StartRecording"/> is
/// read back and written as a JPEG, and its arrival stops the recording, which is then finished and opened with
/// the system's picture viewer. The picture has the screen's size as it was when the component was made.
/// </summary>
public sealed class JPG : Component
{
    // A capture keeps one frame; by the 60th the first read-back has long arrived and stopped the input.
    public const int FrameInterval = 60;

    public int imageWidth;
    public int imageHeight;
    public Camera? cam;
    public JpegRecorder? recorder;
    public CameraInput? cameraInput;
    public bool isPhoto;

    /// <summary>Done once the last stopped capture is written (or failed) and its result is queued for the main thread.</summary>
    internal Task? LastFinish { get; private set; }

    protected override void OnCreate()
    {
        imageWidth = (int)Scene.Ui.ScreenSize.X;
        imageHeight = (int)Scene.Ui.ScreenSize.Y;
    }

    public void StartRecording()
    {
        if (isPhoto) return;
        if (cam is null)
        {
            Log.Error("JPG has no camera to take a picture with");
            return;
        }
        isPhoto = true;
        recorder = new JpegRecorder(imageWidth, imageHeight, Scene.Services.Paths.PersistentData);
        var clock = new RealtimeClock();
        cameraInput = new CameraInput(recorder, clock, cam)
        {
            FrameInterval = FrameInterval,
            OnFrameCommitted = StopRecording,
        };
        Log.Info(" StartRecording ");
    }

    public void StopRecording()
    {
        isPhoto = false;
        cameraInput?.Dispose();
        cameraInput = null;
        // The recording is handed over; a second stop for the same capture finds nothing left to finish.
        JpegRecorder? finishing = recorder;
        recorder = null;
        if (finishing is null) return;
        Task<string> writing = finishing.FinishWriting();
        MainThreadQueue main = Scene.MainThread;
        LastFinish = writing.ContinueWith(t => main.Post(() => Finished(t)), TaskScheduler.Default);
    }

    private void Finished(Task<string> writing)
    {
        if (!writing.IsCompletedSuccessfully)
        {
            Log.Error("the picture could not be written: " + writing.Exception?.GetBaseException().Message);
            return;
        }
        string path = writing.Result;
        Log.Info("Saved animated jpg image to: " + path);
        string target = OperatingSystem.IsIOS() ? "file://" + path : path;
        Scene.Services.Application.OpenWithSystem(target);
    }
}

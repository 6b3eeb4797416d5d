/*
 * Drives single-frame preview outside play mode; while the application plays, starting, previewing
 * and disabling do nothing. OnStart finds both components and calls Preview(0), then PreviewFrame
 * asks the mesh player for one frame per call. They share hadInit, which lets PreviewFrame skip
 * Preview(0) once either has run it.
 */
using Tarvex.Engine;
using Tarvex.Engine.Media;

namespace zenthra;

/// <summary>Frame-by-frame preview of the player's stream while authoring: each asked frame is shown without playing.</summary>
public sealed class MeshPreviewZTR : Component
{
    public VideoPlayer? videoPlayer;
    public MeshPlayerZTR? meshPlayerZTR;
    public int sourceFrameCount;
    public int previewFrame;
    public bool hadInit;

    private bool Authoring => !Scene.Services.Application.IsPlaying;

    public void GetPlayerComp()
    {
        // References already set are kept; only a null one is looked up, so repeated calls are
        // cheap.
        meshPlayerZTR ??= GetComponent<MeshPlayerZTR>();
        videoPlayer ??= GetComponent<VideoPlayer>();
    }

    public void PreviewFrame(int frm)
    {
        if (!Authoring) return;
        GetPlayerComp();
        if (meshPlayerZTR is null || videoPlayer is null) return;
        if (videoPlayer.IsPlaying) videoPlayer.Pause();
        // Covers a call arriving before OnStart has prepared the player.
        if (!hadInit)
        {
            meshPlayerZTR.Preview(0);
            hadInit = true;
        }
        videoPlayer.Play();
        videoPlayer.Pause();
        previewFrame = frm;
        meshPlayerZTR.PreparePreviewFrame(frm);
    }

    protected override void OnStart()
    {
        if (!Authoring) return;
        GetPlayerComp();
        hadInit = false;
        if (meshPlayerZTR is null) return;
        meshPlayerZTR.Preview(0);
        hadInit = true;
        sourceFrameCount = meshPlayerZTR.sourceFrameCount;
    }

    protected override void OnDisable()
    {
        // The pattern rejects both a null player and one not initialized, so teardown runs only on
        // an initialized player.
        if (!Authoring || videoPlayer is null || meshPlayerZTR is not { isInitialized: true } player) return;
        player.SwitchFrameReadyType(-1);
        player.Stop();
        player.Uninitialize();
    }

    protected override void OnDestroy() => hadInit = false;
}

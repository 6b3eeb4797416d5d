/*
 * Sits between timeline clips and the mesh player, on two paths chosen by whether the application
 * is playing. In play, StartPlay opens or seeks the player, and speed, pause and resume calls are
 * forwarded to it. While authoring, StartPlay does nothing; TimelinePreview turns seconds into a
 * frame, and PreviewFrame shows it after opening the stream once, which hadInit records.
 */
using Tarvex.Engine;
using Tarvex.Engine.Graphics;
using Tarvex.Engine.Media;

namespace zenthra;

/// <summary>
/// Turns timeline requests into player calls: start at a frame (opening the stream the first time), speed, pause,
/// resume, stop, and while authoring a preview of the frame under the timeline's clock.
/// </summary>
public sealed class MeshTimelineZTR : Component
{
    public float speed;
    public int currentFrame;
    public MeshPlayerZTR? meshPlayerZTR;
    public VideoPlayer? videoPlayer;
    public MeshFilter? meshFilter;
    public bool hideModelInPause;
    public bool hadInit;

    private bool Authoring => !Scene.Services.Application.IsPlaying;

    /// <summary>
    /// A failed lookup leaves the field null, so the next call searches again.
    /// </summary>
    public MeshPlayerZTR? GetMeshPlayComp() => meshPlayerZTR ??= GetComponent<MeshPlayerZTR>();

    public void GetPlayerComp()
    {
        GetMeshPlayComp();
        videoPlayer ??= GetComponent<VideoPlayer>();
    }

    public void StartPlay(int frame)
    {
        MeshPlayerZTR? player = GetMeshPlayComp();
        if (Authoring || player is null) return;
        currentFrame = frame;
        // A player already playing matches neither branch: it is not sought, and only currentFrame
        // takes the new value.
        if (!player.isOpened)
        {
            Log.Warning("OpenSource");
            player.OpenSource(player.sourceUrl, frame, true, null, null);
        }
        else if (!player.isPlaying)
        {
            player.JumpFrame(frame);
        }
    }

    public void SetSpeed(float speed)
    {
        this.speed = speed;
        GetMeshPlayComp()?.SetSpeed(speed);
    }

    public void Pause() => GetMeshPlayComp()?.Pause();

    public void Resume() => GetMeshPlayComp()?.Play();

    public void StopPlaying()
    {
        // Authoring clears the mesh whatever hideModelInPause says, and leaves the player and
        // currentFrame untouched.
        if (Authoring)
        {
            if (meshFilter is not null) meshFilter.Mesh = null;
            return;
        }
        if (hideModelInPause && meshFilter is not null) meshFilter.Mesh = null;
        currentFrame = 0;
        if (GetMeshPlayComp() is { isPlaying: true } player) player.Pause();
    }

    public void ResetTime() => currentFrame = 0;

    public void TimelinePreview(double timeLineTime)
    {
        // Truncation picks the frame already begun: 25 fps at 1.5 s is 37.5, so frame 37. With no
        // player the rate is 0, giving frame 0.
        int frame = (int)Math.Truncate((GetMeshPlayComp()?.sourceFPS ?? 0) * timeLineTime);
        currentFrame = frame;
        PreviewFrame(frame);
    }

    public void PreviewFrame(int frm)
    {
        if (!Authoring) return;
        GetPlayerComp();
        if (meshPlayerZTR is null || videoPlayer is null) return;
        if (videoPlayer.IsPlaying) videoPlayer.Pause();
        if (!hadInit)
        {
            meshPlayerZTR.OpenSource(meshPlayerZTR.sourceUrl, 0, false, null, null);
            hadInit = true;
        }
        // Leaves the video paused before the frame is prepared, so the timeline's clock chooses
        // the frame.
        videoPlayer.Play();
        videoPlayer.Pause();
        meshPlayerZTR.PreparePreviewFrame(frm);
    }

    protected override void OnStart()
    {
        meshFilter ??= GetComponent<MeshFilter>();
        if (hideModelInPause && meshFilter is not null) meshFilter.Mesh = null;
        if (!Authoring) return;
        GetPlayerComp();
        // Makes the first preview after a start open the stream again.
        hadInit = false;
    }

    protected override void OnDisable()
    {
        if (!Authoring) return;
        MeshPlayerZTR? player = GetMeshPlayComp();
        if (player is null) return;
        player.SwitchFrameReadyType(-1);
        // A player that was never initialised skips Stop and Uninitialize.
        if (!player.isInitialized) return;
        player.SwitchFrameReadyType(-1);
        player.Stop();
        player.Uninitialize();
    }
}

using Tarvex.Engine;
using Tarvex.Engine.Timeline;

namespace zenthra;

/// <summary>Opens the player's stream without playing it, then plays a timeline whose clips drive the player.</summary>
public sealed class TimelineDemo : Component
{
    public MeshPlayerZTR? playerZTR;
    public PlayableDirector? playableDirector;

    protected override void OnStart()
    {
        if (playerZTR is null || playableDirector is null) return;
        MeshPlayerZTR player = playerZTR;
        player.PrepareVideo(() => player.OpenSource(player.sourceUrl, 0, false, () => playableDirector?.Play(), null));
        playableDirector.paused += OnPaused;
    }

    public void OnClickPause() => playableDirector?.Pause();

    public void OnClickPlay() => playableDirector?.Play();

    private void OnPaused(PlayableDirector director) { }
}

namespace Tarvex.Engine.Timeline;

/// <summary>A clip on a track: an asset placed from <see cref="Start"/> for <see cref="Duration"/> seconds.</summary>
public sealed class TimelineClip(PlayableAsset asset, double start, double duration)
{
    public PlayableAsset Asset { get; } = asset;
    public double Start { get; } = start;
    public double Duration { get; } = duration;
    public double End => Start + Duration;
}

/// <summary>A row of clips of one asset type, bound by the director to one object of its binding type.</summary>
public abstract class TrackAsset
{
    public string Name { get; set; } = "";
    public List<TimelineClip> Clips { get; } = [];

    /// <summary>The type of the clips' assets this track takes.</summary>
    public abstract Type ClipAssetType { get; }

    /// <summary>The type of the object bound to it; null for a track with no binding.</summary>
    public abstract Type? BindingType { get; }

    public TimelineClip AddClip(PlayableAsset asset, double start, double duration)
    {
        if (!ClipAssetType.IsInstanceOfType(asset)) throw new ArgumentException($"{GetType().Name} takes {ClipAssetType.Name} clips, not {asset.GetType().Name}", nameof(asset));
        if (!(duration > 0) || !(start >= 0)) throw new ArgumentOutOfRangeException(nameof(duration), "a clip starts at 0 or later and lasts more than 0 s");
        var clip = new TimelineClip(asset, start, duration);
        Clips.Add(clip);
        return clip;
    }
}

/// <summary>Tracks of clips, played by a <see cref="PlayableDirector"/>.</summary>
public sealed class TimelineAsset
{
    public List<TrackAsset> Tracks { get; } = [];

    /// <summary>The end of the last clip.</summary>
    public double Duration => Tracks.SelectMany(t => t.Clips).Select(c => c.End).DefaultIfEmpty(0).Max();
}

namespace Tarvex.Engine.Timeline;

/// <summary>The running instances of a timeline's clips, with the table their assets' references resolve against.</summary>
public sealed class PlayableGraph
{
    internal PlayableGraph(IExposedPropertyTable resolver) => Resolver = resolver;

    /// <summary>The director playing the graph.</summary>
    public IExposedPropertyTable Resolver { get; }

    /// <summary>Makes a running instance of <paramref name="behaviour"/> in this graph.</summary>
    public Playable Create(PlayableBehaviour behaviour) => new(this, behaviour ?? throw new ArgumentNullException(nameof(behaviour)));
}

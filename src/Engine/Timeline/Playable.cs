namespace Tarvex.Engine.Timeline;

/// <summary>One clip's running instance in a graph: its behaviour, its length and where in it the timeline is.</summary>
public sealed class Playable
{
    internal Playable(PlayableGraph graph, PlayableBehaviour behaviour)
    {
        Graph = graph;
        Behaviour = behaviour;
    }

    public PlayableGraph Graph { get; }
    public PlayableBehaviour Behaviour { get; }

    /// <summary>The clip's length in seconds.</summary>
    public double Duration { get; internal set; }

    /// <summary>Seconds from the clip's start to the timeline's time.</summary>
    public double Time { get; internal set; }
}

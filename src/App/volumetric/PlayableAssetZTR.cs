using Tarvex.Engine;
using Tarvex.Engine.Timeline;

namespace zenthra;

/// <summary>A volumetric clip: each instance plays its own copy of the template behaviour on the resolved adapter.</summary>
public sealed class PlayableAssetZTR : PlayableAsset
{
    public ExposedReference<MeshTimelineZTR> meshTimelineZTR;
    public PlayableBehaviourZTR kavriPlayableBehaviour = new();

    public override ClipCaps clipCaps => ClipCaps.None;

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner)
    {
        kavriPlayableBehaviour.meshTimelineZTR = meshTimelineZTR.Resolve(graph.Resolver);
        return graph.Create(kavriPlayableBehaviour.Copy());
    }
}

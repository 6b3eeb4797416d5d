using Tarvex.Engine.Timeline;

namespace zenthra;

/// <summary>A timeline track of volumetric clips, bound to the <see cref="MeshTimelineZTR"/> they drive.</summary>
public sealed class TrackZTR : TrackAsset
{
    public override Type ClipAssetType => typeof(PlayableAssetZTR);
    public override Type? BindingType => typeof(MeshTimelineZTR);
}

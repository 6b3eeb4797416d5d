using Tarvex.Engine.Assets;

namespace Tarvex.App.Presentation;

/// <summary>The behaviours a chapter's model package may describe on its model: those a phone build's prefab carries.</summary>
public static class PackageBehaviourKinds
{
    public static PackageBehaviours All { get; } = new(new AnimatorCtrlBehaviour());
}

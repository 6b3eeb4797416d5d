using Tarvex.Engine;

namespace Tarvex.App.Presentation;

/// <summary>Marks the volumetric video module on content; it has no behaviour of its own.</summary>
public sealed class VolumeVideCtrl : Component
{
}

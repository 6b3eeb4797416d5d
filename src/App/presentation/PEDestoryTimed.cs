using Tarvex.Engine;

namespace Tarvex.App.Presentation;

/// <summary>Placed on effect objects; it does nothing (their timed removal is not used).</summary>
public sealed class PEDestoryTimed : Component
{
}

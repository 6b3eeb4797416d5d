using System.Numerics;

namespace Tarvex.Packages.Tracker;

/// <summary>
/// Where a marker is in one camera picture. <see cref="MarkerToCamera"/> is in the engine's camera convention
/// (right-handed, y up, the camera looking along -z) and the marker's own frame has x to the right of its picture,
/// y up its picture and z out of the print towards the viewer; units are those of the marker's physical width.
/// </summary>
public readonly record struct MarkerPose(int Marker, bool Followed, int Inliers, Matrix4x4 MarkerToCamera, Vector2[] Corners);

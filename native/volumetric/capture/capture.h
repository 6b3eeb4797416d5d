// Capture-like test content: what a volumetric capture pipeline hands over, not a grid shaped
// for our codec. A moving figure with fine surface detail is meshed as an isosurface,
// decimated to a target triangle count, given a texture atlas with seams (vertices split on
// chart borders), and put in vertex-cache and vertex-fetch order.
#pragma once
#include <cstdint>
#include <vector>

#include "codec.h"

namespace tvx::capture {

// Frame `index` at `fps`, meshed anew: every frame has its own topology and vertex order.
MeshFrame capture_frame(uint32_t index, uint32_t triangles, float fps);

// Frames 0..count-1 of a tracked capture: each group of `group` frames keeps the topology and
// texture coordinates of its first frame, its vertices carried along the figure's motion with
// about 0.5 mm of capture noise, normals recomputed every frame.
std::vector<MeshFrame> tracked_frames(uint32_t count, uint32_t triangles, uint32_t group, float fps);

}  // namespace tvx::capture

// Isosurface extraction on a regular grid (surface nets: one vertex per cell the surface
// crosses, one quad per grid edge it crosses), as a capture pipeline meshes its fused volume.
#pragma once
#include <cstdint>
#include <functional>
#include <vector>

#include "figure.h"

namespace tvx::capture {

struct TriMesh {
    std::vector<float> positions;  // 3 per vertex
    std::vector<uint32_t> indices; // 3 per triangle, counter-clockwise seen from outside
};

// The surface field(p) = 0 inside the box lo..hi, sampled every `cell` metres. Only the band
// near the surface is sampled finely: `field` must change by at most the distance moved.
TriMesh extract_isosurface(const std::function<float(const Vec3&)>& field, const Vec3& lo, const Vec3& hi, float cell);

}  // namespace tvx::capture

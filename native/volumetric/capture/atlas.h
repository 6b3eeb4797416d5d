// Texture atlas of a captured mesh: charts of triangles facing one way, projected flat and
// packed into the unit square; vertices on a chart border are split, one copy per chart.
#pragma once
#include <cstdint>
#include <vector>

namespace tvx::capture {

struct Atlas {
    std::vector<float> uvs;          // 2 per output vertex
    std::vector<uint32_t> source;    // the input vertex each output vertex copies
    std::vector<uint32_t> indices;   // the triangles over the output vertices
};

Atlas build_atlas(const std::vector<float>& positions, const std::vector<uint32_t>& indices);

}  // namespace tvx::capture

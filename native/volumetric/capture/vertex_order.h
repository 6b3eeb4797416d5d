// The vertex order a capture pipeline hands over: vertex-fetch order (vertices numbered in the
// order the triangles first use them), after vertex-cache order when asked for. Vertices no
// triangle uses are dropped.
#pragma once
#include <cstddef>
#include <cstdint>
#include <vector>

namespace tvx::capture {

class VertexOrder {
public:
    // Rewrites `indices` (of `vertex_count` vertices) in the new order.
    VertexOrder(std::vector<uint32_t>& indices, size_t vertex_count, bool vertex_cache);

    // Moves a per-vertex attribute of `components` values a vertex into the new order.
    void apply(std::vector<float>& attribute, size_t components) const;
    void apply(std::vector<uint32_t>& attribute, size_t components) const;

private:
    std::vector<uint32_t> remap_;
    size_t kept_ = 0;
};

}  // namespace tvx::capture

// Triangle lists of key frames as triangle codes: most triangles share an edge with one of the
// last few triangles and bring one vertex that is either new (the next unused index, free when
// vertices are numbered in first-use order) or recent. Layout: FORMAT.md, "Indices".
#pragma once
#include <cstddef>
#include <cstdint>
#include <vector>

namespace tvx {

// The coded list: u32 vertex-symbol count, u32 explicit-value count, one code byte per triangle,
// the vertex symbols, the explicit values zigzag(index - next) as byte planes of the width the
// vertex count needs. Every index must be below `vertex_count`.
void encode_triangles(const std::vector<uint32_t>& indices, uint32_t vertex_count, std::vector<uint8_t>& out);

// Smallest and largest coded size of `triangles` triangles, for checking a stream header
// before decoding it.
size_t triangle_stream_min(size_t triangles);
size_t triangle_stream_max(size_t triangles);

// Decodes exactly `triangles` triangles from exactly `size` bytes; false when the bytes are
// malformed, not all used, or name a vertex at or above `vertex_count`.
bool decode_triangles(const uint8_t* data, size_t size, size_t triangles, uint32_t vertex_count, uint32_t* out);

}  // namespace tvx

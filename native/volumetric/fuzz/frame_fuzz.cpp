// Frame decoder on arbitrary bytes: the first byte picks a key frame (0) or a frame predicted
// from a fixed valid reference (otherwise), so predicted-frame paths are reached too.
#include <memory>
#include <vector>

#include "codec.h"
#include "sequence.h"

using namespace tvx;

namespace {
struct Reference {
    QuantFrame r1, r2;
    Reference() {
        MeshFrame a = synth_frame(0, 60, 30, 30), b = synth_frame(1, 60, 30, 30);
        Bounds bounds = bounds_of({&a, &b});
        quantize(a, bounds, QuantParams{}, r2);
        quantize(b, bounds, QuantParams{}, r1);
    }
};
}  // namespace

extern "C" int LLVMFuzzerTestOneInput(const uint8_t* data, size_t size) {
    static Reference ref;
    static DecodeScratch scratch;
    if (size < 1) return 0;
    Limits limits;
    limits.max_vertices = 1u << 16;
    limits.max_triangles = 1u << 17;
    // Exactly the input's bytes in their own allocation, so any overrun is caught.
    std::vector<uint8_t> bytes(data + 1, data + size);
    QuantFrame out;
    if (data[0] == 0) decode_frame(bytes.data(), bytes.size(), nullptr, nullptr, out, scratch, limits);
    else decode_frame(bytes.data(), bytes.size(), &ref.r1, &ref.r2, out, scratch, limits);
    if (out.vertex_count && !out.pos.empty()) {
        std::vector<float> p(size_t(out.vertex_count) * 3), n(size_t(out.vertex_count) * 3), uv(size_t(out.vertex_count) * 2);
        if (out.pos.size() == p.size() && (!out.has_normals || out.nrm.size() == size_t(out.vertex_count) * 2) &&
            (!out.has_uvs || out.uv.size() == size_t(out.vertex_count) * 2))
            dequantize(out, p.data(), n.data(), uv.data());
    }
    return 0;
}

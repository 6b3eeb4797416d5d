// Container reader and the frames it finds, on arbitrary bytes.
#include "codec.h"
#include "container.h"

using namespace tvx;

extern "C" int LLVMFuzzerTestOneInput(const uint8_t* data, size_t size) {
    MemorySource src(data, size);
    MeshTrack track;
    ContainerLimits lim;
    lim.max_samples = 4096;
    if (read_container(src, track, lim) != ContainerError::ok) return 0;
    DecodeScratch scratch;
    QuantFrame q[3];
    Limits limits;
    limits.max_vertices = 1u << 16;
    limits.max_triangles = 1u << 17;
    std::vector<uint8_t> bytes;
    for (uint32_t i = 0; i < track.frame_count() && i < 8; ++i) {
        const SampleRef& s = track.samples[i];
        bytes.resize(s.size);
        if (!src.read(s.offset, bytes.data(), bytes.size())) __builtin_trap();  // the reader promised it is there
        if (decode_frame(bytes.data(), bytes.size(), i ? &q[1] : nullptr, i > 1 ? &q[2] : nullptr, q[0], scratch, limits) != DecodeError::ok)
            break;
        std::swap(q[2], q[1]);
        std::swap(q[1], q[0]);
    }
    return 0;
}

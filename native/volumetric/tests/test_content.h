// Small coded sequences shared by the volumetric tests.
#pragma once
#include "container.h"
#include "sequence.h"

namespace tvx::testing_content {

inline SequenceOptions fast_options(uint32_t group = 10) {
    SequenceOptions o;
    o.group_length = group;
    o.encode.zstd_level = 3;
    return o;
}

inline std::vector<MeshFrame> frames(uint32_t count, uint32_t triangles, uint32_t group) {
    std::vector<MeshFrame> f;
    for (uint32_t i = 0; i < count; ++i) f.push_back(synth_frame(i, triangles, group, 30));
    return f;
}

inline std::vector<uint8_t> container(uint32_t count = 25, uint32_t triangles = 200, uint32_t group = 10) {
    WriteInput in;
    in.samples = encode_sequence(frames(count, triangles, group), fast_options(group), in.config);
    in.timescale = 30000;
    in.sample_duration = 1000;
    std::vector<uint8_t> out;
    std::string error;
    write_container(in, out, error);
    return out;
}

}  // namespace tvx::testing_content

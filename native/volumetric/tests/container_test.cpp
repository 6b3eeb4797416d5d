#include <cmath>
#include <cstring>
#include <memory>
#include <random>

#include "check.h"
#include "container.h"
#include "test_content.h"

using namespace tvx;

namespace {

ContainerError read_bytes(const uint8_t* data, size_t n, MeshTrack& t, const ContainerLimits& lim = {}) {
    MemorySource src(data, n);
    return read_container(src, t, lim);
}

// Offset of the body of the first box of this type (the bytes after its 8-byte header).
size_t body_of(const std::vector<uint8_t>& b, const char* type) {
    for (size_t i = 4; i + 4 <= b.size(); ++i)
        if (std::memcmp(&b[i], type, 4) == 0) return i + 4;
    return 0;
}

void put_be32(std::vector<uint8_t>& b, size_t at, uint32_t v) {
    for (int i = 0; i < 4; ++i) b[at + i] = uint8_t(v >> (8 * (3 - i)));
}

}  // namespace

TEST_CASE("a written container reads back: samples, key frames, timing") {
    const uint32_t frames = 25, group = 10;
    WriteInput in;
    in.samples = encode_sequence(testing_content::frames(frames, 200, group), testing_content::fast_options(group), in.config);
    in.timescale = 30000;
    in.sample_duration = 1001;
    std::vector<uint8_t> file;
    std::string error;
    CHECK(write_container(in, file, error));
    MeshTrack t;
    CHECK(read_bytes(file.data(), file.size(), t) == ContainerError::ok);
    CHECK_EQ(t.frame_count(), frames);
    CHECK(t.key_frames == (std::vector<uint32_t>{0, 10, 20}));
    CHECK(std::fabs(t.fps() - 30000.0 / 1001) < 1e-6);
    CHECK_EQ(t.config.max_triangles, in.config.max_triangles);
    for (uint32_t i = 0; i < frames; ++i) {
        CHECK_EQ(t.samples[i].size, uint32_t(in.samples[i].bytes.size()));
        CHECK(std::memcmp(&file[t.samples[i].offset], in.samples[i].bytes.data(), t.samples[i].size) == 0);
        // index / fps in single precision lands on index, as the player positions by seconds.
        CHECK_EQ(t.frame_at(float(i) / float(t.fps())), i);
    }
}

TEST_CASE("every truncated prefix of a container is refused") {
    const auto file = testing_content::container(12, 60, 5);
    for (size_t n = 0; n < file.size(); ++n) {
        auto copy = std::make_unique<uint8_t[]>(n ? n : 1);
        std::memcpy(copy.get(), file.data(), n);
        MeshTrack t;
        const ContainerError e = read_bytes(copy.get(), n, t);
        if (e == ContainerError::ok) std::printf("  prefix %zu accepted\n", n);
        CHECK(e != ContainerError::ok);
    }
}

TEST_CASE("hostile fields give their own errors") {
    const auto file = testing_content::container(12, 60, 5);
    struct Case {
        const char* name;
        const char* box;
        size_t at;  // from the start of the box body
        uint32_t value;
        ContainerError expected;
    };
    const Case cases[] = {
        {"chunk offset past the end", "stco", 8, 0xfffffff0u, ContainerError::sample_outside_file},
        {"chunk offset before the samples end", "stco", 8, uint32_t(file.size() - 10), ContainerError::sample_outside_file},
        {"huge sample count", "stsz", 8, 0xffffffffu, ContainerError::over_limit},
        {"sample count beyond the size table", "stsz", 8, 100000, ContainerError::bad_sample_table},
        {"huge sample size", "stsz", 12, 0x7fffffffu, ContainerError::over_limit},
        {"huge sync count", "stss", 4, 0xffffffffu, ContainerError::bad_sample_table},
        {"sync sample out of range", "stss", 8, 99, ContainerError::bad_sample_table},
        {"huge time-to-sample count", "stts", 4, 0xffffffffu, ContainerError::bad_timing},
        {"times that do not add up", "stts", 8, 3, ContainerError::bad_timing},
        {"huge chunk run count", "stsc", 4, 0xffffffffu, ContainerError::bad_sample_table},
        {"chunk run of no samples", "stsc", 12, 0, ContainerError::bad_sample_table},
        {"zero timescale", "mdhd", 12 + 0, 0, ContainerError::bad_timing},
        {"sample entry of a newer version", "tvxm", 8, 0x05100a10u, ContainerError::bad_sample_entry},
        {"sample entry of version 3 (byte-plane indices)", "tvxm", 8, 0x03100a10u, ContainerError::bad_sample_entry},
        {"sample entry of version 2 (byte-plane residuals)", "tvxm", 8, 0x02100a10u, ContainerError::bad_sample_entry},
        {"sample entry of version 1 (varint indices)", "tvxm", 8, 0x01100a10u, ContainerError::bad_sample_entry},
    };
    for (const Case& c : cases) {
        auto copy = file;
        const size_t body = body_of(copy, c.box);
        CHECK(body != 0);
        // The mesh track is the only track here, so the first box of each type is the mesh track's.
        put_be32(copy, body + c.at, c.value);
        MeshTrack t;
        const ContainerError e = read_bytes(copy.data(), copy.size(), t);
        if (e != c.expected) std::printf("  %s: got %s\n", c.name, to_string(e));
        CHECK(e == c.expected);
    }
}

TEST_CASE("box sizes that lie are refused") {
    const auto file = testing_content::container(6, 60, 5);
    struct Case {
        const char* box;
        uint32_t size;
        ContainerError expected;
    };
    const Case cases[] = {
        {"moov", 4, ContainerError::bad_box_size},
        {"moov", 0x7fffffff, ContainerError::truncated_box},
        {"stbl", 3, ContainerError::bad_box_size},
        {"stbl", 0x00ffffff, ContainerError::truncated_box},
        {"mdat", 0x7fffffff, ContainerError::truncated_box},
    };
    for (const Case& c : cases) {
        auto copy = file;
        put_be32(copy, body_of(copy, c.box) - 8, c.size);
        MeshTrack t;
        const ContainerError e = read_bytes(copy.data(), copy.size(), t);
        if (e != c.expected) std::printf("  %s: got %s\n", c.box, to_string(e));
        CHECK(e == c.expected);
    }
}

TEST_CASE("files without a movie or a mesh track are told apart") {
    const uint8_t only_ftyp[] = {0, 0, 0, 12, 'f', 't', 'y', 'p', 'i', 's', 'o', 'm'};
    MeshTrack t;
    CHECK(read_bytes(only_ftyp, sizeof only_ftyp, t) == ContainerError::no_moov);
    auto file = testing_content::container(6, 60, 5);
    std::memcpy(&file[body_of(file, "tvxm") - 4], "avc1", 4);
    CHECK(read_bytes(file.data(), file.size(), t) == ContainerError::no_mesh_track);
    ContainerLimits small;
    small.max_moov_bytes = 64;
    file = testing_content::container(6, 60, 5);
    CHECK(read_bytes(file.data(), file.size(), t, small) == ContainerError::moov_too_large);
}

TEST_CASE("random bytes and random damage are refused or give a consistent track") {
    std::mt19937 rng(3);
    const auto file = testing_content::container(6, 60, 5);
    int accepted = 0, refused = 0;
    for (int i = 0; i < 4000; ++i) {
        std::vector<uint8_t> b;
        if (i % 2) {
            b = file;
            for (int k = 0; k < 4; ++k) b[rng() % b.size()] = uint8_t(rng());
        } else {
            b.resize(rng() % 300);
            for (auto& x : b) x = uint8_t(rng());
        }
        MeshTrack t;
        if (read_bytes(b.data(), b.size(), t) != ContainerError::ok) {
            ++refused;
            continue;
        }
        ++accepted;
        // What the plugin relies on once a file is accepted, however damaged it was.
        bool sane = t.frame_count() > 0 && t.start.size() == t.frame_count() && !t.key_frames.empty() &&
                    std::isfinite(t.fps()) && t.fps() > 0 && t.config.version == 4;
        for (const SampleRef& r : t.samples) sane &= r.offset <= b.size() && r.size <= b.size() - r.offset;
        for (size_t k = 0; k < t.key_frames.size(); ++k)
            sane &= t.key_frames[k] < t.frame_count() && (k == 0 || t.key_frames[k - 1] < t.key_frames[k]);
        for (size_t k = 1; k < t.start.size(); ++k) sane &= t.start[k - 1] <= t.start[k];
        if (!sane) std::printf("  case %d accepted with an inconsistent track\n", i);
        CHECK(sane);
    }
    CHECK(accepted > 0);
    CHECK(refused > 0);
}

TEST_MAIN()

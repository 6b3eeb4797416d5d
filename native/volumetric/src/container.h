// The volumetric container: an ISO-BMFF (".mp4") file with an H.264 texture track, a mesh track
// with one sample per frame (sync samples are key frames) and optionally an audio track.
// Layout: FORMAT.md. The reader bounds every size, count and offset against the file and its
// limits and names every failure; it never trusts a field before checking it.
#pragma once
#include <cstdint>
#include <cstdio>
#include <memory>
#include <string>
#include <vector>

#include "codec.h"

namespace tvx {

enum class ContainerError : int {
    ok = 0,
    io,                   // the file could not be opened or read
    truncated_box,        // a box header or body runs past its parent or the end of the file
    bad_box_size,         // a box size smaller than its own header
    moov_too_large,       // the movie box is larger than the reader accepts
    no_moov,              // no movie box
    no_mesh_track,        // no track carries mesh samples
    bad_sample_entry,     // the mesh sample entry is malformed or of an unknown version
    bad_sample_table,     // sample table boxes missing, inconsistent or malformed
    over_limit,           // more samples or a larger sample than the reader accepts
    sample_outside_file,  // a sample's offset and size point outside the file
    bad_timing,           // zero timescale or duration, or time-to-sample entries that do not add up
};
const char* to_string(ContainerError e);

struct ContainerLimits {
    uint64_t max_moov_bytes = 64u << 20;
    uint32_t max_samples = 1u << 20;
    uint32_t max_sample_bytes = 256u << 20;
};

// Random access to the bytes of a container: a file or, in tests and fuzzing, memory.
class ByteSource {
public:
    virtual ~ByteSource() = default;
    virtual uint64_t size() const = 0;
    // Reads exactly n bytes at offset; false when they are not all there.
    virtual bool read(uint64_t offset, void* dst, size_t n) = 0;
    // While set, a read that would wait (on a network) gives up at once. Callable from any thread.
    virtual void interrupt(bool) {}
};

class MemorySource final : public ByteSource {
public:
    MemorySource(const uint8_t* data, size_t size) : data_(data), size_(size) {}
    uint64_t size() const override { return size_; }
    bool read(uint64_t offset, void* dst, size_t n) override;

private:
    const uint8_t* data_;
    size_t size_;
};

class FileSource final : public ByteSource {
public:
    static std::unique_ptr<FileSource> open(const std::string& path);
    ~FileSource() override;
    uint64_t size() const override { return size_; }
    bool read(uint64_t offset, void* dst, size_t n) override;

private:
    FileSource(std::FILE* f, uint64_t size) : f_(f), size_(size) {}
    std::FILE* f_;
    uint64_t size_;
};

// What the mesh sample entry says about the whole track.
struct MeshConfig {
    uint8_t version = kFrameVersion;  // the mesh frame format version the track holds
    uint8_t position_bits = 16, normal_bits = 10, uv_bits = 16;
    uint32_t max_vertices = 0;   // largest vertex count of any frame
    uint32_t max_triangles = 0;  // largest triangle count of any frame
};

struct SampleRef {
    uint64_t offset = 0;
    uint32_t size = 0;
};

struct TrackSummary {
    uint32_t track_id = 0;
    char handler[5] = {0};
    char codec[5] = {0};
    uint32_t timescale = 0;
    uint64_t duration = 0;  // in the track's timescale
    uint32_t sample_count = 0;
    uint32_t sync_count = 0;  // 0 with no sync sample box: every sample is a sync sample
    uint32_t width = 0, height = 0;
};

struct MeshTrack {
    MeshConfig config;
    uint32_t timescale = 0;
    uint64_t duration = 0;
    std::vector<SampleRef> samples;
    std::vector<uint64_t> start;       // decode time of each sample, in timescale units
    std::vector<uint32_t> key_frames;  // 0-based, ascending
    std::vector<TrackSummary> tracks;  // every track of the file, the mesh track included

    uint32_t frame_count() const { return uint32_t(samples.size()); }
    double duration_sec() const { return timescale ? double(duration) / timescale : 0; }
    double fps() const { return duration ? double(samples.size()) * timescale / double(duration) : 0; }
    // The frame shown at `sec`: the last one starting at or before it, with a quarter-frame
    // tolerance so that index / fps computed in single precision lands on index.
    uint32_t frame_at(double sec) const;
};

ContainerError read_container(ByteSource& src, MeshTrack& out, const ContainerLimits& limits = ContainerLimits{});

// --- writing -------------------------------------------------------------------------------

struct MeshSample {
    std::vector<uint8_t> bytes;
    bool key = false;
};

struct WriteInput {
    // An MP4 holding the texture track (and audio), as ffmpeg writes it; empty for a mesh-only file.
    std::vector<uint8_t> texture_mp4;
    std::vector<MeshSample> samples;
    MeshConfig config;
    // Used when there is no texture track; with one, the mesh track takes the texture track's timing.
    uint32_t timescale = 30000;
    uint32_t sample_duration = 1000;
};

// Builds the container. Fails with a message when the texture file cannot be used
// (not an MP4, no video track, a frame count different from the mesh frame count).
bool write_container(const WriteInput& in, std::vector<uint8_t>& out, std::string& error);

bool write_file(const std::string& path, const std::vector<uint8_t>& bytes);
bool read_file(const std::string& path, std::vector<uint8_t>& bytes);

}  // namespace tvx

// The plugin through its C entry points, as the app calls them.
#include <chrono>
#include <cmath>
#include <cstring>
#include <filesystem>
#include <thread>

#include "MeshPlayerPlugin.h"
#include "check.h"
#include "codec.h"
#include "container.h"
#include "sequence.h"

using namespace tvx;
namespace fs = std::filesystem;

namespace {

const uint32_t kFrames = 40, kGroup = 10, kTris = 300;

std::string stream_file() {
    static std::string path;
    if (!path.empty()) return path;
    path = fs::temp_directory_path().string() + "/tarvex-plugin-test-" + std::to_string(getpid()) + ".mp4";
    std::vector<MeshFrame> frames;
    for (uint32_t i = 0; i < kFrames; ++i) frames.push_back(synth_frame(i, kTris, kGroup, 30));
    WriteInput in;
    SequenceOptions o;
    o.group_length = kGroup;
    o.encode.zstd_level = 3;
    in.samples = encode_sequence(frames, o, in.config);
    in.timescale = 30000;
    in.sample_duration = 1000;
    std::vector<uint8_t> bytes;
    std::string error;
    write_container(in, bytes, error);
    write_file(path, bytes);
    return path;
}

struct Buffers {
    explicit Buffers(int32_t n) : count(n), v(size_t(n) * 3, -7.0f), nrm(size_t(n) * 3, -7.0f), uv(size_t(n) * 2, -7.0f), t(size_t(n), -7) {}
    int32_t count;
    std::vector<float> v, nrm, uv;
    std::vector<int32_t> t;
};

// One frame read as the reader does it: begin, the three calls, end.
bool read_frame(int32_t api, int32_t frame, Buffers& b, int32_t* needed = nullptr) {
    float pts = -1;
    int32_t idx = frame;
    if (!BeginReadFrame(api, &idx, &pts)) return false;
    IsMeshTcDeleted(api);
    const int32_t n = GetVerticesCount(api);
    if (needed) *needed = n;
    SetMeshVertices(api, b.count, b.v.data(), b.nrm.data(), b.uv.data(), b.t.data());
    EndReadFrame(api);
    return std::fabs(pts - frame / 30.0f) < 1e-4f;
}

// Positions the reader at `frame` and decodes it, as a seek in the app does.
void seek(int32_t api, uint32_t frame) {
    SetReaderStartSecond(api, frame / 30.0f);
    ForwardOneFrame(api);
}

// Waits for the decode thread; bounded so a hang fails instead of blocking the run.
bool read_when_ready(int32_t api, int32_t frame, Buffers& b) {
    const auto until = std::chrono::steady_clock::now() + std::chrono::seconds(10);
    while (std::chrono::steady_clock::now() < until) {
        if (read_frame(api, frame, b)) return true;
        std::this_thread::yield();
    }
    return false;
}

int32_t open_stream(int32_t type = 1) {
    const int32_t api = CreateApiInstance();
    CHECK(api != -1);
    CHECK(OpenMeshStream(api, stream_file().c_str(), type));
    return api;
}

// The frame as it was authored, before encoding, for comparison.
MeshFrame expected_frame(uint32_t index) { return synth_frame(index, kTris, kGroup, 30); }

void check_matches(const Buffers& b, uint32_t index) {
    const MeshFrame want = expected_frame(index);
    const size_t vc = want.vertex_count(), ic = want.indices.size();
    float worst = 0;
    for (size_t k = 0; k < vc * 3; ++k) worst = std::max(worst, std::fabs(b.v[k] - want.positions[k]));
    CHECK(worst < 1e-3f);
    float worst_uv = 0;
    for (size_t k = 0; k < vc * 2; ++k) worst_uv = std::max(worst_uv, std::fabs(b.uv[k] - want.uvs[k]));
    CHECK(worst_uv < 1e-3f);
    CHECK(std::memcmp(b.t.data(), want.indices.data(), ic * 4) == 0);
    // Everything past the frame draws nothing.
    bool zero = true;
    for (size_t k = vc * 3; k < b.v.size(); ++k) zero &= b.v[k] == 0 && b.nrm[k] == 0;
    for (size_t k = vc * 2; k < b.uv.size(); ++k) zero &= b.uv[k] == 0;
    for (size_t k = ic; k < b.t.size(); ++k) zero &= b.t[k] == 0;
    CHECK(zero);
}

}  // namespace

TEST_CASE("open: stream info, key-frame list, and the first frame after ForwardOneFrame") {
    const int32_t api = open_stream();
    float duration = 0, fps = 0;
    int32_t frames = 0;
    GetMeshStreamInfo(api, &duration, &fps, &frames);
    CHECK_EQ(frames, int32_t(kFrames));
    CHECK(std::fabs(fps - 30) < 1e-4f);
    CHECK(std::fabs(duration - kFrames / 30.0f) < 1e-4f);

    std::vector<int32_t> keys(size_t(frames) + 4, -1);
    std::fill(keys.begin(), keys.begin() + frames, 0);
    GetKeyFrameList(api, keys.data());
    CHECK(keys[0] == 0 && keys[1] == 10 && keys[2] == 20 && keys[3] == 30 && keys[4] == 0);
    CHECK(keys[size_t(frames)] == -1);  // nothing written past nb_frames

    Buffers b(4000);
    seek(api, 0);
    int32_t needed = 0;
    CHECK(read_frame(api, 0, b, &needed));
    CHECK(needed >= int32_t(expected_frame(0).indices.size()));
    check_matches(b, 0);
    CloseReader(api);
    PluginUnload();
}

TEST_CASE("preview of a non-key frame: key frame first, then the frame itself") {
    const int32_t api = open_stream(0);
    Buffers b(4000);
    seek(api, 10);
    CHECK(read_frame(api, 10, b));
    seek(api, 17);
    CHECK(read_frame(api, 17, b));
    check_matches(b, 17);
    // Positioned straight at a predicted frame, it still decodes (from its key frame).
    seek(api, 26);
    CHECK(read_frame(api, 26, b));
    check_matches(b, 26);
    PluginUnload();
}

TEST_CASE("playback runs ahead in a bounded window; a frame not ready gives false") {
    const int32_t api = open_stream();
    Buffers b(4000);
    seek(api, 0);
    CHECK(read_frame(api, 0, b));
    // Paused: nothing beyond the positioned frame is decoded.
    CHECK(!read_frame(api, 1, b));
    PlayReader(api);
    for (int32_t i = 1; i < int32_t(kFrames); ++i) {
        CHECK(read_when_ready(api, i, b));
        if (i == 13 || i == 39) check_matches(b, uint32_t(i));
    }
    PauseReader(api);
    CHECK(!read_frame(api, 40, b));
    PluginUnload();
}

TEST_CASE("jump: pause, clear, key frame, target, play") {
    const int32_t api = open_stream();
    Buffers b(4000);
    seek(api, 0);
    CHECK(read_frame(api, 0, b));
    PlayReader(api);
    CHECK(read_when_ready(api, 1, b));
    PauseReader(api);
    ClearStreamCache(api);
    seek(api, 20);
    CHECK(read_frame(api, 20, b));
    seek(api, 25);
    PlayReader(api);
    CHECK(read_when_ready(api, 25, b));
    check_matches(b, 25);
    CHECK(read_when_ready(api, 26, b));
    check_matches(b, 26);
    PluginUnload();
}

TEST_CASE("a second open replaces the stream; a failed open keeps the old one") {
    const int32_t api = open_stream();
    PlayReader(api);
    CHECK(OpenMeshStream(api, stream_file().c_str(), 1));
    CHECK(!OpenMeshStream(api, "/nonexistent/file.mp4", 1));
    CHECK(!OpenMeshStream(api, "http://example.invalid/a.mp4", 1));
    CHECK(!OpenMeshStream(api, stream_file().c_str(), 7));
    int32_t frames = 0;
    GetMeshStreamInfo(api, nullptr, nullptr, &frames);
    CHECK_EQ(frames, int32_t(kFrames));
    Buffers b(4000);
    seek(api, 0);
    CHECK(read_frame(api, 0, b));
    PluginUnload();
}

TEST_CASE("reused buffers: a smaller frame after a larger one leaves no stale entries") {
    const int32_t api = open_stream(0);
    Buffers b(4000);
    // Group 1 has more vertices than group 0 (the synthetic layout grows with the group).
    seek(api, 10);
    CHECK(read_frame(api, 10, b));
    seek(api, 0);
    CHECK(read_frame(api, 0, b));
    check_matches(b, 0);
    // Too small a capacity: nothing is written.
    Buffers small(10);
    seek(api, 0);
    CHECK(read_frame(api, 0, small));
    CHECK(small.v[0] == -7.0f);
    PluginUnload();
}

TEST_CASE("the same buffers through groups and back: every frame's triangles are its own") {
    const int32_t api = open_stream(0);
    Buffers b(4000), other(4000);
    // Within a group the triangle list is left in place; across groups and after reading into
    // other buffers it must be written again.
    for (uint32_t frame : {5u, 6u, 7u, 12u, 13u, 3u, 4u, 25u}) {
        seek(api, frame);
        CHECK(read_frame(api, int32_t(frame), b));
        check_matches(b, frame);
        if (frame == 13) {
            seek(api, 14);
            CHECK(read_frame(api, 14, other));
        }
        if (frame == 4) {
            // Flipped and back: the texture coordinates are written again each time.
            SetUvFlipType(api, 1);
            CHECK(read_frame(api, 4, b));
            CHECK(std::fabs(b.uv[1] - (1 - expected_frame(4).uvs[1])) < 1e-3f);
            SetUvFlipType(api, 0);
            CHECK(read_frame(api, 4, b));
            check_matches(b, 4);
        }
    }
    PluginUnload();
}

TEST_CASE("texture coordinates flip on request") {
    const int32_t api = open_stream(0);
    Buffers a(4000), f(4000);
    seek(api, 0);
    CHECK(read_frame(api, 0, a));
    SetUvFlipType(api, 1);
    CHECK(read_frame(api, 0, f));
    CHECK(std::fabs(f.uv[3] - (1 - a.uv[3])) < 1e-6f);
    CHECK(f.uv[2] == a.uv[2]);
    PluginUnload();
}

TEST_CASE("closing and unloading while the decode thread runs") {
    for (int i = 0; i < 20; ++i) {
        const int32_t api = open_stream();
        PlayReader(api);
        if (i % 2) CloseReader(api);
        PluginUnload();
    }
    CHECK(true);
}

TEST_CASE("unknown handles, declared-only entry points and the instance limit answer harmlessly") {
    int32_t idx = 0;
    float pts = 0, snd = 0, gap = 0;
    CHECK(!BeginReadFrame(12345, &idx, &pts));
    CHECK(!OpenMeshStream(12345, stream_file().c_str(), 1));
    CHECK_EQ(GetVerticesCount(12345), 0);
    int32_t w = 5, h = 5;
    GetResolution(1, &w, &h);
    CHECK(w == 0 && h == 0);
    CHECK(!BeginReadFrameWithSoundSec(1, &idx, &pts, &snd, &gap));
    CHECK(!ReadAudioFrame(1, &pts));
    CHECK_EQ(GetAudioByteCount(1), 0);
    uint16_t ch = 9, bits = 9;
    int32_t rate = 9;
    GetAudioStreamInfo(1, &ch, &rate, &bits);
    CHECK(ch == 0 && rate == 0 && bits == 0);
    std::vector<int32_t> handles;
    for (int i = 0; i < 100; ++i) handles.push_back(CreateApiInstance());
    CHECK(handles.front() != -1);
    CHECK(handles.back() == -1);
    PluginUnload();
    CHECK(CreateApiInstance() != -1);
    PluginUnload();
}

namespace {
std::vector<std::string> g_debug;
void hook(const char* text) { g_debug.push_back(text); }
}  // namespace

TEST_CASE("the debug hook gets the plugin's texts on the calling thread") {
    SetDebugFunction(hook);
    const int32_t api = CreateApiInstance();
    OpenMeshStream(api, "/nonexistent/x.mp4", 1);
    CHECK(!g_debug.empty());
    CHECK(!g_debug.empty() && g_debug.back().rfind("[MeshPlayerPlugin]", 0) == 0);
    PluginUnload();
    const size_t before = g_debug.size();
    const int32_t again = CreateApiInstance();
    OpenMeshStream(again, "/nonexistent/x.mp4", 1);
    CHECK_EQ(g_debug.size(), before);  // the unload dropped the hook
    PluginUnload();
}

TEST_CASE("buffer element sizes match the interop layouts") {
    CHECK_EQ(GetBufferElementSize(0), 12);
    CHECK_EQ(GetBufferElementSize(2), 8);
    CHECK_EQ(GetBufferElementSize(3), 4);
    CHECK_EQ(GetBufferElementSize(9), -1);
}

int main(int argc, char** argv) {
    const int r = ::tarvex::testing::run_all(argc, argv);
    fs::remove(stream_file());
    return r;
}

// The plugin through its C entry points, as the app calls them.
#include <chrono>
#include <algorithm>
#include <cmath>
#include <cstddef>
#include <cstring>
#include <filesystem>
#include <thread>
#include <sys/stat.h>
#include <unistd.h>

#include "MeshPlayerPlugin.h"
#include "reader.h"
#include "check.h"
#include "codec.h"
#include "container.h"
#include "sequence.h"

using namespace tvx;
namespace fs = std::filesystem;

namespace {

const uint32_t kFrames = 40, kGroup = 10, kTris = 300;

std::vector<std::string>& made_files() {
    static std::vector<std::string> files;
    return files;
}

// A mesh-only container of `frames` synthetic frames; `tweak` may change what the sample entry declares.
// `edit` may change each authored frame before it is coded.
std::string make_file(const std::string& name, uint32_t frames, void (*tweak)(MeshConfig&) = nullptr,
                      void (*edit)(MeshFrame&) = nullptr) {
    const std::string path = fs::temp_directory_path().string() + "/tarvex-plugin-test-" + std::to_string(getpid()) + "-" + name + ".mp4";
    std::vector<MeshFrame> seq;
    for (uint32_t i = 0; i < frames; ++i) {
        seq.push_back(synth_frame(i, kTris, kGroup, 30));
        if (edit) edit(seq.back());
    }
    WriteInput in;
    SequenceOptions o;
    o.group_length = kGroup;
    o.encode.zstd_level = 3;
    in.samples = encode_sequence(seq, o, in.config);
    if (tweak) tweak(in.config);
    in.timescale = 30000;
    in.sample_duration = 1000;
    std::vector<uint8_t> bytes;
    std::string error;
    CHECK(write_container(in, bytes, error));
    CHECK(write_file(path, bytes));
    made_files().push_back(path);
    return path;
}

std::string stream_file() {
    static const std::string path = make_file("main", kFrames);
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
    for (int32_t i = 1; i <= 20; ++i) {
        CHECK(read_when_ready(api, i, b));
        if (i == 13) check_matches(b, uint32_t(i));
    }
    // Paused: the window holds at most 8 frames past 20, so 35 is not there and nothing decodes it,
    // however often it is asked for.
    PauseReader(api);
    for (int k = 0; k < 2000; ++k) {
        if (read_frame(api, 35, b)) {
            CHECK(!"frame 35 became ready while paused");
            break;
        }
        std::this_thread::yield();
    }
    // Playing again, the decoder skips ahead to the frame asked for and goes on from there.
    PlayReader(api);
    for (int32_t i = 35; i < int32_t(kFrames); ++i) CHECK(read_when_ready(api, i, b));
    check_matches(b, kFrames - 1);
    PauseReader(api);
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
    static const std::string shorter = make_file("short", 12);
    const int32_t api = open_stream();
    PlayReader(api);
    Buffers b(4000);
    CHECK(read_when_ready(api, 0, b));
    CHECK(OpenMeshStream(api, shorter.c_str(), 1));
    int32_t frames = 0;
    GetMeshStreamInfo(api, nullptr, nullptr, &frames);
    CHECK_EQ(frames, 12);
    // Frames of the first stream are gone: 12 and up do not exist in the second one.
    seek(api, 20);
    CHECK(!read_frame(api, 20, b));
    seek(api, 11);
    CHECK(read_frame(api, 11, b));
    check_matches(b, 11);
    CHECK(!OpenMeshStream(api, "/nonexistent/file.mp4", 1));
    CHECK(!OpenMeshStream(api, "http://127.0.0.1:1/a.mp4", 1));  // nothing listens there
    CHECK(!OpenMeshStream(api, stream_file().c_str(), 7));
    GetMeshStreamInfo(api, nullptr, nullptr, &frames);
    CHECK_EQ(frames, 12);
    seek(api, 0);
    CHECK(read_frame(api, 0, b));
    check_matches(b, 0);
    PluginUnload();
}

TEST_CASE("only regular files open; a named pipe or a device does not block the open") {
    const std::string fifo = fs::temp_directory_path().string() + "/tarvex-plugin-test-" + std::to_string(getpid()) + ".fifo";
    fs::remove(fifo);
    CHECK(mkfifo(fifo.c_str(), 0600) == 0);
    const std::string dir = fs::temp_directory_path().string();
    const int32_t api = CreateApiInstance();
    // Without a writer, opening the pipe for reading would wait forever.
    for (const std::string& path : {fifo, dir, std::string("/dev/zero"), std::string("/dev/null")}) {
        if (OpenMeshStream(api, path.c_str(), 1)) std::printf("  %s opened\n", path.c_str());
        CHECK(!OpenMeshStream(api, path.c_str(), 1));
    }
    CHECK(OpenMeshStream(api, stream_file().c_str(), 1));
    fs::remove(fifo);
    PluginUnload();
}

// Frames larger than the sample entry's declared maxima, from a file whose entry understates them.
void understate_vertices(MeshConfig& c) { c.max_vertices -= 1; }
void understate_triangles(MeshConfig& c) { c.max_triangles -= 1; }

TEST_CASE("a frame above its track's declared maximum is refused; the others still play") {
    uint32_t most_v = 0, most_t = 0;
    for (uint32_t i = 0; i < kFrames; ++i) {
        most_v = std::max(most_v, expected_frame(i).vertex_count());
        most_t = std::max(most_t, expected_frame(i).triangle_count());
    }
    struct Case {
        const char* name;
        void (*tweak)(MeshConfig&);
    };
    for (const Case& c : {Case{"vertices", understate_vertices}, Case{"triangles", understate_triangles}}) {
        const std::string path = make_file(std::string("understated-") + c.name, kFrames, c.tweak);
        const int32_t api = CreateApiInstance();
        CHECK(OpenMeshStream(api, path.c_str(), 0));
        Buffers b(4000);
        int refused = 0;
        for (uint32_t i = 0; i < kFrames; ++i) {
            const MeshFrame f = expected_frame(i);
            const bool over = c.tweak == understate_vertices ? f.vertex_count() == most_v : f.triangle_count() == most_t;
            seek(api, i);
            int32_t needed = 0;
            const bool read = read_frame(api, int32_t(i), b, &needed);
            if (read == over) std::printf("  %s: frame %u read %d\n", c.name, i, int(read));
            CHECK(read != over);
            if (read) check_matches(b, i);
            refused += over;
        }
        CHECK(refused > 0);
        PluginUnload();
    }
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

// The header's word: a frame without texture coordinates gets zeros, flipped or not (a flip of
// nothing is still nothing, not v = 1).
TEST_CASE("a frame without texture coordinates gets zero uvs whatever the flip") {
    const std::string path = make_file("no-uvs", 12, nullptr, [](MeshFrame& f) { f.uvs.clear(); });
    const int32_t api = CreateApiInstance();
    CHECK(OpenMeshStream(api, path.c_str(), 0));
    for (int32_t flip : {1, 0, 1}) {
        SetUvFlipType(api, flip);
        for (uint32_t frame : {0u, 1u, 11u}) {
            Buffers b(4000);
            seek(api, frame);
            float pts = -1;
            int32_t idx = int32_t(frame);
            CHECK(BeginReadFrame(api, &idx, &pts));
            CHECK(IsMeshTcDeleted(api));
            SetMeshVertices(api, b.count, b.v.data(), b.nrm.data(), b.uv.data(), b.t.data());
            EndReadFrame(api);
            const size_t vc = expected_frame(frame).vertex_count();
            CHECK(std::all_of(b.uv.begin(), b.uv.begin() + std::ptrdiff_t(vc * 2), [](float x) { return x == 0.0f; }));
            CHECK(b.v[0] != -7.0f);
        }
    }
    PluginUnload();
}

// A file of a few kilobytes whose every frame is a key frame at the decoder's own limits: all
// vertices at one point, a fan over them padded out with repeats of its first triangle. Each
// frame decodes to 224 MiB, so a window of frames decoded ahead would hold gigabytes.
std::string make_huge_frames_file(uint32_t frames) {
    const uint32_t v = Limits{}.max_vertices, t = Limits{}.max_triangles;
    MeshFrame f;
    f.positions.assign(size_t(v) * 3, 0.0f);
    f.normals.assign(size_t(v) * 3, 0.0f);
    for (size_t i = 0; i < v; ++i) f.normals[i * 3 + 2] = 1.0f;
    f.uvs.assign(size_t(v) * 2, 0.0f);
    f.indices.resize(size_t(t) * 3);
    for (uint32_t k = 0; k < t; ++k) {
        const uint32_t i = k + 1 < v - 1 ? k + 1 : 1;
        f.indices[size_t(k) * 3] = 0, f.indices[size_t(k) * 3 + 1] = i, f.indices[size_t(k) * 3 + 2] = i + 1;
    }
    QuantFrame q;
    quantize(f, bounds_of({&f}), QuantParams{}, q);
    EncodeOptions o;
    o.zstd_level = 1;
    WriteInput in;
    const std::vector<uint8_t> bytes = encode_frame(q, nullptr, nullptr, o);
    for (uint32_t i = 0; i < frames; ++i) in.samples.push_back({bytes, true});
    in.config.max_vertices = v;
    in.config.max_triangles = t;
    std::vector<uint8_t> file;
    std::string error;
    CHECK(write_container(in, file, error));
    const std::string path = fs::temp_directory_path().string() + "/tarvex-plugin-test-" + std::to_string(getpid()) + "-huge.mp4";
    CHECK(write_file(path, file));
    made_files().push_back(path);
    return path;
}

TEST_CASE("frames at the decoder's limits: the decoded frames held stay within the budget plus one frame") {
    const uint32_t frames = 6;
    const std::string path = make_huge_frames_file(frames);
    std::printf("  %s: %zu bytes\n", path.c_str(), size_t(fs::file_size(path)));
    const int64_t frame_bytes = int64_t(Limits{}.max_vertices) * (12 + 12 + 8) + int64_t(Limits{}.max_triangles) * 12;
    const int64_t allowed = int64_t(Reader::kBudget) + frame_bytes;
    const int32_t api = CreateApiInstance();
    CHECK(OpenMeshStream(api, path.c_str(), 1));
    auto read = [&](int32_t frame) {
        const auto until = std::chrono::steady_clock::now() + std::chrono::seconds(60);
        while (std::chrono::steady_clock::now() < until) {
            int32_t idx = frame;
            float pts;
            if (BeginReadFrame(api, &idx, &pts)) {
                IsMeshTcDeleted(api);
                CHECK_EQ(GetVerticesCount(api), int32_t(Limits{}.max_triangles) * 3);
                EndReadFrame(api);
                return true;
            }
            std::this_thread::sleep_for(std::chrono::milliseconds(2));
        }
        return false;
    };
    seek(api, 0);
    CHECK(read(0));
    PlayReader(api);
    // Give the decoder time to run ahead as far as it will, then play every frame.
    int64_t peak = 0;
    for (int i = 0; i < 40 && peak <= allowed; ++i) {
        std::this_thread::sleep_for(std::chrono::milliseconds(100));
        peak = GetDecodedBytesPeak(api);
    }
    for (uint32_t i = 1; i < frames; ++i) CHECK(read(int32_t(i)));
    peak = GetDecodedBytesPeak(api);
    std::printf("  peak %lld MiB of decoded frames, allowed %lld MiB\n", (long long)(peak >> 20), (long long)(allowed >> 20));
    CHECK(peak >= frame_bytes);
    CHECK(peak <= allowed);
    PauseReader(api);
    PluginUnload();
}

TEST_CASE("closing and unloading while the decode thread runs") {
    for (int i = 0; i < 20; ++i) {
        const int32_t api = open_stream();
        Buffers b(4000);
        seek(api, 0);
        CHECK(read_frame(api, 0, b));
        PlayReader(api);
        if (i % 2) {
            CloseReader(api);
            // Closed: nothing to read, no stream to describe, but the instance opens again.
            CHECK(!read_frame(api, 1, b));
            CHECK_EQ(GetVerticesCount(api), 0);
            int32_t frames = -1;
            GetMeshStreamInfo(api, nullptr, nullptr, &frames);
            CHECK_EQ(frames, 0);
            CHECK(OpenMeshStream(api, stream_file().c_str(), 1));
            PlayReader(api);
        }
        PluginUnload();
        // The handle died with the unload, the running decoder with it.
        CHECK(!OpenMeshStream(api, stream_file().c_str(), 1));
        CHECK(!read_frame(api, 1, b));
    }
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

TEST_CASE("SetMeshVertices writes the elements the header declares, field by field") {
    const int32_t api = open_stream(0);
    seek(api, 12);
    float pts = 0;
    int32_t idx = 12;
    CHECK(BeginReadFrame(api, &idx, &pts));
    const int32_t n = GetVerticesCount(api);
    const size_t entries = static_cast<size_t>(n);
    std::vector<MeshPlayerVector3> v(entries), nrm(entries);
    std::vector<MeshPlayerVector2> uv(entries);
    std::vector<int32_t> t(entries);
    SetMeshVertices(api, n, &v[0].x, &nrm[0].x, &uv[0].u, t.data());
    EndReadFrame(api);
    const MeshFrame want = expected_frame(12);
    float worst = 0, worst_uv = 0, worst_len = 0;
    for (size_t i = 0; i < want.vertex_count(); ++i) {
        worst = std::max({worst, std::fabs(v[i].x - want.positions[i * 3]), std::fabs(v[i].y - want.positions[i * 3 + 1]),
                          std::fabs(v[i].z - want.positions[i * 3 + 2])});
        worst_uv = std::max({worst_uv, std::fabs(uv[i].u - want.uvs[i * 2]), std::fabs(uv[i].v - want.uvs[i * 2 + 1])});
        worst_len = std::max(worst_len, std::fabs(std::sqrt(nrm[i].x * nrm[i].x + nrm[i].y * nrm[i].y + nrm[i].z * nrm[i].z) - 1));
    }
    CHECK(worst < 1e-3f);
    CHECK(worst_uv < 1e-3f);
    CHECK(worst_len < 1e-3f);
    CHECK(std::memcmp(t.data(), want.indices.data(), want.indices.size() * 4) == 0);
    CHECK_EQ(GetBufferElementSize(0), int32_t(sizeof(MeshPlayerVector3)));
    CHECK_EQ(GetBufferElementSize(2), int32_t(sizeof(MeshPlayerVector2)));
    CHECK_EQ(GetBufferFieldOffset(0, 2), int32_t(offsetof(MeshPlayerVector3, z)));
    CHECK_EQ(GetBufferFieldOffset(2, 1), int32_t(offsetof(MeshPlayerVector2, v)));
    CHECK_EQ(GetBufferFieldOffset(2, 2), -1);
    CHECK_EQ(GetBufferElementSize(9), -1);
    PluginUnload();
}

int main(int argc, char** argv) {
    stream_file();
    const int r = ::tarvex::testing::run_all(argc, argv);
    for (const std::string& f : made_files()) fs::remove(f);
    return r;
}

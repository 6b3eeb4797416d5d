// http(s) sources: range requests against a loopback server, its faults, and playback through
// the plugin's entry points from such a server.
#include <chrono>
#include <cmath>
#include <cstring>
#include <thread>

#include "MeshPlayerPlugin.h"
#include "check.h"
#include "http_source.h"
#include "loopback_server.h"
#include "sequence.h"

using namespace tvx;
using tvx::testing_http::LoopbackServer;

namespace {

std::vector<uint8_t> pattern(size_t n) {
    std::vector<uint8_t> b(n);
    for (size_t i = 0; i < n; ++i) b[i] = uint8_t(i * 31 ^ (i >> 8));
    return b;
}

const std::vector<uint8_t>& container_bytes() {
    static const std::vector<uint8_t> bytes = [] {
        std::vector<MeshFrame> frames;
        // Frames of 20-100 kB: the stream is many times what the source keeps in blocks, so frames
        // are fetched as they are decoded.
        for (uint32_t i = 0; i < 30; ++i) frames.push_back(synth_frame(i, 20000, 10, 30));
        WriteInput in;
        SequenceOptions o;
        o.group_length = 10;
        o.encode.zstd_level = 1;
        in.samples = encode_sequence(frames, o, in.config);
        std::vector<uint8_t> out;
        std::string error;
        write_container(in, out, error);
        return out;
    }();
    return bytes;
}

bool same_bytes(HttpSource& s, const std::vector<uint8_t>& want, uint64_t at, size_t n) {
    std::vector<uint8_t> got(n);
    return s.read(at, got.data(), n) && std::memcmp(got.data(), want.data() + at, n) == 0;
}

}  // namespace

TEST_CASE("range reads return the file's bytes, small ones from shared blocks") {
    LoopbackServer server;
    const auto file = pattern(1 << 20);
    server.serve("f", file);
    std::string error;
    auto s = HttpSource::open(server.url("ok", "f"), error);
    CHECK(s != nullptr);
    if (!s) return;
    CHECK_EQ(s->size(), uint64_t(file.size()));
    const int after_open = server.requests.load();
    // Within the first block (fetched by the open): no request at all.
    CHECK(same_bytes(*s, file, 100, 200));
    CHECK_EQ(server.requests.load(), after_open);
    struct Read {
        uint64_t at;
        size_t n;
    };
    const Read reads[] = {{65530, 20}, {300000, 1}, {300001, 4000}, {500000, 300000}, {(1 << 20) - 7, 7}, {0, 1 << 20}};
    for (const Read& r : reads) {
        if (!same_bytes(*s, file, r.at, r.n)) std::printf("  %llu+%zu: %s\n", (unsigned long long)r.at, r.n, s->last_error().c_str());
        CHECK(same_bytes(*s, file, r.at, r.n));
    }
    // Past the end: refused without asking.
    uint8_t x;
    const int before = server.requests.load();
    CHECK(!s->read(file.size(), &x, 1));
    CHECK_EQ(server.requests.load(), before);
}

TEST_CASE("a server that ignores ranges, lies about sizes or fails is refused with a reason") {
    LoopbackServer server;
    const auto file = pattern(400000);
    server.serve("f", file);
    struct Case {
        const char* fault;
        bool opens;
        const char* reason;  // part of the message of the failing call
    };
    const Case cases[] = {
        {"norange", false, "byte ranges"},
        {"huge", false, "impossible size"},
        {"missing", false, "status 404"},  // no file of that name below
        {"resize", true, "size"},
        {"wrong-start", true, "another range"},
        {"long", true, "more bytes"},
        {"short", true, "transfer failed"},
        {"drop", true, "transfer failed"},
    };
    for (const Case& c : cases) {
        std::string error;
        auto s = HttpSource::open(server.url(c.fault, std::string(c.fault) == "missing" ? "nothing" : "f"), error);
        CHECK((s != nullptr) == c.opens);
        if (!s) {
            if (error.find(c.reason) == std::string::npos) std::printf("  %s: open said '%s'\n", c.fault, error.c_str());
            CHECK(error.find(c.reason) != std::string::npos);
            continue;
        }
        std::vector<uint8_t> got(200000);
        CHECK(!s->read(150000, got.data(), got.size()));
        if (s->last_error().find(c.reason) == std::string::npos) std::printf("  %s: read said '%s'\n", c.fault, s->last_error().c_str());
        CHECK(s->last_error().find(c.reason) != std::string::npos);
    }
}

TEST_CASE("a connection dropped once is retried; one that stays down fails until it is back") {
    LoopbackServer server;
    const auto file = pattern(400000);
    server.serve("f", file);
    std::string error;
    auto once = HttpSource::open(server.url("drop-once", "f"), error);
    CHECK(once && same_bytes(*once, file, 100000, 200000));
    auto s = HttpSource::open(server.url("ok", "f"), error);
    CHECK(s != nullptr);
    if (!s) return;
    server.dropping = true;
    CHECK(!same_bytes(*s, file, 100000, 200000));
    server.dropping = false;
    CHECK(same_bytes(*s, file, 100000, 200000));
}

TEST_CASE("an address nothing listens on fails the open quickly") {
    int port;
    {
        LoopbackServer gone;
        port = std::stoi(gone.url("ok", "f").substr(17));
    }
    std::string error;
    CHECK(HttpSource::open("http://127.0.0.1:" + std::to_string(port) + "/ok/f", error) == nullptr);
    CHECK(error.find("transfer failed") != std::string::npos);
}

namespace {
std::vector<std::string> g_messages;
void hook(const char* text) { g_messages.push_back(text); }

struct Frame {
    std::vector<float> v, n, uv;
    std::vector<int32_t> t;
};

bool read(int32_t api, int32_t frame, Frame& out) {
    int32_t idx = frame;
    float pts = 0;
    if (!BeginReadFrame(api, &idx, &pts)) return false;
    const int32_t n = GetVerticesCount(api);
    out.v.assign(size_t(n) * 3, 0);
    out.n.assign(size_t(n) * 3, 0);
    out.uv.assign(size_t(n) * 2, 0);
    out.t.assign(size_t(n), 0);
    SetMeshVertices(api, n, out.v.data(), out.n.data(), out.uv.data(), out.t.data());
    EndReadFrame(api);
    return true;
}

bool read_when_ready(int32_t api, int32_t frame, Frame& out) {
    const auto until = std::chrono::steady_clock::now() + std::chrono::seconds(20);
    while (std::chrono::steady_clock::now() < until) {
        if (read(api, frame, out)) return true;
        std::this_thread::yield();
    }
    return false;
}

bool same(const Frame& a, const Frame& b) { return a.v == b.v && a.n == b.n && a.uv == b.uv && a.t == b.t; }
}  // namespace

TEST_CASE("the plugin plays an http stream as it plays the same file, and rides out a dropped server") {
    LoopbackServer server;
    server.serve("clip.mp4", container_bytes());
    const std::string path = "/tmp/tarvex-http-test-" + std::to_string(getpid()) + ".mp4";
    CHECK(write_file(path, container_bytes()));
    const int32_t local = CreateApiInstance(), remote = CreateApiInstance();
    CHECK(OpenMeshStream(local, path.c_str(), 1));
    const int before_open = server.requests.load();
    CHECK(OpenMeshStream(remote, server.url("ok", "clip.mp4").c_str(), 1));
    // The open reads the movie box, not the file.
    CHECK(server.requests.load() - before_open <= 3);
    int32_t frames = 0, local_frames = 0;
    GetMeshStreamInfo(remote, nullptr, nullptr, &frames);
    GetMeshStreamInfo(local, nullptr, nullptr, &local_frames);
    CHECK_EQ(frames, 30);
    CHECK_EQ(frames, local_frames);

    Frame a, b;
    for (int32_t api : {local, remote}) {
        SetReaderStartSecond(api, 0);
        ForwardOneFrame(api);
        PlayReader(api);
    }
    for (int32_t i = 0; i < 12; ++i) {
        CHECK(read_when_ready(local, i, a));
        CHECK(read_when_ready(remote, i, b));
        CHECK(same(a, b));
    }
    // The server drops every transfer: frames stop coming, nothing breaks.
    PauseReader(remote);
    ClearStreamCache(remote);
    server.dropping = true;
    SetReaderStartSecond(remote, 20 / 30.0f);
    ForwardOneFrame(remote);
    CHECK(!read(remote, 20, b));
    // Back again: a jump plays on.
    server.dropping = false;
    SetReaderStartSecond(remote, 20 / 30.0f);
    ForwardOneFrame(remote);
    PlayReader(remote);
    PauseReader(local);
    ClearStreamCache(local);
    SetReaderStartSecond(local, 20 / 30.0f);
    ForwardOneFrame(local);
    PlayReader(local);
    for (int32_t i = 20; i < 30; ++i) {
        CHECK(read_when_ready(local, i, a));
        CHECK(read_when_ready(remote, i, b));
        CHECK(same(a, b));
    }
    PluginUnload();
    std::remove(path.c_str());
}

TEST_CASE("a pause during a stalled transfer gives it up, and the frame it was fetching still plays") {
    LoopbackServer server;
    server.serve("clip.mp4", container_bytes());
    const int32_t api = CreateApiInstance();
    CHECK(OpenMeshStream(api, server.url("ok", "clip.mp4").c_str(), 1));
    Frame f;
    SetReaderStartSecond(api, 0);
    ForwardOneFrame(api);
    CHECK(read(api, 0, f));
    server.stalling = true;
    PlayReader(api);
    // Wait on the work itself: the decode thread's request reaching the stalled server.
    const auto until = std::chrono::steady_clock::now() + std::chrono::seconds(20);
    while (server.stalled.load() == 0 && std::chrono::steady_clock::now() < until) std::this_thread::yield();
    CHECK(server.stalled.load() > 0);
    // Returns without waiting out the server (which holds the transfer until told otherwise).
    PauseReader(api);
    server.stalling = false;
    PlayReader(api);
    for (int32_t i = 1; i < 30; ++i) {
        if (!read_when_ready(api, i, f)) std::printf("  frame %d never came\n", i);
        CHECK(read_when_ready(api, i, f));
    }
    PluginUnload();
}

TEST_CASE("rtmp and unusable http sources are refused with a message that names no address") {
    LoopbackServer server;
    server.serve("clip.mp4", container_bytes());
    SetDebugFunction(hook);
    const int32_t api = CreateApiInstance();
    g_messages.clear();
    CHECK(!OpenMeshStream(api, "rtmp://127.0.0.1/live/stream?token=secret1", 1));
    CHECK(!g_messages.empty() && g_messages.back().find("rtmp sources are not supported") != std::string::npos);
    CHECK(!OpenMeshStream(api, server.url("norange", "clip.mp4?token=secret2").c_str(), 1));
    CHECK(!OpenMeshStream(api, server.url("ok", "nothing.mp4?token=secret3").c_str(), 1));
    CHECK(g_messages.size() == 3);
    for (const std::string& m : g_messages) {
        CHECK(m.find("secret") == std::string::npos && m.find("127.0.0.1") == std::string::npos);
        std::printf("  %s\n", m.c_str());
    }
    PluginUnload();
}

TEST_MAIN()

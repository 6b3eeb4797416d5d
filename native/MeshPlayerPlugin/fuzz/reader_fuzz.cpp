// The plugin's reader on arbitrary containers: open, seek, the decode thread, and the copy into
// the caller's buffers. Whatever a frame's bytes, a frame that is handed out must hold finite
// values and indices below its own vertex count, and its padding must draw nothing: a decode that
// is wrong but quiet is a finding, not only a crash.
#include <algorithm>
#include <cmath>
#include <memory>
#include <thread>
#include <vector>

#include "reader.h"

using namespace tvx;

namespace {

void require(bool ok) {
    if (!ok) __builtin_trap();
}

struct Buffers {
    explicit Buffers(size_t n) : v(n * 3, NAN), nrm(n * 3, NAN), uv(n * 2, NAN), t(n, -1) {}
    std::vector<float> v, nrm, uv;
    std::vector<int32_t> t;
};

// Copies the frame being read into exactly sized buffers (so an overrun is caught) and checks it.
// The plugin skips rewriting what it knows the same buffers still hold, so each read gets new
// ones, allocated while the last ones are alive so that no address comes back.
void check_read(Reader& r, std::unique_ptr<Buffers>& held) {
    uint32_t vc = 0, tc = 0;
    require(r.current_counts(vc, tc));
    const int32_t n = r.vertices_count();
    require(n >= 0 && uint64_t(n) >= vc && uint64_t(n) >= uint64_t(tc) * 3 && n % 3 == 0);
    const size_t entries = size_t(n);
    auto b = std::make_unique<Buffers>(entries);
    // Too small a capacity writes nothing at all.
    if (n > 0) {
        r.set_vertices(n - 1, b->v.data(), b->nrm.data(), b->uv.data(), b->t.data());
        require(std::isnan(b->v[0]) && b->t[0] == -1);
    }
    r.set_vertices(n, b->v.data(), b->nrm.data(), b->uv.data(), b->t.data());
    for (size_t k = 0; k < entries * 3; ++k) {
        require(std::isfinite(b->v[k]) && std::isfinite(b->nrm[k]));
        if (k >= size_t(vc) * 3) require(b->v[k] == 0 && b->nrm[k] == 0);
    }
    for (size_t k = 0; k < entries * 2; ++k) {
        require(std::isfinite(b->uv[k]));
        if (k >= size_t(vc) * 2) require(b->uv[k] == 0);
    }
    for (size_t k = 0; k < entries; ++k) {
        if (k < size_t(tc) * 3) require(b->t[k] >= 0 && uint32_t(b->t[k]) < vc);
        else require(b->t[k] == 0);
    }
    held = std::move(b);
}

bool read(Reader& r, int32_t frame, std::unique_ptr<Buffers>& held) {
    int32_t idx = frame;
    float pts = NAN;
    if (!r.begin_read(&idx, &pts)) return false;
    require(std::isfinite(pts) && pts >= 0);
    check_read(r, held);
    r.end_read();
    return true;
}

}  // namespace

extern "C" int LLVMFuzzerTestOneInput(const uint8_t* data, size_t size) {
    // Exactly the input's bytes in their own allocation, so any overrun is caught.
    std::vector<uint8_t> bytes(data, data + size);
    Limits limits;
    limits.max_vertices = 1u << 14;
    limits.max_triangles = 1u << 15;
    Reader r(limits);
    std::unique_ptr<Buffers> held;
    if (!r.open(std::make_unique<MemorySource>(bytes.data(), bytes.size()), 1, "fuzz input")) return 0;
    float duration = NAN, fps = NAN;
    int32_t frames = -1;
    r.info(&duration, &fps, &frames);
    require(frames > 0 && std::isfinite(fps) && fps > 0 && std::isfinite(duration) && duration > 0);
    std::vector<int32_t> keys(size_t(frames), -1);
    r.key_frames(keys.data());
    require(keys[0] == 0);

    // Single frames, as a preview or a seek makes them ready: the first, the last and one between.
    const int32_t picks[] = {0, frames - 1, frames / 2};
    for (int32_t f : picks) {
        r.start_second(float(f) / fps);
        r.forward_one();
        read(r, f, held);
        r.set_flip(f & 1);
    }

    // Playback from the start through the decode thread, at a speed the input picks, with one jump.
    r.set_speed(0.25f * float(1 + size % 8));
    r.start_frame(0);
    r.forward_one();
    r.play();
    const int32_t last = std::min(frames, 12);
    for (int32_t f = 0; f < last; ++f) {
        // A frame that does not decode is skipped by the thread, so waiting is bounded, not required.
        for (int spin = 0; spin < 2000 && !read(r, f, held); ++spin) std::this_thread::yield();
        if (f == 5) {
            r.pause();
            r.clear_cache();
            r.start_frame(frames - 1);
            r.forward_one();
            read(r, frames - 1, held);
            r.start_frame(6);
            r.forward_one();
            r.play();
        }
    }
    r.pause();
    r.close();
    return 0;
}

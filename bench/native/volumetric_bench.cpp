// Mesh-stream decoding: our codec beside meshoptimizer, Draco, zstd on raw arrays and memcpy,
// on synthetic sequences; plus the plugin's window during paced playback. Single thread unless said.
//   volumetric_bench [--quick] [--ours]   (--ours: only our codec beside memcpy, no playback)
#include <algorithm>
#include <chrono>
#include <cmath>
#include <cstdio>
#include <cstring>
#include <filesystem>
#include <functional>
#include <sys/resource.h>
#include <thread>
#include <unistd.h>
#include <zstd.h>

#include "codec.h"
#include "container.h"
#include "reader.h"
#include "sequence.h"

#ifdef HAVE_MESHOPT
#include <meshoptimizer.h>
#endif
#ifdef HAVE_DRACO
#include <draco/compression/decode.h>
#include <draco/compression/encode.h>
#include <draco/mesh/triangle_soup_mesh_builder.h>
#endif

using namespace tvx;
using Clock = std::chrono::steady_clock;

namespace {

// Median of `reps` timed runs: the machine is shared, and a mean takes in every stall of its neighbours.
double ms_of(const std::function<void()>& f, int reps) {
    f();  // warm caches and scratch buffers
    std::vector<double> ms(size_t(std::max(reps, 1)));
    for (double& m : ms) {
        const auto t0 = Clock::now();
        f();
        m = std::chrono::duration<double, std::milli>(Clock::now() - t0).count();
    }
    std::sort(ms.begin(), ms.end());
    return ms[ms.size() / 2];
}

size_t raw_bytes(const MeshFrame& f) { return f.positions.size() * 4 + f.normals.size() * 4 + f.uvs.size() * 4 + f.indices.size() * 4; }

void row(const char* name, double bytes_key, double bytes_avg, double raw, double ms_key, double ms_avg, double memcpy_ms) {
    std::printf("  %-34s %10.0f %10.0f %7.2f%% %7.2f%% %8.3f %8.3f %7.2f %7.1fx\n", name, bytes_key, bytes_avg, 100 * bytes_key / raw,
                100 * bytes_avg / raw, ms_key, ms_avg, raw / (ms_avg > 0 ? ms_avg : ms_key) / 1e6, (ms_avg > 0 ? ms_avg : ms_key) / memcpy_ms);
}

struct Output {
    std::vector<float> pos, nrm, uv;
    std::vector<int32_t> idx;
};

void ours(const char* label, const std::vector<MeshFrame>& frames, QuantParams q, double raw, double memcpy_ms) {
    SequenceOptions o;
    o.group_length = uint32_t(frames.size());
    o.encode.q = q;
    MeshConfig cfg;
    const auto samples = encode_sequence(frames, o, cfg);
    double key_bytes = samples[0].bytes.size(), all = 0;
    for (auto& s : samples) all += s.bytes.size();
    DecodeScratch scratch;
    QuantFrame r[3];
    Output out;
    const MeshFrame& f0 = frames[0];
    out.pos.resize(f0.positions.size() + 64);
    out.nrm.resize(f0.positions.size() + 64);
    out.uv.resize(f0.uvs.size() + 64);
    out.idx.resize(f0.indices.size() + 64);
    // As the plugin writes the caller's buffers: the triangle list and the texture coordinates only
    // when they change (once a group, or when a frame codes new ones).
    uint64_t written = 0, written_uv = 0;
    auto emit = [&](const QuantFrame& f) {
        dequantize(f, out.pos.data(), out.nrm.data(), f.uv_id != written_uv ? out.uv.data() : nullptr);
        if (f.topology != written) std::memcpy(out.idx.data(), f.indices.data(), f.indices.size() * 4);
        written = f.topology;
        written_uv = f.uv_id;
    };
    const double key_ms = ms_of([&] {
        decode_frame(samples[0].bytes.data(), samples[0].bytes.size(), nullptr, nullptr, r[0], scratch);
        emit(r[0]);
    }, 31);
    // Predicted frames in order, each from the ones before, as playback decodes them.
    const double pred_ms = ms_of([&] {
        decode_frame(samples[0].bytes.data(), samples[0].bytes.size(), nullptr, nullptr, r[1], scratch);
        for (size_t i = 1; i < samples.size(); ++i) {
            decode_frame(samples[i].bytes.data(), samples[i].bytes.size(), &r[1], i > 1 ? &r[2] : nullptr, r[0], scratch);
            emit(r[0]);
            std::swap(r[2], r[1]);
            std::swap(r[1], r[0]);
        }
    }, 9);
    const double pred_avg = (pred_ms - key_ms) / double(samples.size() - 1);
    const double pred_bytes = (all - key_bytes) / double(samples.size() - 1);
    char name[64];
    std::snprintf(name, sizeof name, "ours %s key", label);
    row(name, key_bytes, key_bytes, raw, key_ms, 0, memcpy_ms);
    std::snprintf(name, sizeof name, "ours %s predicted", label);
    row(name, pred_bytes, pred_bytes, raw, pred_avg, pred_avg, memcpy_ms);
    std::snprintf(name, sizeof name, "ours %s sequence average", label);
    row(name, all / samples.size(), all / samples.size(), raw, pred_ms / samples.size(), pred_ms / samples.size(), memcpy_ms);
    std::printf("      %s: %.2f bits/triangle average, 60 fps costs %.1f%% of a core\n", label,
                8 * all / samples.size() / f0.triangle_count(), 60 * (pred_ms / samples.size()) / 10);
}

void zstd_raw(const MeshFrame& f, double raw, double memcpy_ms) {
    std::vector<uint8_t> in(raw_bytes(f));
    size_t at = 0;
    for (auto* v : {&f.positions, &f.normals, &f.uvs}) {
        std::memcpy(&in[at], v->data(), v->size() * 4);
        at += v->size() * 4;
    }
    std::memcpy(&in[at], f.indices.data(), f.indices.size() * 4);
    std::vector<uint8_t> c(ZSTD_compressBound(in.size()));
    const size_t n = ZSTD_compress(c.data(), c.size(), in.data(), in.size(), 3);
    std::vector<uint8_t> out(in.size());
    ZSTD_DCtx* d = ZSTD_createDCtx();
    const double ms = ms_of([&] { ZSTD_decompressDCtx(d, out.data(), out.size(), c.data(), n); }, 10);
    ZSTD_freeDCtx(d);
    row("zstd-3 on raw arrays", double(n), double(n), raw, ms, ms, memcpy_ms);
}

#ifdef HAVE_MESHOPT
void meshopt(const MeshFrame& f, double raw, double memcpy_ms) {
    // 16-bit positions, octahedral 8-bit normals, 16-bit texture coordinates: 12 bytes a vertex.
    struct V {
        uint16_t x, y, z;
        int8_t nu, nv;
        uint16_t u, v;
    };
    static_assert(sizeof(V) == 12);
    const Bounds b = bounds_of({&f});
    QuantFrame q;
    quantize(f, b, QuantParams{16, 8, 16}, q);
    const size_t vc = f.vertex_count();
    std::vector<V> verts(vc);
    for (size_t i = 0; i < vc; ++i)
        verts[i] = {q.pos[i], q.pos[vc + i], q.pos[2 * vc + i], int8_t(q.nrm[i] - 128), int8_t(q.nrm[vc + i] - 128), q.uv[i], q.uv[vc + i]};
    std::vector<uint8_t> vb(meshopt_encodeVertexBufferBound(vc, sizeof(V)));
    vb.resize(meshopt_encodeVertexBuffer(vb.data(), vb.size(), verts.data(), vc, sizeof(V)));
    std::vector<uint8_t> ib(meshopt_encodeIndexBufferBound(f.indices.size(), vc));
    ib.resize(meshopt_encodeIndexBuffer(ib.data(), ib.size(), f.indices.data(), f.indices.size()));
    std::vector<V> dv(vc);
    std::vector<uint32_t> di(f.indices.size());
    const double ms = ms_of([&] {
        meshopt_decodeVertexBuffer(dv.data(), vc, sizeof(V), vb.data(), vb.size());
        meshopt_decodeIndexBuffer(di.data(), di.size(), ib.data(), ib.size());
    }, 10);
    row("meshoptimizer 16/8/16 (quantised out)", double(vb.size() + ib.size()), double(vb.size() + ib.size()), raw, ms, ms, memcpy_ms);
}
#endif

#ifdef HAVE_DRACO
void draco_row(const MeshFrame& f, int pos_bits, int uv_bits, int nrm_bits, double raw, double memcpy_ms) {
    draco::TriangleSoupMeshBuilder mb;
    const int faces = int(f.triangle_count());
    mb.Start(faces);
    const int pa = mb.AddAttribute(draco::GeometryAttribute::POSITION, 3, draco::DT_FLOAT32);
    const int na = mb.AddAttribute(draco::GeometryAttribute::NORMAL, 3, draco::DT_FLOAT32);
    const int ta = mb.AddAttribute(draco::GeometryAttribute::TEX_COORD, 2, draco::DT_FLOAT32);
    for (int t = 0; t < faces; ++t) {
        const uint32_t* i = &f.indices[size_t(t) * 3];
        mb.SetAttributeValuesForFace(pa, draco::FaceIndex(t), &f.positions[i[0] * 3], &f.positions[i[1] * 3], &f.positions[i[2] * 3]);
        mb.SetAttributeValuesForFace(na, draco::FaceIndex(t), &f.normals[i[0] * 3], &f.normals[i[1] * 3], &f.normals[i[2] * 3]);
        mb.SetAttributeValuesForFace(ta, draco::FaceIndex(t), &f.uvs[i[0] * 2], &f.uvs[i[1] * 2], &f.uvs[i[2] * 2]);
    }
    auto mesh = mb.Finalize();
    draco::Encoder enc;
    enc.SetSpeedOptions(3, 3);  // compression level 7
    enc.SetAttributeQuantization(draco::GeometryAttribute::POSITION, pos_bits);
    enc.SetAttributeQuantization(draco::GeometryAttribute::TEX_COORD, uv_bits);
    enc.SetAttributeQuantization(draco::GeometryAttribute::NORMAL, nrm_bits);
    draco::EncoderBuffer buf;
    if (!enc.EncodeMeshToBuffer(*mesh, &buf).ok()) return;
    const double ms = ms_of([&] {
        draco::DecoderBuffer in;
        in.Init(buf.data(), buf.size());
        draco::Decoder dec;
        auto m = dec.DecodeMeshFromBuffer(&in);
    }, 3);
    char name[64];
    std::snprintf(name, sizeof name, "draco level 7 %d/%d/%d", pos_bits, uv_bits, nrm_bits);
    row(name, double(buf.size()), double(buf.size()), raw, ms, ms, memcpy_ms);
}
#endif

// The plugin's SetMeshVertices padding: all entries past the frame each time, or only what the
// previous frame left when the same buffers come back.
void padding(const MeshFrame& f) {
    const size_t vc = f.vertex_count(), n = f.indices.size();
    std::vector<float> v(n * 3), nr(n * 3), uv(n * 2);
    std::vector<int32_t> t(n);
    const double full = ms_of([&] {
        std::memset(v.data() + vc * 3, 0, (n - vc) * 12);
        std::memset(nr.data() + vc * 3, 0, (n - vc) * 12);
        std::memset(uv.data() + vc * 2, 0, (n - vc) * 8);
    }, 20);
    const double frame = ms_of([&] {
        std::memcpy(v.data(), f.positions.data(), vc * 12);
        std::memcpy(nr.data(), f.normals.data(), vc * 12);
        std::memcpy(uv.data(), f.uvs.data(), vc * 8);
        std::memcpy(t.data(), f.indices.data(), n * 4);
    }, 20);
    std::printf("  copy into the caller's buffers: frame data %.3f ms; padding %zu entries each time %.3f ms, "
                "with the same buffers again 0 ms\n", frame, n - vc, full);
}

double cpu_seconds() {
    rusage u;
    getrusage(RUSAGE_SELF, &u);
    return u.ru_utime.tv_sec + u.ru_utime.tv_usec / 1e6 + u.ru_stime.tv_sec + u.ru_stime.tv_usec / 1e6;
}

void playback(uint32_t tris, uint32_t frames, double fps) {
    std::vector<MeshFrame> seq;
    for (uint32_t i = 0; i < frames; ++i) seq.push_back(synth_frame(i, tris, 30, 30));
    SequenceOptions o;
    o.encode.zstd_level = 3;
    WriteInput in;
    in.samples = encode_sequence(seq, o, in.config);
    in.timescale = uint32_t(fps * 1000);
    std::vector<uint8_t> bytes;
    std::string error;
    write_container(in, bytes, error);
    const std::string path = std::filesystem::temp_directory_path().string() + "/tarvex-bench-" + std::to_string(getpid()) + ".mp4";
    write_file(path, bytes);
    Reader r;
    r.open(path.c_str(), 1);
    const size_t n = seq.front().indices.size() + 300;
    std::vector<float> v(n * 3), nr(n * 3), uv(n * 2);
    std::vector<int32_t> t(n);
    r.start_second(0);
    r.forward_one();
    int32_t idx = 0;
    float pts;
    r.begin_read(&idx, &pts);
    r.end_read();
    r.play();
    const double cpu0 = cpu_seconds();
    const auto t0 = Clock::now();
    int stalls = 0, ahead_min = 1 << 30;
    double ahead_sum = 0;
    for (uint32_t i = 1; i < frames; ++i) {
        std::this_thread::sleep_until(t0 + std::chrono::duration<double>(i / fps));
        const int ahead = r.frames_ahead();
        ahead_min = std::min(ahead_min, ahead);
        ahead_sum += ahead;
        idx = int32_t(i);
        bool stalled = false;
        while (!r.begin_read(&idx, &pts)) stalled = true, std::this_thread::yield();
        stalls += stalled;
        r.set_vertices(int32_t(n), v.data(), nr.data(), uv.data(), t.data());
        r.end_read();
    }
    const double wall = std::chrono::duration<double>(Clock::now() - t0).count();
    const double cpu = cpu_seconds() - cpu0;
    r.close();
    std::filesystem::remove(path);
    std::printf("  playback %u triangles at %.0f fps: window ahead avg %.1f min %d frames (of %zu), late frames %d, "
                "process CPU %.1f%% of one core (decode thread + copies)\n",
                seq.front().triangle_count(), fps, ahead_sum / (frames - 1), ahead_min, Reader::kWindow, stalls, 100 * cpu / wall);
}

}  // namespace

int main(int argc, char** argv) {
    bool quick = false, only_ours = false;
    for (int i = 1; i < argc; ++i) {
        quick |= std::strcmp(argv[i], "--quick") == 0;
        only_ours |= std::strcmp(argv[i], "--ours") == 0;
    }
    const uint32_t group = quick ? 6 : 30;
    for (uint32_t tris : {50000u, 200000u}) {
        std::vector<MeshFrame> frames;
        for (uint32_t i = 0; i < group; ++i) frames.push_back(synth_frame(i, tris, 1000, 30));
        const MeshFrame& f = frames[0];
        const double raw = double(raw_bytes(f));
        std::vector<uint8_t> a(static_cast<size_t>(raw)), b(static_cast<size_t>(raw));
        std::memset(a.data(), 1, a.size());
        const double memcpy_ms = ms_of([&] { std::memcpy(b.data(), a.data(), a.size()); }, 20);
        std::printf("\n%u triangles, %u vertices, raw %.0f bytes per frame, group of %u frames\n", f.triangle_count(), f.vertex_count(), raw, group);
        std::printf("  %-34s %10s %10s %8s %8s %8s %8s %7s %8s\n", "", "bytes key", "bytes avg", "key/raw", "avg/raw", "ms key", "ms avg", "GB/s", "x memcpy");
        row("memcpy of the decoded output", raw, raw, raw, memcpy_ms, memcpy_ms, memcpy_ms);
        ours("16/10/16", frames, QuantParams{16, 10, 16}, raw, memcpy_ms);
        ours("11/8/10", frames, QuantParams{11, 8, 10}, raw, memcpy_ms);
        if (only_ours) continue;
#ifdef HAVE_MESHOPT
        meshopt(f, raw, memcpy_ms);
#endif
#ifdef HAVE_DRACO
        draco_row(f, 11, 10, 8, raw, memcpy_ms);
        draco_row(f, 16, 16, 10, raw, memcpy_ms);
#endif
        zstd_raw(f, raw, memcpy_ms);
        padding(f);
    }
    std::printf("\n");
    if (only_ours) return 0;
    for (double fps : {30.0, 60.0}) playback(quick ? 50000 : 200000, quick ? 30 : 120, fps);
    return 0;
}

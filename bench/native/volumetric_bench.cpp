// Mesh-stream decoding on content not shaped for our codec: our codec beside meshoptimizer,
// Draco and memcpy, every row on every corpus, interleaved repetitions, medians; then the
// plugin's own playback path at 30 and 60 fps. One thread unless said.
//   volumetric_bench [--quick] [--ours]   (--ours: only our codec beside memcpy, no playback)
//
// Corpora: capture-like frames meshed anew every frame; a tracked capture (one topology per
// group, vertices moved along the motion with capture noise); the Stanford bunny and armadillo
// of Debian's libcgal-demo, as stored and in vertex-cache order.
//
// Method: each row decodes the whole sequence frame by frame, from its own coded buffers, into
// the caller's float and int arrays (what the player needs: positions, normals, texture
// coordinates, indices). A predicted frame that keeps indices and texture coordinates writes
// positions and normals only, and is compared with meshoptimizer decoding only those; GB/s is on
// the bytes written. memcpy copies each frame from its own buffers, the floor for reading new data.
// "11u/8/10" is Draco's precision: 11-bit positions with one step for all axes (the longest
// axis's, as Draco quantises), 8-bit octahedral normals, 10-bit texture coordinates.
#include <algorithm>
#include <chrono>
#include <cmath>
#include <cstdio>
#include <cstdlib>
#include <cstring>
#include <filesystem>
#include <functional>
#include <string>
#include <sys/resource.h>
#include <thread>
#include <unistd.h>
#include <zstd.h>

#include "capture.h"
#include "codec.h"
#include "container.h"
#include "reader.h"
#include "sequence.h"
#include "vertex_order.h"

#include <meshoptimizer.h>
#ifdef HAVE_DRACO
#include <draco/compression/decode.h>
#include <draco/compression/encode.h>
#include <draco/mesh/triangle_soup_mesh_builder.h>
#endif

using namespace tvx;
using Clock = std::chrono::steady_clock;
namespace fs = std::filesystem;

namespace {

double now_ms() { return std::chrono::duration<double, std::milli>(Clock::now().time_since_epoch()).count(); }

double median(std::vector<double> v) {
    if (v.empty()) return 0;
    std::sort(v.begin(), v.end());
    return v[v.size() / 2];
}

struct Corpus {
    std::string name;
    std::vector<MeshFrame> frames;
    uint32_t group = 1;  // frames per topology (1: every frame new)
};

size_t raw_bytes(const MeshFrame& f) { return (f.positions.size() + f.normals.size() + f.uvs.size() + f.indices.size()) * 4; }

// The caller's arrays, sized for the largest frame of a corpus.
struct Output {
    std::vector<float> pos, nrm, uv;
    std::vector<int32_t> idx;
    void fit(const Corpus& c) {
        size_t v = 0, n = 0;
        for (auto& f : c.frames) v = std::max<size_t>(v, f.vertex_count()), n = std::max(n, f.indices.size());
        pos.assign(v * 3, 0), nrm.assign(v * 3, 0), uv.assign(v * 2, 0), idx.assign(n, 0);
    }
};

// Time of one pass over the sequence, split into key frames and predicted frames.
struct Pass {
    double key_ms = 0, pred_ms = 0;
};

struct Row {
    std::string name;
    double key_bytes = 0, pred_bytes = 0;  // totals over the sequence
    double key_written = 0, pred_written = 0;
    size_t keys = 0, preds = 0;
    std::function<Pass()> run;
    std::vector<double> key_ms, pred_ms;  // per-frame averages of each pass
};

bool is_key(const Corpus& c, size_t i) { return i % c.group == 0; }

size_t written_pred(const MeshFrame& f) { return (f.positions.size() + f.normals.size()) * 4; }

void count_frames(const Corpus& c, Row& r) {
    for (size_t i = 0; i < c.frames.size(); ++i) {
        if (is_key(c, i)) ++r.keys, r.key_written += double(raw_bytes(c.frames[i]));
        else ++r.preds, r.pred_written += double(written_pred(c.frames[i]));
    }
}

Row memcpy_row(const Corpus& c, Output& out) {
    Row r;
    r.name = "memcpy of the raw arrays";
    count_frames(c, r);
    r.key_bytes = r.key_written;
    r.pred_bytes = r.pred_written;
    r.run = [&c, &out] {
        Pass p;
        for (size_t i = 0; i < c.frames.size(); ++i) {
            const MeshFrame& f = c.frames[i];
            const double t0 = now_ms();
            std::memcpy(out.pos.data(), f.positions.data(), f.positions.size() * 4);
            std::memcpy(out.nrm.data(), f.normals.data(), f.normals.size() * 4);
            if (is_key(c, i)) {
                std::memcpy(out.uv.data(), f.uvs.data(), f.uvs.size() * 4);
                std::memcpy(out.idx.data(), f.indices.data(), f.indices.size() * 4);
            }
            (is_key(c, i) ? p.key_ms : p.pred_ms) += now_ms() - t0;
        }
        return p;
    };
    return r;
}

std::string precision(QuantParams q, bool uniform) {
    char s[32];
    std::snprintf(s, sizeof s, "%u%s/%u/%u", q.position_bits, uniform ? "u" : "", q.normal_bits, q.uv_bits);
    return s;
}

Row ours_row(const Corpus& c, QuantParams q, bool uniform, Output& out) {
    Row r;
    r.name = "ours " + precision(q, uniform);
    count_frames(c, r);
    SequenceOptions o;
    o.uniform_step = uniform;
    o.group_length = c.group;
    o.encode.q = q;
    MeshConfig cfg;
    auto samples = std::make_shared<std::vector<MeshSample>>(encode_sequence(c.frames, o, cfg));
    for (size_t i = 0; i < samples->size(); ++i) ((*samples)[i].key ? r.key_bytes : r.pred_bytes) += double((*samples)[i].bytes.size());
    auto scratch = std::make_shared<DecodeScratch>();
    auto refs = std::make_shared<std::array<QuantFrame, 3>>();
    r.run = [samples, scratch, refs, &out] {
        Pass p;
        auto& q = *refs;
        // As the plugin writes the caller's buffers: the triangle list and the texture coordinates
        // only when they change.
        uint64_t written = 0, written_uv = 0;
        for (size_t i = 0; i < samples->size(); ++i) {
            const MeshSample& s = (*samples)[i];
            const double t0 = now_ms();
            const DecodeError e =
                decode_frame(s.bytes.data(), s.bytes.size(), s.key ? nullptr : &q[1], s.key || i < 1 ? nullptr : &q[2], q[0], *scratch);
            if (e != DecodeError::ok) std::fprintf(stderr, "decode failed: %s\n", to_string(e)), std::exit(1);
            const QuantFrame& f = q[0];
            dequantize(f, out.pos.data(), out.nrm.data(), f.uv_id != written_uv ? out.uv.data() : nullptr);
            if (f.topology != written) std::memcpy(out.idx.data(), f.indices.data(), f.indices.size() * 4);
            written = f.topology;
            written_uv = f.uv_id;
            (s.key ? p.key_ms : p.pred_ms) += now_ms() - t0;
            std::swap(q[2], q[1]);
            std::swap(q[1], q[0]);
        }
        return p;
    };
    return r;
}

// meshoptimizer's vertex codec on three streams (positions as 16-bit integers, normals through
// its octahedral filter, texture coordinates as 16-bit integers) and its index codec version 1;
// optionally zstd over each stream, as glTF's meshopt compression is usually shipped. The time
// includes the filter and dequantisation into the caller's float arrays. Predicted frames of a
// tracked corpus decode positions and normals only.
struct MeshoptFrame {
    std::vector<uint8_t> pos, nrm, uv, idx;  // coded streams
    float lo[3], step[3], uv_lo[2], uv_step[2];
    size_t v = 0, n = 0;
};

Row meshopt_row(const Corpus& c, QuantParams q, bool uniform, bool zstd, Output& out) {
    Row r;
    r.name = "meshopt " + precision(q, uniform) + (zstd ? " + zstd-19" : "");
    count_frames(c, r);
    const bool wide = q.normal_bits > 8;  // 16-bit normal components, else 8-bit
    auto frames = std::make_shared<std::vector<MeshoptFrame>>(c.frames.size());
    meshopt_encodeIndexVersion(1);
    auto pack = [&](std::vector<uint8_t>& dst, const void* src, size_t count, size_t size) {
        dst.resize(meshopt_encodeVertexBufferBound(count, size));
        dst.resize(meshopt_encodeVertexBuffer(dst.data(), dst.size(), src, count, size));
    };
    auto squeeze = [&](std::vector<uint8_t>& s) {
        if (!zstd) return;
        std::vector<uint8_t> z(ZSTD_compressBound(s.size()) + 4);
        const uint32_t n = uint32_t(s.size());
        std::memcpy(z.data(), &n, 4);
        z.resize(4 + ZSTD_compress(z.data() + 4, z.size() - 4, s.data(), s.size(), 19));
        s = std::move(z);
    };
    for (size_t i = 0; i < c.frames.size(); ++i) {
        const MeshFrame& f = c.frames[i];
        MeshoptFrame& m = (*frames)[i];
        m.v = f.vertex_count();
        m.n = f.indices.size();
        const Bounds b = uniform ? uniform_bounds(bounds_of({&f})) : bounds_of({&f});
        QuantFrame qf;
        quantize(f, b, q, qf);
        for (int a = 0; a < 3; ++a) m.lo[a] = b.min[a], m.step[a] = 2 * position_error_bound(b, q, a);
        for (int a = 0; a < 2; ++a) m.uv_lo[a] = b.uv_min[a], m.uv_step[a] = 2 * uv_error_bound(b, q, a);
        std::vector<uint16_t> p(m.v * 4, 0), t(m.v * 2, 0);
        for (size_t k = 0; k < m.v; ++k)
            for (int a = 0; a < 3; ++a) p[k * 4 + a] = qf.pos[a * m.v + k];
        pack(m.pos, p.data(), m.v, 8);
        std::vector<float> n4(m.v * 4, 0);
        for (size_t k = 0; k < m.v; ++k)
            for (int a = 0; a < 3; ++a) n4[k * 4 + a] = f.normals[k * 3 + a];
        std::vector<uint8_t> enc(m.v * (wide ? 8 : 4));
        meshopt_encodeFilterOct(enc.data(), m.v, wide ? 8 : 4, q.normal_bits, n4.data());
        pack(m.nrm, enc.data(), m.v, wide ? 8 : 4);
        if (!f.uvs.empty()) {
            for (size_t k = 0; k < m.v; ++k) t[k * 2] = qf.uv[k], t[k * 2 + 1] = qf.uv[m.v + k];
            pack(m.uv, t.data(), m.v, 4);
        }
        m.idx.resize(meshopt_encodeIndexBufferBound(m.n, m.v));
        m.idx.resize(meshopt_encodeIndexBuffer(m.idx.data(), m.idx.size(), f.indices.data(), m.n));
        for (auto* s : {&m.pos, &m.nrm, &m.uv, &m.idx}) squeeze(*s);
        const bool key = is_key(c, i);
        (key ? r.key_bytes : r.pred_bytes) += double(m.pos.size() + m.nrm.size() + (key ? m.uv.size() + m.idx.size() : 0));
    }
    struct Scratch {
        std::vector<uint16_t> p, t;
        std::vector<uint8_t> n, raw;
        ZSTD_DCtx* z = ZSTD_createDCtx();
    };
    auto s = std::make_shared<Scratch>();
    r.run = [frames, s, wide, zstd, &c, &out] {
        Pass pass;
        auto plain = [&](const std::vector<uint8_t>& in) -> std::pair<const uint8_t*, size_t> {
            if (!zstd) return {in.data(), in.size()};
            uint32_t n;
            std::memcpy(&n, in.data(), 4);
            if (s->raw.size() < n) s->raw.resize(n);
            return {s->raw.data(), ZSTD_decompressDCtx(s->z, s->raw.data(), n, in.data() + 4, in.size() - 4)};
        };
        for (size_t i = 0; i < frames->size(); ++i) {
            const MeshoptFrame& m = (*frames)[i];
            const bool key = is_key(c, i);
            const double t0 = now_ms();
            s->p.resize(m.v * 4);
            s->n.resize(m.v * 8);
            auto [pp, pn] = plain(m.pos);
            meshopt_decodeVertexBuffer(s->p.data(), m.v, 8, pp, pn);
            for (size_t k = 0; k < m.v; ++k)
                for (int a = 0; a < 3; ++a) out.pos[k * 3 + a] = m.lo[a] + float(s->p[k * 4 + a]) * m.step[a];
            auto [np, nn] = plain(m.nrm);
            meshopt_decodeVertexBuffer(s->n.data(), m.v, wide ? 8 : 4, np, nn);
            meshopt_decodeFilterOct(s->n.data(), m.v, wide ? 8 : 4);
            if (wide) {
                const int16_t* w = reinterpret_cast<const int16_t*>(s->n.data());
                for (size_t k = 0; k < m.v; ++k)
                    for (int a = 0; a < 3; ++a) out.nrm[k * 3 + a] = float(w[k * 4 + a]) * (1.0f / 32767);
            } else {
                const int8_t* w = reinterpret_cast<const int8_t*>(s->n.data());
                for (size_t k = 0; k < m.v; ++k)
                    for (int a = 0; a < 3; ++a) out.nrm[k * 3 + a] = float(w[k * 4 + a]) * (1.0f / 127);
            }
            if (key) {
                if (!m.uv.empty()) {
                    s->t.resize(m.v * 2);
                    auto [tp, tn] = plain(m.uv);
                    meshopt_decodeVertexBuffer(s->t.data(), m.v, 4, tp, tn);
                    for (size_t k = 0; k < m.v; ++k)
                        for (int a = 0; a < 2; ++a) out.uv[k * 2 + a] = m.uv_lo[a] + float(s->t[k * 2 + a]) * m.uv_step[a];
                }
                auto [ip, in] = plain(m.idx);
                meshopt_decodeIndexBuffer(reinterpret_cast<uint32_t*>(out.idx.data()), m.n, 4, ip, in);
            }
            (key ? pass.key_ms : pass.pred_ms) += now_ms() - t0;
        }
        return pass;
    };
    return r;
}

#ifdef HAVE_DRACO
// Draco at compression level 7 on the first frames of a corpus (it is slow), key frames only,
// including the copy of its decoded attributes into the caller's arrays.
Row draco_row(const Corpus& c, QuantParams q, size_t max_frames, Output& out) {
    Row r;
    r.name = "draco cl7 " + precision(q, true);
    auto coded = std::make_shared<std::vector<std::vector<uint8_t>>>();
    for (size_t i = 0; i < c.frames.size() && coded->size() < max_frames; i += c.group) {
        const MeshFrame& f = c.frames[i];
        draco::TriangleSoupMeshBuilder mb;
        const int faces = int(f.triangle_count());
        mb.Start(faces);
        const bool uv = !f.uvs.empty();
        const int pa = mb.AddAttribute(draco::GeometryAttribute::POSITION, 3, draco::DT_FLOAT32);
        const int na = mb.AddAttribute(draco::GeometryAttribute::NORMAL, 3, draco::DT_FLOAT32);
        const int ta = uv ? mb.AddAttribute(draco::GeometryAttribute::TEX_COORD, 2, draco::DT_FLOAT32) : -1;
        for (int t = 0; t < faces; ++t) {
            const uint32_t* k = &f.indices[size_t(t) * 3];
            mb.SetAttributeValuesForFace(pa, draco::FaceIndex(t), &f.positions[k[0] * 3], &f.positions[k[1] * 3], &f.positions[k[2] * 3]);
            mb.SetAttributeValuesForFace(na, draco::FaceIndex(t), &f.normals[k[0] * 3], &f.normals[k[1] * 3], &f.normals[k[2] * 3]);
            if (uv) mb.SetAttributeValuesForFace(ta, draco::FaceIndex(t), &f.uvs[k[0] * 2], &f.uvs[k[1] * 2], &f.uvs[k[2] * 2]);
        }
        auto mesh = mb.Finalize();
        draco::Encoder enc;
        enc.SetSpeedOptions(3, 3);  // compression level 7
        enc.SetAttributeQuantization(draco::GeometryAttribute::POSITION, q.position_bits);
        enc.SetAttributeQuantization(draco::GeometryAttribute::TEX_COORD, q.uv_bits);
        enc.SetAttributeQuantization(draco::GeometryAttribute::NORMAL, q.normal_bits);
        draco::EncoderBuffer buf;
        if (!enc.EncodeMeshToBuffer(*mesh, &buf).ok()) break;
        coded->emplace_back(buf.data(), buf.data() + buf.size());
        ++r.keys;
        r.key_bytes += double(buf.size());
        r.key_written += double(raw_bytes(f));
    }
    r.run = [coded, &out] {
        Pass p;
        for (const auto& b : *coded) {
            const double t0 = now_ms();
            draco::DecoderBuffer in;
            in.Init(reinterpret_cast<const char*>(b.data()), b.size());
            draco::Decoder dec;
            auto m = dec.DecodeMeshFromBuffer(&in);
            if (!m.ok()) std::fprintf(stderr, "draco decode failed\n"), std::exit(1);
            const draco::Mesh& mesh = *m.value();
            float* dst[3] = {out.pos.data(), out.nrm.data(), out.uv.data()};
            const draco::GeometryAttribute::Type types[3] = {draco::GeometryAttribute::POSITION, draco::GeometryAttribute::NORMAL,
                                                             draco::GeometryAttribute::TEX_COORD};
            const size_t points = std::min<size_t>(mesh.num_points(), out.pos.size() / 3);
            for (int a = 0; a < 3; ++a) {
                const draco::PointAttribute* att = mesh.GetNamedAttribute(types[a]);
                if (!att) continue;
                const int comps = att->num_components();
                for (size_t i = 0; i < points; ++i)
                    att->ConvertValue<float>(att->mapped_index(draco::PointIndex(uint32_t(i))), comps, dst[a] + i * size_t(comps));
            }
            const size_t faces = std::min<size_t>(mesh.num_faces(), out.idx.size() / 3);
            for (size_t t = 0; t < faces; ++t) {
                const auto& face = mesh.face(draco::FaceIndex(uint32_t(t)));
                for (int k = 0; k < 3; ++k) out.idx[t * 3 + size_t(k)] = int32_t(face[k].value());
            }
            p.key_ms += now_ms() - t0;
        }
        return p;
    };
    return r;
}
#endif

// Debian's libcgal-demo ships its sample meshes in a tarball; the scans come out of it into a
// temporary folder. Empty when the package is not installed.
std::vector<Corpus> scans(const std::string& tmp) {
    const std::string tarball = "/usr/share/doc/libcgal-dev/data.tar.gz";
    std::vector<Corpus> out;
    if (!fs::exists(tarball)) return out;
    const std::string cmd = "tar -xzf " + tarball + " -C " + tmp + " data/meshes/bunny00.off data/meshes/armadillo.off";
    if (std::system(cmd.c_str()) != 0) return out;
    for (const char* name : {"bunny00", "armadillo"}) {
        MeshFrame f;
        std::string error;
        if (!read_off(tmp + "/data/meshes/" + name + ".off", f, error)) {
            std::fprintf(stderr, "%s\n", error.c_str());
            continue;
        }
        // Eight copies: each pass decodes new data, as playback does, not one frame kept in cache.
        Corpus stored{std::string(name) + ", as stored", std::vector<MeshFrame>(8, f), 1};
        out.push_back(stored);
        const capture::VertexOrder order(f.indices, f.vertex_count(), true);
        order.apply(f.positions, 3);
        order.apply(f.normals, 3);
        out.push_back(Corpus{std::string(name) + ", vertex-cache ordered", std::vector<MeshFrame>(8, f), 1});
    }
    return out;
}

std::vector<MeshFrame> in_parallel(uint32_t count, const std::function<MeshFrame(uint32_t)>& make) {
    std::vector<MeshFrame> out(count);
    std::vector<std::thread> threads;
    const uint32_t workers = std::min<uint32_t>(4, count);
    for (uint32_t w = 0; w < workers; ++w)
        threads.emplace_back([&, w] {
            for (uint32_t i = w; i < count; i += workers) out[i] = make(i);
        });
    for (auto& t : threads) t.join();
    return out;
}

void print_corpus(const Corpus& c, std::vector<Row>& rows) {
    const MeshFrame& f = c.frames[0];
    const double raw = double(raw_bytes(f));
    std::printf("\n%s: %zu frames, %u triangles, %u vertices, raw %.0f bytes a frame\n", c.name.c_str(), c.frames.size(),
                f.triangle_count(), f.vertex_count(), raw);
    std::printf("  %-30s %9s %9s %8s %9s %9s %8s %11s\n", "", "key %raw", "key ms", "key GB/s", "pred %raw", "pred ms",
                "pred GB/s", "60fps %core");
    for (Row& r : rows) {
        const double km = median(r.key_ms), pm = median(r.pred_ms);
        const double kraw = r.keys ? 100 * r.key_bytes / r.keys / raw : 0;
        const double praw = r.preds ? 100 * r.pred_bytes / r.preds / raw : 0;
        const double kgb = r.keys && km > 0 ? r.key_written / r.keys / km / 1e6 : 0;
        const double pgb = r.preds && pm > 0 ? r.pred_written / r.preds / pm / 1e6 : 0;
        const size_t frames = r.keys + r.preds;
        const double avg = frames ? (km * double(r.keys) + pm * double(r.preds)) / double(frames) : 0;
        std::printf("  %-30s %8.2f%% %9.3f %8.2f ", r.name.c_str(), kraw, km, kgb);
        if (r.preds) std::printf("%8.2f%% %9.3f %9.2f", praw, pm, pgb);
        else std::printf("%9s %9s %9s", "-", "-", "-");
        std::printf(" %10.1f%%\n", 6.0 * avg);  // 60 frames a second of `avg` ms, in per cent of 1000 ms
    }
    const double bits = rows.size() > 1 && rows[1].keys ? 8 * rows[1].key_bytes / rows[1].keys / f.triangle_count() : 0;
    if (bits > 0) std::printf("  (%s key frames: %.2f bits a triangle in all)\n", rows[1].name.c_str(), bits);
}

double cpu_seconds() {
    rusage u;
    getrusage(RUSAGE_SELF, &u);
    return double(u.ru_utime.tv_sec) + double(u.ru_utime.tv_usec) / 1e6 + double(u.ru_stime.tv_sec) + double(u.ru_stime.tv_usec) / 1e6;
}

// The plugin's own path: a file on disk, its decode thread, the copies into the caller's buffers
// at the display's pace. `frames` distinct frames repeat until `count` samples are written.
void playback(const std::string& name, const std::vector<MeshFrame>& distinct, uint32_t group, uint32_t count, double fps,
              QuantParams q, bool uniform) {
    std::vector<MeshFrame> seq;
    for (uint32_t i = 0; i < count; ++i) seq.push_back(distinct[i % distinct.size()]);
    SequenceOptions o;
    o.encode.q = q;
    o.uniform_step = uniform;
    o.group_length = group;
    WriteInput in;
    in.samples = encode_sequence(seq, o, in.config);
    in.timescale = uint32_t(fps * 1000);
    std::vector<uint8_t> bytes;
    std::string error;
    write_container(in, bytes, error);
    const std::string path = fs::temp_directory_path().string() + "/tarvex-bench-" + std::to_string(getpid()) + ".mp4";
    write_file(path, bytes);
    Reader r;
    r.open(path.c_str(), 1);
    const size_t n = size_t(in.config.max_triangles) * 3 + 300;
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
    int stalls = 0;
    for (uint32_t i = 1; i < count; ++i) {
        std::this_thread::sleep_until(t0 + std::chrono::duration<double>(i / fps));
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
    fs::remove(path);
    std::printf("  playback %s at %.0f fps (%s): late frames %d of %u, process CPU %.1f%% of one core "
                "(file reads, decode thread, copies)\n",
                name.c_str(), fps, precision(q, uniform).c_str(), stalls, count - 1, 100 * cpu / wall);
}

}  // namespace

int main(int argc, char** argv) {
    bool quick = false, only_ours = false;
    for (int i = 1; i < argc; ++i) {
        quick |= std::strcmp(argv[i], "--quick") == 0;
        only_ours |= std::strcmp(argv[i], "--ours") == 0;
    }
    const uint32_t tris = 200000, frames = quick ? 3 : 8, tracked = quick ? 6 : 15, reps = quick ? 3 : 7;
    const float fps = 30;
    std::printf("load average at start: ");
    std::fflush(stdout);
    std::system("cut -d' ' -f1-3 /proc/loadavg");
    std::vector<Corpus> corpora;
    corpora.push_back({"capture-like, new topology every frame",
                       in_parallel(frames, [&](uint32_t i) { return capture::capture_frame(i, tris, fps); }), 1});
    corpora.push_back({"capture-like, tracked (one topology per group)", capture::tracked_frames(tracked, tris, tracked, fps), tracked});
    const std::string tmp = fs::temp_directory_path().string() + "/tarvex-bench-scans-" + std::to_string(getpid());
    fs::create_directories(tmp);
    for (Corpus& c : scans(tmp)) corpora.push_back(std::move(c));
    fs::remove_all(tmp);

    const QuantParams draco_q{11, 8, 10}, fine_q{16, 10, 16};
    std::vector<Output> outs(corpora.size());
    std::vector<std::vector<Row>> rows(corpora.size());
    for (size_t k = 0; k < corpora.size(); ++k) {
        const Corpus& c = corpora[k];
        outs[k].fit(c);
        auto& rs = rows[k];
        rs.push_back(memcpy_row(c, outs[k]));
        rs.push_back(ours_row(c, draco_q, true, outs[k]));
        rs.push_back(ours_row(c, fine_q, false, outs[k]));
        if (only_ours) continue;
        rs.push_back(meshopt_row(c, draco_q, true, false, outs[k]));
        rs.push_back(meshopt_row(c, fine_q, false, false, outs[k]));
        rs.push_back(meshopt_row(c, draco_q, true, true, outs[k]));
#ifdef HAVE_DRACO
        if (c.group == 1) rs.push_back(draco_row(c, draco_q, quick ? 1 : 2, outs[k]));
#endif
    }
    // Interleaved: every repetition runs every row of every corpus once, so a busy neighbour
    // slows all rows alike instead of the one that happened to run then.
    for (uint32_t rep = 0; rep < reps + 1; ++rep)
        for (auto& rs : rows)
            for (Row& r : rs) {
                const Pass p = r.run();
                if (rep == 0) continue;  // warm caches and scratch buffers
                if (r.keys) r.key_ms.push_back(p.key_ms / double(r.keys));
                if (r.preds) r.pred_ms.push_back(p.pred_ms / double(r.preds));
            }
    std::printf("medians of %u interleaved repetitions; ms per frame, into the caller's arrays\n", reps);
    for (size_t k = 0; k < corpora.size(); ++k) print_corpus(corpora[k], rows[k]);
    std::printf("\nload average at end: ");
    std::fflush(stdout);
    std::system("cut -d' ' -f1-3 /proc/loadavg");
    if (only_ours) return 0;
    std::printf("\n");
    const uint32_t count = quick ? 30 : 120;
    for (double rate : {30.0, 60.0}) {
        playback("capture-like new topology", corpora[0].frames, 1, count, rate, draco_q, true);
        playback("capture-like tracked", corpora[1].frames, uint32_t(corpora[1].frames.size()), count, rate, draco_q, true);
    }
    return 0;
}

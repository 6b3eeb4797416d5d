#include <algorithm>
#include <cmath>
#include <cstring>
#include <functional>
#include <memory>
#include <random>

#include "check.h"
#include "codec.h"
#include "index_codec.h"
#include "test_content.h"

using namespace tvx;

namespace {

struct Coded {
    std::vector<MeshFrame> frames;
    std::vector<MeshSample> samples;
    MeshConfig config;
    Bounds bounds;
};

Coded coded(uint32_t count = 6, uint32_t triangles = 300, uint32_t group = 30, QuantParams q = {}) {
    Coded c;
    c.frames = testing_content::frames(count, triangles, group);
    SequenceOptions o = testing_content::fast_options(group);
    o.encode.q = q;
    c.samples = encode_sequence(c.frames, o, c.config);
    std::vector<const MeshFrame*> all;
    for (auto& f : c.frames) all.push_back(&f);
    c.bounds = bounds_of(all);
    return c;
}

float angle_deg(const float* a, const float* b) {
    const float d = std::clamp(a[0] * b[0] + a[1] * b[1] + a[2] * b[2], -1.0f, 1.0f);
    return std::acos(d) * 180.0f / 3.14159265f;
}

}  // namespace

TEST_CASE("round trip stays within the stated error bounds, indices exact") {
    for (QuantParams q : {QuantParams{16, 10, 16}, QuantParams{11, 8, 10}}) {
        Coded c = coded(6, 300, 30, q);
        DecodeScratch s;
        QuantFrame r[3];
        for (size_t i = 0; i < c.samples.size(); ++i) {
            const auto& b = c.samples[i].bytes;
            CHECK(decode_frame(b.data(), b.size(), i ? &r[1] : nullptr, i > 1 ? &r[2] : nullptr, r[0], s) == DecodeError::ok);
            const MeshFrame& f = c.frames[i];
            const uint32_t v = f.vertex_count();
            CHECK_EQ(r[0].vertex_count, v);
            CHECK(r[0].indices == f.indices);
            std::vector<float> p(v * 3), n(v * 3), uv(v * 2);
            dequantize(r[0], p.data(), n.data(), uv.data());
            float worst_p = 0, worst_uv = 0, worst_n = 0;
            for (uint32_t k = 0; k < v; ++k) {
                for (int a = 0; a < 3; ++a)
                    worst_p = std::max(worst_p, std::fabs(p[k * 3 + a] - f.positions[k * 3 + a]) - position_error_bound(c.bounds, q, a));
                for (int a = 0; a < 2; ++a)
                    worst_uv = std::max(worst_uv, std::fabs(uv[k * 2 + a] - f.uvs[k * 2 + a]) - uv_error_bound(c.bounds, q, a));
                worst_n = std::max(worst_n, angle_deg(&n[k * 3], &f.normals[k * 3]));
            }
            CHECK(worst_p <= 1e-5f);
            CHECK(worst_uv <= 1e-6f);
            CHECK(worst_n <= (q.normal_bits >= 10 ? 0.25f : 1.0f));
            std::swap(r[2], r[1]);
            std::swap(r[1], r[0]);
        }
    }
}

TEST_CASE("decoding gives back the quantised values exactly in every prediction mode") {
    // Vertex counts that are not multiples of the vector width, so the scalar tails run too.
    for (uint32_t triangles : {40u, 301u, 1203u}) {
        std::vector<MeshFrame> frames = testing_content::frames(5, triangles, 30);
        std::vector<const MeshFrame*> all;
        for (auto& f : frames) all.push_back(&f);
        const Bounds b = bounds_of(all);
        for (int mode = 0; mode < 4; ++mode) {
            EncodeOptions o;
            o.zstd_level = 3;
            o.prediction = mode;
            QuantFrame q[5];
            for (int i = 0; i < 5; ++i) quantize(frames[i], b, o.q, q[i]);
            DecodeScratch s;
            QuantFrame r[3];
            for (int i = 0; i < 5; ++i) {
                const auto bytes = encode_frame(q[i], i ? &q[i - 1] : nullptr, i > 1 ? &q[i - 2] : nullptr, o);
                CHECK(decode_frame(bytes.data(), bytes.size(), i ? &r[1] : nullptr, i > 1 ? &r[2] : nullptr, r[0], s) ==
                      DecodeError::ok);
                CHECK(r[0].pos == q[i].pos);
                CHECK(r[0].nrm == q[i].nrm);
                CHECK(r[0].uv == q[i].uv);
                CHECK(r[0].indices == q[i].indices);
                std::swap(r[2], r[1]);
                std::swap(r[1], r[0]);
            }
        }
    }
}

TEST_CASE("dequantize matches the per-vertex formulas for any vertex count") {
    std::mt19937 rng(3);
    for (uint32_t v : {1u, 3u, 4u, 7u, 64u, 1001u}) {
        for (QuantParams qp : {QuantParams{16, 10, 16}, QuantParams{11, 8, 10}}) {
            QuantFrame f;
            f.vertex_count = v;
            f.q = qp;
            f.has_normals = f.has_uvs = true;
            f.bounds = Bounds{{-1, 0, 2}, {1, 3, 2.5f}, {0, 0.25f}, {1, 0.75f}};
            auto fill = [&](std::vector<uint16_t>& q, size_t n, int bits) {
                q.resize(n);
                for (auto& x : q) x = uint16_t(rng() % (1u << bits));
                q[0] = 0;
                q[n - 1] = uint16_t((1u << bits) - 1);  // both ends of the range
            };
            fill(f.pos, size_t(v) * 3, qp.position_bits);
            fill(f.nrm, size_t(v) * 2, qp.normal_bits);
            fill(f.uv, size_t(v) * 2, qp.uv_bits);
            std::vector<float> p(v * 3), n(v * 3), uv(v * 2);
            dequantize(f, p.data(), n.data(), uv.data());
            int wrong = 0;
            for (uint32_t i = 0; i < v; ++i) {
                for (int a = 0; a < 3; ++a) {
                    const float step = (f.bounds.max[a] - f.bounds.min[a]) / float((1u << qp.position_bits) - 1);
                    wrong += p[i * 3 + a] != f.bounds.min[a] + float(f.pos[a * v + i]) * step;
                }
                float m[3];
                octahedral_decode(f.nrm[i], f.nrm[v + i], qp.normal_bits, m);
                wrong += std::memcmp(m, &n[i * 3], sizeof m) != 0;
                for (int a = 0; a < 2; ++a) {
                    const float step = (f.bounds.uv_max[a] - f.bounds.uv_min[a]) / float((1u << qp.uv_bits) - 1);
                    wrong += uv[i * 2 + a] != f.bounds.uv_min[a] + float(f.uv[a * v + i]) * step;
                }
            }
            if (wrong) std::printf("  %u vertices: %d values differ\n", v, wrong);
            CHECK_EQ(wrong, 0);
        }
    }
}

TEST_CASE("a predicted frame decoded over another group's frame gets its own group's triangles") {
    Coded a = coded(3, 300, 30), b = coded(3, 300, 1);  // b: every frame a key frame of another layout
    DecodeScratch s;
    auto dec = [&](const std::vector<uint8_t>& bytes, const QuantFrame* r1, QuantFrame& o) {
        return decode_frame(bytes.data(), bytes.size(), r1, nullptr, o, s);
    };
    QuantFrame ka, out;
    CHECK(dec(a.samples[0].bytes, nullptr, ka) == DecodeError::ok);
    CHECK(dec(b.samples[1].bytes, nullptr, out) == DecodeError::ok);
    CHECK(out.indices != ka.indices);
    CHECK(out.uv != ka.uv);
    CHECK(dec(a.samples[1].bytes, &ka, out) == DecodeError::ok);
    CHECK(out.indices == a.frames[1].indices);
    CHECK(out.uv == ka.uv);  // a's texture coordinates do not move: the frame says "unchanged"

    // A key frame refused in its index stream, decoded over a copy of a's key frame, must not
    // leave the copy looking as if it still held a's triangles.
    QuantFrame qb;
    quantize(b.frames[0], bounds_of({&b.frames[0]}), QuantParams{}, qb);
    EncodeOptions stored;
    stored.coder = Coder::stored;
    auto broken = encode_frame(qb, nullptr, nullptr, stored);
    broken.back() = 0x7e;  // last index far out of range
    QuantFrame half = ka;
    CHECK(dec(broken, nullptr, half) == DecodeError::bad_indices);
    CHECK(dec(a.samples[1].bytes, &ka, half) == DecodeError::ok);
    CHECK(half.indices == a.frames[1].indices);
    CHECK(half.uv == ka.uv);
}

TEST_CASE("octahedral normals stay within the documented angle per bit depth") {
    const std::pair<int, float> table[] = {{8, 1.0f}, {10, 0.25f}, {12, 0.07f}, {16, 0.05f}};
    std::mt19937 rng(7);
    std::normal_distribution<float> g;
    for (auto [bits, bound] : table) {
        float worst = 0;
        for (int i = 0; i < 20000; ++i) {
            float n[3] = {g(rng), g(rng), g(rng)};
            const float l = std::sqrt(n[0] * n[0] + n[1] * n[1] + n[2] * n[2]);
            for (float& x : n) x /= l;
            uint16_t u, v;
            octahedral_encode(n, bits, u, v);
            float m[3];
            octahedral_decode(u, v, bits, m);
            worst = std::max(worst, angle_deg(n, m));
        }
        std::printf("  %d bits: worst %.4f degrees\n", bits, worst);
        CHECK(worst <= bound);
    }
}

TEST_CASE("every truncated prefix of a key and a predicted frame is refused") {
    Coded c = coded(3, 120);
    DecodeScratch s;
    QuantFrame ref;
    CHECK(decode_frame(c.samples[0].bytes.data(), c.samples[0].bytes.size(), nullptr, nullptr, ref, s) == DecodeError::ok);
    for (int which = 0; which < 2; ++which) {
        const auto& full = c.samples[which].bytes;
        for (size_t n = 0; n < full.size(); ++n) {
            // A fresh copy of exactly n bytes, so AddressSanitizer sees any read past the end.
            auto bytes = std::make_unique<uint8_t[]>(n ? n : 1);
            std::memcpy(bytes.get(), full.data(), n);
            QuantFrame out;
            const DecodeError e = decode_frame(bytes.get(), n, which ? &ref : nullptr, nullptr, out, s);
            if (e == DecodeError::ok) std::printf("  prefix %zu of frame %d decoded\n", n, which);
            CHECK(e != DecodeError::ok);
        }
    }
}

namespace {
// A one-triangle key frame, stored without entropy coding so single bytes can be aimed at.
std::vector<uint8_t> stored_triangle() {
    MeshFrame f;
    f.positions = {0, 0, 0, 1, 0, 0, 0, 1, 0};
    f.uvs = {0, 0, 1, 0, 0, 1};
    f.indices = {0, 1, 2};
    compute_normals(f);
    QuantFrame q;
    quantize(f, bounds_of({&f}), QuantParams{}, q);
    EncodeOptions o;
    o.coder = Coder::stored;
    return encode_frame(q, nullptr, nullptr, o);
}

std::vector<uint8_t> predicted_after(const std::vector<uint8_t>& key, QuantFrame& ref) {
    DecodeScratch s;
    decode_frame(key.data(), key.size(), nullptr, nullptr, ref, s);
    QuantFrame next = ref;
    next.pos[0] += 5;
    EncodeOptions o;
    o.coder = Coder::stored;
    return encode_frame(next, &ref, nullptr, o);
}

void put_le32(std::vector<uint8_t>& b, size_t at, uint32_t v) {
    for (int i = 0; i < 4; ++i) b[at + i] = uint8_t(v >> (8 * i));
}
}  // namespace

TEST_CASE("each decode error has its own cause") {
    const std::vector<uint8_t> key = stored_triangle();
    QuantFrame ref;
    const std::vector<uint8_t> pred = predicted_after(key, ref);
    QuantFrame other = ref;
    other.vertex_count = 4;
    // Layout: 12-byte header, 44-byte key header, then streams of (coder, raw size, coded size, bytes).
    const size_t pos_stream = 56, index_stream_end = key.size();
    struct Case {
        const char* name;
        std::vector<uint8_t> bytes;
        const QuantFrame* ref;
        DecodeError expected;
    };
    auto patched = [](std::vector<uint8_t> b, const std::function<void(std::vector<uint8_t>&)>& f) {
        f(b);
        return b;
    };
    const Case cases[] = {
        {"too_short", std::vector<uint8_t>(key.begin(), key.begin() + 7), nullptr, DecodeError::too_short},
        {"bad_magic", patched(key, [](auto& b) { b[0] = 'X'; }), nullptr, DecodeError::bad_magic},
        {"unsupported_version newer", patched(key, [](auto& b) { b[2] = 5; }), nullptr, DecodeError::unsupported_version},
        // Version 1 coded indices as varints, version 2 residuals as byte planes only, version 3
        // indices as byte planes; their frames are refused, not misread.
        {"unsupported_version 1", patched(key, [](auto& b) { b[2] = 1; }), nullptr, DecodeError::unsupported_version},
        {"unsupported_version 2", patched(key, [](auto& b) { b[2] = 2; }), nullptr, DecodeError::unsupported_version},
        {"unsupported_version 3", patched(key, [](auto& b) { b[2] = 3; }), nullptr, DecodeError::unsupported_version},
        {"bad_header reserved byte", patched(key, [](auto& b) { b[15] = 1; }), nullptr, DecodeError::bad_header},
        {"bad_header flags", patched(key, [](auto& b) { b[3] |= 0x80; }), nullptr, DecodeError::bad_header},
        {"bad_header key frame with intra normals", patched(key, [](auto& b) { b[3] |= 0x40; }), nullptr, DecodeError::bad_header},
        {"bad_header bits", patched(key, [](auto& b) { b[12] = 17; }), nullptr, DecodeError::bad_header},
        {"bad_header bounds", patched(key, [](auto& b) { put_le32(b, 16, 0x7fc00000); }), nullptr, DecodeError::bad_header},
        // Finite ends whose difference overflows: the step would be infinite and every position NaN.
        {"bad_header bounds ±FLT_MAX", patched(key, [](auto& b) { put_le32(b, 16, 0xff7fffffu), put_le32(b, 28, 0x7f7fffffu); }),
         nullptr, DecodeError::bad_header},
        {"bad_header uv bounds ±FLT_MAX", patched(key, [](auto& b) { put_le32(b, 44, 0xff7fffffu), put_le32(b, 52, 0x7f7fffffu); }),
         nullptr, DecodeError::bad_header},
        {"bad_header bounds reversed", patched(key, [](auto& b) { put_le32(b, 16, 0x40000000u); }), nullptr, DecodeError::bad_header},
        {"over_limit", patched(key, [](auto& b) { put_le32(b, 4, 0x7fffffff); }), nullptr, DecodeError::over_limit},
        {"missing_reference", pred, nullptr, DecodeError::missing_reference},
        {"reference_mismatch", pred, &other, DecodeError::reference_mismatch},
        {"bad_stream coder", patched(key, [&](auto& b) { b[pos_stream] = 9; }), nullptr, DecodeError::bad_stream},
        {"stream_size_mismatch", patched(key, [&](auto& b) { put_le32(b, pos_stream + 1, 1000); }), nullptr,
         DecodeError::stream_size_mismatch},
        // The triangle stream of one triangle ends in its last vertex symbol: one no coder writes,
        // then "explicit index" with no index after it, then a triangle code no coder writes.
        {"bad_indices symbol", patched(key, [&](auto& b) { b[index_stream_end - 1] = 0x20; }), nullptr, DecodeError::bad_indices},
        {"bad_indices explicit cut short", patched(key, [&](auto& b) { b[index_stream_end - 1] = 17; }), nullptr,
         DecodeError::bad_indices},
        {"bad_indices code", patched(key, [&](auto& b) { b[index_stream_end - 4] = 3; }), nullptr, DecodeError::bad_indices},
        {"trailing_bytes", patched(key, [](auto& b) { b.push_back(0); }), nullptr, DecodeError::trailing_bytes},
    };
    DecodeScratch s;
    for (const Case& c : cases) {
        QuantFrame out;
        const DecodeError e = decode_frame(c.bytes.data(), c.bytes.size(), c.ref, nullptr, out, s);
        if (e != c.expected) std::printf("  %s: got %s\n", c.name, to_string(e));
        CHECK(e == c.expected);
    }
    QuantFrame out;
    CHECK(decode_frame(key.data(), key.size(), nullptr, nullptr, out, s) == DecodeError::ok);
    CHECK(decode_frame(pred.data(), pred.size(), &ref, nullptr, out, s) == DecodeError::ok);
}

TEST_CASE("a frame whose counts its streams cannot hold is refused before anything is allocated for it") {
    const std::vector<uint8_t> key = stored_triangle();
    Limits limits;
    struct Case {
        const char* name;
        uint32_t vertices, triangles;
    };
    // At the limit exactly, each claim passes the count check and is caught by the stream sizes.
    const Case cases[] = {{"vertices", limits.max_vertices, 1}, {"triangles", 3, limits.max_triangles}};
    for (const Case& c : cases) {
        auto b = key;
        put_le32(b, 4, c.vertices);
        put_le32(b, 8, c.triangles);
        DecodeScratch s;
        QuantFrame out;
        const DecodeError e = decode_frame(b.data(), b.size(), nullptr, nullptr, out, s, limits);
        if (e != DecodeError::stream_size_mismatch) std::printf("  %s: got %s\n", c.name, to_string(e));
        CHECK(e == DecodeError::stream_size_mismatch);
        CHECK(out.pos.capacity() == 0 && out.nrm.capacity() == 0 && out.uv.capacity() == 0 && out.indices.capacity() == 0);
        CHECK(s.bytes.capacity() == 0);
    }
}

// Residual streams of packed fields: a predicted frame of 32 still vertices but one that jumps,
// so the positions pack two bits a value with a single escape.
TEST_CASE("packed residual streams are checked against their width and escapes") {
    MeshFrame f;
    for (int i = 0; i < 32; ++i) f.positions.insert(f.positions.end(), {float(i % 8), float(i / 8), 0.5f * float(i % 3)});
    f.indices = {0, 1, 2};
    QuantFrame q;
    quantize(f, bounds_of({&f}), QuantParams{}, q);
    EncodeOptions o;
    o.coder = Coder::stored;
    o.prediction = 0;
    const auto key = encode_frame(q, nullptr, nullptr, o);
    QuantFrame next = q;
    next.pos[5] = uint16_t(next.pos[5] + 1000);
    const auto pred = encode_frame(next, &q, nullptr, o);
    // 12-byte header, then the position stream: coder, raw size, coded size, then the residuals:
    // width, escape count, three blocks of 32 two-bit fields (8 bytes each), one u16 escape.
    const size_t width = 21, escapes = 22, packed = 26;
    CHECK(pred.size() == 12 + 9 + 5 + 24 + 2);
    CHECK(pred[width] == 2);
    CHECK(pred[escapes] == 1);
    if (pred.size() != 12 + 9 + 5 + 24 + 2) return;
    struct Case {
        const char* name;
        std::function<void(std::vector<uint8_t>&)> patch;
        DecodeError expected;
    };
    const Case cases[] = {
        {"as written", [](auto&) {}, DecodeError::ok},
        {"width 3", [&](auto& b) { b[width] = 3; }, DecodeError::bad_stream},
        {"width 0", [&](auto& b) { b[width] = 0; }, DecodeError::bad_stream},
        {"width 16 with an escape", [&](auto& b) { b[width] = 16; }, DecodeError::bad_stream},
        {"width 4 for the size of width 2", [&](auto& b) { b[width] = 4; }, DecodeError::stream_size_mismatch},
        {"more escapes than the size holds", [&](auto& b) { put_le32(b, escapes, 2); }, DecodeError::stream_size_mismatch},
        {"more escapes than values", [&](auto& b) { put_le32(b, escapes, 0xffffffffu); }, DecodeError::bad_stream},
        {"a marker with no escape left", [&](auto& b) { b[packed + 20] = 0xff; }, DecodeError::bad_stream},
        {"an escape no marker uses", [&](auto& b) { std::fill(b.begin() + packed, b.begin() + packed + 24, 0); },
         DecodeError::bad_stream},
    };
    DecodeScratch s;
    QuantFrame ref;
    CHECK(decode_frame(key.data(), key.size(), nullptr, nullptr, ref, s) == DecodeError::ok);
    for (const Case& c : cases) {
        auto b = pred;
        c.patch(b);
        QuantFrame out;
        const DecodeError e = decode_frame(b.data(), b.size(), &ref, nullptr, out, s);
        if (e != c.expected) std::printf("  %s: got %s\n", c.name, to_string(e));
        CHECK(e == c.expected);
        if (e == DecodeError::ok) CHECK(out.pos == next.pos);
    }
}

TEST_CASE("a corrupted zstd stream is refused, not decoded") {
    Coded c = coded(1, 400);
    auto b = c.samples[0].bytes;
    DecodeScratch s;
    int refused = 0;
    for (size_t at = 60; at < b.size(); at += 7) {
        auto copy = b;
        copy[at] ^= 0x5a;
        QuantFrame out;
        refused += decode_frame(copy.data(), copy.size(), nullptr, nullptr, out, s) != DecodeError::ok;
    }
    CHECK(refused > 0);
}

namespace {
// What any accepted frame must decode to, however odd its bytes: finite floats and indices that
// name one of its own vertices. A decoder that accepts a frame and then yields garbage fails here.
bool decodes_sanely(const QuantFrame& f) {
    const size_t v = f.vertex_count;
    std::vector<float> p(v * 3), n(v * 3), uv(v * 2);
    dequantize(f, p.data(), n.data(), uv.data());
    for (float x : p) if (!std::isfinite(x)) return false;
    for (float x : n) if (!std::isfinite(x)) return false;
    for (float x : uv) if (!std::isfinite(x)) return false;
    if (f.indices.size() != size_t(f.triangle_count) * 3) return false;
    for (uint32_t i : f.indices) if (i >= f.vertex_count) return false;
    return true;
}
}  // namespace

TEST_CASE("random damage to a frame is refused or decodes to finite values and valid indices") {
    std::mt19937 rng(1);
    DecodeScratch s;
    QuantFrame ref;
    const auto key = stored_triangle();
    CHECK(decode_frame(key.data(), key.size(), nullptr, nullptr, ref, s) == DecodeError::ok);
    const auto pred = predicted_after(key, ref);
    int accepted = 0, refused = 0;
    for (int i = 0; i < 6000; ++i) {
        std::vector<uint8_t> b;
        const bool predicted = i % 3 == 1;
        if (i % 3 == 2) {
            b.resize(rng() % 200);
            for (auto& x : b) x = uint8_t(rng());
            if (b.size() > 2 && i % 2) b[0] = 'T', b[1] = 'M', b[2] = 3;
        } else {
            // Damaged copies of valid frames get past the first checks, so the later ones are reached.
            b = predicted ? pred : key;
            for (int k = 0; k < 1 + int(rng() % 3); ++k) b[rng() % b.size()] = uint8_t(rng());
        }
        QuantFrame out;
        if (decode_frame(b.data(), b.size(), predicted ? &ref : nullptr, nullptr, out, s) != DecodeError::ok) {
            ++refused;
            continue;
        }
        ++accepted;
        if (!decodes_sanely(out)) {
            std::printf("  case %d accepted with values out of range\n", i);
            CHECK(false);
        }
    }
    // Both outcomes occur, so the sanity check above was reached.
    CHECK(accepted > 0);
    CHECK(refused > 0);
}

TEST_CASE("predicted frames keep the topology and are smaller than key frames on smooth motion") {
    Coded c = coded(8, 2000, 30);
    size_t key = c.samples[0].bytes.size(), pred = 0;
    for (size_t i = 1; i < c.samples.size(); ++i) {
        CHECK(!c.samples[i].key);
        pred += c.samples[i].bytes.size();
    }
    CHECK(pred / (c.samples.size() - 1) < key);
}

TEST_CASE("a topology change starts a new key frame even inside a group") {
    std::vector<MeshFrame> f = testing_content::frames(4, 200, 30);
    f[2] = synth_frame(2, 200, 1, 30);  // group 2 of a one-frame grouping: another vertex layout
    MeshConfig cfg;
    auto samples = encode_sequence(f, testing_content::fast_options(30), cfg);
    CHECK(samples[0].key);
    CHECK(!samples[1].key);
    CHECK(samples[2].key);
    CHECK(samples[3].key);
}

TEST_MAIN()

TEST_CASE("triangle codes round-trip any list exactly and refuse every cut or out-of-range one") {
    std::mt19937 rng(7);
    // Strip-like runs (edge hits, new vertices), jumps back (remembered and explicit vertices),
    // random triangles (misses), degenerate ones, and the largest index.
    std::vector<std::vector<uint32_t>> lists = {{}, {0, 0, 0}, {5, 1, 9}};
    std::vector<uint32_t> strip;
    for (uint32_t i = 0; i < 300; ++i) strip.insert(strip.end(), {i, i + 1, i + 2});
    lists.push_back(strip);
    std::vector<uint32_t> mixed;
    for (int i = 0; i < 2000; ++i) {
        auto r = [&](uint32_t n) { return uint32_t(rng() % n); };
        const uint32_t a = r(500);
        if (i % 3) mixed.insert(mixed.end(), {a, a + 1 + r(3), a + 5 + r(40)});
        else mixed.insert(mixed.end(), {r(600), r(600), 599});
    }
    lists.push_back(mixed);
    for (const auto& idx : lists) {
        uint32_t vc = 0;
        for (uint32_t i : idx) vc = std::max(vc, i + 1);
        const size_t t = idx.size() / 3;
        std::vector<uint8_t> coded;
        encode_triangles(idx, vc, coded);
        CHECK(coded.size() >= triangle_stream_min(t));
        CHECK(coded.size() <= triangle_stream_max(t));
        std::vector<uint32_t> out(idx.size());
        CHECK(decode_triangles(coded.data(), coded.size(), t, vc, out.data()));
        CHECK(out == idx);
        if (t == 0) continue;
        CHECK(!decode_triangles(coded.data(), coded.size(), t, vc - 1, out.data()));  // the largest index is out of range
        for (size_t cut = 0; cut < coded.size(); cut += 1 + coded.size() / 50) {
            std::vector<uint8_t> part(coded.begin(), coded.begin() + long(cut));  // its own allocation: overruns show
            CHECK(!decode_triangles(part.data(), part.size(), t, vc, out.data()));
        }
    }
}

// Bit 3 (texture coordinates unchanged) qualifies bit 2 and bit 6 (normals coded as in a key
// frame) qualifies bit 1: either without the attribute it speaks of is refused, with it decodes.
TEST_CASE("a predicted frame's coding bits need the attribute they qualify") {
    struct Case {
        const char* name;
        bool normals, uvs;
        uint8_t extra;
        DecodeError expected;
    };
    const Case cases[] = {
        {"unchanged uvs without uvs", true, false, 0x08, DecodeError::bad_header},
        {"intra normals without normals", false, true, 0x40, DecodeError::bad_header},
        {"intra normals without either", false, false, 0x40, DecodeError::bad_header},
        {"intra normals with normals", true, false, 0x40, DecodeError::ok},
        {"unchanged uvs with uvs", false, true, 0x08, DecodeError::ok},
    };
    for (const Case& c : cases) {
        MeshFrame f;
        f.positions = {0, 0, 0, 1, 0, 0, 0, 1, 0};
        f.indices = {0, 1, 2};
        if (c.uvs) f.uvs = {0, 0, 1, 0, 0, 1};
        if (c.normals) compute_normals(f);
        QuantFrame key;
        quantize(f, bounds_of({&f}), QuantParams{}, key);
        EncodeOptions o;
        o.coder = Coder::stored;
        o.prediction = 0;
        const std::vector<uint8_t> kb = encode_frame(key, nullptr, nullptr, o);
        DecodeScratch s;
        QuantFrame ref;
        CHECK(decode_frame(kb.data(), kb.size(), nullptr, nullptr, ref, s) == DecodeError::ok);
        QuantFrame next = ref;
        next.pos[0] += 5;
        if (c.uvs) next.uv[0] += 3;  // so the encoder codes the uvs stream and bit 3 then drops it
        std::vector<uint8_t> pb = encode_frame(next, &ref, nullptr, o);
        CHECK((pb[3] & (0x08 | 0x40)) == 0);
        pb[3] |= c.extra;
        if (c.extra == 0x08) {
            // Unchanged uvs carry no uvs stream: take it out (the last stream of a predicted frame).
            size_t at = 12;
            for (int k = 0; k < 1 + int(c.normals); ++k) {
                const uint32_t coded = uint32_t(pb[at + 5]) | uint32_t(pb[at + 6]) << 8 | uint32_t(pb[at + 7]) << 16 |
                                       uint32_t(pb[at + 8]) << 24;
                at += 9 + coded;
            }
            if (c.uvs) pb.resize(at);
        }
        QuantFrame out;
        const DecodeError e = decode_frame(pb.data(), pb.size(), &ref, nullptr, out, s);
        if (e != c.expected) std::printf("  %s: got %s\n", c.name, to_string(e));
        CHECK(e == c.expected);
        FrameInfo info;
        const DecodeError pe = peek_frame(pb.data(), pb.size(), info);
        CHECK((pe == DecodeError::ok) == (c.expected == DecodeError::ok));
    }
}

TEST_CASE("a predicted frame whose normals jump codes them against their neighbours and decodes them exactly") {
    std::vector<MeshFrame> frames = testing_content::frames(3, 300, 30);
    // Frame 2 turns every normal a quarter turn: far from frame 1, as smooth across the surface.
    for (size_t i = 0; i + 2 < frames[2].normals.size(); i += 3) {
        float* n = &frames[2].normals[i];
        const float x = n[0];
        n[0] = n[1], n[1] = n[2], n[2] = x;
    }
    SequenceOptions o = testing_content::fast_options(30);
    MeshConfig cfg;
    const auto samples = encode_sequence(frames, o, cfg);
    CHECK(!samples[1].key && !samples[2].key);
    CHECK((samples[1].bytes[3] & 0x40) == 0);
    CHECK((samples[2].bytes[3] & 0x40) != 0);
    const Bounds b = bounds_of({&frames[0], &frames[1], &frames[2]});
    DecodeScratch s;
    QuantFrame r[3];
    for (size_t i = 0; i < samples.size(); ++i) {
        const auto& bytes = samples[i].bytes;
        CHECK(decode_frame(bytes.data(), bytes.size(), i ? &r[1] : nullptr, i > 1 ? &r[2] : nullptr, r[0], s) == DecodeError::ok);
        QuantFrame want;
        quantize(frames[i], b, o.encode.q, want);
        CHECK(r[0].nrm == want.nrm);
        CHECK(r[0].pos == want.pos);
        std::swap(r[2], r[1]);
        std::swap(r[1], r[0]);
    }
}

TEST_CASE("one position step for all axes: the longest axis's step everywhere, errors within it") {
    const std::vector<MeshFrame> frames = testing_content::frames(2, 300, 30);
    SequenceOptions o = testing_content::fast_options(30);
    o.uniform_step = true;
    o.encode.q.position_bits = 11;
    MeshConfig cfg;
    const auto samples = encode_sequence(frames, o, cfg);
    DecodeScratch s;
    QuantFrame r[2];
    for (size_t i = 0; i < samples.size(); ++i) {
        const auto& b = samples[i].bytes;
        CHECK(decode_frame(b.data(), b.size(), i ? &r[1] : nullptr, nullptr, r[0], s) == DecodeError::ok);
        const Bounds& q = r[0].bounds;
        const float e0 = q.max[0] - q.min[0], e1 = q.max[1] - q.min[1], e2 = q.max[2] - q.min[2];
        CHECK(e0 == e1 && e1 == e2);
        const float bound = position_error_bound(q, r[0].q, 0);
        std::vector<float> p(size_t(r[0].vertex_count) * 3);
        dequantize(r[0], p.data(), nullptr, nullptr);
        float worst = 0;
        for (size_t k = 0; k < p.size(); ++k) worst = std::max(worst, std::fabs(p[k] - frames[i].positions[k]));
        CHECK(worst <= bound * 1.001f);
        std::swap(r[1], r[0]);
    }
}

#include "codec.h"

#include <algorithm>
#include <cmath>
#include <limits>
#include <zstd.h>

#include "bytes.h"

namespace tvx {
namespace {

constexpr uint8_t kMagic0 = 'T';
constexpr uint8_t kMagic1 = 'M';
constexpr uint8_t kVersion = 1;

constexpr uint8_t kFlagKey = 1 << 0;
constexpr uint8_t kFlagNormals = 1 << 1;
constexpr uint8_t kFlagUvs = 1 << 2;
constexpr uint8_t kFlagUvUnchanged = 1 << 3;
constexpr uint8_t kFlagSecondOrder = 1 << 4;
constexpr uint8_t kFlagMotionDelta = 1 << 5;
constexpr uint8_t kKnownFlags = 0x3f;


inline uint16_t zigzag(uint16_t r) { return uint16_t((r << 1) ^ uint16_t(int16_t(r) >> 15)); }
inline uint16_t unzigzag(uint16_t z) { return uint16_t((z >> 1) ^ uint16_t(-(z & 1))); }
inline uint32_t zigzag32(int32_t v) { return (uint32_t(v) << 1) ^ uint32_t(v >> 31); }
inline int32_t unzigzag32(uint32_t z) { return int32_t(z >> 1) ^ -int32_t(z & 1); }

// Residuals are split into a plane of low bytes and a plane of high bytes: the high bytes of
// small residuals are mostly zero, which the entropy coder turns into almost nothing.
void put_planes(const std::vector<uint16_t>& z, std::vector<uint8_t>& out) {
    const size_t n = z.size();
    out.resize(2 * n);
    for (size_t i = 0; i < n; ++i) {
        out[i] = uint8_t(z[i]);
        out[n + i] = uint8_t(z[i] >> 8);
    }
}

// Residuals of one component block of n values. Key frames (no reference) code each value against
// the previous vertex. Predicted frames code the motion against the reference (first order) or
// against the motion continued from the two references (second order); with `delta` the motion
// is further coded against the previous vertex's motion, which wins when neighbours move alike.
void residuals(const uint16_t* cur, const uint16_t* r1, const uint16_t* r2, bool delta, size_t n, uint16_t* out) {
    uint16_t prev = 0;
    for (size_t i = 0; i < n; ++i) {
        const uint16_t pred = !r1 ? 0 : !r2 ? r1[i] : uint16_t(2 * r1[i] - r2[i]);
        const uint16_t d = uint16_t(cur[i] - pred);
        if (!r1 || delta) {
            out[i] = zigzag(uint16_t(d - prev));
            prev = d;
        } else {
            out[i] = zigzag(d);
        }
    }
}

void reconstruct(const uint8_t* planes, size_t n, size_t block, const uint16_t* r1, const uint16_t* r2, bool delta,
                 uint16_t* out) {
    const uint8_t* lo = planes;
    const uint8_t* hi = planes + n;
    if (!r1 || delta) {
        for (size_t b = 0; b < n; b += block) {
            uint16_t prev = 0;
            const size_t end = b + block;
            if (!r1) {
                for (size_t i = b; i < end; ++i) {
                    prev = uint16_t(prev + unzigzag(uint16_t(lo[i] | hi[i] << 8)));
                    out[i] = prev;
                }
            } else if (!r2) {
                for (size_t i = b; i < end; ++i) {
                    prev = uint16_t(prev + unzigzag(uint16_t(lo[i] | hi[i] << 8)));
                    out[i] = uint16_t(r1[i] + prev);
                }
            } else {
                for (size_t i = b; i < end; ++i) {
                    prev = uint16_t(prev + unzigzag(uint16_t(lo[i] | hi[i] << 8)));
                    out[i] = uint16_t(uint16_t(2 * r1[i] - r2[i]) + prev);
                }
            }
        }
    } else if (!r2) {
        for (size_t i = 0; i < n; ++i) out[i] = uint16_t(r1[i] + unzigzag(uint16_t(lo[i] | hi[i] << 8)));
    } else {
        for (size_t i = 0; i < n; ++i)
            out[i] = uint16_t(uint16_t(2 * r1[i] - r2[i]) + unzigzag(uint16_t(lo[i] | hi[i] << 8)));
    }
}

void put_varint(std::vector<uint8_t>& out, uint32_t v) {
    while (v >= 0x80) {
        out.push_back(uint8_t(v | 0x80));
        v >>= 7;
    }
    out.push_back(uint8_t(v));
}

// Each triangle's first index is coded against the previous triangle's first index and the other two
// against the first: neighbouring triangles of a coherent mesh share vertices, so the values stay small.
void encode_indices(const std::vector<uint32_t>& idx, std::vector<uint8_t>& out) {
    out.clear();
    out.reserve(idx.size() * 2);
    uint32_t prev = 0;
    for (size_t t = 0; t + 2 < idx.size(); t += 3) {
        const uint32_t a = idx[t], b = idx[t + 1], c = idx[t + 2];
        put_varint(out, zigzag32(int32_t(a - prev)));
        put_varint(out, zigzag32(int32_t(b - a)));
        put_varint(out, zigzag32(int32_t(c - a)));
        prev = a;
    }
}

void put_stream(Writer& w, const std::vector<uint8_t>& raw, const EncodeOptions& o) {
    if (o.coder == Coder::zstd && !raw.empty()) {
        std::vector<uint8_t> coded(ZSTD_compressBound(raw.size()));
        const size_t n = ZSTD_compress(coded.data(), coded.size(), raw.data(), raw.size(), o.zstd_level);
        if (!ZSTD_isError(n) && n < raw.size()) {
            w.u8(uint8_t(Coder::zstd));
            w.le32(uint32_t(raw.size()));
            w.le32(uint32_t(n));
            w.bytes(coded.data(), n);
            return;
        }
    }
    w.u8(uint8_t(Coder::stored));
    w.le32(uint32_t(raw.size()));
    w.le32(uint32_t(raw.size()));
    w.bytes(raw);
}

// Reads one stream header and makes its decoded bytes available. The decoded size must be
// `expected` exactly, or at most `expected_max` when the size depends on the content.
DecodeError get_stream(Cursor& c, size_t expected, size_t expected_max, DecodeScratch& s, const uint8_t*& out,
                       size_t& out_size) {
    uint8_t coder;
    uint32_t raw_size, coded_size;
    if (!c.u8(coder) || !c.le32(raw_size) || !c.le32(coded_size)) return DecodeError::too_short;
    if (expected_max == 0 ? raw_size != expected : (raw_size < expected || raw_size > expected_max))
        return DecodeError::stream_size_mismatch;
    const uint8_t* coded;
    if (!c.bytes(coded_size, coded)) return DecodeError::too_short;
    out_size = raw_size;
    if (coder == uint8_t(Coder::stored)) {
        if (coded_size != raw_size) return DecodeError::bad_stream;
        out = coded;
        return DecodeError::ok;
    }
    if (coder != uint8_t(Coder::zstd)) return DecodeError::bad_stream;
    const unsigned long long declared = ZSTD_getFrameContentSize(coded, coded_size);
    if (declared != raw_size) return DecodeError::bad_stream;
    if (s.bytes.size() < raw_size) s.bytes.resize(raw_size);
    const size_t n = ZSTD_decompressDCtx(static_cast<ZSTD_DCtx*>(s.zstd), s.bytes.data(), raw_size, coded, coded_size);
    if (ZSTD_isError(n) || n != raw_size) return DecodeError::bad_stream;
    out = s.bytes.data();
    return DecodeError::ok;
}

DecodeError read_header(Cursor& c, uint8_t& flags, uint32_t& v, uint32_t& t) {
    uint8_t m0, m1, version;
    if (!c.u8(m0) || !c.u8(m1) || !c.u8(version) || !c.u8(flags) || !c.le32(v) || !c.le32(t))
        return DecodeError::too_short;
    if (m0 != kMagic0 || m1 != kMagic1) return DecodeError::bad_magic;
    if (version != kVersion) return DecodeError::unsupported_version;
    if (flags & ~kKnownFlags) return DecodeError::bad_header;
    const bool key = flags & kFlagKey;
    if (key && (flags & (kFlagUvUnchanged | kFlagSecondOrder | kFlagMotionDelta))) return DecodeError::bad_header;
    return DecodeError::ok;
}

bool valid_range(float lo, float hi) { return std::isfinite(lo) && std::isfinite(hi) && lo <= hi; }

float step(float lo, float hi, int bits) { return (hi - lo) / float((1u << bits) - 1); }

uint16_t quant(float x, float lo, float hi, int bits) {
    const float range = hi - lo;
    if (!(range > 0)) return 0;
    const float maxq = float((1u << bits) - 1);
    const float q = std::round((x - lo) / range * maxq);
    return uint16_t(std::clamp(q, 0.0f, maxq));
}

}  // namespace

const char* to_string(DecodeError e) {
    switch (e) {
        case DecodeError::ok: return "ok";
        case DecodeError::too_short: return "too_short";
        case DecodeError::bad_magic: return "bad_magic";
        case DecodeError::unsupported_version: return "unsupported_version";
        case DecodeError::bad_header: return "bad_header";
        case DecodeError::over_limit: return "over_limit";
        case DecodeError::missing_reference: return "missing_reference";
        case DecodeError::reference_mismatch: return "reference_mismatch";
        case DecodeError::bad_stream: return "bad_stream";
        case DecodeError::stream_size_mismatch: return "stream_size_mismatch";
        case DecodeError::bad_indices: return "bad_indices";
        case DecodeError::trailing_bytes: return "trailing_bytes";
    }
    return "unknown";
}

DecodeScratch::DecodeScratch() : zstd(ZSTD_createDCtx()) {}
DecodeScratch::~DecodeScratch() { ZSTD_freeDCtx(static_cast<ZSTD_DCtx*>(zstd)); }

DecodeError peek_frame(const uint8_t* data, size_t size, FrameInfo& info) {
    Cursor c(data, size);
    uint8_t flags;
    const DecodeError e = read_header(c, flags, info.vertex_count, info.triangle_count);
    if (e != DecodeError::ok) return e;
    info.key = flags & kFlagKey;
    info.has_normals = flags & kFlagNormals;
    info.has_uvs = flags & kFlagUvs;
    return DecodeError::ok;
}

DecodeError decode_frame(const uint8_t* data, size_t size, const QuantFrame* ref1, const QuantFrame* ref2,
                         QuantFrame& out, DecodeScratch& s, const Limits& limits) {
    Cursor c(data, size);
    uint8_t flags;
    uint32_t v, t;
    DecodeError e = read_header(c, flags, v, t);
    if (e != DecodeError::ok) return e;
    if (v > limits.max_vertices || t > limits.max_triangles) return DecodeError::over_limit;
    const bool key = flags & kFlagKey;
    const bool has_normals = flags & kFlagNormals;
    const bool has_uvs = flags & kFlagUvs;
    const bool second = flags & kFlagSecondOrder;
    const bool delta = flags & kFlagMotionDelta;

    if (key) {
        uint8_t reserved;
        if (!c.u8(out.q.position_bits) || !c.u8(out.q.normal_bits) || !c.u8(out.q.uv_bits) || !c.u8(reserved))
            return DecodeError::too_short;
        Bounds& b = out.bounds;
        bool ok = true;
        for (float& f : b.min) ok &= c.lef32(f);
        for (float& f : b.max) ok &= c.lef32(f);
        for (float& f : b.uv_min) ok &= c.lef32(f);
        for (float& f : b.uv_max) ok &= c.lef32(f);
        if (!ok) return DecodeError::too_short;
        const QuantParams& q = out.q;
        if (q.position_bits < 1 || q.position_bits > 16 || q.normal_bits < 2 || q.normal_bits > 16 || q.uv_bits < 1 ||
            q.uv_bits > 16 || reserved != 0)
            return DecodeError::bad_header;
        for (int a = 0; a < 3; ++a)
            if (!valid_range(b.min[a], b.max[a])) return DecodeError::bad_header;
        for (int a = 0; a < 2; ++a)
            if (!valid_range(b.uv_min[a], b.uv_max[a])) return DecodeError::bad_header;
        ref1 = ref2 = nullptr;
    } else {
        if (!ref1 || (second && !ref2)) return DecodeError::missing_reference;
        if (ref1->vertex_count != v || ref1->triangle_count != t || ref1->has_normals != has_normals ||
            ref1->has_uvs != has_uvs)
            return DecodeError::reference_mismatch;
        if (second && (ref2->vertex_count != v || ref2->has_normals != has_normals || ref2->has_uvs != has_uvs))
            return DecodeError::reference_mismatch;
        if ((flags & kFlagUvUnchanged) && !has_uvs) return DecodeError::bad_header;
        if (&out != ref1) {
            out.q = ref1->q;
            out.bounds = ref1->bounds;
        }
        if (!second) ref2 = nullptr;
    }
    out.key = key;
    out.vertex_count = v;
    out.triangle_count = t;
    out.has_normals = has_normals;
    out.has_uvs = has_uvs;

    // Decoding in place over the reference (out == ref1) works because every element is
    // read from the reference before the same element is written.
    const uint8_t* raw;
    size_t raw_size;
    out.pos.resize(size_t(v) * 3);
    if ((e = get_stream(c, size_t(v) * 6, 0, s, raw, raw_size)) != DecodeError::ok) return e;
    reconstruct(raw, size_t(v) * 3, v, ref1 ? ref1->pos.data() : nullptr, ref2 ? ref2->pos.data() : nullptr, delta,
                out.pos.data());

    if (has_normals) {
        out.nrm.resize(size_t(v) * 2);
        if ((e = get_stream(c, size_t(v) * 4, 0, s, raw, raw_size)) != DecodeError::ok) return e;
        reconstruct(raw, size_t(v) * 2, v, ref1 ? ref1->nrm.data() : nullptr, ref2 ? ref2->nrm.data() : nullptr, delta,
                    out.nrm.data());
    } else {
        out.nrm.clear();
    }

    if (has_uvs) {
        if (flags & kFlagUvUnchanged) {
            if (&out != ref1) out.uv = ref1->uv;
        } else {
            out.uv.resize(size_t(v) * 2);
            if ((e = get_stream(c, size_t(v) * 4, 0, s, raw, raw_size)) != DecodeError::ok) return e;
            reconstruct(raw, size_t(v) * 2, v, ref1 ? ref1->uv.data() : nullptr, ref2 ? ref2->uv.data() : nullptr, delta,
                        out.uv.data());
        }
    } else {
        out.uv.clear();
    }

    if (key) {
        const size_t n = size_t(t) * 3;
        // Each index takes one to five bytes; zero triangles still carry an (empty) stream.
        if ((e = get_stream(c, n, n == 0 ? 0 : n * 5, s, raw, raw_size)) != DecodeError::ok) return e;
        out.indices.resize(n);
        Cursor ic(raw, raw_size);
        int64_t prev = 0;
        for (size_t i = 0; i < n; i += 3) {
            uint32_t vals[3];
            for (uint32_t& val : vals) {
                uint32_t x = 0;
                int shift = 0;
                uint8_t byte;
                do {
                    // At most five bytes per value: this loop always ends, whatever the input.
                    if (shift > 28 || !ic.u8(byte)) return DecodeError::bad_indices;
                    x |= uint32_t(byte & 0x7f) << shift;
                    shift += 7;
                } while (byte & 0x80);
                val = x;
            }
            const int64_t a = prev + unzigzag32(vals[0]);
            const int64_t b = a + unzigzag32(vals[1]);
            const int64_t cc = a + unzigzag32(vals[2]);
            if (a < 0 || a >= v || b < 0 || b >= v || cc < 0 || cc >= v) return DecodeError::bad_indices;
            out.indices[i] = uint32_t(a);
            out.indices[i + 1] = uint32_t(b);
            out.indices[i + 2] = uint32_t(cc);
            prev = a;
        }
        if (ic.left() != 0) return DecodeError::bad_indices;
    } else if (&out != ref1) {
        out.indices = ref1->indices;
    }

    if (c.left() != 0) return DecodeError::trailing_bytes;
    return DecodeError::ok;
}

Bounds bounds_of(const std::vector<const MeshFrame*>& frames) {
    Bounds b;
    bool first = true, first_uv = true;
    for (const MeshFrame* f : frames) {
        for (size_t i = 0; i + 2 < f->positions.size(); i += 3) {
            for (int a = 0; a < 3; ++a) {
                const float x = f->positions[i + a];
                if (first || x < b.min[a]) b.min[a] = x;
                if (first || x > b.max[a]) b.max[a] = x;
            }
            first = false;
        }
        for (size_t i = 0; i + 1 < f->uvs.size(); i += 2) {
            for (int a = 0; a < 2; ++a) {
                const float x = f->uvs[i + a];
                if (first_uv || x < b.uv_min[a]) b.uv_min[a] = x;
                if (first_uv || x > b.uv_max[a]) b.uv_max[a] = x;
            }
            first_uv = false;
        }
    }
    return b;
}

void octahedral_encode(const float n[3], int bits, uint16_t& u, uint16_t& v) {
    const float l1 = std::fabs(n[0]) + std::fabs(n[1]) + std::fabs(n[2]);
    float x = 0, y = 0;
    if (l1 > 0) {
        x = n[0] / l1;
        y = n[1] / l1;
        if (n[2] < 0) {
            const float ox = x, oy = y;
            x = (1 - std::fabs(oy)) * (ox >= 0 ? 1.0f : -1.0f);
            y = (1 - std::fabs(ox)) * (oy >= 0 ? 1.0f : -1.0f);
        }
    }
    u = quant(x, -1, 1, bits);
    v = quant(y, -1, 1, bits);
}

void octahedral_decode(uint16_t u, uint16_t v, int bits, float n[3]) {
    const float scale = 2.0f / float((1u << bits) - 1);
    float x = float(u) * scale - 1, y = float(v) * scale - 1;
    const float z = 1 - std::fabs(x) - std::fabs(y);
    const float t = std::max(-z, 0.0f);
    x += x >= 0 ? -t : t;
    y += y >= 0 ? -t : t;
    const float inv = 1.0f / std::sqrt(x * x + y * y + z * z);
    n[0] = x * inv;
    n[1] = y * inv;
    n[2] = z * inv;
}

void quantize(const MeshFrame& f, const Bounds& b, const QuantParams& q, QuantFrame& out) {
    const uint32_t v = f.vertex_count();
    out.vertex_count = v;
    out.triangle_count = f.triangle_count();
    out.q = q;
    out.bounds = b;
    out.has_normals = f.normals.size() == size_t(v) * 3 && v > 0;
    out.has_uvs = f.uvs.size() == size_t(v) * 2 && v > 0;
    out.pos.resize(size_t(v) * 3);
    for (uint32_t i = 0; i < v; ++i)
        for (int a = 0; a < 3; ++a)
            out.pos[size_t(a) * v + i] = quant(f.positions[size_t(i) * 3 + a], b.min[a], b.max[a], q.position_bits);
    out.nrm.clear();
    if (out.has_normals) {
        out.nrm.resize(size_t(v) * 2);
        for (uint32_t i = 0; i < v; ++i) octahedral_encode(&f.normals[size_t(i) * 3], q.normal_bits, out.nrm[i], out.nrm[v + i]);
    }
    out.uv.clear();
    if (out.has_uvs) {
        out.uv.resize(size_t(v) * 2);
        for (uint32_t i = 0; i < v; ++i)
            for (int a = 0; a < 2; ++a)
                out.uv[size_t(a) * v + i] = quant(f.uvs[size_t(i) * 2 + a], b.uv_min[a], b.uv_max[a], q.uv_bits);
    }
    out.indices = f.indices;
}

bool same_topology(const QuantFrame& a, const QuantFrame& b) {
    return a.vertex_count == b.vertex_count && a.triangle_count == b.triangle_count && a.has_normals == b.has_normals &&
           a.has_uvs == b.has_uvs && a.indices == b.indices;
}

namespace {
std::vector<uint8_t> encode_with(const QuantFrame& cur, const QuantFrame* ref1, const QuantFrame* ref2, bool delta,
                                 const EncodeOptions& o) {
    const bool key = ref1 == nullptr;
    const uint32_t v = cur.vertex_count;
    const bool uv_unchanged = !key && cur.has_uvs && cur.uv == ref1->uv;
    Writer w;
    w.u8(kMagic0);
    w.u8(kMagic1);
    w.u8(kVersion);
    w.u8(uint8_t((key ? kFlagKey : 0) | (cur.has_normals ? kFlagNormals : 0) | (cur.has_uvs ? kFlagUvs : 0) |
                 (uv_unchanged ? kFlagUvUnchanged : 0) | (ref2 ? kFlagSecondOrder : 0) |
                 (ref1 && delta ? kFlagMotionDelta : 0)));
    w.le32(v);
    w.le32(cur.triangle_count);
    if (key) {
        w.u8(cur.q.position_bits);
        w.u8(cur.q.normal_bits);
        w.u8(cur.q.uv_bits);
        w.u8(0);
        for (float f : cur.bounds.min) w.lef32(f);
        for (float f : cur.bounds.max) w.lef32(f);
        for (float f : cur.bounds.uv_min) w.lef32(f);
        for (float f : cur.bounds.uv_max) w.lef32(f);
    }
    std::vector<uint16_t> z;
    std::vector<uint8_t> raw;
    auto attribute = [&](const std::vector<uint16_t>& c, const std::vector<uint16_t>* r1, const std::vector<uint16_t>* r2,
                         size_t comps) {
        z.resize(c.size());
        for (size_t k = 0; k < comps; ++k)
            residuals(c.data() + k * v, r1 ? r1->data() + k * v : nullptr, r2 ? r2->data() + k * v : nullptr, delta, v,
                      z.data() + k * v);
        put_planes(z, raw);
        put_stream(w, raw, o);
    };
    attribute(cur.pos, ref1 ? &ref1->pos : nullptr, ref2 ? &ref2->pos : nullptr, 3);
    if (cur.has_normals) attribute(cur.nrm, ref1 ? &ref1->nrm : nullptr, ref2 ? &ref2->nrm : nullptr, 2);
    if (cur.has_uvs && !uv_unchanged) attribute(cur.uv, ref1 ? &ref1->uv : nullptr, ref2 ? &ref2->uv : nullptr, 2);
    if (key) {
        encode_indices(cur.indices, raw);
        put_stream(w, raw, o);
    }
    return std::move(w.out);
}
}  // namespace

std::vector<uint8_t> encode_frame(const QuantFrame& cur, const QuantFrame* ref1, const QuantFrame* ref2,
                                  const EncodeOptions& o) {
    if (!ref1) return encode_with(cur, nullptr, nullptr, false, o);
    // Which prediction wins depends on the motion (smooth or jittery, rigid or not); trying each
    // costs the encoder only, the decoder reads the choice from the flags.
    const bool two = ref2 && same_topology(*ref1, *ref2) && same_topology(cur, *ref1);
    std::vector<uint8_t> best;
    for (int mode = 0; mode < (two ? 4 : 2); ++mode) {
        std::vector<uint8_t> c = encode_with(cur, ref1, mode >= 2 ? ref2 : nullptr, mode & 1, o);
        if (best.empty() || c.size() < best.size()) best = std::move(c);
    }
    return best;
}

void dequantize(const QuantFrame& f, float* positions, float* normals, float* uvs) {
    const uint32_t v = f.vertex_count;
    if (positions) {
        for (int a = 0; a < 3; ++a) {
            const float lo = f.bounds.min[a], s = step(f.bounds.min[a], f.bounds.max[a], f.q.position_bits);
            const uint16_t* q = f.pos.data() + size_t(a) * v;
            for (uint32_t i = 0; i < v; ++i) positions[size_t(i) * 3 + a] = lo + float(q[i]) * s;
        }
    }
    if (normals) {
        if (f.has_normals) {
            for (uint32_t i = 0; i < v; ++i) octahedral_decode(f.nrm[i], f.nrm[v + i], f.q.normal_bits, normals + size_t(i) * 3);
        } else {
            std::fill(normals, normals + size_t(v) * 3, 0.0f);
        }
    }
    if (uvs) {
        if (f.has_uvs) {
            for (int a = 0; a < 2; ++a) {
                const float lo = f.bounds.uv_min[a], s = step(f.bounds.uv_min[a], f.bounds.uv_max[a], f.q.uv_bits);
                const uint16_t* q = f.uv.data() + size_t(a) * v;
                for (uint32_t i = 0; i < v; ++i) uvs[size_t(i) * 2 + a] = lo + float(q[i]) * s;
            }
        } else {
            std::fill(uvs, uvs + size_t(v) * 2, 0.0f);
        }
    }
}

float position_error_bound(const Bounds& b, const QuantParams& q, int axis) {
    return 0.5f * step(b.min[axis], b.max[axis], q.position_bits);
}

float uv_error_bound(const Bounds& b, const QuantParams& q, int axis) {
    return 0.5f * step(b.uv_min[axis], b.uv_max[axis], q.uv_bits);
}

}  // namespace tvx

#include "codec.h"

#include <algorithm>
#include <atomic>
#include <cmath>
#include <limits>
#include <zstd.h>
#if defined(__SSE2__)
#include <emmintrin.h>
#endif

#include "bytes.h"
#include "index_codec.h"

namespace tvx {
namespace {

constexpr uint8_t kMagic0 = 'T';
constexpr uint8_t kMagic1 = 'M';

constexpr uint8_t kFlagKey = 1 << 0;
constexpr uint8_t kFlagNormals = 1 << 1;
constexpr uint8_t kFlagUvs = 1 << 2;
constexpr uint8_t kFlagUvUnchanged = 1 << 3;
constexpr uint8_t kFlagSecondOrder = 1 << 4;
constexpr uint8_t kFlagMotionDelta = 1 << 5;
constexpr uint8_t kFlagNormalsIntra = 1 << 6;
constexpr uint8_t kKnownFlags = 0x7f;


inline uint16_t zigzag(uint16_t r) { return uint16_t((r << 1) ^ uint16_t(int16_t(r) >> 15)); }
inline uint16_t unzigzag(uint16_t z) { return uint16_t((z >> 1) ^ uint16_t(-(z & 1))); }

// A residual stream: u8 width, u32 escape count, the packed values, the escapes (u16 each).
// Width 16 splits the values into a plane of low bytes and a plane of high bytes. Widths 2, 4 and
// 8 pack each component block's values into that many bits (LSB first, each block starting on a
// byte); the field's largest value marks an escape, whose value follows in order at the end. The
// entropy coder then has a quarter or less of the bytes to decode, which is where its time goes.
constexpr size_t kResidualHeader = 5;

size_t packed_bytes(int width, size_t comps, size_t v) {
    return width == 16 ? 2 * comps * v : comps * ((v * size_t(width) + 7) / 8);
}

// The narrowest field that leaves at most one value in sixteen to escape.
int residual_width(const std::vector<uint16_t>& z) {
    size_t over[3] = {0, 0, 0};
    for (uint16_t x : z) over[0] += x >= 3, over[1] += x >= 15, over[2] += x >= 255;
    const int widths[3] = {2, 4, 8};
    for (int k = 0; k < 3; ++k)
        if (over[k] * 16 <= z.size()) return widths[k];
    return 16;
}

void put_residuals(const std::vector<uint16_t>& z, size_t comps, size_t v, std::vector<uint8_t>& out) {
    const size_t n = z.size();
    const int width = residual_width(z);
    out.assign(kResidualHeader + packed_bytes(width, comps, v), 0);
    out[0] = uint8_t(width);
    uint8_t* p = out.data() + kResidualHeader;
    if (width == 16) {
        for (size_t i = 0; i < n; ++i) {
            p[i] = uint8_t(z[i]);
            p[n + i] = uint8_t(z[i] >> 8);
        }
        return;
    }
    const uint16_t marker = uint16_t((1u << width) - 1);
    const size_t block_bytes = (v * size_t(width) + 7) / 8;
    uint32_t escapes = 0;
    for (size_t k = 0; k < comps; ++k) {
        uint8_t* b = out.data() + kResidualHeader + k * block_bytes;
        for (size_t i = 0; i < v; ++i) {
            uint16_t x = z[k * v + i];
            if (x >= marker) {
                out.push_back(uint8_t(x));
                out.push_back(uint8_t(x >> 8));
                ++escapes;
                x = marker;
                b = out.data() + kResidualHeader + k * block_bytes;  // push_back may have moved it
            }
            const size_t bit = i * size_t(width);
            b[bit >> 3] = uint8_t(b[bit >> 3] | (x << (bit & 7)));
        }
    }
    for (int j = 0; j < 4; ++j) out[1 + j] = uint8_t(escapes >> (8 * j));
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

// Decoding one block: unpack the values, undo the zigzag, add the prediction and, for key frames
// and motion deltas, the running sum along the block. Eight values per step with SSE2 (the x86-64
// baseline); the scalar loop finishes the block and serves other targets. Both give the same
// result: everything is modulo 2^16.
enum class Pred { none, first, second };

// Where one block's packed values are, and the escapes the whole stream shares.
struct Packed {
    const uint8_t* lo;   // width 16: low-byte plane; otherwise the packed block
    const uint8_t* hi;   // width 16: high-byte plane
    const uint8_t* esc;  // escape values, u16 little-endian
    uint32_t esc_count;
    uint32_t esc_at;     // escapes used so far
};

template <int W>
inline uint16_t packed_value(const Packed& p, size_t i) {
    if (W == 16) return uint16_t(p.lo[i] | p.hi[i] << 8);
    const size_t bit = i * W;
    return uint16_t((p.lo[bit >> 3] >> (bit & 7)) & ((1u << W) - 1));
}

// The escape for a marked value; false when the stream has run out of them.
inline bool take_escape(Packed& p, uint16_t& z) {
    if (p.esc_at >= p.esc_count) return false;
    z = uint16_t(p.esc[2 * p.esc_at] | p.esc[2 * p.esc_at + 1] << 8);
    ++p.esc_at;
    return true;
}

#if defined(__SSE2__)
template <int W>
inline __m128i packed_values8(const Packed& p, size_t i) {
    if (W == 16)
        return _mm_unpacklo_epi8(_mm_loadl_epi64(reinterpret_cast<const __m128i*>(p.lo + i)),
                                 _mm_loadl_epi64(reinterpret_cast<const __m128i*>(p.hi + i)));
    if (W == 8) return _mm_unpacklo_epi8(_mm_loadl_epi64(reinterpret_cast<const __m128i*>(p.lo + i)), _mm_setzero_si128());
    if (W == 4) {
        // Four fields per 16-bit word: each lane shifts its field to the top, then down.
        int32_t x;
        std::memcpy(&x, p.lo + i / 2, 4);
        __m128i w = _mm_cvtsi32_si128(x);
        w = _mm_unpacklo_epi16(w, w);
        w = _mm_unpacklo_epi32(w, w);
        return _mm_srli_epi16(_mm_mullo_epi16(w, _mm_setr_epi16(1 << 12, 1 << 8, 1 << 4, 1, 1 << 12, 1 << 8, 1 << 4, 1)), 12);
    }
    uint16_t x;
    std::memcpy(&x, p.lo + i / 4, 2);
    const __m128i w = _mm_set1_epi16(int16_t(x));
    return _mm_srli_epi16(
        _mm_mullo_epi16(w, _mm_setr_epi16(1 << 14, 1 << 12, 1 << 10, 1 << 8, 1 << 6, 1 << 4, 1 << 2, 1)), 14);
}
#endif

template <Pred P, bool Sum, int W>
bool reconstruct_block(Packed& pk, size_t n, const uint16_t* r1, const uint16_t* r2, uint16_t* out) {
    size_t i = 0;
    uint16_t prev = 0;
#if defined(__SSE2__)
    const __m128i one = _mm_set1_epi16(1);
    const __m128i zero = _mm_setzero_si128();
    const __m128i marker = _mm_set1_epi16(int16_t((1u << (W == 16 ? 0 : W)) - 1));
    __m128i carry = zero;
    for (; i + 8 <= n; i += 8) {
        __m128i z = packed_values8<W>(pk, i);
        if (W != 16 && _mm_movemask_epi8(_mm_cmpeq_epi16(z, marker)) != 0) {
            alignas(16) uint16_t lanes[8];
            _mm_store_si128(reinterpret_cast<__m128i*>(lanes), z);
            for (int k = 0; k < 8; ++k)
                if (lanes[k] == (1u << W) - 1 && !take_escape(pk, lanes[k])) return false;
            z = _mm_load_si128(reinterpret_cast<const __m128i*>(lanes));
        }
        __m128i d = _mm_xor_si128(_mm_srli_epi16(z, 1), _mm_sub_epi16(zero, _mm_and_si128(z, one)));
        if (Sum) {
            d = _mm_add_epi16(d, _mm_slli_si128(d, 2));
            d = _mm_add_epi16(d, _mm_slli_si128(d, 4));
            d = _mm_add_epi16(d, _mm_slli_si128(d, 8));
            d = _mm_add_epi16(d, carry);
            carry = _mm_shufflehi_epi16(d, 0xff);
            carry = _mm_unpackhi_epi64(carry, carry);
        }
        if (P != Pred::none) {
            __m128i p = _mm_loadu_si128(reinterpret_cast<const __m128i*>(r1 + i));
            if (P == Pred::second)
                p = _mm_sub_epi16(_mm_add_epi16(p, p), _mm_loadu_si128(reinterpret_cast<const __m128i*>(r2 + i)));
            d = _mm_add_epi16(d, p);
        }
        _mm_storeu_si128(reinterpret_cast<__m128i*>(out + i), d);
    }
    if (Sum) prev = uint16_t(_mm_cvtsi128_si32(carry));
#endif
    for (; i < n; ++i) {
        uint16_t z = packed_value<W>(pk, i);
        if (W != 16 && z == (1u << W) - 1 && !take_escape(pk, z)) return false;
        uint16_t d = unzigzag(z);
        if (Sum) d = prev = uint16_t(prev + d);
        const uint16_t pred = P == Pred::none ? 0 : P == Pred::first ? r1[i] : uint16_t(2 * r1[i] - r2[i]);
        out[i] = uint16_t(pred + d);
    }
    return true;
}

template <int W>
bool reconstruct_block_w(Packed& pk, size_t block, const uint16_t* p1, const uint16_t* p2, bool delta, uint16_t* out) {
    if (!p1) return reconstruct_block<Pred::none, true, W>(pk, block, p1, p2, out);
    if (!p2 && delta) return reconstruct_block<Pred::first, true, W>(pk, block, p1, p2, out);
    if (!p2) return reconstruct_block<Pred::first, false, W>(pk, block, p1, p2, out);
    if (delta) return reconstruct_block<Pred::second, true, W>(pk, block, p1, p2, out);
    return reconstruct_block<Pred::second, false, W>(pk, block, p1, p2, out);
}

// A residual stream (see put_residuals) of `comps` blocks of `block` values back to values.
// Its size was bounded by get_stream; here it must match the width and escape count exactly,
// and every escape must be used.
DecodeError reconstruct(const uint8_t* raw, size_t raw_size, size_t comps, size_t block, const uint16_t* r1,
                        const uint16_t* r2, bool delta, uint16_t* out) {
    if (raw_size < kResidualHeader) return DecodeError::stream_size_mismatch;
    const int width = raw[0];
    const uint32_t escapes = uint32_t(raw[1]) | uint32_t(raw[2]) << 8 | uint32_t(raw[3]) << 16 | uint32_t(raw[4]) << 24;
    if (width != 2 && width != 4 && width != 8 && width != 16) return DecodeError::bad_stream;
    const size_t n = comps * block;
    if (escapes > n || (width == 16 && escapes != 0)) return DecodeError::bad_stream;
    const size_t packed = packed_bytes(width, comps, block);
    if (raw_size != kResidualHeader + packed + 2 * size_t(escapes)) return DecodeError::stream_size_mismatch;
    const uint8_t* data = raw + kResidualHeader;
    Packed pk{data, data + n, data + packed, escapes, 0};
    const size_t block_bytes = width == 16 ? block : (block * size_t(width) + 7) / 8;
    for (size_t k = 0; k < comps; ++k) {
        const size_t b = k * block;
        const uint16_t* p1 = r1 ? r1 + b : nullptr;
        const uint16_t* p2 = r2 ? r2 + b : nullptr;
        pk.lo = data + k * block_bytes;
        pk.hi = data + n + b;
        bool ok;
        switch (width) {
            case 2: ok = reconstruct_block_w<2>(pk, block, p1, p2, delta, out + b); break;
            case 4: ok = reconstruct_block_w<4>(pk, block, p1, p2, delta, out + b); break;
            case 8: ok = reconstruct_block_w<8>(pk, block, p1, p2, delta, out + b); break;
            default: ok = reconstruct_block_w<16>(pk, block, p1, p2, delta, out + b); break;
        }
        if (!ok) return DecodeError::bad_stream;
    }
    if (pk.esc_at != escapes) return DecodeError::bad_stream;
    return DecodeError::ok;
}

// Names decoded triangle lists and texture-coordinate sets, so frames that share one need not copy it.
std::atomic<uint64_t> g_topology{0};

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
struct StreamHeader {
    uint8_t coder = 0;
    uint32_t raw_size = 0;
    uint32_t coded_size = 0;
    const uint8_t* coded = nullptr;
};

// Reads one stream's header and steps over its bytes, checking everything that can be checked
// without decoding it.
DecodeError stream_header(Cursor& c, size_t expected, size_t expected_max, StreamHeader& h) {
    if (!c.u8(h.coder) || !c.le32(h.raw_size) || !c.le32(h.coded_size)) return DecodeError::too_short;
    if (expected_max == 0 ? h.raw_size != expected : (h.raw_size < expected || h.raw_size > expected_max))
        return DecodeError::stream_size_mismatch;
    if (!c.bytes(h.coded_size, h.coded)) return DecodeError::too_short;
    if (h.coder == uint8_t(Coder::stored)) return h.coded_size == h.raw_size ? DecodeError::ok : DecodeError::bad_stream;
    if (h.coder != uint8_t(Coder::zstd)) return DecodeError::bad_stream;
    if (ZSTD_getFrameContentSize(h.coded, h.coded_size) != h.raw_size) return DecodeError::bad_stream;
    return DecodeError::ok;
}

DecodeError get_stream(Cursor& c, size_t expected, size_t expected_max, DecodeScratch& s, const uint8_t*& out,
                       size_t& out_size) {
    StreamHeader h;
    if (DecodeError e = stream_header(c, expected, expected_max, h); e != DecodeError::ok) return e;
    const uint8_t* coded = h.coded;
    const uint32_t raw_size = h.raw_size, coded_size = h.coded_size;
    out_size = raw_size;
    if (h.coder == uint8_t(Coder::stored)) {
        out = coded;
        return DecodeError::ok;
    }
    if (s.bytes.size() < raw_size) s.bytes.resize(raw_size);
    const size_t n = ZSTD_decompressDCtx(static_cast<ZSTD_DCtx*>(s.zstd), s.bytes.data(), raw_size, coded, coded_size);
    if (ZSTD_isError(n) || n != raw_size) return DecodeError::bad_stream;
    out = s.bytes.data();
    return DecodeError::ok;
}

// A residual stream's size lies between its narrowest packing without escapes and its widest
// with every value escaped; reconstruct() checks it exactly once the header is known.
void residual_range(size_t comps, size_t v, size_t& lo, size_t& hi) {
    const size_t n = comps * v;
    lo = kResidualHeader + std::min(packed_bytes(2, comps, v), packed_bytes(16, comps, v));
    hi = kResidualHeader + std::max(packed_bytes(8, comps, v) + 2 * n, packed_bytes(16, comps, v));
}

DecodeError get_residuals(Cursor& c, size_t comps, size_t v, DecodeScratch& s, const uint8_t*& out, size_t& out_size) {
    size_t lo, hi;
    residual_range(comps, v, lo, hi);
    return get_stream(c, lo, hi, s, out, out_size);
}

// Walks every stream header of a frame before anything is allocated for it, so a frame whose
// counts promise more than its bytes hold is refused without allocating for those counts.
DecodeError check_streams(Cursor c, size_t v, size_t t, bool normals, bool uvs, bool key) {
    StreamHeader h;
    size_t lo, hi;
    residual_range(3, v, lo, hi);
    if (DecodeError e = stream_header(c, lo, hi, h); e != DecodeError::ok) return e;
    residual_range(2, v, lo, hi);
    for (int k = 0; k < int(normals) + int(uvs); ++k)
        if (DecodeError e = stream_header(c, lo, hi, h); e != DecodeError::ok) return e;
    if (key)
        if (DecodeError e = stream_header(c, triangle_stream_min(t), triangle_stream_max(t), h); e != DecodeError::ok) return e;
    return c.left() == 0 ? DecodeError::ok : DecodeError::trailing_bytes;
}

DecodeError read_header(Cursor& c, uint8_t& flags, uint32_t& v, uint32_t& t) {
    uint8_t m0, m1, version;
    if (!c.u8(m0) || !c.u8(m1) || !c.u8(version) || !c.u8(flags) || !c.le32(v) || !c.le32(t))
        return DecodeError::too_short;
    if (m0 != kMagic0 || m1 != kMagic1) return DecodeError::bad_magic;
    if (version != kFrameVersion) return DecodeError::unsupported_version;
    if (flags & ~kKnownFlags) return DecodeError::bad_header;
    const bool key = flags & kFlagKey;
    if (key && (flags & (kFlagUvUnchanged | kFlagSecondOrder | kFlagMotionDelta | kFlagNormalsIntra)))
        return DecodeError::bad_header;
    // A bit that says how an attribute is coded means nothing without the attribute: such a frame
    // was not written by our encoder, and accepting it would make one frame decodable two ways.
    if (((flags & kFlagUvUnchanged) && !(flags & kFlagUvs)) || ((flags & kFlagNormalsIntra) && !(flags & kFlagNormals)))
        return DecodeError::bad_header;
    return DecodeError::ok;
}

float step(float lo, float hi, int bits) { return (hi - lo) / float((1u << bits) - 1); }

// Finite ends are not enough: hi - lo overflows for ends near ±FLT_MAX, and then every value
// decodes as NaN. The step and the largest value it decodes (lo + (2^bits - 1) × step) must be finite too.
bool valid_range(float lo, float hi, int bits) {
    if (!std::isfinite(lo) || !std::isfinite(hi) || !(lo <= hi)) return false;
    const float s = step(lo, hi, bits);
    return std::isfinite(s) && std::isfinite(lo + float((1u << bits) - 1) * s);
}

uint16_t quant(float x, float lo, float hi, int bits) {
    const float range = hi - lo;
    if (!(range > 0)) return 0;
    const float maxq = float((1u << bits) - 1);
    const float q = std::round((x - lo) / range * maxq);
    return uint16_t(std::clamp(q, 0.0f, maxq));
}

// Widens lo..hi, per component, to take in every N-component value of `xs`; while `first` is
// set nothing has been seen yet, so the first value sets them.
template <int N>
void widen(const std::vector<float>& xs, float (&lo)[N], float (&hi)[N], bool& first) {
    for (size_t i = 0; i + N <= xs.size(); i += N) {
        for (int a = 0; a < N; ++a) {
            const float x = xs[i + a];
            if (first || x < lo[a]) lo[a] = x;
            if (first || x > hi[a]) hi[a] = x;
        }
        first = false;
    }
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
    const bool normals_intra = flags & kFlagNormalsIntra;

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
            if (!valid_range(b.min[a], b.max[a], q.position_bits)) return DecodeError::bad_header;
        for (int a = 0; a < 2; ++a)
            if (!valid_range(b.uv_min[a], b.uv_max[a], q.uv_bits)) return DecodeError::bad_header;
        ref1 = ref2 = nullptr;
    } else {
        if (!ref1 || (second && !ref2)) return DecodeError::missing_reference;
        if (ref1->vertex_count != v || ref1->triangle_count != t || ref1->has_normals != has_normals ||
            ref1->has_uvs != has_uvs)
            return DecodeError::reference_mismatch;
        if (second && (ref2->vertex_count != v || ref2->has_normals != has_normals || ref2->has_uvs != has_uvs))
            return DecodeError::reference_mismatch;
        if (&out != ref1) {
            out.q = ref1->q;
            out.bounds = ref1->bounds;
        }
        if (!second) ref2 = nullptr;
    }
    if ((e = check_streams(c, v, t, has_normals, has_uvs && !(flags & kFlagUvUnchanged), key)) != DecodeError::ok)
        return e;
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
    if ((e = get_residuals(c, 3, v, s, raw, raw_size)) != DecodeError::ok) return e;
    if ((e = reconstruct(raw, raw_size, 3, v, ref1 ? ref1->pos.data() : nullptr, ref2 ? ref2->pos.data() : nullptr,
                         delta, out.pos.data())) != DecodeError::ok)
        return e;

    if (has_normals) {
        out.nrm.resize(size_t(v) * 2);
        if ((e = get_residuals(c, 2, v, s, raw, raw_size)) != DecodeError::ok) return e;
        const QuantFrame* n1 = normals_intra ? nullptr : ref1;
        const QuantFrame* n2 = normals_intra ? nullptr : ref2;
        if ((e = reconstruct(raw, raw_size, 2, v, n1 ? n1->nrm.data() : nullptr, n2 ? n2->nrm.data() : nullptr, delta,
                             out.nrm.data())) != DecodeError::ok)
            return e;
    } else {
        out.nrm.clear();
    }

    if (has_uvs) {
        if (flags & kFlagUvUnchanged) {
            if (&out != ref1 && (ref1->uv_id == 0 || out.uv_id != ref1->uv_id)) out.uv = ref1->uv;
            out.uv_id = ref1->uv_id;
        } else {
            out.uv_id = 0;
            out.uv.resize(size_t(v) * 2);
            if ((e = get_residuals(c, 2, v, s, raw, raw_size)) != DecodeError::ok) return e;
            if ((e = reconstruct(raw, raw_size, 2, v, ref1 ? ref1->uv.data() : nullptr, ref2 ? ref2->uv.data() : nullptr,
                                 delta, out.uv.data())) != DecodeError::ok)
                return e;
            out.uv_id = g_topology.fetch_add(1, std::memory_order_relaxed) + 1;
        }
    } else {
        out.uv_id = 0;
        out.uv.clear();
    }

    if (key) {
        if ((e = get_stream(c, triangle_stream_min(t), triangle_stream_max(t), s, raw, raw_size)) != DecodeError::ok) return e;
        out.topology = 0;  // the list is about to change; a failure must not leave it looking shared
        out.indices.resize(size_t(t) * 3);
        if (!decode_triangles(raw, raw_size, t, v, out.indices.data())) return DecodeError::bad_indices;
        out.topology = g_topology.fetch_add(1, std::memory_order_relaxed) + 1;
    } else if (&out != ref1) {
        // Frames of one group share the key frame's list: copied only when `out` held another one.
        if (ref1->topology == 0 || out.topology != ref1->topology) out.indices = ref1->indices;
        out.topology = ref1->topology;
    }

    if (c.left() != 0) return DecodeError::trailing_bytes;
    return DecodeError::ok;
}

Bounds bounds_of(const std::vector<const MeshFrame*>& frames) {
    Bounds b;
    bool first = true, first_uv = true;
    for (const MeshFrame* f : frames) {
        widen(f->positions, b.min, b.max, first);
        widen(f->uvs, b.uv_min, b.uv_max, first_uv);
    }
    return b;
}

Bounds uniform_bounds(Bounds b) {
    float extent = 0;
    for (int a = 0; a < 3; ++a) extent = std::max(extent, b.max[a] - b.min[a]);
    for (int a = 0; a < 3; ++a) b.max[a] = b.min[a] + extent;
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
    out.uv_id = 0;
    if (out.has_uvs) {
        out.uv.resize(size_t(v) * 2);
        for (uint32_t i = 0; i < v; ++i)
            for (int a = 0; a < 2; ++a)
                out.uv[size_t(a) * v + i] = quant(f.uvs[size_t(i) * 2 + a], b.uv_min[a], b.uv_max[a], q.uv_bits);
    }
    out.indices = f.indices;
    out.topology = 0;
}

bool same_topology(const QuantFrame& a, const QuantFrame& b) {
    return a.vertex_count == b.vertex_count && a.triangle_count == b.triangle_count && a.has_normals == b.has_normals &&
           a.has_uvs == b.has_uvs && a.indices == b.indices;
}

namespace {
// One attribute's residuals against its prediction, as a stream.
void put_attribute(Writer& w, const std::vector<uint16_t>& c, const std::vector<uint16_t>* r1,
                   const std::vector<uint16_t>* r2, bool delta, size_t comps, uint32_t v, const EncodeOptions& o) {
    std::vector<uint16_t> z(c.size());
    for (size_t k = 0; k < comps; ++k)
        residuals(c.data() + k * v, r1 ? r1->data() + k * v : nullptr, r2 ? r2->data() + k * v : nullptr, delta, v,
                  z.data() + k * v);
    std::vector<uint8_t> raw;
    put_residuals(z, comps, v, raw);
    put_stream(w, raw, o);
}

// `intra_normals` is the normals stream coded as a key frame codes it, for a predicted frame that has normals.
std::vector<uint8_t> encode_with(const QuantFrame& cur, const QuantFrame* ref1, const QuantFrame* ref2, bool delta,
                                 const std::vector<uint8_t>* intra_normals, const EncodeOptions& o) {
    const bool key = ref1 == nullptr;
    const uint32_t v = cur.vertex_count;
    const bool uv_unchanged = !key && cur.has_uvs && cur.uv == ref1->uv;
    Writer w;
    w.u8(kMagic0);
    w.u8(kMagic1);
    w.u8(kFrameVersion);
    w.u8(uint8_t((key ? kFlagKey : 0) | (cur.has_normals ? kFlagNormals : 0) | (cur.has_uvs ? kFlagUvs : 0) |
                 (uv_unchanged ? kFlagUvUnchanged : 0) | (ref2 ? kFlagSecondOrder : 0) |
                 (ref1 && delta ? kFlagMotionDelta : 0)));
    w.le32(v);
    w.le32(cur.triangle_count);
    if (key) {
        w.u8(cur.q.position_bits);
        w.u8(cur.q.normal_bits);
        w.u8(cur.q.uv_bits);
        w.u8(0);  // reserved
        for (float f : cur.bounds.min) w.lef32(f);
        for (float f : cur.bounds.max) w.lef32(f);
        for (float f : cur.bounds.uv_min) w.lef32(f);
        for (float f : cur.bounds.uv_max) w.lef32(f);
    }
    put_attribute(w, cur.pos, ref1 ? &ref1->pos : nullptr, ref2 ? &ref2->pos : nullptr, delta, 3, v, o);
    if (cur.has_normals) {
        // Normals recomputed from noisy captured positions follow their neighbours better than
        // their previous frame: a predicted frame may code them as a key frame does.
        Writer n;
        put_attribute(n, cur.nrm, ref1 ? &ref1->nrm : nullptr, ref2 ? &ref2->nrm : nullptr, delta, 2, v, o);
        if (intra_normals && intra_normals->size() < n.out.size()) {
            w.out[3] |= kFlagNormalsIntra;
            w.bytes(*intra_normals);
        } else {
            w.bytes(n.out);
        }
    }
    if (cur.has_uvs && !uv_unchanged)
        put_attribute(w, cur.uv, ref1 ? &ref1->uv : nullptr, ref2 ? &ref2->uv : nullptr, delta, 2, v, o);
    if (key) {
        std::vector<uint8_t> raw;
        encode_triangles(cur.indices, v, raw);
        put_stream(w, raw, o);
    }
    return std::move(w.out);
}
}  // namespace

std::vector<uint8_t> encode_frame(const QuantFrame& cur, const QuantFrame* ref1, const QuantFrame* ref2,
                                  const EncodeOptions& o) {
    if (!ref1) return encode_with(cur, nullptr, nullptr, false, nullptr, o);
    // Without a reference the prediction mode changes nothing, so every mode shares one intra stream.
    Writer intra;
    if (cur.has_normals) put_attribute(intra, cur.nrm, nullptr, nullptr, false, 2, cur.vertex_count, o);
    const std::vector<uint8_t>* intra_normals = cur.has_normals ? &intra.out : nullptr;
    // Which prediction wins depends on the motion (smooth or jittery, rigid or not); trying each
    // costs the encoder only, the decoder reads the choice from the flags.
    const bool two = ref2 && same_topology(*ref1, *ref2) && same_topology(cur, *ref1);
    if (o.prediction >= 0) {
        const int mode = two ? o.prediction : o.prediction & 1;
        return encode_with(cur, ref1, mode >= 2 ? ref2 : nullptr, mode & 1, intra_normals, o);
    }
    std::vector<uint8_t> best;
    for (int mode = 0; mode < (two ? 4 : 2); ++mode) {
        std::vector<uint8_t> c = encode_with(cur, ref1, mode >= 2 ? ref2 : nullptr, mode & 1, intra_normals, o);
        if (best.empty() || c.size() < best.size()) best = std::move(c);
    }
    return best;
}

namespace {

#if defined(__SSE2__)
inline __m128 load4_u16(const uint16_t* q) {
    return _mm_cvtepi32_ps(_mm_unpacklo_epi16(_mm_loadl_epi64(reinterpret_cast<const __m128i*>(q)), _mm_setzero_si128()));
}

// Four vertices of three planar components out as twelve interleaved floats.
inline void store_xyz(float* out, __m128 x, __m128 y, __m128 z) {
    const __m128 xy_lo = _mm_unpacklo_ps(x, y), xy_hi = _mm_unpackhi_ps(x, y);
    const __m128 yz_lo = _mm_unpacklo_ps(y, z), yz_hi = _mm_unpackhi_ps(y, z);
    const __m128 zx_lo = _mm_unpacklo_ps(z, x), zx_hi = _mm_unpackhi_ps(z, x);
    _mm_storeu_ps(out, _mm_shuffle_ps(xy_lo, zx_lo, _MM_SHUFFLE(3, 0, 1, 0)));
    _mm_storeu_ps(out + 4, _mm_shuffle_ps(yz_lo, xy_hi, _MM_SHUFFLE(1, 0, 3, 2)));
    _mm_storeu_ps(out + 8, _mm_shuffle_ps(zx_hi, yz_hi, _MM_SHUFFLE(3, 2, 3, 0)));
}
#endif

void dequantize_positions(const QuantFrame& f, float* out) {
    const uint32_t v = f.vertex_count;
    float lo[3], s[3];
    for (int a = 0; a < 3; ++a) {
        lo[a] = f.bounds.min[a];
        s[a] = step(f.bounds.min[a], f.bounds.max[a], f.q.position_bits);
    }
    const uint16_t *qx = f.pos.data(), *qy = qx + v, *qz = qy + v;
    uint32_t i = 0;
#if defined(__SSE2__)
    const __m128 lx = _mm_set1_ps(lo[0]), ly = _mm_set1_ps(lo[1]), lz = _mm_set1_ps(lo[2]);
    const __m128 sx = _mm_set1_ps(s[0]), sy = _mm_set1_ps(s[1]), sz = _mm_set1_ps(s[2]);
    for (; i + 4 <= v; i += 4)
        store_xyz(out + size_t(i) * 3, _mm_add_ps(lx, _mm_mul_ps(load4_u16(qx + i), sx)),
                  _mm_add_ps(ly, _mm_mul_ps(load4_u16(qy + i), sy)), _mm_add_ps(lz, _mm_mul_ps(load4_u16(qz + i), sz)));
#endif
    for (; i < v; ++i) {
        out[size_t(i) * 3] = lo[0] + float(qx[i]) * s[0];
        out[size_t(i) * 3 + 1] = lo[1] + float(qy[i]) * s[1];
        out[size_t(i) * 3 + 2] = lo[2] + float(qz[i]) * s[2];
    }
}

// Same arithmetic as octahedral_decode, four normals at a time.
void dequantize_normals(const QuantFrame& f, float* out) {
    const uint32_t v = f.vertex_count;
    const uint16_t *qu = f.nrm.data(), *qv = qu + v;
    uint32_t i = 0;
#if defined(__SSE2__)
    const __m128 scale = _mm_set1_ps(2.0f / float((1u << f.q.normal_bits) - 1));
    const __m128 one = _mm_set1_ps(1.0f), zero = _mm_setzero_ps(), sign = _mm_set1_ps(-0.0f);
    for (; i + 4 <= v; i += 4) {
        __m128 x = _mm_sub_ps(_mm_mul_ps(load4_u16(qu + i), scale), one);
        __m128 y = _mm_sub_ps(_mm_mul_ps(load4_u16(qv + i), scale), one);
        const __m128 z = _mm_sub_ps(_mm_sub_ps(one, _mm_andnot_ps(sign, x)), _mm_andnot_ps(sign, y));
        const __m128 t = _mm_max_ps(_mm_sub_ps(zero, z), zero);
        // x >= 0 moves down by t, x < 0 up by t: t carrying the sign of x, subtracted.
        x = _mm_sub_ps(x, _mm_or_ps(t, _mm_and_ps(x, sign)));
        y = _mm_sub_ps(y, _mm_or_ps(t, _mm_and_ps(y, sign)));
        const __m128 inv =
            _mm_div_ps(one, _mm_sqrt_ps(_mm_add_ps(_mm_add_ps(_mm_mul_ps(x, x), _mm_mul_ps(y, y)), _mm_mul_ps(z, z))));
        store_xyz(out + size_t(i) * 3, _mm_mul_ps(x, inv), _mm_mul_ps(y, inv), _mm_mul_ps(z, inv));
    }
#endif
    for (; i < v; ++i) octahedral_decode(qu[i], qv[i], f.q.normal_bits, out + size_t(i) * 3);
}

void dequantize_uvs(const QuantFrame& f, float* out) {
    const uint32_t v = f.vertex_count;
    float lo[2], s[2];
    for (int a = 0; a < 2; ++a) {
        lo[a] = f.bounds.uv_min[a];
        s[a] = step(f.bounds.uv_min[a], f.bounds.uv_max[a], f.q.uv_bits);
    }
    const uint16_t *qu = f.uv.data(), *qv = qu + v;
    uint32_t i = 0;
#if defined(__SSE2__)
    const __m128 lu = _mm_set1_ps(lo[0]), lv = _mm_set1_ps(lo[1]);
    const __m128 su = _mm_set1_ps(s[0]), sv = _mm_set1_ps(s[1]);
    for (; i + 4 <= v; i += 4) {
        const __m128 u = _mm_add_ps(lu, _mm_mul_ps(load4_u16(qu + i), su));
        const __m128 w = _mm_add_ps(lv, _mm_mul_ps(load4_u16(qv + i), sv));
        _mm_storeu_ps(out + size_t(i) * 2, _mm_unpacklo_ps(u, w));
        _mm_storeu_ps(out + size_t(i) * 2 + 4, _mm_unpackhi_ps(u, w));
    }
#endif
    for (; i < v; ++i) {
        out[size_t(i) * 2] = lo[0] + float(qu[i]) * s[0];
        out[size_t(i) * 2 + 1] = lo[1] + float(qv[i]) * s[1];
    }
}

}  // namespace

void dequantize(const QuantFrame& f, float* positions, float* normals, float* uvs) {
    const uint32_t v = f.vertex_count;
    if (positions) dequantize_positions(f, positions);
    if (normals) {
        if (f.has_normals) dequantize_normals(f, normals);
        else std::fill(normals, normals + size_t(v) * 3, 0.0f);
    }
    if (uvs) {
        if (f.has_uvs) dequantize_uvs(f, uvs);
        else std::fill(uvs, uvs + size_t(v) * 2, 0.0f);
    }
}

float position_error_bound(const Bounds& b, const QuantParams& q, int axis) {
    return 0.5f * step(b.min[axis], b.max[axis], q.position_bits);
}

float uv_error_bound(const Bounds& b, const QuantParams& q, int axis) {
    return 0.5f * step(b.uv_min[axis], b.uv_max[axis], q.uv_bits);
}

}  // namespace tvx

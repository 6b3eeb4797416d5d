// Mesh frame codec: quantised, predicted, entropy-coded triangle meshes.
// Layout of a coded frame: FORMAT.md beside this folder.
//
// The decoder is safe on untrusted input: every count is checked against the limits and
// every stream against the bytes that carry it before anything is allocated or written.
#pragma once
#include <cstddef>
#include <cstdint>
#include <string>
#include <vector>

namespace tvx {

// The coded frame format this codec writes and reads; the container's sample entry names it too.
// 1 coded indices as varints, 2 every residual as two byte planes, 3 indices as byte planes.
constexpr uint8_t kFrameVersion = 4;

enum class DecodeError : int {
    ok = 0,
    too_short,            // fewer bytes than the fixed header, or a stream header cut off
    bad_magic,            // not a coded mesh frame
    unsupported_version,  // written by a newer format
    bad_header,           // impossible bit depths, bounds or flags
    over_limit,           // vertex or triangle count above the decoder's limits
    missing_reference,    // predicted frame without the frame(s) it is predicted from
    reference_mismatch,   // predicted frame whose counts or attributes differ from its reference
    bad_stream,           // entropy-coded stream that does not decode to its stated size
    stream_size_mismatch, // stream whose decoded size is not what the counts need
    bad_indices,          // index stream that is malformed or names a vertex out of range
    trailing_bytes,       // bytes left over after the last stream
};
const char* to_string(DecodeError e);

struct Limits {
    uint32_t max_vertices = 1u << 22;
    uint32_t max_triangles = 1u << 23;
};

struct QuantParams {
    uint8_t position_bits = 16;  // per axis, relative to the group's bounds
    uint8_t normal_bits = 10;    // per octahedral component
    uint8_t uv_bits = 16;        // per component, relative to the group's texture-coordinate bounds
};

// Quantisation box of a group: every frame between two key frames lies inside it.
struct Bounds {
    float min[3] = {0, 0, 0};
    float max[3] = {0, 0, 0};
    float uv_min[2] = {0, 0};
    float uv_max[2] = {0, 0};
};

// A mesh as authored: floats and 32-bit indices, three per triangle.
struct MeshFrame {
    std::vector<float> positions;  // 3 per vertex
    std::vector<float> normals;    // 3 per vertex, or empty
    std::vector<float> uvs;        // 2 per vertex, or empty
    std::vector<uint32_t> indices; // 3 per triangle
    uint32_t vertex_count() const { return static_cast<uint32_t>(positions.size() / 3); }
    uint32_t triangle_count() const { return static_cast<uint32_t>(indices.size() / 3); }
};

// A frame in the quantised domain: what predicted frames are predicted from.
// Attributes are stored per component (all x, then all y, ...) because that is how they are coded.
struct QuantFrame {
    uint32_t vertex_count = 0;
    uint32_t triangle_count = 0;
    QuantParams q;
    Bounds bounds;
    bool has_normals = false;
    bool has_uvs = false;
    bool key = false;
    std::vector<uint16_t> pos;  // 3 * vertex_count
    std::vector<uint16_t> nrm;  // 2 * vertex_count when has_normals
    std::vector<uint16_t> uv;   // 2 * vertex_count when has_uvs
    std::vector<uint32_t> indices;
    // Non-zero when the decoder produced `indices`: frames with the same value hold the same list
    // (a group shares its key frame's), which spares copying it. Zero for frames built otherwise.
    uint64_t topology = 0;
    // The same for `uv`: frames whose texture coordinates are unchanged keep their reference's value.
    uint64_t uv_id = 0;
};

enum class Coder : uint8_t { stored = 0, zstd = 1 };

struct EncodeOptions {
    QuantParams q;
    Coder coder = Coder::zstd;
    int zstd_level = 19;
    // Prediction of predicted frames: -1 tries every mode and keeps the smallest; 0 first order,
    // 1 first order with motion deltas, 2 second order, 3 second order with motion deltas.
    int prediction = -1;
};

// Header fields readable without decoding, for the container writer and the inspector.
struct FrameInfo {
    bool key = false;
    uint32_t vertex_count = 0;
    uint32_t triangle_count = 0;
    bool has_normals = false;
    bool has_uvs = false;
};

// Reusable buffers of one decoder (one per thread); nothing is allocated per frame once warm.
struct DecodeScratch {
    DecodeScratch();
    ~DecodeScratch();
    DecodeScratch(const DecodeScratch&) = delete;
    DecodeScratch& operator=(const DecodeScratch&) = delete;
    void* zstd = nullptr;
    std::vector<uint8_t> bytes;
};

DecodeError peek_frame(const uint8_t* data, size_t size, FrameInfo& info);

// Decodes one coded frame. `ref1` is the previous frame and `ref2` the one before it; key frames
// need neither, predicted frames need ref1 (and ref2 when coded with second-order prediction).
// On failure `out` is left in an unspecified but valid state.
DecodeError decode_frame(const uint8_t* data, size_t size, const QuantFrame* ref1, const QuantFrame* ref2,
                         QuantFrame& out, DecodeScratch& scratch, const Limits& limits = Limits{});

// Bounds of a set of frames, with a margin of nothing: quantisation steps are computed from them.
Bounds bounds_of(const std::vector<const MeshFrame*>& frames);

// The same bounds stretched to a cube along the longest axis, so every axis gets the same step.
Bounds uniform_bounds(Bounds b);

void quantize(const MeshFrame& frame, const Bounds& bounds, const QuantParams& q, QuantFrame& out);

// Codes `cur` as a key frame when `ref1` is null, else as a frame predicted from ref1 (and ref2).
// A predicted frame must keep the reference's topology; the caller starts a key frame otherwise.
std::vector<uint8_t> encode_frame(const QuantFrame& cur, const QuantFrame* ref1, const QuantFrame* ref2,
                                  const EncodeOptions& options);

bool same_topology(const QuantFrame& a, const QuantFrame& b);

// Floats back from the quantised domain. Each pointer may be null to skip that attribute.
void dequantize(const QuantFrame& f, float* positions, float* normals, float* uvs);

// Largest error that quantisation may add to a position component on the given axis.
float position_error_bound(const Bounds& b, const QuantParams& q, int axis);
float uv_error_bound(const Bounds& b, const QuantParams& q, int axis);

void octahedral_encode(const float n[3], int bits, uint16_t& u, uint16_t& v);
void octahedral_decode(uint16_t u, uint16_t v, int bits, float n[3]);

}  // namespace tvx

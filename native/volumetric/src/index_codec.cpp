#include "index_codec.h"


namespace tvx {
namespace {

constexpr uint32_t kFifo = 16;       // edges and vertices remembered
constexpr uint8_t kMiss = 64;        // triangle code: no remembered edge, three vertex symbols follow
constexpr uint8_t kNext = 0;         // vertex symbol: the next unused index
constexpr uint8_t kExplicit = 17;    // vertex symbol: an explicit index follows; 1..16 name a remembered vertex
constexpr size_t kHeader = 8;

inline uint32_t zigzag32(int32_t v) { return (uint32_t(v) << 1) ^ uint32_t(v >> 31); }
inline int32_t unzigzag32(uint32_t z) { return int32_t(z >> 1) ^ -int32_t(z & 1); }

// Bytes of an explicit value: zigzag(index - next) is below 2 × vertex_count.
inline uint32_t explicit_width(uint64_t vertex_count) {
    const uint64_t top = 2 * vertex_count;
    return top <= (1u << 8) ? 1 : top <= (1u << 16) ? 2 : top <= (1u << 24) ? 3 : 4;
}

struct Fifos {
    uint32_t edge[kFifo][2] = {};
    uint32_t vertex[kFifo] = {};
    uint32_t edge_at = 0, vertex_at = 0, next = 0;
    void push_edge(uint32_t a, uint32_t b) {
        edge_at = (edge_at + 1) & (kFifo - 1);
        edge[edge_at][0] = a;
        edge[edge_at][1] = b;
    }
    void push_vertex(uint32_t v) {
        vertex_at = (vertex_at + 1) & (kFifo - 1);
        vertex[vertex_at] = v;
    }
    const uint32_t* edge_back(uint32_t i) const { return edge[(edge_at - i) & (kFifo - 1)]; }
    uint32_t vertex_back(uint32_t i) const { return vertex[(vertex_at - i) & (kFifo - 1)]; }
};

// A neighbour walks a shared edge the other way round: what a triangle (a, b, c) leaves behind is
// each of its edges reversed, (b, a) only when it did not come in by it, then (c, b), then (a, c).
inline void leave_edges(Fifos& f, uint32_t a, uint32_t b, uint32_t c, bool came_by_ab) {
    if (!came_by_ab) f.push_edge(b, a);
    f.push_edge(c, b);
    f.push_edge(a, c);
}

}  // namespace

void encode_triangles(const std::vector<uint32_t>& idx, uint32_t vertex_count, std::vector<uint8_t>& out) {
    std::vector<uint8_t> codes, symbols;
    std::vector<uint32_t> extra;
    Fifos f;
    auto vertex = [&](uint32_t v) {
        if (v == f.next) {
            symbols.push_back(kNext);
            ++f.next;
            f.push_vertex(v);
            return;
        }
        for (uint32_t i = 0; i < kFifo; ++i)
            if (f.vertex_back(i) == v) {
                symbols.push_back(uint8_t(1 + i));
                return;
            }
        symbols.push_back(kExplicit);
        extra.push_back(zigzag32(int32_t(v - f.next)));
        f.push_vertex(v);
    };
    for (size_t k = 0; k + 2 < idx.size(); k += 3) {
        const uint32_t t[3] = {idx[k], idx[k + 1], idx[k + 2]};
        int hit = -1, slot = 0;
        for (uint32_t i = 0; i < kFifo && hit < 0; ++i) {
            const uint32_t* e = f.edge_back(i);
            for (int s = 0; s < 3; ++s)
                if (e[0] == t[s] && e[1] == t[(s + 1) % 3]) {
                    hit = int(i), slot = s;
                    break;
                }
        }
        if (hit >= 0) {
            codes.push_back(uint8_t(hit << 2 | slot));
            vertex(t[(slot + 2) % 3]);
            leave_edges(f, t[slot], t[(slot + 1) % 3], t[(slot + 2) % 3], true);
        } else {
            codes.push_back(kMiss);
            for (uint32_t v : t) vertex(v);
            leave_edges(f, t[0], t[1], t[2], false);
        }
    }
    out.resize(kHeader);
    const uint32_t ns = uint32_t(symbols.size()), ne = uint32_t(extra.size());
    for (int j = 0; j < 4; ++j) out[size_t(j)] = uint8_t(ns >> (8 * j)), out[size_t(4 + j)] = uint8_t(ne >> (8 * j));
    out.insert(out.end(), codes.begin(), codes.end());
    out.insert(out.end(), symbols.begin(), symbols.end());
    // Explicit values as byte planes, low bytes first: their high bytes are mostly alike.
    const uint32_t w = explicit_width(vertex_count);
    for (uint32_t j = 0; j < w; ++j)
        for (uint32_t z : extra) out.push_back(uint8_t(z >> (8 * j)));
}

size_t triangle_stream_min(size_t t) { return kHeader + 2 * t; }
size_t triangle_stream_max(size_t t) { return kHeader + 4 * t + 4 * 3 * t; }

// Branch-free but for the rare triangle without a remembered edge: which kind a symbol is varies
// from one triangle to the next, and mispredicted branches would cost more than the work.
// Validity is gathered as it goes and judged at the end; nothing is read outside the stream.
bool decode_triangles(const uint8_t* data, size_t size, size_t t, uint32_t vc, uint32_t* out) {
    if (size < kHeader) return false;
    uint32_t ns = 0, ne = 0;
    for (int j = 0; j < 4; ++j) ns |= uint32_t(data[j]) << (8 * j), ne |= uint32_t(data[4 + j]) << (8 * j);
    const uint32_t w = explicit_width(vc);
    if (ns < t || ns > 3 * t || ne > ns || size != kHeader + t + size_t(ns) + w * size_t(ne)) return false;
    // The fifos start zeroed: an edge or vertex taken from them before any was left names vertex 0.
    if (vc == 0 && t > 0) return false;
    const uint8_t* code = data + kHeader;
    const uint8_t* const sym = code + t;
    const uint8_t* const ext = sym + ns;
    uint32_t edge[kFifo][2] = {}, vertex[kFifo] = {};
    uint32_t edge_at = 0, vertex_at = 0, next = 0, si = 0, ei = 0, bad = 0;
    auto symbol = [&]() -> uint32_t {
        const uint32_t s = sym[si++];
        const uint32_t fifo = vertex[(vertex_at - (s - 1)) & (kFifo - 1)];
        // Past the last explicit value the reads stay on its first one; the count check catches it.
        const size_t at = ei < ne ? ei : 0;
        uint32_t z = 0;
        if (ne)
            for (uint32_t j = 0; j < w; ++j) z |= uint32_t(ext[j * size_t(ne) + at]) << (8 * j);
        const uint32_t explicit_v = next + uint32_t(unzigzag32(z));
        // Selections by mask: compilers turn the obvious ternaries into branches here.
        const uint32_t is_next = 0u - uint32_t(s == kNext), is_fifo = 0u - uint32_t(s - 1 < kFifo);
        const uint32_t is_explicit = 0u - uint32_t(s == kExplicit);
        const uint32_t v = (next & is_next) | (fifo & is_fifo) | (explicit_v & is_explicit);
        bad |= uint32_t(s > kExplicit) | uint32_t(v >= vc);
        ei += is_explicit & 1;
        next += is_next & 1;
        // New and explicit vertices are remembered; remembered ones are not pushed again.
        const uint32_t push = ~is_fifo;
        vertex_at = (vertex_at + (push & 1)) & (kFifo - 1);
        vertex[vertex_at] = (v & push) | (vertex[vertex_at] & ~push);
        return v;
    };
    auto push_edge = [&](uint32_t a, uint32_t b) {
        edge_at = (edge_at + 1) & (kFifo - 1);
        edge[edge_at][0] = a;
        edge[edge_at][1] = b;
    };
    static const uint8_t kAt[4][3] = {{0, 1, 2}, {1, 2, 0}, {2, 0, 1}, {0, 1, 2}};
    for (size_t k = 0; k < t; ++k) {
        uint32_t* tri = out + 3 * k;
        const uint8_t c = code[k];
        if (c < kMiss) {
            if (si >= ns) return false;
            const uint32_t slot = c & 3u;
            bad |= uint32_t(slot == 3);
            const uint32_t* e = edge[(edge_at - (c >> 2)) & (kFifo - 1)];
            const uint32_t a = e[0], b = e[1], v = symbol();
            tri[kAt[slot][0]] = a;
            tri[kAt[slot][1]] = b;
            tri[kAt[slot][2]] = v;
            push_edge(v, b);
            push_edge(a, v);
        } else {
            if (c != kMiss || si + 3 > ns) return false;
            const uint32_t a = symbol(), b = symbol(), v = symbol();
            tri[0] = a, tri[1] = b, tri[2] = v;
            push_edge(b, a);
            push_edge(v, b);
            push_edge(a, v);
        }
    }
    return !bad && si == ns && ei == ne;
}

}  // namespace tvx

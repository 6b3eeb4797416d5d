#include "sequence.h"

#include <algorithm>
#include <cmath>

namespace tvx {

namespace {
bool same_layout(const MeshFrame& a, const MeshFrame& b) {
    return a.positions.size() == b.positions.size() && a.normals.size() == b.normals.size() &&
           a.uvs.size() == b.uvs.size() && a.indices == b.indices;
}
}  // namespace

std::vector<MeshSample> encode_sequence(const std::vector<MeshFrame>& frames, const SequenceOptions& o,
                                        MeshConfig& config) {
    config = MeshConfig{};
    config.position_bits = o.encode.q.position_bits;
    config.normal_bits = o.encode.q.normal_bits;
    config.uv_bits = o.encode.q.uv_bits;
    std::vector<MeshSample> out;
    out.reserve(frames.size());
    const uint32_t group = std::max<uint32_t>(1, o.group_length);
    size_t start = 0;
    while (start < frames.size()) {
        size_t end = start + 1;
        while (end < frames.size() && end - start < group && same_layout(frames[end], frames[start])) ++end;
        std::vector<const MeshFrame*> members;
        for (size_t i = start; i < end; ++i) members.push_back(&frames[i]);
        const Bounds b = o.uniform_step ? uniform_bounds(bounds_of(members)) : bounds_of(members);
        QuantFrame q[3];  // current, previous, the one before
        for (size_t i = start; i < end; ++i) {
            QuantFrame cur;
            quantize(frames[i], b, o.encode.q, cur);
            const size_t k = i - start;
            MeshSample s;
            s.key = k == 0;
            s.bytes = encode_frame(cur, k >= 1 ? &q[1] : nullptr, k >= 2 ? &q[2] : nullptr, o.encode);
            out.push_back(std::move(s));
            config.max_vertices = std::max(config.max_vertices, cur.vertex_count);
            config.max_triangles = std::max(config.max_triangles, cur.triangle_count);
            q[2] = std::move(q[1]);
            q[1] = std::move(cur);
        }
        start = end;
    }
    return out;
}

void face_normal(const float* positions, const uint32_t* corners, float n[3]) {
    const float* a = &positions[size_t(corners[0]) * 3];
    const float* b = &positions[size_t(corners[1]) * 3];
    const float* c = &positions[size_t(corners[2]) * 3];
    const float e1[3] = {b[0] - a[0], b[1] - a[1], b[2] - a[2]};
    const float e2[3] = {c[0] - a[0], c[1] - a[1], c[2] - a[2]};
    n[0] = e1[1] * e2[2] - e1[2] * e2[1];
    n[1] = e1[2] * e2[0] - e1[0] * e2[2];
    n[2] = e1[0] * e2[1] - e1[1] * e2[0];
}

void compute_normals(MeshFrame& f) {
    const size_t v = f.vertex_count();
    f.normals.assign(v * 3, 0.0f);
    for (size_t t = 0; t + 2 < f.indices.size(); t += 3) {
        float n[3];
        face_normal(f.positions.data(), &f.indices[t], n);
        for (int k = 0; k < 3; ++k)
            for (int a2 = 0; a2 < 3; ++a2) f.normals[size_t(f.indices[t + k]) * 3 + a2] += n[a2];
    }
    for (size_t i = 0; i < v; ++i) {
        float* n = &f.normals[i * 3];
        const float len = std::sqrt(n[0] * n[0] + n[1] * n[1] + n[2] * n[2]);
        if (len > 0) {
            n[0] /= len;
            n[1] /= len;
            n[2] /= len;
        } else {
            n[0] = 0;
            n[1] = 1;
            n[2] = 0;
        }
    }
}

MeshFrame synth_frame(uint32_t index, uint32_t triangles, uint32_t group_length, float fps) {
    const uint32_t group = index / std::max<uint32_t>(1, group_length);
    const uint32_t rings = std::max<uint32_t>(2, uint32_t(std::lround(std::sqrt(triangles / 4.0))));
    const uint32_t segs = std::max<uint32_t>(3, uint32_t(std::lround(triangles / (2.0 * rings)))) + group % 3;
    const float t = float(index) / (fps > 0 ? fps : 30.0f);
    const float pi = 3.14159265358979f;
    MeshFrame f;
    f.positions.reserve(size_t(rings + 1) * (segs + 1) * 3);
    f.uvs.reserve(size_t(rings + 1) * (segs + 1) * 2);
    for (uint32_t r = 0; r <= rings; ++r) {
        const float theta = pi * float(r) / float(rings);
        for (uint32_t s = 0; s <= segs; ++s) {
            const float phi = 2 * pi * float(s) / float(segs);
            const float radius = 1.0f + 0.12f * std::sin(3 * phi + 2 * pi * 0.5f * t) * std::sin(theta) * std::sin(theta) +
                                 0.08f * std::sin(5 * theta - 2 * pi * 0.7f * t);
            float x = radius * std::sin(theta) * std::cos(phi) * 0.6f;
            float y = radius * std::cos(theta) * 1.7f + 1.7f;
            float z = radius * std::sin(theta) * std::sin(phi) * 0.45f;
            x += 0.15f * std::sin(2 * pi * 0.3f * t) * (y / 3.4f);
            f.positions.insert(f.positions.end(), {x, y, z});
            f.uvs.insert(f.uvs.end(), {float(s) / float(segs), float(r) / float(rings)});
        }
    }
    const uint32_t row = segs + 1;
    f.indices.reserve(size_t(rings) * segs * 6);
    for (uint32_t r = 0; r < rings; ++r) {
        for (uint32_t s = 0; s < segs; ++s) {
            const uint32_t a = r * row + s, b = a + 1, c = a + row, d = c + 1;
            f.indices.insert(f.indices.end(), {a, c, b, b, c, d});
        }
    }
    compute_normals(f);
    return f;
}

namespace {
// Seven-segment digits: bits a..g.
const uint8_t kSegments[10] = {0x3f, 0x06, 0x5b, 0x4f, 0x66, 0x6d, 0x7d, 0x07, 0x7f, 0x6f};

void fill(std::vector<uint8_t>& rgb, int w, int h, int x0, int y0, int x1, int y1, uint8_t r, uint8_t g, uint8_t b) {
    x0 = std::clamp(x0, 0, w), x1 = std::clamp(x1, 0, w), y0 = std::clamp(y0, 0, h), y1 = std::clamp(y1, 0, h);
    for (int y = y0; y < y1; ++y)
        for (int x = x0; x < x1; ++x) {
            uint8_t* p = &rgb[(size_t(y) * w + x) * 3];
            p[0] = r, p[1] = g, p[2] = b;
        }
}
}  // namespace

void synth_texture(uint32_t index, int w, int h, std::vector<uint8_t>& rgb) {
    rgb.assign(size_t(w) * h * 3, 0);
    for (int y = 0; y < h; ++y)
        for (int x = 0; x < w; ++x) {
            uint8_t* p = &rgb[(size_t(y) * w + x) * 3];
            p[0] = uint8_t(80 + (x * 120) / w);
            p[1] = uint8_t(60 + ((index * 3) % 120));
            p[2] = uint8_t(90 + (y * 100) / h);
        }
    const int block = w / 16, band = std::max(8, h / 8);
    for (int bit = 0; bit < 16; ++bit) {
        const bool one = (index >> (15 - bit)) & 1;
        const uint8_t v = one ? 255 : 0;
        fill(rgb, w, h, bit * block, 0, (bit + 1) * block, band, v, v, v);
    }
    // Human-readable digits below the code band.
    std::string text = std::to_string(index);
    const int dh = h / 3, dw = dh / 2, thick = std::max(2, dh / 10), gap = dw / 3;
    int x = (w - int(text.size()) * (dw + gap)) / 2;
    const int y = band + (h - band - dh) / 2;
    for (char ch : text) {
        const uint8_t s = kSegments[ch - '0'];
        const int mid = y + dh / 2;
        if (s & 0x01) fill(rgb, w, h, x, y, x + dw, y + thick, 255, 255, 255);
        if (s & 0x02) fill(rgb, w, h, x + dw - thick, y, x + dw, mid, 255, 255, 255);
        if (s & 0x04) fill(rgb, w, h, x + dw - thick, mid, x + dw, y + dh, 255, 255, 255);
        if (s & 0x08) fill(rgb, w, h, x, y + dh - thick, x + dw, y + dh, 255, 255, 255);
        if (s & 0x10) fill(rgb, w, h, x, mid, x + thick, y + dh, 255, 255, 255);
        if (s & 0x20) fill(rgb, w, h, x, y, x + thick, mid, 255, 255, 255);
        if (s & 0x40) fill(rgb, w, h, x, mid - thick / 2, x + dw, mid + thick / 2, 255, 255, 255);
        x += dw + gap;
    }
}

int read_frame_code(const uint8_t* rgb, int w, int h) {
    const int block = w / 16, band = std::max(8, h / 8);
    int code = 0;
    for (int bit = 0; bit < 16; ++bit) {
        const int cx = bit * block + block / 2, cy = band / 2;
        if (cx >= w || cy >= h) return -1;
        const uint8_t* p = &rgb[(size_t(cy) * w + cx) * 3];
        const int lum = (p[0] + p[1] + p[2]) / 3;
        if (lum > 90 && lum < 165) return -1;
        code = code << 1 | (lum >= 165);
    }
    return code;
}

}  // namespace tvx

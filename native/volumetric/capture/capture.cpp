#include "capture.h"

#include <algorithm>
#include <cmath>
#include <meshoptimizer.h>

#include "atlas.h"
#include "figure.h"
#include "isosurface.h"
#include "sequence.h"
#include "vertex_order.h"

namespace tvx::capture {
namespace {

// A captured surface before and after its atlas: the welded mesh is what moves and carries
// normals; the frame copies each welded vertex into every chart that uses it.
struct Captured {
    TriMesh welded;
    std::vector<uint32_t> source;  // welded vertex of each frame vertex
    std::vector<float> uvs;
    std::vector<uint32_t> indices;
};

TriMesh mesh_pose(const Pose& pose, uint32_t triangles) {
    auto field = [&](const Vec3& p) { return figure_distance(pose, p); };
    // The cell size that gives about a third more triangles than asked, from a coarse trial
    // (the count goes with the inverse square of the cell), so decimation has work to do.
    const float trial = 0.03f;
    const size_t coarse = std::max<size_t>(1, extract_isosurface(field, pose.lo, pose.hi, trial).indices.size() / 3);
    const float cell = trial * std::sqrt(float(coarse) / (1.33f * float(triangles)));
    TriMesh m = extract_isosurface(field, pose.lo, pose.hi, cell);

    const size_t vc = m.positions.size() / 3;
    std::vector<uint32_t> simple(m.indices.size());
    simple.resize(meshopt_simplify(simple.data(), m.indices.data(), m.indices.size(), m.positions.data(), vc,
                                   12, size_t(triangles) * 3, 0.05f));
    m.indices = std::move(simple);
    VertexOrder(m.indices, vc, false).apply(m.positions, 3);
    return m;
}

Captured capture_pose(const Pose& pose, uint32_t triangles) {
    Captured c;
    c.welded = mesh_pose(pose, triangles);
    Atlas atlas = build_atlas(c.welded.positions, c.welded.indices);
    const VertexOrder order(atlas.indices, atlas.source.size(), true);
    order.apply(atlas.source, 1);
    order.apply(atlas.uvs, 2);
    c.source = std::move(atlas.source);
    c.uvs = std::move(atlas.uvs);
    c.indices = std::move(atlas.indices);
    return c;
}

// The frame from welded positions: normals over the welded mesh (smooth across seams), then
// every attribute copied out to the split vertices.
MeshFrame expand(const Captured& c, const std::vector<float>& welded_positions) {
    MeshFrame w;
    w.positions = welded_positions;
    w.indices = c.welded.indices;
    compute_normals(w);
    MeshFrame f;
    f.positions.resize(c.source.size() * 3);
    f.normals.resize(c.source.size() * 3);
    for (size_t i = 0; i < c.source.size(); ++i)
        for (int a = 0; a < 3; ++a) {
            f.positions[i * 3 + a] = w.positions[size_t(c.source[i]) * 3 + a];
            f.normals[i * 3 + a] = w.normals[size_t(c.source[i]) * 3 + a];
        }
    f.uvs = c.uvs;
    f.indices = c.indices;
    return f;
}

// Skinning of a welded vertex: up to four nearby bones and the vertex in each bone's frame.
struct Binding {
    uint8_t bone[4];
    float weight[4];
    Vec3 local[4];
};

Binding bind(const Pose& pose, const Vec3& p) {
    std::vector<std::pair<float, uint8_t>> d;
    for (size_t b = 0; b < pose.bones.size(); ++b) d.push_back({pose.bones[b].distance(p), uint8_t(b)});
    std::partial_sort(d.begin(), d.begin() + 4, d.end());
    Binding k{};
    float sum = 0;
    for (int i = 0; i < 4; ++i) {
        const float x = std::max(0.0f, 1 - (d[size_t(i)].first - d[0].first) / 0.04f);
        k.bone[i] = d[size_t(i)].second;
        k.weight[i] = x * x;
        k.local[i] = pose.bones[k.bone[i]].to_local(p);
        sum += k.weight[i];
    }
    for (float& w : k.weight) w /= sum;
    return k;
}

// Deterministic Gaussian noise from a counter: capture noise that is the same on every run.
float gaussian(uint64_t key) {
    auto mix = [](uint64_t x) {
        x ^= x >> 33, x *= 0xff51afd7ed558ccdull, x ^= x >> 33, x *= 0xc4ceb9fe1a85ec53ull, x ^= x >> 33;
        return x;
    };
    const double u1 = (double(mix(key) >> 11) + 1) / 9007199254740993.0, u2 = double(mix(key ^ 0x9e3779b97f4a7c15ull) >> 11) / 9007199254740992.0;
    return float(std::sqrt(-2 * std::log(u1)) * std::cos(6.283185307179586 * u2));
}

float seconds(uint32_t index, float fps) { return float(index) / (fps > 0 ? fps : 30.0f); }

}  // namespace

MeshFrame capture_frame(uint32_t index, uint32_t triangles, float fps) {
    const Captured c = capture_pose(figure_pose(seconds(index, fps)), triangles);
    return expand(c, c.welded.positions);
}

std::vector<MeshFrame> tracked_frames(uint32_t count, uint32_t triangles, uint32_t group, float fps) {
    constexpr float kNoise = 0.0005f;  // metres, per axis
    std::vector<MeshFrame> out;
    group = std::max<uint32_t>(1, group);
    for (uint32_t start = 0; start < count; start += group) {
        const Pose rest = figure_pose(seconds(start, fps));
        const Captured c = capture_pose(rest, triangles);
        const size_t wv = c.welded.positions.size() / 3;
        std::vector<Binding> bindings(wv);
        for (size_t i = 0; i < wv; ++i)
            bindings[i] = bind(rest, {c.welded.positions[i * 3], c.welded.positions[i * 3 + 1], c.welded.positions[i * 3 + 2]});
        for (uint32_t i = start; i < std::min(count, start + group); ++i) {
            const Pose pose = figure_pose(seconds(i, fps));
            std::vector<float> moved(wv * 3, 0.0f);
            for (size_t v = 0; v < wv; ++v) {
                const Binding& k = bindings[v];
                for (int j = 0; j < 4; ++j) {
                    const Vec3 p = pose.bones[k.bone[j]].to_world(k.local[j]);
                    for (int a = 0; a < 3; ++a) moved[v * 3 + a] += k.weight[j] * p[a];
                }
                for (int a = 0; a < 3; ++a) moved[v * 3 + a] += kNoise * gaussian((uint64_t(i) << 40) ^ (uint64_t(v) << 2) ^ uint64_t(a));
            }
            out.push_back(expand(c, moved));
        }
    }
    return out;
}

}  // namespace tvx::capture

#include "atlas.h"

#include <algorithm>
#include <cmath>
#include <numeric>
#include <unordered_map>

#include "sequence.h"

namespace tvx::capture {
namespace {

uint32_t find(std::vector<uint32_t>& parent, uint32_t x) {
    while (parent[x] != x) x = parent[x] = parent[parent[x]];
    return x;
}

}  // namespace

Atlas build_atlas(const std::vector<float>& pos, const std::vector<uint32_t>& idx) {
    const size_t tris = idx.size() / 3;
    // Each triangle faces one of six axis directions; a chart is a connected run of one direction.
    std::vector<uint8_t> label(tris);
    for (size_t t = 0; t < tris; ++t) {
        float n[3];
        face_normal(pos.data(), &idx[3 * t], n);
        int axis = 0;
        for (int k = 1; k < 3; ++k)
            if (std::fabs(n[k]) > std::fabs(n[axis])) axis = k;
        label[t] = uint8_t(axis * 2 + (n[axis] < 0));
    }
    // Neighbours across each edge, then a few passes that give a triangle the direction most of
    // its neighbours have, so chart borders are runs of edges rather than scattered single triangles.
    std::vector<uint32_t> across(3 * tris, UINT32_MAX);
    {
        std::unordered_map<uint64_t, uint32_t> open;
        open.reserve(idx.size());
        for (size_t t = 0; t < tris; ++t)
            for (int e = 0; e < 3; ++e) {
                const uint32_t u = idx[3 * t + e], w = idx[3 * t + (e + 1) % 3];
                const uint64_t key = uint64_t(std::min(u, w)) << 32 | std::max(u, w);
                auto [it, fresh] = open.try_emplace(key, uint32_t(3 * t + e));
                if (!fresh && it->second != UINT32_MAX) {
                    across[3 * t + e] = it->second / 3;
                    across[it->second] = uint32_t(t);
                    it->second = UINT32_MAX;  // a third triangle on the same edge stays unlinked
                }
            }
    }
    for (int pass = 0; pass < 3; ++pass)
        for (size_t t = 0; t < tris; ++t) {
            const uint32_t* nb = &across[3 * t];
            for (int e = 0; e < 3; ++e) {
                const uint32_t x = nb[e], y = nb[(e + 1) % 3];
                if (x != UINT32_MAX && y != UINT32_MAX && label[x] == label[y] && label[x] != label[t]) label[t] = label[x];
            }
        }
    std::vector<uint32_t> parent(tris);
    std::iota(parent.begin(), parent.end(), 0u);
    for (size_t t = 0; t < tris; ++t)
        for (int e = 0; e < 3; ++e) {
            const uint32_t o = across[3 * t + e];
            if (o != UINT32_MAX && label[o] == label[t]) parent[find(parent, uint32_t(t))] = find(parent, o);
        }
    std::vector<uint32_t> chart_of(tris), chart_id(tris, UINT32_MAX);
    Atlas out;
    uint32_t charts = 0;
    for (size_t t = 0; t < tris; ++t) {
        const uint32_t r = find(parent, uint32_t(t));
        if (chart_id[r] == UINT32_MAX) chart_id[r] = charts++;
        chart_of[t] = chart_id[r];
    }

    // Split vertices: one copy per (vertex, chart), projected on the chart's axis plane.
    std::vector<uint8_t> chart_label(charts);
    for (size_t t = 0; t < tris; ++t) chart_label[chart_of[t]] = label[t];
    std::unordered_map<uint64_t, uint32_t> copy;
    copy.reserve(pos.size() / 2);
    out.indices.resize(idx.size());
    std::vector<uint32_t> copy_chart;
    for (size_t t = 0; t < tris; ++t)
        for (int e = 0; e < 3; ++e) {
            const uint32_t v = idx[3 * t + e];
            const uint64_t key = uint64_t(chart_of[t]) << 32 | v;
            auto [it, fresh] = copy.try_emplace(key, uint32_t(out.source.size()));
            if (fresh) {
                out.source.push_back(v);
                copy_chart.push_back(chart_of[t]);
                const int axis = chart_label[chart_of[t]] / 2;
                const bool negative = chart_label[chart_of[t]] & 1;
                const float* p = &pos[size_t(v) * 3];
                const float u = p[(axis + 1) % 3], w = p[(axis + 2) % 3];
                out.uvs.insert(out.uvs.end(), {negative ? -u : u, w});  // mirrored charts flipped back
            }
            out.indices[3 * t + e] = it->second;
        }

    // Shelf packing, tallest charts first, a small gutter around each, then scaled to the unit square.
    struct Box { float lo[2], hi[2], at[2]; };
    std::vector<Box> box(charts, Box{{1e9f, 1e9f}, {-1e9f, -1e9f}, {0, 0}});
    for (size_t i = 0; i < out.source.size(); ++i)
        for (int a = 0; a < 2; ++a) {
            Box& b = box[copy_chart[i]];
            b.lo[a] = std::min(b.lo[a], out.uvs[2 * i + a]);
            b.hi[a] = std::max(b.hi[a], out.uvs[2 * i + a]);
        }
    double area = 0;
    for (const Box& b : box) area += double(b.hi[0] - b.lo[0]) * (b.hi[1] - b.lo[1]);
    const float side = float(std::sqrt(area / 0.6)), gutter = side / 512;
    std::vector<uint32_t> order(charts);
    std::iota(order.begin(), order.end(), 0u);
    std::sort(order.begin(), order.end(), [&](uint32_t a, uint32_t b) {
        return box[a].hi[1] - box[a].lo[1] > box[b].hi[1] - box[b].lo[1];
    });
    float x = 0, y = 0, shelf = 0, width = 0;
    for (uint32_t c : order) {
        Box& b = box[c];
        const float w = b.hi[0] - b.lo[0] + 2 * gutter, h = b.hi[1] - b.lo[1] + 2 * gutter;
        if (x + w > side && x > 0) x = 0, y += shelf, shelf = 0;
        b.at[0] = x + gutter;
        b.at[1] = y + gutter;
        x += w;
        shelf = std::max(shelf, h);
        width = std::max(width, x);
    }
    const float scale = 1.0f / std::max(width, y + shelf);
    for (size_t i = 0; i < out.source.size(); ++i) {
        const Box& b = box[copy_chart[i]];
        for (int a = 0; a < 2; ++a) out.uvs[2 * i + a] = (out.uvs[2 * i + a] - b.lo[a] + b.at[a]) * scale;
    }
    return out;
}

}  // namespace tvx::capture

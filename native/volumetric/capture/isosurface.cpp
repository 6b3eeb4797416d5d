#include "isosurface.h"

#include <algorithm>
#include <cmath>

namespace tvx::capture {

TriMesh extract_isosurface(const std::function<float(const Vec3&)>& field, const Vec3& lo, const Vec3& hi, float cell) {
    int n[3];
    for (int a = 0; a < 3; ++a) n[a] = std::max(2, int(std::ceil((hi[a] - lo[a]) / cell)) + 1);
    const size_t nx = size_t(n[0]), ny = size_t(n[1]), nz = size_t(n[2]);
    auto at = [&](size_t i, size_t j, size_t k) { return (k * ny + j) * nx + i; };
    auto point = [&](float i, float j, float k) { return Vec3{lo[0] + i * cell, lo[1] + j * cell, lo[2] + k * cell}; };

    // A coarse pass every 4 cells; fine samples only where the coarse one is near the surface.
    // Elsewhere the coarse value stands in: it has the right sign, and no crossing edge is there.
    constexpr int kCoarse = 4;
    const size_t cx = nx / kCoarse + 2, cy = ny / kCoarse + 2, cz = nz / kCoarse + 2;
    std::vector<float> coarse(cx * cy * cz);
    for (size_t k = 0; k < cz; ++k)
        for (size_t j = 0; j < cy; ++j)
            for (size_t i = 0; i < cx; ++i)
                coarse[(k * cy + j) * cx + i] = field(point(float(i * kCoarse), float(j * kCoarse), float(k * kCoarse)));
    const float band = 6.0f * kCoarse * cell;
    std::vector<float> f(nx * ny * nz);
    for (size_t k = 0; k < nz; ++k)
        for (size_t j = 0; j < ny; ++j)
            for (size_t i = 0; i < nx; ++i) {
                const size_t ci = (i + kCoarse / 2) / kCoarse, cj = (j + kCoarse / 2) / kCoarse, ck = (k + kCoarse / 2) / kCoarse;
                const float c = coarse[(ck * cy + cj) * cx + ci];
                f[at(i, j, k)] = std::fabs(c) > band ? c : field(point(float(i), float(j), float(k)));
            }

    // One vertex per crossed cell, at the mean of its edges' crossings.
    TriMesh m;
    std::vector<uint32_t> vertex_of((nx - 1) * (ny - 1) * (nz - 1), UINT32_MAX);
    auto cell_at = [&](size_t i, size_t j, size_t k) { return (k * (ny - 1) + j) * (nx - 1) + i; };
    static const int kEdges[12][2] = {{0, 1}, {2, 3}, {4, 5}, {6, 7}, {0, 2}, {1, 3}, {4, 6}, {5, 7}, {0, 4}, {1, 5}, {2, 6}, {3, 7}};
    for (size_t k = 0; k + 1 < nz; ++k)
        for (size_t j = 0; j + 1 < ny; ++j)
            for (size_t i = 0; i + 1 < nx; ++i) {
                float v[8];
                int inside = 0;
                for (int c = 0; c < 8; ++c) {
                    v[c] = f[at(i + (c & 1), j + (c >> 1 & 1), k + (c >> 2))];
                    inside += v[c] < 0;
                }
                if (inside == 0 || inside == 8) continue;
                float s[3] = {0, 0, 0};
                int count = 0;
                for (auto& e : kEdges) {
                    const float a = v[e[0]], b = v[e[1]];
                    if ((a < 0) == (b < 0)) continue;
                    const float t = a / (a - b);
                    for (int ax = 0; ax < 3; ++ax) {
                        const float pa = float(e[0] >> ax & 1), pb = float(e[1] >> ax & 1);
                        s[ax] += pa + (pb - pa) * t;
                    }
                    ++count;
                }
                vertex_of[cell_at(i, j, k)] = uint32_t(m.positions.size() / 3);
                const Vec3 p = point(float(i) + s[0] / count, float(j) + s[1] / count, float(k) + s[2] / count);
                m.positions.insert(m.positions.end(), p.begin(), p.end());
            }

    // One quad per crossed grid edge, joining the four cells around it, split along its shorter diagonal.
    auto quad = [&](uint32_t a, uint32_t b, uint32_t c, uint32_t d, bool flip) {
        if (flip) std::swap(b, d);
        auto dist2 = [&](uint32_t x, uint32_t y) {
            float s = 0;
            for (int ax = 0; ax < 3; ++ax) {
                const float dd = m.positions[size_t(x) * 3 + ax] - m.positions[size_t(y) * 3 + ax];
                s += dd * dd;
            }
            return s;
        };
        if (dist2(a, c) <= dist2(b, d)) m.indices.insert(m.indices.end(), {a, b, c, a, c, d});
        else m.indices.insert(m.indices.end(), {a, b, d, b, c, d});
    };
    for (size_t k = 1; k + 1 < nz; ++k)
        for (size_t j = 1; j + 1 < ny; ++j)
            for (size_t i = 1; i + 1 < nx; ++i) {
                const bool in = f[at(i, j, k)] < 0;
                if (in != (f[at(i + 1, j, k)] < 0))  // edge along x: cells around it in y, z
                    quad(vertex_of[cell_at(i, j - 1, k - 1)], vertex_of[cell_at(i, j, k - 1)], vertex_of[cell_at(i, j, k)],
                         vertex_of[cell_at(i, j - 1, k)], !in);
                if (in != (f[at(i, j + 1, k)] < 0))  // along y: cells around it in z, x
                    quad(vertex_of[cell_at(i - 1, j, k - 1)], vertex_of[cell_at(i - 1, j, k)], vertex_of[cell_at(i, j, k)],
                         vertex_of[cell_at(i, j, k - 1)], !in);
                if (in != (f[at(i, j, k + 1)] < 0))  // along z: cells around it in x, y
                    quad(vertex_of[cell_at(i - 1, j - 1, k)], vertex_of[cell_at(i, j - 1, k)], vertex_of[cell_at(i, j, k)],
                         vertex_of[cell_at(i - 1, j, k)], !in);
            }

    // Winding: outward when the enclosed volume comes out positive.
    double volume = 0;
    for (size_t t = 0; t < m.indices.size(); t += 3) {
        const float* a = &m.positions[size_t(m.indices[t]) * 3];
        const float* b = &m.positions[size_t(m.indices[t + 1]) * 3];
        const float* c = &m.positions[size_t(m.indices[t + 2]) * 3];
        volume += a[0] * (b[1] * c[2] - b[2] * c[1]) - a[1] * (b[0] * c[2] - b[2] * c[0]) + a[2] * (b[0] * c[1] - b[1] * c[0]);
    }
    if (volume < 0)
        for (size_t t = 0; t < m.indices.size(); t += 3) std::swap(m.indices[t + 1], m.indices[t + 2]);
    return m;
}

}  // namespace tvx::capture

// OBJ, PLY and OFF meshes for the authoring tool. Corners that share position, texture coordinate and
// normal become one vertex, so the triangle list indexes one vertex array as the codec expects.
#include <cstdio>
#include <cstdlib>
#include <cstring>
#include <fstream>
#include <map>
#include <sstream>
#include <tuple>

#include "sequence.h"

namespace tvx {

namespace {
long resolve(long i, size_t count) { return i < 0 ? long(count) + i : i - 1; }

// A polygon as a fan of triangles around its first corner.
void add_fan(const std::vector<uint32_t>& poly, std::vector<uint32_t>& indices) {
    for (size_t k = 2; k < poly.size(); ++k) indices.insert(indices.end(), {poly[0], poly[k - 1], poly[k]});
}
}  // namespace

bool read_obj(const std::string& path, MeshFrame& out, std::string& error) {
    std::ifstream in(path);
    if (!in) {
        error = "cannot open " + path;
        return false;
    }
    std::vector<float> p, t, n;
    std::map<std::tuple<long, long, long>, uint32_t> corners;
    out = MeshFrame{};
    bool any_t = false, any_n = false;
    std::string line;
    size_t line_no = 0;
    while (std::getline(in, line)) {
        ++line_no;
        std::istringstream ls(line);
        std::string tag;
        ls >> tag;
        if (tag == "v") {
            float x, y, z;
            ls >> x >> y >> z;
            p.insert(p.end(), {x, y, z});
        } else if (tag == "vt") {
            float u = 0, v = 0;
            ls >> u >> v;
            t.insert(t.end(), {u, v});
        } else if (tag == "vn") {
            float x, y, z;
            ls >> x >> y >> z;
            n.insert(n.end(), {x, y, z});
        } else if (tag == "f") {
            std::vector<uint32_t> poly;
            std::string c;
            while (ls >> c) {
                long vi = 0, ti = 0, ni = 0;
                const char* s = c.c_str();
                char* e;
                vi = std::strtol(s, &e, 10);
                if (*e == '/') {
                    s = e + 1;
                    if (*s != '/') ti = std::strtol(s, &e, 10);
                    else e = const_cast<char*>(s);
                    if (*e == '/') ni = std::strtol(e + 1, &e, 10);
                }
                const long v = resolve(vi, p.size() / 3);
                const long vt = ti ? resolve(ti, t.size() / 2) : -1;
                const long vn = ni ? resolve(ni, n.size() / 3) : -1;
                if (v < 0 || size_t(v) >= p.size() / 3 || (ti && (vt < 0 || size_t(vt) >= t.size() / 2)) ||
                    (ni && (vn < 0 || size_t(vn) >= n.size() / 3))) {
                    error = path + ":" + std::to_string(line_no) + ": face index out of range";
                    return false;
                }
                any_t |= ti != 0;
                any_n |= ni != 0;
                auto key = std::make_tuple(v, vt, vn);
                auto it = corners.find(key);
                if (it == corners.end()) {
                    it = corners.emplace(key, out.vertex_count()).first;
                    out.positions.insert(out.positions.end(), {p[v * 3], p[v * 3 + 1], p[v * 3 + 2]});
                    out.uvs.insert(out.uvs.end(), {vt >= 0 ? t[vt * 2] : 0.0f, vt >= 0 ? t[vt * 2 + 1] : 0.0f});
                    out.normals.insert(out.normals.end(),
                                       {vn >= 0 ? n[vn * 3] : 0.0f, vn >= 0 ? n[vn * 3 + 1] : 0.0f, vn >= 0 ? n[vn * 3 + 2] : 0.0f});
                }
                poly.push_back(it->second);
            }
            add_fan(poly, out.indices);
        }
    }
    if (!any_t) out.uvs.clear();
    if (!any_n) compute_normals(out);
    return true;
}

bool write_obj(const std::string& path, const MeshFrame& f) {
    std::FILE* o = std::fopen(path.c_str(), "w");
    if (!o) return false;
    const size_t v = f.vertex_count();
    for (size_t i = 0; i < v; ++i) std::fprintf(o, "v %.9g %.9g %.9g\n", f.positions[i * 3], f.positions[i * 3 + 1], f.positions[i * 3 + 2]);
    const bool has_t = f.uvs.size() == v * 2, has_n = f.normals.size() == v * 3;
    if (has_t)
        for (size_t i = 0; i < v; ++i) std::fprintf(o, "vt %.9g %.9g\n", f.uvs[i * 2], f.uvs[i * 2 + 1]);
    if (has_n)
        for (size_t i = 0; i < v; ++i) std::fprintf(o, "vn %.9g %.9g %.9g\n", f.normals[i * 3], f.normals[i * 3 + 1], f.normals[i * 3 + 2]);
    for (size_t t = 0; t + 2 < f.indices.size(); t += 3) {
        std::fprintf(o, "f");
        for (int k = 0; k < 3; ++k) {
            const uint32_t i = f.indices[t + k] + 1;
            if (has_t && has_n) std::fprintf(o, " %u/%u/%u", i, i, i);
            else if (has_t) std::fprintf(o, " %u/%u", i, i);
            else if (has_n) std::fprintf(o, " %u//%u", i, i);
            else std::fprintf(o, " %u", i);
        }
        std::fprintf(o, "\n");
    }
    return std::fclose(o) == 0;
}

namespace {
struct PlyProp {
    std::string name, type, count_type;
    bool list = false;
};

size_t type_size(const std::string& t) {
    if (t == "char" || t == "uchar" || t == "int8" || t == "uint8") return 1;
    if (t == "short" || t == "ushort" || t == "int16" || t == "uint16") return 2;
    if (t == "int" || t == "uint" || t == "float" || t == "int32" || t == "uint32" || t == "float32") return 4;
    if (t == "double" || t == "float64") return 8;
    return 0;
}

bool read_value(std::istream& in, bool binary, const std::string& t, double& v) {
    if (!binary) return bool(in >> v);
    uint8_t b[8];
    const size_t n = type_size(t);
    if (!n || !in.read(reinterpret_cast<char*>(b), std::streamsize(n))) return false;
    if (t == "char" || t == "int8") v = int8_t(b[0]);
    else if (t == "uchar" || t == "uint8") v = b[0];
    else if (t == "short" || t == "int16") { int16_t x; std::memcpy(&x, b, 2); v = x; }
    else if (t == "ushort" || t == "uint16") { uint16_t x; std::memcpy(&x, b, 2); v = x; }
    else if (t == "int" || t == "int32") { int32_t x; std::memcpy(&x, b, 4); v = x; }
    else if (t == "uint" || t == "uint32") { uint32_t x; std::memcpy(&x, b, 4); v = x; }
    else if (t == "float" || t == "float32") { float x; std::memcpy(&x, b, 4); v = x; }
    else { double x; std::memcpy(&x, b, 8); v = x; }
    return true;
}
}  // namespace

bool read_ply(const std::string& path, MeshFrame& out, std::string& error) {
    std::ifstream in(path, std::ios::binary);
    if (!in) {
        error = "cannot open " + path;
        return false;
    }
    std::string line;
    std::getline(in, line);
    if (line.rfind("ply", 0) != 0) {
        error = path + ": not a PLY file";
        return false;
    }
    bool binary = false;
    size_t nv = 0, nf = 0;
    std::vector<PlyProp> vprops, fprops;
    std::vector<PlyProp>* current = nullptr;
    while (std::getline(in, line)) {
        if (!line.empty() && line.back() == '\r') line.pop_back();
        std::istringstream ls(line);
        std::string tag;
        ls >> tag;
        if (tag == "format") {
            std::string f;
            ls >> f;
            if (f == "binary_little_endian") binary = true;
            else if (f != "ascii") {
                error = path + ": only ascii and binary_little_endian PLY are read";
                return false;
            }
        } else if (tag == "element") {
            std::string name;
            size_t count;
            ls >> name >> count;
            if (name == "vertex") nv = count, current = &vprops;
            else if (name == "face") nf = count, current = &fprops;
            else current = nullptr;
        } else if (tag == "property" && current) {
            PlyProp p;
            ls >> p.type;
            if (p.type == "list") {
                p.list = true;
                ls >> p.count_type >> p.type;
            }
            ls >> p.name;
            current->push_back(p);
        } else if (tag == "end_header") {
            break;
        }
    }
    if (nv > (1u << 24) || nf > (1u << 24)) {
        error = path + ": too many elements";
        return false;
    }
    out = MeshFrame{};
    bool has_n = false, has_t = false;
    for (auto& p : vprops) {
        has_n |= p.name == "nx";
        has_t |= p.name == "u" || p.name == "s" || p.name == "texture_u";
    }
    out.positions.resize(nv * 3);
    if (has_n) out.normals.resize(nv * 3);
    if (has_t) out.uvs.resize(nv * 2);
    for (size_t i = 0; i < nv; ++i) {
        for (auto& p : vprops) {
            double v;
            if (p.list || !read_value(in, binary, p.type, v)) {
                error = path + ": vertex data cut short";
                return false;
            }
            if (p.name == "x") out.positions[i * 3] = float(v);
            else if (p.name == "y") out.positions[i * 3 + 1] = float(v);
            else if (p.name == "z") out.positions[i * 3 + 2] = float(v);
            else if (p.name == "nx") out.normals[i * 3] = float(v);
            else if (p.name == "ny") out.normals[i * 3 + 1] = float(v);
            else if (p.name == "nz") out.normals[i * 3 + 2] = float(v);
            else if (p.name == "u" || p.name == "s" || p.name == "texture_u") out.uvs[i * 2] = float(v);
            else if (p.name == "v" || p.name == "t" || p.name == "texture_v") out.uvs[i * 2 + 1] = float(v);
        }
    }
    for (size_t i = 0; i < nf; ++i) {
        for (auto& p : fprops) {
            double cnt;
            if (!p.list) {
                if (!read_value(in, binary, p.type, cnt)) goto cut;
                continue;
            }
            if (!read_value(in, binary, p.count_type, cnt) || cnt < 0 || cnt > 64) goto cut;
            std::vector<uint32_t> poly;
            for (int k = 0; k < int(cnt); ++k) {
                double v;
                if (!read_value(in, binary, p.type, v)) goto cut;
                if (v < 0 || v >= double(nv)) {
                    error = path + ": face index out of range";
                    return false;
                }
                poly.push_back(uint32_t(v));
            }
            if (p.name == "vertex_indices" || p.name == "vertex_index")
                add_fan(poly, out.indices);
        }
    }
    if (!has_n) compute_normals(out);
    return true;
cut:
    error = path + ": face data cut short";
    return false;
}

// OFF as scanning tools write it: counts, then "x y z" lines, then "n i0 i1 ..." polygons. The
// vertex order is kept as stored; normals are computed from the triangles.
bool read_off(const std::string& path, MeshFrame& out, std::string& error) {
    std::ifstream in(path);
    if (!in) {
        error = "cannot open " + path;
        return false;
    }
    std::string magic;
    size_t nv = 0, nf = 0, ne = 0;
    if (!(in >> magic) || magic != "OFF") {
        error = path + ": not an OFF file";
        return false;
    }
    if (!(in >> nv >> nf >> ne) || nv > (1u << 24) || nf > (1u << 24)) {
        error = path + ": bad or too large element counts";
        return false;
    }
    out = MeshFrame{};
    out.positions.resize(nv * 3);
    for (float& x : out.positions)
        if (!(in >> x)) {
            error = path + ": vertex data cut short";
            return false;
        }
    std::vector<uint32_t> poly;
    for (size_t i = 0; i < nf; ++i) {
        size_t n = 0;
        if (!(in >> n) || n > 64) {
            error = path + ": face data cut short";
            return false;
        }
        poly.resize(n);
        for (uint32_t& v : poly)
            if (!(in >> v) || v >= nv) {
                error = path + ": face index missing or out of range";
                return false;
            }
        add_fan(poly, out.indices);
        std::string rest;
        std::getline(in, rest);  // optional colour
    }
    compute_normals(out);
    return true;
}

}  // namespace tvx

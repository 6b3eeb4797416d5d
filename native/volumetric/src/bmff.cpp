#include "bmff.h"

namespace tvx {

std::string fourcc_text(uint32_t t) {
    std::string s(4, ' ');
    for (int i = 0; i < 4; ++i) {
        const char ch = char(t >> (8 * (3 - i)));
        s[i] = ch >= 32 && ch < 127 ? ch : '?';
    }
    return s;
}

ContainerError next_box(Cursor& parent, uint32_t& type, Cursor& body) {
    const size_t start = parent.pos;
    uint32_t size32;
    if (!parent.be32(size32) || !parent.be32(type)) return ContainerError::truncated_box;
    uint64_t size = size32;
    size_t header = 8;
    if (size32 == 1) {
        if (!parent.be64(size)) return ContainerError::truncated_box;
        header = 16;
    } else if (size32 == 0) {
        size = parent.size - start;
    }
    if (size < header) return ContainerError::bad_box_size;
    if (size > parent.size - start) return ContainerError::truncated_box;
    body = Cursor(parent.data + start + header, size_t(size - header));
    parent.pos = start + size_t(size);
    return ContainerError::ok;
}

bool is_container(uint32_t type) {
    return type == fourcc("moov") || type == fourcc("trak") || type == fourcc("mdia") || type == fourcc("minf") ||
           type == fourcc("stbl");
}

ContainerError parse_tree(Cursor& c, std::vector<Box>& out, int depth) {
    if (depth > 8) return ContainerError::bad_sample_table;
    while (c.left() > 0) {
        Box b;
        Cursor body;
        if (ContainerError e = next_box(c, b.type, body); e != ContainerError::ok) return e;
        if (is_container(b.type)) {
            b.container = true;
            if (ContainerError e = parse_tree(body, b.children, depth + 1); e != ContainerError::ok) return e;
        } else {
            b.body.assign(body.data, body.data + body.size);
        }
        out.push_back(std::move(b));
    }
    return ContainerError::ok;
}

Box* Box::find(uint32_t t) {
    for (Box& b : children)
        if (b.type == t) return &b;
    return nullptr;
}

const Box* Box::find(uint32_t t) const {
    for (const Box& b : children)
        if (b.type == t) return &b;
    return nullptr;
}

uint64_t Box::size() const {
    uint64_t n = 8;
    if (container)
        for (const Box& c : children) n += c.size();
    else
        n += body.size();
    return n;
}

void Box::write(Writer& w) const {
    w.be32(uint32_t(size()));
    w.be32(type);
    if (container)
        for (const Box& c : children) c.write(w);
    else
        w.bytes(body);
}

}  // namespace tvx

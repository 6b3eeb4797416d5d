// ISO-BMFF boxes (ISO/IEC 14496-12): bounded reading of box headers and a small box tree for writing.
#pragma once
#include <cstdint>
#include <string>
#include <vector>

#include "bytes.h"
#include "container.h"

namespace tvx {

constexpr uint32_t fourcc(const char (&s)[5]) {
    return uint32_t(uint8_t(s[0])) << 24 | uint32_t(uint8_t(s[1])) << 16 | uint32_t(uint8_t(s[2])) << 8 | uint8_t(s[3]);
}
std::string fourcc_text(uint32_t t);

// Reads the next box of `parent` (4.2: size, type, optional 64-bit size, size 0 = to the end).
// `body` is limited to the box, so a child can never read past its parent.
ContainerError next_box(Cursor& parent, uint32_t& type, Cursor& body);

// A box kept for rewriting: either a leaf with its body bytes or a container with children.
struct Box {
    uint32_t type = 0;
    std::vector<uint8_t> body;
    std::vector<Box> children;
    bool container = false;

    Box* find(uint32_t t);
    const Box* find(uint32_t t) const;
    uint64_t size() const;
    void write(Writer& w) const;
};

bool is_container(uint32_t type);
ContainerError parse_tree(Cursor& c, std::vector<Box>& out, int depth = 0);

}  // namespace tvx

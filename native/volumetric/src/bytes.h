// Little- and big-endian helpers over bounded byte ranges. A Cursor never reads past its end:
// every read reports failure instead, so callers turn short input into a named error.
#pragma once
#include <cstdint>
#include <cstring>
#include <string>
#include <vector>

namespace tvx {

struct Cursor {
    const uint8_t* data = nullptr;
    size_t size = 0;
    size_t pos = 0;

    Cursor() = default;
    Cursor(const uint8_t* d, size_t n) : data(d), size(n) {}

    size_t left() const { return size - pos; }
    bool skip(size_t n) {
        if (n > left()) return false;
        pos += n;
        return true;
    }
    bool bytes(size_t n, const uint8_t*& out) {
        if (n > left()) return false;
        out = data + pos;
        pos += n;
        return true;
    }
    bool u8(uint8_t& v) {
        if (left() < 1) return false;
        v = data[pos++];
        return true;
    }
    bool le32(uint32_t& v) {
        if (left() < 4) return false;
        v = uint32_t(data[pos]) | uint32_t(data[pos + 1]) << 8 | uint32_t(data[pos + 2]) << 16 | uint32_t(data[pos + 3]) << 24;
        pos += 4;
        return true;
    }
    bool lef32(float& v) {
        uint32_t u;
        if (!le32(u)) return false;
        std::memcpy(&v, &u, 4);
        return true;
    }
    bool be16(uint16_t& v) {
        if (left() < 2) return false;
        v = uint16_t(data[pos] << 8 | data[pos + 1]);
        pos += 2;
        return true;
    }
    bool be32(uint32_t& v) {
        if (left() < 4) return false;
        v = uint32_t(data[pos]) << 24 | uint32_t(data[pos + 1]) << 16 | uint32_t(data[pos + 2]) << 8 | uint32_t(data[pos + 3]);
        pos += 4;
        return true;
    }
    bool be64(uint64_t& v) {
        uint32_t hi = 0, lo = 0;
        if (left() < 8) return false;
        be32(hi);
        be32(lo);
        v = uint64_t(hi) << 32 | lo;
        return true;
    }
};

struct Writer {
    std::vector<uint8_t> out;
    void u8(uint8_t v) { out.push_back(v); }
    void le32(uint32_t v) {
        for (int i = 0; i < 4; ++i) out.push_back(uint8_t(v >> (8 * i)));
    }
    void lef32(float f) {
        uint32_t u;
        std::memcpy(&u, &f, 4);
        le32(u);
    }
    void be16(uint16_t v) {
        out.push_back(uint8_t(v >> 8));
        out.push_back(uint8_t(v));
    }
    void be32(uint32_t v) {
        for (int i = 3; i >= 0; --i) out.push_back(uint8_t(v >> (8 * i)));
    }
    void be64(uint64_t v) {
        be32(uint32_t(v >> 32));
        be32(uint32_t(v));
    }
    void fourcc(const char* t) { out.insert(out.end(), t, t + 4); }
    void bytes(const uint8_t* p, size_t n) { out.insert(out.end(), p, p + n); }
    void bytes(const std::vector<uint8_t>& v) { out.insert(out.end(), v.begin(), v.end()); }
    void zeros(size_t n) { out.insert(out.end(), n, 0); }
    void put_be32_at(size_t at, uint32_t v) {
        for (int i = 0; i < 4; ++i) out[at + i] = uint8_t(v >> (8 * (3 - i)));
    }
};

}  // namespace tvx

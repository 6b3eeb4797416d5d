// The decoder's contract: round trips in every row order, stride, rotation and polarity the C API offers, and
// hostile descriptions refused before a pixel is read. Buffers are sized exactly, so AddressSanitizer sees any
// read past them.
#include "check.h"
#include "tarvex_barcode.h"

#include <algorithm>
#include <climits>
#include <cstdlib>
#include <cstdint>
#include <cstring>
#include <random>
#include <string>
#include <vector>

namespace {

struct Modules {
    int32_t width = 0, height = 0;
    std::vector<uint8_t> data;
};

Modules encode(int32_t format, const std::string& text) {
    Modules m;
    CHECK_EQ(tb_encode(format, text.c_str(), -1, -1, nullptr, 0, &m.width, &m.height), TB_ERR_BUFFER_TOO_SMALL);
    m.data.resize(size_t(m.width) * m.height);
    CHECK_EQ(tb_encode(format, text.c_str(), -1, -1, m.data.data(), int32_t(m.data.size()), &m.width, &m.height),
             TB_OK);
    return m;
}

// A picture of the modules, `scale` pixels each (linear codes stretched to `bar_height` rows), `pad` bytes of
// noise after each row.
struct Picture {
    int32_t width = 0, height = 0, stride = 0, pixel = 4;
    std::vector<uint8_t> bytes;
};

Picture draw(const Modules& m, int scale, int pixel, int pad = 0, bool invert = false, int bar_height = 0) {
    Picture p;
    p.pixel = pixel;
    p.width = m.width * scale;
    p.height = m.height == 1 ? bar_height : m.height * scale;
    p.stride = p.width * pixel + pad;
    p.bytes.assign(size_t(p.stride) * p.height, 0x5a);
    for (int y = 0; y < p.height; ++y) {
        const int my = m.height == 1 ? 0 : y / scale;
        for (int x = 0; x < p.width; ++x) {
            uint8_t v = m.data[size_t(my) * m.width + x / scale];
            if (invert) v = uint8_t(255 - v);
            uint8_t* px = &p.bytes[size_t(y) * p.stride + size_t(x) * pixel];
            for (int c = 0; c < pixel; ++c) px[c] = c == 3 ? 255 : v;
        }
    }
    return p;
}

tb_image image_of(const Picture& p, int row_order = TB_ROWS_TOP_FIRST, int rotation = 0) {
    return tb_image{p.bytes.data(), p.width, p.height, p.stride, p.pixel == 4 ? TB_PIXELS_RGBA : TB_PIXELS_LUMINANCE,
                    row_order, rotation};
}

// The same picture with its rows in the other order in memory.
Picture flipped(const Picture& p) {
    Picture f = p;
    for (int y = 0; y < p.height; ++y)
        std::memcpy(&f.bytes[size_t(y) * p.stride], &p.bytes[size_t(p.height - 1 - y) * p.stride], size_t(p.stride));
    return f;
}

// Turns a luminance picture a quarter turn clockwise.
Picture turned(const Picture& p) {
    Picture t;
    t.pixel = 1;
    t.width = p.height;
    t.height = p.width;
    t.stride = t.width;
    t.bytes.resize(size_t(t.width) * t.height);
    for (int y = 0; y < p.height; ++y)
        for (int x = 0; x < p.width; ++x) t.bytes[size_t(x) * t.width + (p.height - 1 - y)] = p.bytes[size_t(y) * p.stride + x];
    return t;
}

struct Decoded {
    int32_t status;
    tb_result result;
    std::string text;
};

Decoded decode(const tb_image& image, const tb_options* options = nullptr) {
    Decoded d{};
    std::vector<char> text(4096);
    d.status = tb_decode(&image, options, &d.result, text.data(), int32_t(text.size()));
    if (d.status == TB_OK) d.text = text.data();
    return d;
}

tb_options defaults() {
    tb_options o;
    tb_options_default(&o);
    return o;
}

const std::string kEquipment = "EQ-2024-000731";

// Several codes on one light luminance picture, each drawn `scale` pixels a module with its top left at `at`.
struct Sheet {
    int32_t width, height;
    std::vector<uint8_t> bytes;
};

Sheet sheet(int32_t width, int32_t height, const std::vector<std::pair<std::string, std::pair<int, int>>>& codes,
            int scale, uint8_t ink = 0, uint8_t paper = 255) {
    Sheet s{width, height, std::vector<uint8_t>(size_t(width) * height, paper)};
    for (const auto& [text, at] : codes) {
        const Modules m = encode(TB_FORMAT_QR_CODE, text);
        for (int y = 0; y < m.height * scale; ++y)
            for (int x = 0; x < m.width * scale; ++x) {
                const int px = at.first + x, py = at.second + y;
                if (px < width && py < height && m.data[size_t(y / scale) * m.width + x / scale] == 0)
                    s.bytes[size_t(py) * width + px] = ink;
            }
    }
    return s;
}

struct Scanned {
    int32_t status = 0, count = 0;
    std::vector<tb_result> results;
    std::vector<std::string> texts;
};

Scanned scan(const tb_image& image, const tb_options* options, const tb_scan_plan* plan, int32_t capacity = 16) {
    Scanned out;
    out.results.resize(size_t(capacity));
    std::vector<char> text(8192);
    out.status = tb_scan(&image, options, plan, out.results.data(), capacity, &out.count, text.data(), int32_t(text.size()));
    out.results.resize(size_t(out.count));
    if (out.status == TB_OK)
        for (const tb_result& r : out.results) out.texts.emplace_back(text.data() + r.text_offset, size_t(r.text_length));
    return out;
}

tb_image luminance(const Sheet& s) { return tb_image{s.bytes.data(), s.width, s.height, 0, TB_PIXELS_LUMINANCE, TB_ROWS_TOP_FIRST, 0}; }

const tb_scan_plan kGenerous{0, 0, 0, 0, 1000000};

}  // namespace

TEST_CASE("reports its version and struct sizes") {
    CHECK_EQ(tb_api_version(), TB_API_VERSION);
    CHECK_EQ(tb_struct_size("tb_image"), int32_t(sizeof(tb_image)));
    CHECK_EQ(tb_struct_size("tb_options"), int32_t(sizeof(tb_options)));
    CHECK_EQ(tb_struct_size("tb_result"), int32_t(sizeof(tb_result)));
    CHECK_EQ(tb_struct_size("tb_scan_plan"), int32_t(sizeof(tb_scan_plan)));
    CHECK_EQ(tb_struct_size("tb_nothing"), 0);
    CHECK_EQ(tb_struct_size(nullptr), 0);
    CHECK(std::strlen(tb_status_text(12345)) > 0);
}

TEST_CASE("reads a QR code in RGBA and luminance, either row order, with padded rows") {
    const Modules m = encode(TB_FORMAT_QR_CODE, kEquipment);
    for (int pixel : {4, 1}) {
        for (int pad : {0, 13}) {
            const Picture p = draw(m, 6, pixel, pad);
            const Decoded top = decode(image_of(p));
            CHECK_EQ(top.status, TB_OK);
            CHECK(top.text == kEquipment);
            CHECK_EQ(top.result.format, TB_FORMAT_QR_CODE);
            CHECK_EQ(top.result.text_length, int32_t(kEquipment.size()));
            CHECK_EQ(top.result.inverted, 0);
            // The quiet zone is 4 modules: the top left corner sits about 24 pixels in.
            CHECK(top.result.corners[0].x >= 18 && top.result.corners[0].x <= 30);
            CHECK(top.result.corners[0].y >= 18 && top.result.corners[0].y <= 30);

            const Decoded bottom = decode(image_of(flipped(p), TB_ROWS_BOTTOM_FIRST));
            CHECK_EQ(bottom.status, TB_OK);
            CHECK(bottom.text == kEquipment);
            // Corners are given top row first whatever the order in memory.
            for (int i = 0; i < 4; ++i) {
                CHECK_EQ(bottom.result.corners[i].x, top.result.corners[i].x);
                CHECK_EQ(bottom.result.corners[i].y, top.result.corners[i].y);
            }
        }
    }
}

TEST_CASE("reads UTF-8 text: URLs and Chinese") {
    for (const std::string& text : {std::string("https://h5.example.com/#/pages/rent?id=EQ-7&token=abc"),
                                   std::string("设备租赁 编号 A-17"), std::string("x")}) {
        const Decoded d = decode(image_of(draw(encode(TB_FORMAT_QR_CODE, text), 5, 1)));
        CHECK_EQ(d.status, TB_OK);
        CHECK(d.text == text);
    }
}

TEST_CASE("a quarter turn before decoding reads an upright-only linear code lying on its side") {
    const Picture upright = draw(encode(TB_FORMAT_CODE128, kEquipment), 3, 1, 0, false, 60);
    const Picture lying = turned(upright);
    tb_options o = defaults();
    o.try_rotate = 0;
    o.try_harder = 0;
    o.reduce = 1;  // 3 pixels a module: a reduced copy would blur the bars together
    CHECK_EQ(decode(image_of(upright), &o).status, TB_OK);
    CHECK_EQ(decode(image_of(lying), &o).status, TB_NOT_FOUND);
    // Turning it counter-clockwise (270 clockwise) back upright reads it.
    const Decoded back = decode(image_of(lying, TB_ROWS_TOP_FIRST, 270), &o);
    CHECK_EQ(back.status, TB_OK);
    CHECK(back.text == kEquipment);
    CHECK_EQ(back.result.format, TB_FORMAT_CODE128);
}

TEST_CASE("light-on-dark codes are read only with try_invert") {
    const Picture p = draw(encode(TB_FORMAT_QR_CODE, kEquipment), 6, 4, 0, true);
    tb_options o = defaults();
    o.try_invert = 0;
    CHECK_EQ(decode(image_of(p), &o).status, TB_NOT_FOUND);
    o.try_invert = 1;
    const Decoded d = decode(image_of(p), &o);
    CHECK_EQ(d.status, TB_OK);
    CHECK(d.text == kEquipment);
    CHECK_EQ(d.result.inverted, 1);
}

TEST_CASE("the format filter leaves other formats unread") {
    const Picture p = draw(encode(TB_FORMAT_QR_CODE, kEquipment), 6, 1);
    tb_options o = defaults();
    o.formats = TB_FORMAT_CODE128 | TB_FORMAT_EAN13;
    CHECK_EQ(decode(image_of(p), &o).status, TB_NOT_FOUND);
    o.formats = TB_FORMAT_QR_CODE;
    CHECK_EQ(decode(image_of(p), &o).status, TB_OK);
}

TEST_CASE("every binarizer reads a clean code") {
    const Picture p = draw(encode(TB_FORMAT_QR_CODE, kEquipment), 6, 1);
    for (int32_t b : {TB_BINARIZER_LOCAL_AVERAGE, TB_BINARIZER_GLOBAL_HISTOGRAM, TB_BINARIZER_FIXED_THRESHOLD}) {
        tb_options o = defaults();
        o.binarizer = b;
        CHECK_EQ(decode(image_of(p), &o).status, TB_OK);
    }
}

TEST_CASE("reduced copies read the code and report corners in the picture's own pixels") {
    // 7 pixels a module and an odd size, so blocks never line up with modules or the edges.
    const Picture p = draw(encode(TB_FORMAT_QR_CODE, kEquipment), 7, 4, 3);
    tb_options o = defaults();
    o.reduce = 1;
    const Decoded full = decode(image_of(p), &o);
    CHECK_EQ(full.status, TB_OK);
    for (int32_t reduce : {2, 3, 4}) {
        o.reduce = reduce;
        for (int row_order : {TB_ROWS_TOP_FIRST, TB_ROWS_BOTTOM_FIRST}) {
            const Decoded d = decode(image_of(row_order == TB_ROWS_TOP_FIRST ? p : flipped(p), row_order), &o);
            CHECK_EQ(d.status, TB_OK);
            CHECK(d.text == kEquipment);
            for (int i = 0; i < 4; ++i) {
                CHECK(std::abs(d.result.corners[i].x - full.result.corners[i].x) <= reduce + 1);
                CHECK(std::abs(d.result.corners[i].y - full.result.corners[i].y) <= reduce + 1);
            }
        }
    }
    // A picture smaller than one block still decodes nothing, without reading past it.
    std::vector<uint8_t> tiny(3, 200);
    o.reduce = 4;
    CHECK_EQ(decode(tb_image{tiny.data(), 3, 1, 0, TB_PIXELS_LUMINANCE, TB_ROWS_BOTTOM_FIRST, 90}, &o).status, TB_NOT_FOUND);
}

TEST_CASE("a text buffer one byte short is refused with the length needed") {
    const Picture p = draw(encode(TB_FORMAT_QR_CODE, kEquipment), 6, 1);
    const tb_image image = image_of(p);
    tb_result r{};
    std::vector<char> exact(kEquipment.size());
    CHECK_EQ(tb_decode(&image, nullptr, &r, exact.data(), int32_t(exact.size())), TB_ERR_BUFFER_TOO_SMALL);
    CHECK_EQ(r.text_length, int32_t(kEquipment.size()));
    CHECK_EQ(tb_decode(&image, nullptr, &r, nullptr, 0), TB_ERR_BUFFER_TOO_SMALL);
    std::vector<char> enough(kEquipment.size() + 1);
    CHECK_EQ(tb_decode(&image, nullptr, &r, enough.data(), int32_t(enough.size())), TB_OK);
    CHECK(std::string(enough.data()) == kEquipment);
}

TEST_CASE("pictures with nothing to read answer not found") {
    std::vector<uint8_t> one(4, 255);
    CHECK_EQ(decode(tb_image{one.data(), 1, 1, 0, TB_PIXELS_RGBA, TB_ROWS_TOP_FIRST, 0}).status, TB_NOT_FOUND);
    std::vector<uint8_t> grey(size_t(320) * 240, 128);
    CHECK_EQ(decode(tb_image{grey.data(), 320, 240, 0, TB_PIXELS_LUMINANCE, TB_ROWS_TOP_FIRST, 0}).status, TB_NOT_FOUND);
    std::mt19937 rng(7);
    std::vector<uint8_t> noise(size_t(321) * 239 * 4);
    for (auto& b : noise) b = uint8_t(rng());
    const int32_t s = decode(tb_image{noise.data(), 321, 239, 0, TB_PIXELS_RGBA, TB_ROWS_BOTTOM_FIRST, 90}).status;
    CHECK(s == TB_NOT_FOUND || s == TB_OK);
}

TEST_CASE("hostile picture descriptions are refused before a pixel is read") {
    // One byte: any read beyond it is an AddressSanitizer report.
    std::vector<uint8_t> byte(1, 0);
    const uint8_t* px = byte.data();
    const tb_image bad[] = {
        {nullptr, 10, 10, 0, TB_PIXELS_RGBA, 0, 0},
        {px, 0, 10, 0, TB_PIXELS_RGBA, 0, 0},
        {px, 10, 0, 0, TB_PIXELS_RGBA, 0, 0},
        {px, -1, 10, 0, TB_PIXELS_RGBA, 0, 0},
        {px, 10, -5, 0, TB_PIXELS_LUMINANCE, 0, 0},
        {px, INT32_MIN, INT32_MIN, 0, TB_PIXELS_LUMINANCE, 0, 0},
        {px, TB_MAX_SIDE + 1, 1, 0, TB_PIXELS_LUMINANCE, 0, 0},
        {px, 1, TB_MAX_SIDE + 1, 0, TB_PIXELS_LUMINANCE, 0, 0},
        {px, INT32_MAX, INT32_MAX, 0, TB_PIXELS_RGBA, 0, 0},
        // Stride shorter than a row of pixels, negative, and large enough to overflow 31 bits.
        {px, 10, 10, 39, TB_PIXELS_RGBA, 0, 0},
        {px, 10, 10, 9, TB_PIXELS_LUMINANCE, 0, 0},
        {px, 10, 10, -40, TB_PIXELS_RGBA, 0, 0},
        {px, 10, 2, INT32_MAX, TB_PIXELS_LUMINANCE, 0, 0},
        {px, TB_MAX_SIDE, TB_MAX_SIDE, TB_MAX_SIDE * 8, TB_PIXELS_RGBA, 0, 0},
        // Unknown enumerations.
        {px, 1, 1, 0, 2, 0, 0},
        {px, 1, 1, 0, -1, 0, 0},
        {px, 1, 1, 0, TB_PIXELS_LUMINANCE, 2, 0},
        {px, 1, 1, 0, TB_PIXELS_LUMINANCE, 0, 45},
        {px, 1, 1, 0, TB_PIXELS_LUMINANCE, 0, -90},
        {px, 1, 1, 0, TB_PIXELS_LUMINANCE, 0, 360},
    };
    for (const tb_image& image : bad) {
        tb_result r{};
        char text[16];
        CHECK_EQ(tb_decode(&image, nullptr, &r, text, sizeof text), TB_ERR_ARGUMENT);
    }
    tb_result r{};
    char text[16];
    CHECK_EQ(tb_decode(nullptr, nullptr, &r, text, sizeof text), TB_ERR_ARGUMENT);
    const tb_image fine{px, 1, 1, 0, TB_PIXELS_LUMINANCE, 0, 0};
    CHECK_EQ(tb_decode(&fine, nullptr, nullptr, text, sizeof text), TB_ERR_ARGUMENT);
}

TEST_CASE("unknown option values are refused") {
    std::vector<uint8_t> byte(1, 0);
    const tb_image image{byte.data(), 1, 1, 0, TB_PIXELS_LUMINANCE, 0, 0};
    auto with = [](auto change) {
        tb_options o = defaults();
        change(o);
        return o;
    };
    const tb_options bad[] = {
        with([](tb_options& o) { o.formats = 1 << 17; }),
        with([](tb_options& o) { o.formats = -1; }),
        with([](tb_options& o) { o.try_harder = 2; }),
        with([](tb_options& o) { o.try_rotate = -1; }),
        with([](tb_options& o) { o.try_invert = 7; }),
        with([](tb_options& o) { o.try_downscale = 2; }),
        with([](tb_options& o) { o.binarizer = 3; }),
        with([](tb_options& o) { o.binarizer = -1; }),
        with([](tb_options& o) { o.reduce = -1; }),
        with([](tb_options& o) { o.reduce = 5; }),
    };
    for (const tb_options& o : bad) {
        tb_result r{};
        char text[16];
        CHECK_EQ(tb_decode(&image, &o, &r, text, sizeof text), TB_ERR_ARGUMENT);
    }
}

TEST_CASE("encode refuses what it cannot draw and reports sizes to a caller without a buffer") {
    int32_t w = -1, h = -1;
    uint8_t small[4];
    CHECK_EQ(tb_encode(TB_FORMAT_QR_CODE, "abc", -1, 0, small, 4, &w, &h), TB_ERR_BUFFER_TOO_SMALL);
    CHECK_EQ(w, 21);
    CHECK_EQ(h, 21);
    CHECK_EQ(tb_encode(0, "abc", -1, -1, nullptr, 0, &w, &h), TB_ERR_ARGUMENT);
    CHECK_EQ(tb_encode(TB_FORMAT_QR_CODE | TB_FORMAT_AZTEC, "abc", -1, -1, nullptr, 0, &w, &h), TB_ERR_ARGUMENT);
    CHECK_EQ(tb_encode(1 << 20, "abc", -1, -1, nullptr, 0, &w, &h), TB_ERR_ARGUMENT);
    CHECK_EQ(tb_encode(TB_FORMAT_QR_CODE, nullptr, -1, -1, nullptr, 0, &w, &h), TB_ERR_ARGUMENT);
    CHECK_EQ(tb_encode(TB_FORMAT_QR_CODE, "abc", 9, -1, nullptr, 0, &w, &h), TB_ERR_ARGUMENT);
    CHECK_EQ(tb_encode(TB_FORMAT_QR_CODE, "abc", -1, -1, nullptr, -1, &w, &h), TB_ERR_ARGUMENT);
    CHECK_EQ(tb_encode(TB_FORMAT_EAN13, "not digits", -1, -1, nullptr, 0, &w, &h), TB_ERR_ARGUMENT);
    const std::string too_long(8000, 'a');
    CHECK_EQ(tb_encode(TB_FORMAT_QR_CODE, too_long.c_str(), -1, -1, nullptr, 0, &w, &h), TB_ERR_ARGUMENT);
}

TEST_CASE("a scan reads every code in the picture, once each, where it lies") {
    const Sheet s = sheet(900, 400, {{"EQ-A-1", {20, 40}}, {"EQ-B-22", {330, 60}}, {"EQ-C-333", {640, 30}}}, 8);
    for (const tb_scan_plan* plan : {&kGenerous, static_cast<const tb_scan_plan*>(nullptr)}) {
        const Scanned r = scan(luminance(s), nullptr, plan);
        CHECK_EQ(r.status, TB_OK);
        // Large clean codes are read by the full-size look and again by the reduced copies: still three codes.
        CHECK_EQ(r.count, 3);
        for (size_t i = 0; i < r.texts.size(); ++i) {
            const int left = r.texts[i] == "EQ-A-1" ? 20 : r.texts[i] == "EQ-B-22" ? 330 : 640;
            CHECK(r.results[i].corners[0].x >= left && r.results[i].corners[0].x <= left + 60);
            CHECK_EQ(r.results[i].pass, plan == nullptr ? TB_PASS_PLAIN : TB_PASS_FULL);
        }
        CHECK(std::find(r.texts.begin(), r.texts.end(), "EQ-C-333") != r.texts.end());
    }
}

TEST_CASE("a scan reads light-on-dark codes from its negative copies, and only with try_invert") {
    const Sheet s = sheet(400, 400, {{kEquipment, {40, 40}}}, 8, 240, 20);
    const Scanned r = scan(luminance(s), nullptr, &kGenerous);
    CHECK_EQ(r.status, TB_OK);
    CHECK(r.texts.size() == 1 && r.texts[0] == kEquipment);
    CHECK_EQ(r.results[0].inverted, 1);
    CHECK_EQ(r.results[0].pass, TB_PASS_INVERTED);
    tb_options o = defaults();
    o.try_invert = 0;
    CHECK_EQ(scan(luminance(s), &o, &kGenerous).status, TB_NOT_FOUND);
    // zxing-cpp by itself reads no light-on-dark code.
    CHECK_EQ(scan(luminance(s), nullptr, nullptr).status, TB_NOT_FOUND);
}

TEST_CASE("light ink on light paper is read once the greys are spread, which the budget can leave out") {
    // 162 on 224: zxing-cpp's local binarizer takes the flat inside of a finder pattern for paper.
    const Sheet s = sheet(400, 400, {{kEquipment, {40, 40}}}, 8, 162, 224);
    CHECK_EQ(scan(luminance(s), nullptr, nullptr).status, TB_NOT_FOUND);
    const Scanned r = scan(luminance(s), nullptr, &kGenerous);
    CHECK_EQ(r.status, TB_OK);
    CHECK(r.texts.size() == 1 && r.texts[0] == kEquipment);
    CHECK_EQ(r.results[0].pass, TB_PASS_STRETCHED);
    const tb_scan_plan none{0, 0, 0, 0, 0};
    CHECK_EQ(scan(luminance(s), nullptr, &none).status, TB_NOT_FOUND);
}

TEST_CASE("a code of two colours of one brightness is read from a colour channel") {
    // Red on green, nearly equal in luminance (about 101 and 118): only the red channel sees the code.
    const Sheet s = sheet(400, 400, {{kEquipment, {40, 40}}}, 8);
    std::vector<uint8_t> rgba(s.bytes.size() * 4);
    for (size_t i = 0; i < s.bytes.size(); ++i) {
        const bool dark = s.bytes[i] == 0;
        const uint8_t px[4] = {uint8_t(dark ? 200 : 60), uint8_t(dark ? 60 : 160), 60, 255};
        std::memcpy(&rgba[i * 4], px, 4);
    }
    const tb_image image{rgba.data(), s.width, s.height, 0, TB_PIXELS_RGBA, TB_ROWS_TOP_FIRST, 0};
    CHECK_EQ(scan(image, nullptr, nullptr).status, TB_NOT_FOUND);
    const Scanned r = scan(image, nullptr, &kGenerous);
    CHECK_EQ(r.status, TB_OK);
    CHECK(r.texts.size() == 1 && r.texts[0] == kEquipment);
    CHECK(r.results[0].pass == TB_PASS_CHANNEL || r.results[0].pass == TB_PASS_STRETCHED);
}

TEST_CASE("a scan keeps to its capacity and reports the text bytes it needs") {
    const Sheet s = sheet(900, 400, {{"EQ-A-1", {20, 40}}, {"EQ-B-22", {330, 60}}, {"EQ-C-333", {640, 30}}}, 8);
    const tb_image image = luminance(s);
    CHECK_EQ(scan(image, nullptr, &kGenerous, 2).count, 2);
    std::vector<tb_result> results(3);
    int32_t count = -1;
    CHECK_EQ(tb_scan(&image, nullptr, &kGenerous, results.data(), 3, &count, nullptr, 0), TB_ERR_BUFFER_TOO_SMALL);
    CHECK_EQ(count, 3);
    const tb_result& last = results[2];
    const int32_t needed = last.text_offset + last.text_length + 1;
    CHECK_EQ(needed, int32_t(std::strlen("EQ-A-1") + std::strlen("EQ-B-22") + std::strlen("EQ-C-333") + 3));
    std::vector<char> short_by_one(size_t(needed - 1));
    CHECK_EQ(tb_scan(&image, nullptr, &kGenerous, results.data(), 3, &count, short_by_one.data(), needed - 1),
             TB_ERR_BUFFER_TOO_SMALL);
    std::vector<char> exact(static_cast<size_t>(needed));
    CHECK_EQ(tb_scan(&image, nullptr, &kGenerous, results.data(), 3, &count, exact.data(), needed), TB_OK);
    CHECK_EQ(exact[size_t(needed - 1)], '\0');
    CHECK_EQ(scan(image, nullptr, &kGenerous, 0).status, TB_NOT_FOUND);
}

TEST_CASE("a scan refuses bad arguments before reading a pixel") {
    std::vector<uint8_t> one(1, 0);
    const tb_image image{one.data(), 1, 1, 0, TB_PIXELS_LUMINANCE, TB_ROWS_TOP_FIRST, 0};
    tb_result r[1];
    int32_t count = 0;
    char text[8];
    CHECK_EQ(tb_scan(&image, nullptr, &kGenerous, r, 1, nullptr, text, 8), TB_ERR_ARGUMENT);
    CHECK_EQ(tb_scan(&image, nullptr, &kGenerous, r, -1, &count, text, 8), TB_ERR_ARGUMENT);
    CHECK_EQ(tb_scan(&image, nullptr, &kGenerous, nullptr, 1, &count, text, 8), TB_ERR_ARGUMENT);
    CHECK_EQ(tb_scan(&image, nullptr, &kGenerous, r, 1, &count, text, -1), TB_ERR_ARGUMENT);
    const tb_scan_plan backwards{0, 0, 0, 0, -1};
    CHECK_EQ(tb_scan(&image, nullptr, &backwards, r, 1, &count, text, 8), TB_ERR_ARGUMENT);
    const tb_image huge{one.data(), TB_MAX_SIDE + 1, 1, 0, TB_PIXELS_LUMINANCE, TB_ROWS_TOP_FIRST, 0};
    CHECK_EQ(tb_scan(&huge, nullptr, &kGenerous, r, 1, &count, text, 8), TB_ERR_ARGUMENT);
    // An aiming frame outside the picture is cut to it; a one-pixel picture reads nothing.
    const tb_scan_plan outside{-50, 9999, 100000, 7, 1000000};
    CHECK_EQ(tb_scan(&image, nullptr, &outside, r, 1, &count, text, 8), TB_NOT_FOUND);
    CHECK_EQ(count, 0);
}

TEST_MAIN()

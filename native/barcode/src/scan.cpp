// tb_scan: every code in a camera frame, in passes from cheap to dear (the order and the reasons are in the header).
// The frame's luminance is made once at full resolution; every later pass reads that copy or a smaller one made
// from it, so the colour pixels are walked once unless the colour-channel pass runs.
#include "internal.h"

#include <algorithm>
#include <chrono>
#include <cmath>
#include <cstdlib>
#include <cstring>
#include <new>
#include <string>
#include <vector>

using namespace tb_internal;

namespace {

using Clock = std::chrono::steady_clock;

// zxing-cpp's own pyramid stops near this side; our reduced copies follow it.
constexpr int kReducedSide = 360;

// The aiming frame's light-on-dark look (its negative copy and the thorough search) costs up to this many times
// the first pass's time per pixel: the larger figure keeps the budget a bound rather than a hope.
constexpr double kHarderCost = 2;

// Every format costs about this many times the full-resolution QR search per pixel (the linear readers scan rows).
constexpr double kAllFormatsCost = 2.5;

// Grey levels of sensor noise from which the full-resolution look works on a half-size copy.
constexpr double kNoisyAbove = 5;

struct Found {
    ZXing::Result result;
    std::string text;
    bool inverted;
    int pass;
};

struct Layer {
    std::vector<uint8_t> pixels;
    int width = 0, height = 0, reduce = 1;
    ZXing::ImageView view() const { return {pixels.data(), width, height, ZXing::ImageFormat::Lum}; }
};

ZXing::PointI centre(const ZXing::Position& p) {
    return {(p[0].x + p[1].x + p[2].x + p[3].x) / 4, (p[0].y + p[1].y + p[2].y + p[3].y) / 4};
}

// Two reads are one code when they hold the same text and the centre of one lies within the other's extent.
bool same_code(const Found& a, const ZXing::Result& b, const std::string& text) {
    if (a.text != text) return false;
    const ZXing::Position& p = a.result.position();
    int x0 = p[0].x, x1 = p[0].x, y0 = p[0].y, y1 = p[0].y;
    for (int i = 1; i < 4; ++i) {
        x0 = std::min(x0, p[i].x), x1 = std::max(x1, p[i].x);
        y0 = std::min(y0, p[i].y), y1 = std::max(y1, p[i].y);
    }
    const ZXing::PointI c = centre(b.position());
    return c.x >= x0 && c.x <= x1 && c.y >= y0 && c.y <= y1;
}

class Scan {
public:
    Scan(const tb_options& o, int capacity) : options_(o), capacity_(capacity), start_(Clock::now()) {}

    std::vector<Found> found;

    bool full() const { return int(found.size()) >= capacity_; }

    double elapsed_us() const { return std::chrono::duration<double, std::micro>(Clock::now() - start_).count(); }

    // Reads `view` (a copy `reduce` times smaller than the picture, its top left at `left`, `top` of the picture)
    // and keeps what is new. Answers how long it took.
    double read(const ZXing::ImageView& view, int formats, bool harder, int reduce, int left, int top, bool inverted,
                int pass) {
        const auto t0 = Clock::now();
        if (full() || formats == 0 || view.width() < 1 || view.height() < 1) return 0;
        tb_options o = options_;
        o.formats = formats;
        o.try_harder = harder ? 1 : 0;
        ZXing::DecodeHints hints = hints_of(o);
        hints.setTryDownscale(false).setMaxNumberOfSymbols(uint8_t(std::clamp(capacity_ - int(found.size()), 1, 255)));
        for (ZXing::Result& r : ZXing::ReadBarcodes(view, hints)) {
            if (!r.isValid() || full()) continue;
            scale_position(r, reduce);
            if (left != 0 || top != 0) {
                ZXing::Position p = r.position();
                for (auto& corner : p) corner = ZXing::PointI{corner.x + left, corner.y + top};
                r.setPosition(p);
            }
            std::string text = r.text();
            bool known = false;
            for (const Found& f : found) known = known || same_code(f, r, text);
            if (!known) found.push_back(Found{std::move(r), std::move(text), inverted, pass});
        }
        return std::chrono::duration<double, std::micro>(Clock::now() - t0).count();
    }

private:
    tb_options options_;
    int capacity_;
    Clock::time_point start_;
};

// What a full-resolution look is for: QR codes, the scanner's business, small or far or many. Other formats are
// read from the reduced copies, at a ninth of the cost; a scan for other formats only looks for them here too.
int full_formats(int formats) {
    const int all = formats == 0 ? TB_FORMAT_ALL : formats;
    return (all & TB_FORMAT_QR_CODE) != 0 ? TB_FORMAT_QR_CODE : all;
}

Layer reduced(const ZXing::ImageView& from, int reduce, int channel = -1) {
    Layer l;
    l.reduce = reduce;
    l.pixels = luminance_copy(from, reduce, false, l.width, l.height, channel);
    return l;
}

// The picture's luminance at full size, top row first after the view's turn. The scan's first cost, paid once: rows
// of packed pixels go through a loop the compiler vectorises; a turned view (whose rows are not packed) walks by
// strides.
Layer full_luminance(const ZXing::ImageView& view) {
    Layer l;
    l.width = view.width();
    l.height = view.height();
    l.pixels.resize(size_t(l.width) * size_t(l.height));
    const bool rgb = view.format() != ZXing::ImageFormat::Lum;
    const int step = view.pixStride();
    for (int y = 0; y < l.height; ++y) {
        const uint8_t* src = view.data(0, y);
        uint8_t* dst = l.pixels.data() + size_t(y) * size_t(l.width);
        if (rgb && step == 4) {
            // Weights in 256ths keep every sum within 16 bits, which plain SSE2 multiplies eight at a time.
            for (int x = 0; x < l.width; ++x)
                dst[x] = uint8_t(uint16_t(77 * src[4 * x] + 150 * src[4 * x + 1] + 29 * src[4 * x + 2] + 128) >> 8);
        } else if (!rgb && step == 1) {
            std::memcpy(dst, src, size_t(l.width));
        } else {
            for (int x = 0; x < l.width; ++x, src += step)
                dst[x] = rgb ? uint8_t(uint16_t(77 * src[0] + 150 * src[1] + 29 * src[2] + 128) >> 8) : src[0];
        }
    }
    return l;
}

// Sensor noise, as the standard deviation in grey levels, from the median size of second differences along sparse
// rows: in flat parts of a picture they are noise alone (sigma times the root of 6, median 0.67 of that), and edges
// are too few to move a median.
double noise_sigma(const Layer& l) {
    std::vector<uint8_t> d;
    d.reserve(8192);
    const int rows = std::max(1, l.height / 48);
    for (int y = rows / 2; y < l.height; y += rows) {
        const uint8_t* p = l.pixels.data() + size_t(y) * size_t(l.width);
        for (int x = 1; x + 1 < l.width; x += 5) d.push_back(uint8_t(std::min(255, std::abs(p[x - 1] - 2 * p[x] + p[x + 1]))));
    }
    if (d.empty()) return 0;
    std::nth_element(d.begin(), d.begin() + d.size() / 2, d.end());
    return d[d.size() / 2] / 1.65;
}

// The layer with the grey levels between the 1st and 99th percentile of the aiming frame spread over 0..255. The
// local binarizer takes a block with little contrast for paper, so a code in light ink on light paper (yellow on
// white, a washed-out or dark exposure) reads as blank until its two greys are pulled apart. False when there is
// nothing to spread.
bool stretch(Layer& l, int x0, int y0, int w, int h) {
    int histogram[256] = {};
    int n = 0;
    for (int y = std::max(0, y0); y < std::min(l.height, y0 + h); ++y)
        for (int x = std::max(0, x0); x < std::min(l.width, x0 + w); ++x, ++n) ++histogram[l.pixels[size_t(y) * size_t(l.width) + size_t(x)]];
    if (n == 0) return false;
    int lo = 0, hi = 255;
    for (int sum = 0; lo < 255 && (sum += histogram[lo]) < n / 100; ++lo) {}
    for (int sum = 0; hi > 0 && (sum += histogram[hi]) < n / 100; --hi) {}
    if (hi - lo < 8 || (lo < 8 && hi > 247)) return false;
    uint8_t map[256];
    for (int v = 0; v < 256; ++v) map[v] = uint8_t(std::clamp((v - lo) * 255 / (hi - lo), 0, 255));
    for (uint8_t& v : l.pixels) v = map[v];
    return true;
}

void invert(std::vector<uint8_t>& v) {
    for (uint8_t& b : v) b = uint8_t(255 - b);
}

struct Rect {
    int x, y, w, h;
};

Rect aim_of(const tb_scan_plan& plan, int width, int height) {
    if (plan.aim_width <= 0 || plan.aim_height <= 0) return {width / 4, height / 4, std::max(1, width / 2), std::max(1, height / 2)};
    const int x0 = std::clamp(plan.aim_x, 0, width - 1), y0 = std::clamp(plan.aim_y, 0, height - 1);
    const int x1 = std::clamp(int(std::min<int64_t>(int64_t(plan.aim_x) + plan.aim_width, width)), x0 + 1, width);
    const int y1 = std::clamp(int(std::min<int64_t>(int64_t(plan.aim_y) + plan.aim_height, height)), y0 + 1, height);
    return {x0, y0, x1 - x0, y1 - y0};
}

void run_plan(Scan& scan, const ZXing::ImageView& picture, bool colour, const tb_options& o, const tb_scan_plan& plan) {
    const auto t0 = Clock::now();
    Layer full = full_luminance(picture);
    const double convert_us = std::chrono::duration<double, std::micro>(Clock::now() - t0).count();
    const int formats = o.formats == 0 ? TB_FORMAT_ALL : o.formats;

    // A noisy picture gives the finder-pattern search a candidate on every other row, which costs the thorough
    // search two to three times its time on a clean one. Halved, the means of 2 x 2 pixels halve the noise and the
    // search costs a quarter; modules small enough to need every pixel are lost in such noise anyway.
    const double sigma = noise_sigma(full);
    double full_us;
    const bool noisy = sigma >= kNoisyAbove && std::min(full.width, full.height) >= 2 * kReducedSide;
    if (noisy) {
        const Layer calm = reduced(full.view(), 2);
        full_us = scan.read(calm.view(), full_formats(formats), true, 2, 0, 0, false, TB_PASS_FULL) * 4;
    } else {
        full_us = scan.read(full.view(), full_formats(formats), true, 1, 0, 0, false, TB_PASS_FULL);
    }
    const double us_per_pixel = full_us / (double(full.width) * full.height);

    const int shorter = std::min(full.width, full.height);
    const int reduce = std::clamp(shorter / kReducedSide, 2, 4);
    std::vector<Layer> layers;
    layers.push_back(reduced(full.view(), reduce));
    if (layers.back().width >= 3 * 40 && layers.back().height >= 3 * 40) {
        Layer smaller = reduced(layers.back().view(), 3);
        smaller.reduce = reduce * 3;
        layers.push_back(std::move(smaller));
    }
    // Once the first pass has found a code the reduced copies only look for more, and only while the budget lasts;
    // with nothing found yet they always run.
    double reduced_us = 0;
    for (const Layer& l : layers) {
        const double expected = double(l.width) * l.height * us_per_pixel * kAllFormatsCost;
        if (!scan.found.empty() && scan.elapsed_us() + expected > plan.budget_us) continue;
        reduced_us += scan.read(l.view(), formats, false, l.reduce, 0, 0, false, TB_PASS_REDUCED);
    }

    if (scan.found.empty() && o.try_invert != 0) {
        for (Layer& l : layers) {
            invert(l.pixels);
            scan.read(l.view(), formats, false, l.reduce, 0, 0, true, TB_PASS_INVERTED);
            invert(l.pixels);
        }
    }

    const Rect aim = aim_of(plan, full.width, full.height);
    const ZXing::ImageView aim_view = full.view().cropped(aim.x, aim.y, aim.w, aim.h);
    const double aim_pixels = double(aim.w) * aim.h;
    auto fits = [&](double cost_us) { return scan.found.empty() && scan.elapsed_us() + cost_us <= plan.budget_us; };

    // A noisy picture's small codes: zxing-cpp's own quick search at full size, while the budget lasts.
    if (noisy && fits(double(full.width) * full.height * us_per_pixel * 0.8))
        scan.read(full.view(), full_formats(formats), false, 1, 0, 0, false, TB_PASS_FULL);

    const Rect reduced_aim{aim.x / reduce, aim.y / reduce, std::max(1, aim.w / reduce), std::max(1, aim.h / reduce)};
    if (fits(layers[0].width * layers[0].height * us_per_pixel * 2)) {
        Layer spread = layers[0];
        if (stretch(spread, reduced_aim.x, reduced_aim.y, reduced_aim.w, reduced_aim.h))
            scan.read(spread.view(), formats, false, reduce, 0, 0, false, TB_PASS_STRETCHED);
    }

    // The reduced picture from each colour channel alone, its greys spread as the aiming frame's.
    if (colour) {
        for (int channel = 0; channel < 3; ++channel) {
            if (!fits(convert_us + reduced_us)) break;
            Layer c = reduced(picture, reduce, channel);
            stretch(c, reduced_aim.x, reduced_aim.y, reduced_aim.w, reduced_aim.h);
            scan.read(c.view(), formats, false, reduce, 0, 0, false, TB_PASS_CHANNEL);
        }
    }

    // Light-on-dark codes too small for the reduced copies, where the user aims: at full size when that fits the
    // budget, else at half size.
    if (o.try_invert != 0) {
        for (int r = 1; r <= 2; ++r) {
            if (!fits(aim_pixels / (r * r) * us_per_pixel * kHarderCost)) continue;
            Layer negative;
            negative.reduce = r;
            negative.pixels = luminance_copy(aim_view, r, true, negative.width, negative.height);
            scan.read(negative.view(), full_formats(formats), true, r, aim.x, aim.y, true, TB_PASS_AIM_INVERTED);
            break;
        }
    }
}

}  // namespace

extern "C" TB_API int32_t tb_scan(const tb_image* image, const tb_options* options, const tb_scan_plan* plan,
                                  tb_result* results, int32_t capacity, int32_t* count, char* text,
                                  int32_t text_capacity) {
    if (count == nullptr || capacity < 0 || (results == nullptr && capacity > 0) || text_capacity < 0)
        return TB_ERR_ARGUMENT;
    *count = 0;
    if (int32_t s = check_image(image); s != TB_OK) return s;
    tb_options o;
    if (int32_t s = resolve_options(options, o); s != TB_OK) return s;
    if (plan != nullptr && plan->budget_us < 0) return TB_ERR_ARGUMENT;
    if (capacity == 0) return TB_NOT_FOUND;
    try {
        const ZXing::ImageView view = view_of(*image);
        Scan scan(o, capacity);
        if (plan == nullptr) {
            ZXing::DecodeHints hints = hints_of(o);
            hints.setMaxNumberOfSymbols(uint8_t(std::min(capacity, 255)));
            for (ZXing::Result& r : ZXing::ReadBarcodes(view, hints)) {
                if (!r.isValid() || scan.full()) continue;
                std::string t = r.text();
                scan.found.push_back(Found{std::move(r), std::move(t), false, TB_PASS_PLAIN});
            }
        } else {
            run_plan(scan, view, image->pixel_format == TB_PIXELS_RGBA, o, *plan);
        }
        if (scan.found.empty()) return TB_NOT_FOUND;

        int64_t offset = 0;
        for (size_t i = 0; i < scan.found.size(); ++i) {
            const Found& f = scan.found[i];
            results[i] = describe(f.result, int32_t(f.text.size()), f.inverted);
            results[i].text_offset = int32_t(offset);
            results[i].pass = f.pass;
            offset += int64_t(f.text.size()) + 1;
        }
        *count = int32_t(scan.found.size());
        if (text == nullptr || offset > text_capacity) return TB_ERR_BUFFER_TOO_SMALL;
        for (size_t i = 0; i < scan.found.size(); ++i) {
            const std::string& s = scan.found[i].text;
            std::memcpy(text + results[i].text_offset, s.data(), s.size());
            text[results[i].text_offset + int64_t(s.size())] = '\0';
        }
        return TB_OK;
    } catch (const std::bad_alloc&) {
        return TB_ERR_NO_MEMORY;
    } catch (...) {
        return TB_ERR_INTERNAL;
    }
}

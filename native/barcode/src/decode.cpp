// tb_decode over zxing-cpp: checks the picture's description, maps our options onto its hints, and adds the
// second, light-on-dark attempt that zxing-cpp 1.4 does not make itself.

#include "internal.h"

#include <algorithm>
#include <cstring>
#include <limits>
#include <new>
#include <vector>

namespace tb_internal {

static bool is_flag(int32_t v) { return v == 0 || v == 1; }

static int pixel_size(int32_t format) { return format == TB_PIXELS_RGBA ? 4 : 1; }

// Every check happens before a pixel is touched, so a hostile size never reaches the decoder. zxing-cpp indexes
// rows with int, so the whole buffer must stay addressable in 31 bits.
int32_t check_image(const tb_image* image) {
    if (image == nullptr || image->pixels == nullptr) return TB_ERR_ARGUMENT;
    if (image->width < 1 || image->width > TB_MAX_SIDE || image->height < 1 || image->height > TB_MAX_SIDE)
        return TB_ERR_ARGUMENT;
    if (image->pixel_format != TB_PIXELS_RGBA && image->pixel_format != TB_PIXELS_LUMINANCE) return TB_ERR_ARGUMENT;
    if (image->row_order != TB_ROWS_TOP_FIRST && image->row_order != TB_ROWS_BOTTOM_FIRST) return TB_ERR_ARGUMENT;
    if (image->rotation != 0 && image->rotation != 90 && image->rotation != 180 && image->rotation != 270)
        return TB_ERR_ARGUMENT;
    const int64_t packed = int64_t(image->width) * pixel_size(image->pixel_format);
    const int64_t stride = image->stride == 0 ? packed : image->stride;
    if (stride < packed) return TB_ERR_ARGUMENT;
    if (stride * image->height > std::numeric_limits<int32_t>::max()) return TB_ERR_ARGUMENT;
    return TB_OK;
}

int32_t check_options(const tb_options& o) {
    if ((o.formats & ~TB_FORMAT_ALL) != 0) return TB_ERR_ARGUMENT;
    if (!is_flag(o.try_harder) || !is_flag(o.try_rotate) || !is_flag(o.try_invert) || !is_flag(o.try_downscale))
        return TB_ERR_ARGUMENT;
    if (o.binarizer < TB_BINARIZER_LOCAL_AVERAGE || o.binarizer > TB_BINARIZER_FIXED_THRESHOLD) return TB_ERR_ARGUMENT;
    if (o.reduce < 0 || o.reduce > 4) return TB_ERR_ARGUMENT;
    return TB_OK;
}

int32_t resolve_options(const tb_options* options, tb_options& o) {
    if (options != nullptr) {
        o = *options;
    } else {
        tb_options_default(&o);
    }
    return check_options(o);
}

ZXing::ImageView view_of(const tb_image& image) {
    const int size = pixel_size(image.pixel_format);
    const int stride = image.stride == 0 ? image.width * size : image.stride;
    const ZXing::ImageFormat format =
        image.pixel_format == TB_PIXELS_RGBA ? ZXing::ImageFormat::RGBX : ZXing::ImageFormat::Lum;
    // A bottom-first picture is read from its last row in memory upwards, so the decoder always sees it upright.
    ZXing::ImageView view = image.row_order == TB_ROWS_TOP_FIRST
        ? ZXing::ImageView(image.pixels, image.width, image.height, format, stride, size)
        : ZXing::ImageView(image.pixels + int64_t(stride) * (image.height - 1), image.width, image.height, format,
                           -stride, size);
    return view.rotated(image.rotation);
}

ZXing::DecodeHints hints_of(const tb_options& o) {
    static const ZXing::Binarizer binarizers[] = {ZXing::Binarizer::LocalAverage, ZXing::Binarizer::GlobalHistogram,
                                                  ZXing::Binarizer::FixedThreshold};
    return ZXing::DecodeHints()
        .setFormats(ZXing::BarcodeFormats(static_cast<ZXing::BarcodeFormat>(o.formats)))
        .setTryHarder(o.try_harder != 0)
        .setTryRotate(o.try_rotate != 0)
        .setTryDownscale(o.try_downscale != 0)
        .setBinarizer(binarizers[o.binarizer])
        .setMaxNumberOfSymbols(1);
}

// Packed luminance of the view in its own orientation, each pixel the mean of a `reduce` x `reduce` block (the
// last partial row and column of blocks are dropped). Light and dark swapped when `invert` is set; `channel` 0..2
// takes red, green or blue alone instead of the luminance (for ink and paper of one brightness but two colours). Walks the rows
// by pointer: this runs over every pixel of every frame, so it must cost little next to the decode itself.
std::vector<uint8_t> luminance_copy(const ZXing::ImageView& view, int reduce, bool invert, int& width, int& height,
                                    int channel) {
    width = std::max(1, view.width() / reduce);
    height = std::max(1, view.height() / reduce);
    const int rx = std::min(reduce, view.width()), ry = std::min(reduce, view.height());
    const bool rgb = view.format() != ZXing::ImageFormat::Lum;
    const int step = view.pixStride();
    const int divisor = rx * ry;
    std::vector<uint8_t> out(static_cast<size_t>(width) * static_cast<size_t>(height));
    std::vector<int> sums(static_cast<size_t>(width));
    for (int y = 0; y < height; ++y) {
        std::fill(sums.begin(), sums.end(), 0);
        for (int dy = 0; dy < ry; ++dy) {
            const uint8_t* p = view.data(0, y * reduce + dy);
            for (int x = 0; x < width; ++x) {
                int sum = 0;
                for (int dx = 0; dx < rx; ++dx, p += step)
                    sum += !rgb ? p[0] : channel >= 0 ? p[channel] : ZXing::RGBToLum(p[0], p[1], p[2]);
                // Skip what is left of a block wider than rx (only when the picture is narrower than one block).
                p += step * (reduce - rx);
                sums[size_t(x)] += sum;
            }
        }
        uint8_t* dst = out.data() + size_t(y) * size_t(width);
        for (int x = 0; x < width; ++x) {
            const uint8_t v = uint8_t(sums[size_t(x)] / divisor);
            dst[x] = invert ? uint8_t(255 - v) : v;
        }
    }
    return out;
}

void scale_position(ZXing::Result& r, int reduce) {
    if (reduce == 1) return;
    ZXing::Position p = r.position();
    for (int i = 0; i < 4; ++i) p[i] = ZXing::PointI{p[i].x * reduce + reduce / 2, p[i].y * reduce + reduce / 2};
    r.setPosition(p);
}

tb_result describe(const ZXing::Result& r, int32_t text_length, bool inverted) {
    tb_result res{};
    res.format = static_cast<int32_t>(r.format());
    res.text_length = text_length;
    res.inverted = inverted ? 1 : 0;
    res.orientation = r.orientation();
    const ZXing::Position& pos = r.position();
    for (int i = 0; i < 4; ++i) res.corners[i] = tb_point{pos[i].x, pos[i].y};
    return res;
}

int32_t answer(const ZXing::Result& r, bool inverted, tb_result* out, char* text, int32_t capacity) {
    const std::string s = r.text();
    *out = describe(r, int32_t(s.size()), inverted);
    if (text == nullptr || capacity < 0 || int64_t(s.size()) + 1 > capacity) return TB_ERR_BUFFER_TOO_SMALL;
    std::memcpy(text, s.data(), s.size());
    text[s.size()] = '\0';
    return TB_OK;
}

}  // namespace tb_internal

using namespace tb_internal;

extern "C" TB_API void tb_options_default(tb_options* out) {
    if (out == nullptr) return;
    *out = tb_options{0, 0, 1, 1, TB_BINARIZER_LOCAL_AVERAGE, 1, 0};
}

extern "C" TB_API int32_t tb_decode(const tb_image* image, const tb_options* options, tb_result* out, char* text,
                                    int32_t text_capacity) {
    if (out == nullptr) return TB_ERR_ARGUMENT;
    if (int32_t s = check_image(image); s != TB_OK) return s;
    tb_options o;
    if (int32_t s = resolve_options(options, o); s != TB_OK) return s;
    try {
        const ZXing::ImageView view = view_of(*image);
        const ZXing::DecodeHints hints = hints_of(o);
        const int reduce =
            o.reduce != 0 ? o.reduce : std::clamp(std::min(view.width(), view.height()) / TB_AUTO_REDUCE_SIDE, 1, 4);
        // Reduced pictures are decoded from a copy; the light-on-dark retry reuses it turned negative.
        std::vector<uint8_t> copy;
        int w = view.width(), h = view.height();
        if (reduce > 1) copy = luminance_copy(view, reduce, false, w, h);
        const ZXing::ImageView first =
            copy.empty() ? view : ZXing::ImageView(copy.data(), w, h, ZXing::ImageFormat::Lum);
        ZXing::Result r = ZXing::ReadBarcode(first, hints);
        bool inverted = false;
        if (!r.isValid() && o.try_invert != 0) {
            if (copy.empty()) {
                copy = luminance_copy(view, 1, true, w, h);
            } else {
                for (uint8_t& v : copy) v = uint8_t(255 - v);
            }
            r = ZXing::ReadBarcode(ZXing::ImageView(copy.data(), w, h, ZXing::ImageFormat::Lum), hints);
            inverted = true;
        }
        if (!r.isValid()) return TB_NOT_FOUND;
        scale_position(r, reduce);
        return answer(r, inverted, out, text, text_capacity);
    } catch (const std::bad_alloc&) {
        return TB_ERR_NO_MEMORY;
    } catch (...) {
        return TB_ERR_INTERNAL;
    }
}

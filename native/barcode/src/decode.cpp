// tb_decode over zxing-cpp: checks the picture's description, maps our options onto its hints, and adds the
// second, light-on-dark attempt that zxing-cpp 1.4 does not make itself.
#define ZX_USE_UTF8 1
#include "tarvex_barcode.h"

#include <ZXing/ReadBarcode.h>

#include <cstring>
#include <limits>
#include <new>
#include <vector>

namespace {

bool is_flag(int32_t v) { return v == 0 || v == 1; }

int pixel_size(int32_t format) { return format == TB_PIXELS_RGBA ? 4 : 1; }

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
    return TB_OK;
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

// Light and dark swapped, as packed luminance in the view's own orientation.
std::vector<uint8_t> inverted_luminance(const ZXing::ImageView& view) {
    std::vector<uint8_t> out(size_t(view.width()) * size_t(view.height()));
    const bool rgb = view.format() != ZXing::ImageFormat::Lum;
    uint8_t* dst = out.data();
    for (int y = 0; y < view.height(); ++y) {
        for (int x = 0; x < view.width(); ++x) {
            const uint8_t* p = view.data(x, y);
            *dst++ = uint8_t(255 - (rgb ? ZXing::RGBToLum(p[0], p[1], p[2]) : p[0]));
        }
    }
    return out;
}

int32_t answer(const ZXing::Result& r, bool inverted, tb_result* out, char* text, int32_t capacity) {
    const std::string s = r.text();
    tb_result res{};
    res.format = static_cast<int32_t>(r.format());
    res.text_length = int32_t(s.size());
    res.inverted = inverted ? 1 : 0;
    res.orientation = r.orientation();
    const ZXing::Position& pos = r.position();
    for (int i = 0; i < 4; ++i) res.corners[i] = tb_point{pos[i].x, pos[i].y};
    *out = res;
    if (text == nullptr || capacity < 0 || int64_t(s.size()) + 1 > capacity) return TB_ERR_BUFFER_TOO_SMALL;
    std::memcpy(text, s.data(), s.size());
    text[s.size()] = '\0';
    return TB_OK;
}

}  // namespace

extern "C" TB_API void tb_options_default(tb_options* out) {
    if (out == nullptr) return;
    *out = tb_options{0, 1, 1, 1, TB_BINARIZER_LOCAL_AVERAGE, 1};
}

extern "C" TB_API int32_t tb_decode(const tb_image* image, const tb_options* options, tb_result* out, char* text,
                                    int32_t text_capacity) {
    if (out == nullptr) return TB_ERR_ARGUMENT;
    if (int32_t s = check_image(image); s != TB_OK) return s;
    tb_options o;
    if (options != nullptr) {
        o = *options;
    } else {
        tb_options_default(&o);
    }
    if (int32_t s = check_options(o); s != TB_OK) return s;
    try {
        const ZXing::ImageView view = view_of(*image);
        const ZXing::DecodeHints hints = hints_of(o);
        ZXing::Result r = ZXing::ReadBarcode(view, hints);
        if (r.isValid()) return answer(r, false, out, text, text_capacity);
        if (o.try_invert == 0) return TB_NOT_FOUND;
        const std::vector<uint8_t> inv = inverted_luminance(view);
        r = ZXing::ReadBarcode(ZXing::ImageView(inv.data(), view.width(), view.height(), ZXing::ImageFormat::Lum),
                               hints);
        if (r.isValid()) return answer(r, true, out, text, text_capacity);
        return TB_NOT_FOUND;
    } catch (const std::bad_alloc&) {
        return TB_ERR_NO_MEMORY;
    } catch (...) {
        return TB_ERR_INTERNAL;
    }
}

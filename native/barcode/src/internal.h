// What decode.cpp and scan.cpp share: the checks of a caller's description, the view and hints made from it, the
// reduced luminance copies and the translation of a zxing-cpp result into ours.
#pragma once
#define ZX_USE_UTF8 1
#include "tarvex_barcode.h"

#include <ZXing/ReadBarcode.h>

#include <cstdint>
#include <vector>

namespace tb_internal {

int32_t check_image(const tb_image* image);
int32_t check_options(const tb_options& o);
// The caller's options, or the defaults when it gave none, into `o`; then checked.
int32_t resolve_options(const tb_options* options, tb_options& o);
ZXing::ImageView view_of(const tb_image& image);
ZXing::DecodeHints hints_of(const tb_options& o);
std::vector<uint8_t> luminance_copy(const ZXing::ImageView& view, int reduce, bool invert, int& width, int& height,
                                    int channel = -1);
void scale_position(ZXing::Result& r, int reduce);
tb_result describe(const ZXing::Result& r, int32_t text_length, bool inverted);

}  // namespace tb_internal

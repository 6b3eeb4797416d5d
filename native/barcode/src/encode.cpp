// tb_encode over zxing-cpp's writers: the module matrix at one byte a module, for pictures the app draws and for
// the test pictures the tests and the benchmark make.
#include "tarvex_barcode.h"

#include <ZXing/BitMatrix.h>
#include <ZXing/MultiFormatWriter.h>

#include <new>
#include <string>

extern "C" TB_API int32_t tb_encode(int32_t format, const char* text, int32_t ecc_level, int32_t margin,
                                    uint8_t* modules, int32_t capacity, int32_t* width, int32_t* height) {
    if (text == nullptr || width == nullptr || height == nullptr || capacity < 0) return TB_ERR_ARGUMENT;
    // Exactly one known format bit.
    if (format <= 0 || (format & ~TB_FORMAT_ALL) != 0 || (format & (format - 1)) != 0) return TB_ERR_ARGUMENT;
    if (ecc_level < -1 || ecc_level > 8 || margin < -1 || margin > 64) return TB_ERR_ARGUMENT;
    try {
        ZXing::MultiFormatWriter writer(static_cast<ZXing::BarcodeFormat>(format));
        if (ecc_level >= 0) writer.setEccLevel(ecc_level);
        if (margin >= 0) writer.setMargin(margin);
        // Without a character set the writers take ISO 8859-1 and refuse anything else (Chinese text); UTF-8 with its
        // ECI marker is what phone scanners read.
        const std::string contents(text);
        for (unsigned char c : contents) {
            if (c >= 0x80) {
                writer.setEncoding(ZXing::CharacterSet::UTF8);
                break;
            }
        }
        const ZXing::BitMatrix m = writer.encode(contents, 0, 0);
        *width = m.width();
        *height = m.height();
        if (int64_t(m.width()) * m.height() > capacity || modules == nullptr) return TB_ERR_BUFFER_TOO_SMALL;
        for (int y = 0; y < m.height(); ++y)
            for (int x = 0; x < m.width(); ++x) modules[size_t(y) * m.width() + x] = m.get(x, y) ? 0 : 255;
        return TB_OK;
    } catch (const std::bad_alloc&) {
        return TB_ERR_NO_MEMORY;
    } catch (...) {
        // zxing-cpp throws for text a format cannot hold (too long, characters outside its set) and for formats
        // it only reads.
        return TB_ERR_ARGUMENT;
    }
}

/*
 * tarvex_barcode: finds and reads barcodes (QR and the other formats zxing-cpp knows) in a picture, and draws
 * codes for pictures the app shows.
 *
 * This header is the whole contract between the app and the decoder. It names no zxing-cpp type; every struct
 * has a fixed layout (tb_struct_size lets the binding check it) and every entry answers a tb_status.
 *
 * Threads. No entry keeps state between calls: any number of threads may decode at once, each with its own
 * buffers.
 *
 * Untrusted input. Sizes are checked before a pixel is read (tb_image below); the pixels themselves may be
 * anything. The caller guarantees that `pixels` holds `height` rows of `stride` bytes.
 */
#ifndef TARVEX_BARCODE_H
#define TARVEX_BARCODE_H

#include <stdint.h>

#ifdef _WIN32
#define TB_API __declspec(dllexport)
#else
#define TB_API __attribute__((visibility("default")))
#endif

#ifdef __cplusplus
extern "C" {
#endif

/* Bumped when a struct or an entry changes. */
#define TB_API_VERSION 2
TB_API int32_t tb_api_version(void);

typedef enum tb_status {
    TB_OK = 0,
    TB_NOT_FOUND = 1,          /* the picture holds no code the decoder could read; not a failure */
    TB_ERR_ARGUMENT = -1,      /* a null pointer, a size out of range, an unknown option value */
    TB_ERR_NO_MEMORY = -2,
    TB_ERR_BUFFER_TOO_SMALL = -3, /* the answer does not fit the caller's buffer; the size needed is reported */
    TB_ERR_INTERNAL = -4,      /* the decoder or encoder failed in a way it does not name (the text of an encode error) */
} tb_status;

/* A short English text for a status (static storage, never null). */
TB_API const char *tb_status_text(int32_t status);

/* Size in bytes of the struct named `name` ("tb_image", "tb_options", "tb_result", "tb_scan_plan"), 0 for an
 * unknown name. */
TB_API int32_t tb_struct_size(const char *name);

/* Formats, one bit each (the values zxing-cpp uses, so they stay stable across its versions we build on). */
#define TB_FORMAT_AZTEC        (1 << 0)
#define TB_FORMAT_CODABAR      (1 << 1)
#define TB_FORMAT_CODE39       (1 << 2)
#define TB_FORMAT_CODE93       (1 << 3)
#define TB_FORMAT_CODE128      (1 << 4)
#define TB_FORMAT_DATABAR      (1 << 5)
#define TB_FORMAT_DATABAR_EXP  (1 << 6)
#define TB_FORMAT_DATA_MATRIX  (1 << 7)
#define TB_FORMAT_EAN8         (1 << 8)
#define TB_FORMAT_EAN13        (1 << 9)
#define TB_FORMAT_ITF          (1 << 10)
#define TB_FORMAT_MAXICODE     (1 << 11)
#define TB_FORMAT_PDF417       (1 << 12)
#define TB_FORMAT_QR_CODE      (1 << 13)
#define TB_FORMAT_UPCA         (1 << 14)
#define TB_FORMAT_UPCE         (1 << 15)
#define TB_FORMAT_MICRO_QR     (1 << 16)
#define TB_FORMAT_ALL          ((1 << 17) - 1)

typedef enum tb_pixel_format {
    TB_PIXELS_RGBA = 0,        /* 4 bytes a pixel: R, G, B, A (A is ignored) */
    TB_PIXELS_LUMINANCE = 1,   /* 1 byte a pixel */
} tb_pixel_format;

typedef enum tb_row_order {
    TB_ROWS_TOP_FIRST = 0,
    TB_ROWS_BOTTOM_FIRST = 1,  /* the first row in memory is the bottom row of the picture */
} tb_row_order;

/* The largest side accepted; a phone camera picture is well below it. */
#define TB_MAX_SIDE 16384

typedef struct tb_image {
    const uint8_t *pixels;
    int32_t width;             /* 1 .. TB_MAX_SIDE */
    int32_t height;            /* 1 .. TB_MAX_SIDE */
    int32_t stride;            /* bytes from one row to the next in memory: 0 = packed, else >= width * pixel size */
    int32_t pixel_format;      /* tb_pixel_format */
    int32_t row_order;         /* tb_row_order */
    int32_t rotation;          /* degrees clockwise the picture is turned before decoding: 0, 90, 180 or 270 */
} tb_image;

typedef enum tb_binarizer {
    TB_BINARIZER_LOCAL_AVERAGE = 0,    /* thresholds per local block (the "hybrid" binarizer): uneven light, glare */
    TB_BINARIZER_GLOBAL_HISTOGRAM = 1, /* one threshold from the histogram */
    TB_BINARIZER_FIXED_THRESHOLD = 2,  /* everything at or below 127 is dark */
} tb_binarizer;

typedef struct tb_options {
    int32_t formats;           /* TB_FORMAT_* bits to look for; 0 = all */
    int32_t try_harder;        /* 1 = spend more time on a picture (denser line scans, more candidates) */
    int32_t try_rotate;        /* 1 = also try linear codes turned a quarter and half turn */
    int32_t try_invert;        /* 1 = when nothing is found, try again with light and dark swapped (light-on-dark codes) */
    int32_t binarizer;         /* tb_binarizer */
    int32_t try_downscale;     /* 1 = also look at smaller copies of large pictures (finds big codes faster) */
    int32_t reduce;            /* 1 = decode the picture as given; 2..4 = decode a copy made of the means of
                                  reduce x reduce blocks (reduce^2 fewer pixels, less noise); 0 = automatic: as
                                  much as keeps the shorter side at TB_AUTO_REDUCE_SIDE pixels or more */
} tb_options;

/* A code a third of the shorter side across still has 3 pixels a module at this size (QR version 6 and less). */
#define TB_AUTO_REDUCE_SIDE 360

/* The defaults, tuned on phone-screen camera frames: all formats, try_rotate, try_invert and try_downscale on,
 * try_harder off, local average, automatic reduce (3 for a 1125 x 2436 frame, 1 for 640 x 480). */
TB_API void tb_options_default(tb_options *out);

typedef struct tb_point {
    int32_t x;
    int32_t y;
} tb_point;

typedef struct tb_result {
    int32_t format;            /* one TB_FORMAT_* bit */
    int32_t text_length;       /* bytes of UTF-8 text, without the terminating 0 */
    int32_t inverted;          /* 1 when the code was read with light and dark swapped */
    int32_t orientation;       /* degrees the code is turned in the picture as given (after `rotation`) */
    tb_point corners[4];       /* top left, top right, bottom right, bottom left of the code, in the coordinates of
                                  the picture as decoded: top row first, after `rotation` */
    int32_t text_offset;       /* tb_scan: where this code's text starts in the shared text buffer; tb_decode: 0 */
    int32_t pass;              /* tb_scan: the pass that read it (TB_PASS_*); tb_decode: 0 */
} tb_result;

/*
 * Finds one code and writes its text, UTF-8 and 0-terminated, into `text` (capacity `text_capacity` bytes).
 * TB_OK fills `out` and `text`; TB_NOT_FOUND leaves both alone; TB_ERR_BUFFER_TOO_SMALL fills `out` (text_length
 * is the length needed, less the terminator) and leaves `text` alone. `options` may be null for the defaults.
 */
TB_API int32_t tb_decode(const tb_image *image, const tb_options *options, tb_result *out,
                         char *text, int32_t text_capacity);

/*
 * A scan of a camera frame for every code in it, in passes from cheap to dear, each adding the codes it reads that
 * the earlier ones did not (the same text at the same place is one code):
 *   1. the whole picture at full resolution, QR codes only, with the denser try-harder search (small, far and
 *      many codes; zxing-cpp's quick search steps over rows in proportion to the picture's height and so misses
 *      small codes in a tall portrait frame); a noisy picture at half size (the means of 2 x 2 pixels), and at
 *      full size with the quick search after pass 3 while the budget lasts;
 *   2. reduced copies of the whole picture (its shorter side about 360 and 120 pixels), every format asked for
 *      (large, close and blurred codes; averaging also evens out sensor noise);
 *   3. when nothing was found, the reduced copies with light and dark swapped (light-on-dark codes), if try_invert;
 *   then, while nothing is found and the time spent so far plus the pass's expected cost stays within `budget_us`:
 *   4. the reduced picture with the aiming frame's greys spread over the whole range (light ink on light paper,
 *      washed-out and dark exposures: the local binarizer takes a block of little contrast for paper);
 *   5. the reduced picture from each colour channel alone, spread likewise (ink and paper of one brightness in
 *      two colours);
 *   6. the aiming frame light and dark swapped, at full resolution or, when that does not fit, at half, if
 *      try_invert (light-on-dark codes too small for the reduced copies).
 * The expected costs come from this picture's own first pass, so the budget holds on a slow machine as on a fast one.
 * Passes 1 and 3 always run, and pass 2 too while nothing is found: the budget bounds what the scan adds to them.
 */
typedef struct tb_scan_plan {
    int32_t aim_x;             /* the aiming frame, in pixels of the picture as decoded (top row first, after     */
    int32_t aim_y;             /* `rotation`); cut to the picture; a width or height of 0 means the middle half   */
    int32_t aim_width;         /* of each side                                                                   */
    int32_t aim_height;
    int32_t budget_us;         /* microseconds the whole scan may take before passes 4-6 are left out; 0 = none of them */
} tb_scan_plan;

#define TB_PASS_FULL 1
#define TB_PASS_REDUCED 2
#define TB_PASS_INVERTED 3
#define TB_PASS_STRETCHED 4
#define TB_PASS_CHANNEL 5
#define TB_PASS_AIM_INVERTED 6
#define TB_PASS_PLAIN 7        /* the one pass of a scan without a plan */

/*
 * Finds every code in the picture, up to `capacity`, and writes them to `results` and their texts, UTF-8 and each
 * 0-terminated, one after another into `text` (capacity `text_capacity` bytes). `*count` gets the number of codes.
 * With `plan` null it makes one plain zxing-cpp read of the picture as given (its own pyramid of smaller copies,
 * none of the passes above; `reduce` and `try_invert` are not used): what zxing-cpp reads by itself.
 * TB_OK with at least one code; TB_NOT_FOUND with none; TB_ERR_BUFFER_TOO_SMALL when the texts do not fit, with
 * `results` and `*count` filled (the bytes needed are the last code's text_offset + text_length + 1) and `text`
 * left alone. `options` may be null for the defaults.
 */
TB_API int32_t tb_scan(const tb_image *image, const tb_options *options, const tb_scan_plan *plan,
                       tb_result *results, int32_t capacity, int32_t *count, char *text, int32_t text_capacity);

/*
 * Draws `text` (UTF-8) as a code of `format` (one TB_FORMAT_* bit that zxing-cpp can write: QR, Aztec,
 * Data Matrix, PDF417, Code 128/93/39, Codabar, EAN-8/13, ITF, UPC-A/E), one byte per module (0 dark, 255 light),
 * with `margin` light modules around it (-1 = the format's own quiet zone). `ecc_level` is the format's error
 * correction level (QR: 0..8, -1 = its default). Writes the size through `width` and `height` in any case; with a
 * `modules` buffer smaller than width * height it answers TB_ERR_BUFFER_TOO_SMALL and writes nothing else, so a
 * caller may ask first with capacity 0. Encode errors (text the format cannot hold) answer TB_ERR_ARGUMENT.
 */
TB_API int32_t tb_encode(int32_t format, const char *text, int32_t ecc_level, int32_t margin,
                         uint8_t *modules, int32_t capacity, int32_t *width, int32_t *height);

#ifdef __cplusplus
}
#endif

#endif

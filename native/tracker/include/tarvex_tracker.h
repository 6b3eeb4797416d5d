/*
 * tarvex_tracker: finds planar marker images in camera pictures and follows them from frame to frame.
 *
 * This header is the whole contract between the engine and the tracking code. It names no OpenCV type; every
 * struct has a fixed layout (tt_struct_size lets the binding check it) and every entry answers a tt_status.
 *
 * How it works. Each marker is described once by ORB features at several scales. A frame in which a marker is
 * not yet followed is searched for it (features of the picture, halved while its shorter side stays 360 pixels
 * or more; ratio-tested matches; a RANSAC homography with geometric sanity checks); a marker that was found is
 * followed by pyramidal optical flow of the marker's own corners into the picture warped back by the last
 * homography, and a refitted homography, which costs a fraction of a search. The pose comes from the
 * homography's marker points through solvePnP (IPPE, planar) with the picture's intrinsics.
 *
 * Threads. One tracker is used by one thread at a time (the engine calls it from a worker, never from its main
 * thread). Separate trackers are independent.
 *
 * Untrusted input. Sizes, strides and pixel buffers are checked against each other; a picture that makes no
 * sense gives TT_ERR_ARGUMENT, never a crash.
 *
 * Coordinates. Picture pixels, origin at the top-left corner of the top row, x to the right, y down. The marker's
 * own frame: origin at its centre, x to the right of the image, y down the image, z into the marker (OpenCV's
 * camera convention: the camera looks along +z, y down). Units of the pose are those of the marker's physical
 * width.
 */
#ifndef TARVEX_TRACKER_H
#define TARVEX_TRACKER_H

#include <stdint.h>

#ifdef _WIN32
#define TT_API __declspec(dllexport)
#else
#define TT_API __attribute__((visibility("default")))
#endif

#ifdef __cplusplus
extern "C" {
#endif

typedef enum tt_status {
    TT_OK = 0,
    TT_ERR_ARGUMENT = -1,  /* a null pointer, a size or stride out of range, an unknown pixel format */
    TT_ERR_MARKER = -2,    /* a marker image with too little texture to be found again */
    TT_ERR_CAPACITY = -3,  /* more markers than TT_MAX_MARKERS */
    TT_ERR_NO_MEMORY = -4,
    TT_ERR_INTERNAL = -5   /* the vision library failed; the text says how */
} tt_status;

#define TT_MAX_MARKERS 64
/* Pictures larger than this on either side are refused (TT_ERR_ARGUMENT). */
#define TT_MAX_SIDE 8192

TT_API const char *tt_status_text(int32_t status);

/* Size of the struct named `name` ("tt_options", "tt_camera", "tt_result"), or 0 for an unknown name. */
TT_API int32_t tt_struct_size(const char *name);

#define TT_API_VERSION 1
TT_API int32_t tt_api_version(void);

typedef enum tt_pixel_format {
    TT_GRAY8 = 0,          /* one byte a pixel */
    TT_RGBA32 = 1,         /* bytes R, G, B, A */
    TT_BGRA32 = 2
} tt_pixel_format;

typedef struct tt_options {
    int32_t search_features;   /* features looked for in a searched frame, 100..5000; 0 = 1000 */
    int32_t min_inliers;       /* matches that must agree on a homography to accept a marker, 8..500; 0 = 20 */
    int32_t threads;           /* threads the vision library may use; 0 = 1 */
    int32_t bottom_up;         /* non-zero: every picture given to tt_tracker_process has its bottom row first */
} tt_options;

/* Pinhole intrinsics in pixels of the pictures given. fx, fy > 0. */
typedef struct tt_camera {
    float fx, fy, cx, cy;
} tt_camera;

typedef enum tt_result_state {
    TT_FOUND = 1,      /* found by a search in this frame */
    TT_FOLLOWED = 2    /* followed from the previous frame */
} tt_result_state;

typedef struct tt_result {
    int32_t marker;            /* the index tt_tracker_add_marker gave */
    int32_t state;             /* tt_result_state */
    int32_t inliers;           /* points that agree with the homography */
    float reprojection_px;     /* mean distance of those points from the homography, in pixels */
    float corners[8];          /* the marker's corners in the picture: top-left, top-right, bottom-right, bottom-left */
    float rotation[9];         /* marker-to-camera rotation, row-major */
    float translation[3];      /* the marker's centre in camera coordinates */
} tt_result;

typedef struct tt_tracker tt_tracker;

/* options may be null for the defaults. Returns null only when out of memory or an option is out of range. */
TT_API tt_tracker *tt_tracker_create(const tt_options *options);
TT_API void tt_tracker_destroy(tt_tracker *tracker);

/* The text of the tracker's last failure ("" when none). Valid until the next call on the tracker. */
TT_API const char *tt_tracker_error(const tt_tracker *tracker);

/* Adds a marker image (top row first) whose printed width is physical_width (> 0). Its index is written to
 * *index. The image is copied; the caller keeps its buffer. */
TT_API int32_t tt_tracker_add_marker(tt_tracker *tracker, const uint8_t *pixels, int32_t width, int32_t height,
                                     int32_t stride, int32_t format, float physical_width, int32_t *index);

/* Looks for every marker in one camera picture: follows those seen in the previous picture and searches for
 * the others. Writes up to `capacity` results and the number written to *count. Pictures of one tracker should
 * keep one size; a change of size starts every marker over with a search. */
TT_API int32_t tt_tracker_process(tt_tracker *tracker, const uint8_t *pixels, int32_t width, int32_t height,
                                  int32_t stride, int32_t format, const tt_camera *camera,
                                  tt_result *results, int32_t capacity, int32_t *count);

/* Forgets what was followed, so the next picture is searched afresh. */
TT_API void tt_tracker_reset(tt_tracker *tracker);

#ifdef __cplusplus
}
#endif

#endif

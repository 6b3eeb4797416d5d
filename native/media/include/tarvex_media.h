/*
 * tarvex_media: video files, http(s) streams and cameras decoded to RGBA frames.
 *
 * This header is the whole contract between the engine and the media code. It
 * names no FFmpeg type and does not change when FFmpeg does: every struct here
 * has a fixed layout (checked by tm_struct_size from the C# side), every entry
 * returns a tm_status, and the text of the last failure of an object is kept on
 * that object.
 *
 * Threads. Each open player or camera runs one worker thread of its own that
 * reads, decodes and converts ahead of the caller. All entries of one object
 * may be called from one caller thread at a time (the engine's main thread, or
 * the thread pool for the blocking open); tm_player_interrupt may be called from
 * any thread at any time.
 *
 * Untrusted input. Files and streams are untrusted: a truncated, hostile or
 * random file, or a connection dropped mid-stream, gives an error status and a
 * text, never a crash. Pixel data decoded from such input may be garbage.
 *
 * Pixels. Frames are 8-bit RGBA (bytes R, G, B, A in memory; A is 255), rows
 * top row first, each row `stride` bytes apart (stride >= width * 4).
 */
#ifndef TARVEX_MEDIA_H
#define TARVEX_MEDIA_H

#include <stdint.h>

#ifdef _WIN32
#define TM_API __declspec(dllexport)
#else
#define TM_API __attribute__((visibility("default")))
#endif

#ifdef __cplusplus
extern "C" {
#endif

/* Every entry answers one of these. Positive values are not failures. */
typedef enum tm_status {
    TM_OK = 0,
    TM_AGAIN = 1,            /* nothing ready yet: the worker is still decoding; ask again later */
    TM_END = 2,              /* the clip ended normally: every frame has been handed out */
    TM_ERR_ARGUMENT = -1,    /* a null pointer, a size out of range, a bad option */
    TM_ERR_OPEN = -2,        /* the file or address could not be opened (missing, refused, unreachable) */
    TM_ERR_FORMAT = -3,      /* not a media file we can read (random bytes, unknown container) */
    TM_ERR_NO_VIDEO = -4,    /* the input has no video stream */
    TM_ERR_CODEC = -5,       /* no decoder for the stream, or the decoder refused it */
    TM_ERR_IO = -6,          /* reading failed after the open: a dropped connection, a read error */
    TM_ERR_TRUNCATED = -7,   /* the input ended before the frames its header announced */
    TM_ERR_RANGE = -8,       /* a frame index outside 0 .. frame_count - 1 */
    TM_ERR_STATE = -9,       /* the object is not in a state for this call (not open, already open) */
    TM_ERR_NO_MEMORY = -10,
    TM_ERR_INTERRUPTED = -11,/* tm_player_interrupt stopped a blocking call */
    TM_ERR_DEVICE = -12,     /* a camera device could not be opened or stopped delivering */
    TM_ERR_TOO_LARGE = -13   /* the frames are larger than the open options allow */
} tm_status;

/* A short English text for a status (static storage, never null). */
TM_API const char *tm_status_text(int32_t status);

/* The size in bytes of the struct named `name` ("tm_stream_info", "tm_frame",
 * "tm_open_options", "tm_camera_options"), or 0 for an unknown name. Lets the
 * binding check that its declarations match this build. */
TM_API int32_t tm_struct_size(const char *name);

/* The byte offset of field `field` (as spelled in this header) in struct `name`,
 * or -1 when there is no such field: lets the binding check each field's place. */
TM_API int32_t tm_struct_offset(const char *name, const char *field);

/* The version of this API (not of FFmpeg): bumped when a struct or an entry changes. */
#define TM_API_VERSION 2
TM_API int32_t tm_api_version(void);

/* ------------------------------------------------------------------ players */

typedef struct tm_player tm_player;

typedef struct tm_open_options {
    int32_t queue_frames;     /* frames decoded ahead, 1..64; 0 = 4 */
    int32_t decode_threads;   /* decoder threads; 0 = as many as FFmpeg picks */
    int32_t audio_rate;       /* PCM output rate in Hz (8000..192000); 0 = do not decode audio */
    int32_t timeout_ms;       /* network open/read timeout; 0 = 10000 */
    int32_t max_width;        /* largest frame size accepted, 1..16384; 0 = 8192. A larger stream is */
    int32_t max_height;       /* refused with TM_ERR_TOO_LARGE before anything is allocated for it */
    int64_t max_queue_bytes;  /* pixel memory of the queue; 0 = 512 MiB. The queue holds fewer frames than */
                              /* asked for when they do not fit; TM_ERR_TOO_LARGE when not even one does */
} tm_open_options;

typedef struct tm_stream_info {
    int32_t width;            /* frame size in pixels as delivered */
    int32_t height;
    double frame_rate;        /* frames per second on average (a variable-rate clip's frames carry their own time) */
    int64_t frame_count;      /* a local file: the frames its data holds; a stream: from the container when it
                                 says, else duration * frame_rate rounded */
    double duration;          /* seconds; 0 when unknown (a live stream) */
    int32_t has_audio;        /* 1 when audio is decoded (an audio stream exists and audio_rate > 0) */
    int32_t audio_rate;       /* the PCM output rate (the option), 0 without audio */
    int32_t audio_channels;   /* 2 with audio: PCM is always interleaved 32-bit float stereo */
    int32_t source_audio_rate;/* the stream's own rate, 0 without an audio stream */
} tm_stream_info;

typedef struct tm_frame {
    int64_t index;            /* frame index from 0, in presentation order: the n-th frame shown is frame n */
    double time;              /* presentation time in seconds from the clip's start, from its timestamp */
    int32_t width;
    int32_t height;
    int32_t stride;           /* bytes from one row to the next */
    int32_t reserved;
    const uint8_t *pixels;    /* RGBA, top row first; valid until the frame is released */
} tm_frame;

/* Makes a player with nothing open. Answers TM_ERR_NO_MEMORY or TM_OK. */
TM_API int32_t tm_player_create(tm_player **out);

/* Opens a local path, a "file:" address or an "http://"/"https://" address and
 * starts decoding from frame 0 on the player's worker thread. Blocks for the
 * network, each wait for a connection or for bytes bounded by timeout_ms (an
 * open past it is TM_ERR_OPEN, a read TM_ERR_IO); tm_player_interrupt cancels
 * it (TM_ERR_INTERRUPTED). Anything that is not an http(s) address is a path,
 * and it must name a regular file: a named pipe, a folder or a device is
 * refused with TM_ERR_OPEN at once, never waited on. `options` may be
 * null for the defaults. A player opens once: a second open is TM_ERR_STATE.
 *
 * Frame indices. A local file is indexed at open: its video packets are read
 * once, without decoding, for the timestamp of every frame. Frame n is then the
 * n-th frame in presentation order whatever the rate (variable-rate clips
 * included), and a seek starts at the last key frame shown before frame n. A
 * file whose data ends before its own frame table is played as far as it goes
 * and then reports TM_ERR_TRUNCATED. An http(s) stream is not read ahead: its
 * frame index is its time times the average rate. */
TM_API int32_t tm_player_open(tm_player *p, const char *address, const tm_open_options *options);

/* Stream facts, valid after a successful open. */
TM_API int32_t tm_player_info(tm_player *p, tm_stream_info *out);

/* The oldest decoded frame not yet released, in index order, without waiting.
 * TM_OK fills `out`; the frame stays valid and stays the oldest until
 * tm_player_release_frame. TM_AGAIN: the worker has not decoded it yet.
 * TM_END: the clip ended after the last frame. A failure status (TM_ERR_IO,
 * TM_ERR_TRUNCATED, ...) means decoding stopped for good; frames decoded before
 * the failure are handed out first. */
TM_API int32_t tm_player_peek_frame(tm_player *p, tm_frame *out);

/* Like tm_player_peek_frame but waits up to `timeout_ms` for a frame (or the end,
 * or a failure); TM_AGAIN when the time ran out. */
TM_API int32_t tm_player_wait_frame(tm_player *p, tm_frame *out, int32_t timeout_ms);

/* Hands the oldest frame back to the decoder, so the next one becomes the oldest.
 * Stepping one frame forward is exactly this. TM_AGAIN when none is held. */
TM_API int32_t tm_player_release_frame(tm_player *p);

/* How many decoded frames wait to be handed out (0 during a seek). Lets a caller tell a
 * late frame that has a newer one behind it from the freshest frame there is. */
TM_API int32_t tm_player_queued(tm_player *p);

/* Frame-accurate seek: drops every decoded frame and audio sample, and makes
 * frame `index` the next frame handed out. The worker seeks to the last key
 * frame shown before it (for a frame shown ahead of its GOP's key frame in an
 * open GOP, the key frame before that) and decodes (without converting) up to it, so the call returns at
 * once and the frame arrives later (TM_AGAIN until then). Any frame held from
 * tm_player_peek_frame is released by the seek. Clears an earlier TM_END or
 * TM_ERR_TRUNCATED, so a clip can be played again; other failures stay.
 * TM_ERR_RANGE outside the clip (when its frame count is known). */
TM_API int32_t tm_player_seek(tm_player *p, int64_t index);

/* How many pictures the decoder has given out since the open, those decoded
 * only to reach a seek's target included: what playing and seeking cost. */
TM_API int64_t tm_player_decoded_frames(tm_player *p);

/* Copies up to `max_frames` PCM frames (one float per channel each, interleaved
 * stereo) into `dst` and answers how many through `got`, with the presentation
 * time of the first through `time` (may be null). Samples that the caller does
 * not fetch in time are dropped, oldest first, so audio never stalls video. */
TM_API int32_t tm_player_read_audio(tm_player *p, float *dst, int32_t max_frames,
                                    int32_t *got, double *time);

/* Copies the text of the player's last failure ("" when none) into `buf`
 * (always terminated when size > 0). Answers the status of that failure. */
TM_API int32_t tm_player_error(tm_player *p, char *buf, int32_t size);

/* Cancels a blocking open or wait from any thread; the player can only be
 * destroyed after that. */
TM_API void tm_player_interrupt(tm_player *p);

/* Stops the worker (also in the middle of decoding or of a network read) and
 * frees everything, including frames not released. Null is allowed. */
TM_API void tm_player_destroy(tm_player *p);

/* ------------------------------------------------------------------ cameras */

typedef struct tm_camera tm_camera;

typedef enum tm_camera_kind {
    TM_CAMERA_DEVICE = 0,     /* a capture device: "/dev/videoN" on Linux (v4l2) */
    TM_CAMERA_VIRTUAL = 1     /* a video file, a picture, or a folder of pictures, looping */
} tm_camera_kind;

typedef struct tm_camera_options {
    int32_t width;            /* requested size; 0 = the source's own size */
    int32_t height;
    double frame_rate;        /* requested rate; 0 = 30 */
} tm_camera_options;

/* Writes the path of capture device `i` (0-based, in name order) into `buf`.
 * Answers the number of devices, whatever `i` is; a negative `i` only counts. */
TM_API int32_t tm_camera_devices(int32_t i, char *buf, int32_t size);

/* Opens a camera and starts delivering frames on its worker thread. A device
 * source must be a video capture device (anything else, a named pipe or
 * /dev/null say, is TM_ERR_DEVICE at once); a virtual one a folder or a regular
 * file (as tm_player_open).
 * A device delivers the size nearest to the request that it supports. A
 * virtual camera delivers its source's shape (a folder's: its first readable
 * picture's) at the largest size that fits inside the requested one, or the
 * source's own size when none is requested; a folder's picture of another
 * shape is fitted inside with black bars around. Frame `n` of the camera
 * is picture n mod count of a folder (files sorted by name; ".png", ".jpg",
 * ".jpeg", ".bmp"), or the file's frames played at the requested rate and
 * looped. On failure `*out` is null and `err` holds the text. */
TM_API int32_t tm_camera_open(int32_t kind, const char *source, const tm_camera_options *options,
                              tm_camera **out, char *err, int32_t err_size);

/* The newest frame, without waiting. `out->index` counts delivered frames from
 * 0; the same index means the same picture as the last call. The pixels stay
 * valid until the next tm_camera_latest or tm_camera_close. TM_AGAIN before the
 * first frame; a failure status once the device stopped. */
TM_API int32_t tm_camera_latest(tm_camera *c, tm_frame *out);

/* As tm_player_error. */
TM_API int32_t tm_camera_error(tm_camera *c, char *buf, int32_t size);

/* A virtual camera skips what it cannot decode (a broken picture in a folder,
 * the damaged end of a clip) and goes on. Answers how many such notices there
 * have been, each thing skipped counted once, and copies the text of the last
 * into `buf` (may be null). */
TM_API int32_t tm_camera_notices(tm_camera *c, char *buf, int32_t size);

/* Stops the worker and frees the camera. Null is allowed. */
TM_API void tm_camera_close(tm_camera *c);

#ifdef __cplusplus
}
#endif

#endif

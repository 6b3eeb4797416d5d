#include "internal.h"

#include <libavutil/avutil.h>
#include <libavutil/error.h>
#include <libavutil/log.h>
#include <libavdevice/avdevice.h>
#include <libavformat/avformat.h>

#include <errno.h>
#include <stddef.h>
#include <stdio.h>
#include <string.h>
#include <time.h>

/* FFmpeg's own explanation ("Stream ends prematurely at ...") is often the useful half of an
 * error text, but printing it to stderr from inside a library is noise: keep the last one seen
 * by each thread so our message can quote it. */
static _Thread_local char last_ffmpeg_error[256];
static pthread_once_t init_once = PTHREAD_ONCE_INIT;

static void log_hook(void *avcl, int level, const char *fmt, va_list vl)
{
    (void)avcl;
    if (level > AV_LOG_ERROR)
        return;
    char line[sizeof last_ffmpeg_error];
    vsnprintf(line, sizeof line, fmt, vl);
    size_t n = strlen(line);
    while (n > 0 && (line[n - 1] == '\n' || line[n - 1] == '\r'))
        line[--n] = '\0';
    if (n > 0)
        memcpy(last_ffmpeg_error, line, n + 1);
}

static void init(void)
{
    av_log_set_callback(log_hook);
    avdevice_register_all();
    avformat_network_init();
}

void tm_init_once(void) { pthread_once(&init_once, init); }

void tm_clear_ffmpeg_error(void) { last_ffmpeg_error[0] = '\0'; }

int32_t tm_fail(tm_error *e, int32_t status, const char *fmt, ...)
{
    va_list ap;
    va_start(ap, fmt);
    vsnprintf(e->text, sizeof e->text, fmt, ap);
    va_end(ap);
    if (last_ffmpeg_error[0] != '\0') {
        size_t n = strlen(e->text);
        snprintf(e->text + n, sizeof e->text - n, " (%s)", last_ffmpeg_error);
        last_ffmpeg_error[0] = '\0';
    }
    e->status = status;
    return status;
}

void tm_copy_text(char *buf, int32_t size, const char *text)
{
    if (buf == NULL || size <= 0)
        return;
    snprintf(buf, (size_t)size, "%s", text);
}

void tm_error_copy(const tm_error *e, char *buf, int32_t size) { tm_copy_text(buf, size, e->text); }

const char *tm_averror_text(int averror, char *buf, size_t size)
{
    if (av_strerror(averror, buf, size) < 0)
        snprintf(buf, size, "error %d", averror);
    return buf;
}

int64_t tm_now_ns(void)
{
    struct timespec ts;
    clock_gettime(CLOCK_MONOTONIC, &ts);
    return (int64_t)ts.tv_sec * 1000000000LL + ts.tv_nsec;
}

void tm_cond_init_monotonic(pthread_cond_t *cv)
{
    pthread_condattr_t attr;
    pthread_condattr_init(&attr);
    pthread_condattr_setclock(&attr, CLOCK_MONOTONIC);
    pthread_cond_init(cv, &attr);
    pthread_condattr_destroy(&attr);
}

int tm_cond_wait_until(pthread_cond_t *cv, pthread_mutex_t *mu, int64_t deadline_ns)
{
    struct timespec ts = { .tv_sec = deadline_ns / 1000000000LL, .tv_nsec = deadline_ns % 1000000000LL };
    return pthread_cond_timedwait(cv, mu, &ts) == ETIMEDOUT;
}

const char *tm_status_text(int32_t status)
{
    switch (status) {
    case TM_OK: return "ok";
    case TM_AGAIN: return "not ready yet";
    case TM_END: return "end of clip";
    case TM_ERR_ARGUMENT: return "bad argument";
    case TM_ERR_OPEN: return "cannot open";
    case TM_ERR_FORMAT: return "not a readable media file";
    case TM_ERR_NO_VIDEO: return "no video stream";
    case TM_ERR_CODEC: return "cannot decode";
    case TM_ERR_IO: return "read failed";
    case TM_ERR_TRUNCATED: return "the stream ended early";
    case TM_ERR_RANGE: return "frame index out of range";
    case TM_ERR_STATE: return "wrong state";
    case TM_ERR_NO_MEMORY: return "out of memory";
    case TM_ERR_INTERRUPTED: return "interrupted";
    case TM_ERR_DEVICE: return "camera device failed";
    case TM_ERR_TOO_LARGE: return "frames larger than allowed";
    default: return "unknown status";
    }
}

int32_t tm_struct_size(const char *name)
{
    if (name == NULL)
        return 0;
    if (strcmp(name, "tm_stream_info") == 0) return (int32_t)sizeof(tm_stream_info);
    if (strcmp(name, "tm_frame") == 0) return (int32_t)sizeof(tm_frame);
    if (strcmp(name, "tm_open_options") == 0) return (int32_t)sizeof(tm_open_options);
    if (strcmp(name, "tm_camera_options") == 0) return (int32_t)sizeof(tm_camera_options);
    return 0;
}

#define FIELD(type, field) { #type, #field, offsetof(type, field) }

static const struct {
    const char *type;
    const char *field;
    size_t offset;
} fields[] = {
    FIELD(tm_open_options, queue_frames), FIELD(tm_open_options, decode_threads),
    FIELD(tm_open_options, audio_rate), FIELD(tm_open_options, timeout_ms),
    FIELD(tm_open_options, max_width), FIELD(tm_open_options, max_height),
    FIELD(tm_open_options, max_queue_bytes),
    FIELD(tm_stream_info, width), FIELD(tm_stream_info, height), FIELD(tm_stream_info, frame_rate),
    FIELD(tm_stream_info, frame_count), FIELD(tm_stream_info, duration), FIELD(tm_stream_info, has_audio),
    FIELD(tm_stream_info, audio_rate), FIELD(tm_stream_info, audio_channels),
    FIELD(tm_stream_info, source_audio_rate),
    FIELD(tm_frame, index), FIELD(tm_frame, time), FIELD(tm_frame, width), FIELD(tm_frame, height),
    FIELD(tm_frame, stride), FIELD(tm_frame, reserved), FIELD(tm_frame, pixels),
    FIELD(tm_camera_options, width), FIELD(tm_camera_options, height), FIELD(tm_camera_options, frame_rate),
};

int32_t tm_struct_offset(const char *name, const char *field)
{
    if (name == NULL || field == NULL)
        return -1;
    for (size_t k = 0; k < sizeof fields / sizeof *fields; k++)
        if (strcmp(fields[k].type, name) == 0 && strcmp(fields[k].field, field) == 0)
            return (int32_t)fields[k].offset;
    return -1;
}

int32_t tm_api_version(void) { return TM_API_VERSION; }

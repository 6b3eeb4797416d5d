/* Shared between the player and the camera; never installed. */
#ifndef TARVEX_MEDIA_INTERNAL_H
#define TARVEX_MEDIA_INTERNAL_H

#include "tarvex_media.h"

#include <pthread.h>
#include <stdarg.h>
#include <stddef.h>

#define TM_ERROR_TEXT 512

/* One failure: its status and a text for people. */
typedef struct tm_error {
    int32_t status;
    char text[TM_ERROR_TEXT];
} tm_error;

/* Sets the error from a format, appending FFmpeg's last error line of this thread when there is one. */
int32_t tm_fail(tm_error *e, int32_t status, const char *fmt, ...) __attribute__((format(printf, 3, 4)));
void tm_error_copy(const tm_error *e, char *buf, int32_t size);
void tm_copy_text(char *buf, int32_t size, const char *text);

/* FFmpeg's error code as text (for our own messages). */
const char *tm_averror_text(int averror, char *buf, size_t size);

/* Installs the log hook once: FFmpeg writes nothing to stderr, its last error line is kept per thread. */
void tm_init_once(void);
void tm_clear_ffmpeg_error(void);

/* Monotonic clock in nanoseconds. */
int64_t tm_now_ns(void);
/* Condition variables that wait on the monotonic clock. */
void tm_cond_init_monotonic(pthread_cond_t *cv);
/* Waits until `deadline_ns` (monotonic); answers nonzero when the time ran out. */
int tm_cond_wait_until(pthread_cond_t *cv, pthread_mutex_t *mu, int64_t deadline_ns);

#endif

/* Every frame of a local file by its timestamp, read from the packets once at open. */
#ifndef TARVEX_MEDIA_FRAME_TABLE_H
#define TARVEX_MEDIA_FRAME_TABLE_H

#include "internal.h"

#include <libavformat/avformat.h>

#include <stdatomic.h>

typedef struct tm_frame_table {
    int64_t *pts;       /* every frame's pts in presentation order: frame n is pts[n] */
    int64_t count;      /* 0: no table (not built, or given up on) */
    int64_t *keys;      /* pts of the key frames, ascending */
    int64_t key_count;
    int64_t discarded;  /* packets the demuxer marks as never shown (before an edit list's start) */
    int cut;            /* the data ended early: a short packet or a read error */
} tm_frame_table;

/* Reads every packet of stream `vstream` (the others are discarded meanwhile) from where `fmt`
 * stands; the caller rewinds afterwards. TM_OK with count 0 when the packets carry no
 * timestamps or are too many to list; TM_ERR_INTERRUPTED when `stop` is set;
 * TM_ERR_NO_MEMORY. */
int32_t tm_frame_table_scan(tm_frame_table *t, AVFormatContext *fmt, int vstream, AVPacket *pkt,
                            const atomic_int *stop, tm_error *e);

/* The index of the first frame whose pts is at or after `pts` (count when none is). */
int64_t tm_frame_table_find(const tm_frame_table *t, int64_t pts);

/* The position in `keys` of the last key frame at or before `pts`, or -1 when none is. */
int64_t tm_frame_table_key_before(const tm_frame_table *t, int64_t pts);

void tm_frame_table_free(tm_frame_table *t);

#endif

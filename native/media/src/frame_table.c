#include "frame_table.h"

#include <stdlib.h>

/* 2^24 frames is over six days at 30 per second: a longer list is a crafted table, not a clip,
 * and such a file plays with time-based indices instead. */
#define MAX_TABLE_FRAMES ((int64_t)1 << 24)

static int compare_i64(const void *a, const void *b)
{
    int64_t x = *(const int64_t *)a, y = *(const int64_t *)b;
    return (x > y) - (x < y);
}

static int append(int64_t **list, int64_t *count, int64_t *cap, int64_t value)
{
    if (*count == *cap) {
        int64_t grown = *cap ? *cap * 2 : 1024;
        int64_t *bigger = realloc(*list, (size_t)grown * sizeof **list);
        if (bigger == NULL)
            return 0;
        *list = bigger;
        *cap = grown;
    }
    (*list)[(*count)++] = value;
    return 1;
}

/* Sorts and drops repeats: two frames with one timestamp cannot both be shown. */
static int64_t sort_unique(int64_t *list, int64_t count)
{
    if (count == 0)
        return 0;
    qsort(list, (size_t)count, sizeof *list, compare_i64);
    int64_t n = 1;
    for (int64_t k = 1; k < count; k++)
        if (list[k] != list[n - 1])
            list[n++] = list[k];
    return n;
}

int32_t tm_frame_table_scan(tm_frame_table *t, AVFormatContext *fmt, int vstream, AVPacket *pkt,
                            const atomic_int *stop, tm_error *e)
{
    *t = (tm_frame_table){ 0 };
    enum AVDiscard *saved = malloc(fmt->nb_streams * sizeof *saved);
    if (saved == NULL)
        return tm_fail(e, TM_ERR_NO_MEMORY, "out of memory");
    for (unsigned i = 0; i < fmt->nb_streams; i++) {
        saved[i] = fmt->streams[i]->discard;
        if ((int)i != vstream)
            fmt->streams[i]->discard = AVDISCARD_ALL; /* the demuxer then skips their bytes */
    }
    int64_t cap = 0, key_cap = 0;
    int32_t status = TM_OK;
    int usable = 1;
    while (usable) {
        if (atomic_load(stop)) {
            status = tm_fail(e, TM_ERR_INTERRUPTED, "interrupted while indexing");
            break;
        }
        int ret = av_read_frame(fmt, pkt);
        if (ret < 0) {
            int clean = ret == AVERROR_EOF || (fmt->pb != NULL && avio_feof(fmt->pb) && fmt->pb->error == 0);
            t->cut = !clean;
            break;
        }
        if (pkt->stream_index == vstream) {
            int64_t pts = pkt->pts != AV_NOPTS_VALUE ? pkt->pts : pkt->dts;
            if (pkt->flags & AV_PKT_FLAG_CORRUPT) {
                /* A short read: the file stops inside this frame. */
                t->cut = 1;
                av_packet_unref(pkt);
                break;
            }
            if (pkt->flags & AV_PKT_FLAG_DISCARD)
                t->discarded++;
            else if (pts == AV_NOPTS_VALUE || t->count >= MAX_TABLE_FRAMES)
                usable = 0;
            else if (!append(&t->pts, &t->count, &cap, pts) ||
                     ((pkt->flags & AV_PKT_FLAG_KEY) && !append(&t->keys, &t->key_count, &key_cap, pts)))
                status = tm_fail(e, TM_ERR_NO_MEMORY, "out of memory for the frame table");
        }
        av_packet_unref(pkt);
        if (status != TM_OK)
            break;
    }
    for (unsigned i = 0; i < fmt->nb_streams; i++)
        fmt->streams[i]->discard = saved[i];
    free(saved);
    if (status != TM_OK || !usable) {
        int cut = t->cut;
        tm_frame_table_free(t);
        t->cut = cut;
        return status;
    }
    t->count = sort_unique(t->pts, t->count);
    t->key_count = sort_unique(t->keys, t->key_count);
    return TM_OK;
}

int64_t tm_frame_table_find(const tm_frame_table *t, int64_t pts)
{
    int64_t lo = 0, hi = t->count;
    while (lo < hi) {
        int64_t mid = lo + (hi - lo) / 2;
        if (t->pts[mid] < pts)
            lo = mid + 1;
        else
            hi = mid;
    }
    return lo;
}

int64_t tm_frame_table_key_before(const tm_frame_table *t, int64_t pts)
{
    int64_t lo = 0, hi = t->key_count;
    while (lo < hi) {
        int64_t mid = lo + (hi - lo) / 2;
        if (t->keys[mid] <= pts)
            lo = mid + 1;
        else
            hi = mid;
    }
    return lo - 1;
}

void tm_frame_table_free(tm_frame_table *t)
{
    free(t->pts);
    free(t->keys);
    *t = (tm_frame_table){ 0 };
}

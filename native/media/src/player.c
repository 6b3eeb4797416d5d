#include "frame_table.h"
#include "internal.h"

#include <libavcodec/avcodec.h>
#include <libavformat/avformat.h>
#include <libavutil/channel_layout.h>
#include <libavutil/imgutils.h>
#include <libavutil/opt.h>
#include <libswresample/swresample.h>
#include <libswscale/swscale.h>

#include <errno.h>
#include <fcntl.h>
#include <limits.h>
#include <math.h>
#include <stdatomic.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/stat.h>
#include <unistd.h>

/* Frame indices beyond this (2^53) are not exact in the double the clock and the binding use. */
#define MAX_INDEX 9007199254740992.0

typedef struct slot {
    uint8_t *pixels;
    int64_t index;
    double time;
} slot;

struct tm_player {
    pthread_mutex_t mu;
    pthread_cond_t worker_cv;   /* the worker waits here for room, a seek or the stop */
    pthread_cond_t consumer_cv; /* tm_player_wait_frame waits here */
    atomic_int interrupted;
    atomic_int stop;
    atomic_llong deadline_ns;   /* a blocking FFmpeg call gives up after this; 0 = none */
    atomic_llong decoded;       /* pictures out of the decoder since the open */
    int opened;
    int worker_started;
    pthread_t worker;
    tm_error error;             /* guarded by mu once the worker runs */
    tm_error werr;              /* the worker's own, copied into error under mu */
    int64_t claimed_count;      /* the container's own frame count, 0 when it gives none */
    tm_frame_table table;       /* a local file's frames; count 0 for a stream */

    tm_stream_info info;
    tm_open_options options;
    int network;

    /* Owned by the worker after the open. */
    AVFormatContext *fmt;
    AVIOContext *io;            /* a local file's, ours, so that a failed open can tell where it stopped */
    int fd;                     /* the local file under io, -1 when none */
    AVCodecContext *vdec;
    AVCodecContext *adec;
    int vstream;
    int astream;
    AVRational vtb;
    AVRational atb;
    int64_t start_pts;          /* in vtb: the pts of frame 0 */
    struct SwsContext *sws;
    SwrContext *swr;
    AVPacket *pkt;
    AVFrame *frame;
    AVFrame *aframe;
    float *audio_scratch;
    int audio_scratch_frames;
    int64_t skip_below;         /* frames before this index are decoded but not converted */
    int64_t seek_ts;            /* where the last seek asked the demuxer to go, in vtb */
    int64_t seek_key;           /* with a table: the key frame (position in table.keys) it went to */
    double seek_back;           /* without one: how far before seek_ts the next step back goes, in seconds */
    int rewound_bytes;          /* this seek already went back to the first byte, the last resort */
    double audio_skip_time;
    int first_after_seek;
    int eof_sent;
    int64_t last_index;
    int64_t fallback_index;     /* for frames without a timestamp */

    /* The queue, guarded by mu. */
    slot *slots;
    int capacity;
    int head;
    int count;
    uint64_t generation;        /* bumped by every seek; a frame decoded under an older one is dropped */
    int64_t pending_seek;       /* -1 when none */
    int32_t end_status;         /* 0 while decoding; TM_END or a failure once the worker stopped decoding */

    /* Audio ring of interleaved stereo floats, guarded by mu. */
    float *ring;
    int ring_capacity;          /* in frames */
    int ring_start;
    int ring_count;
    double ring_time;           /* time of the frame at ring_start */
};

static int interrupt_cb(void *opaque)
{
    tm_player *p = opaque;
    if (atomic_load(&p->interrupted) || atomic_load(&p->stop))
        return 1;
    long long deadline = atomic_load(&p->deadline_ns);
    return deadline != 0 && tm_now_ns() > deadline;
}

/* The deadline of a network call ran out (rather than the caller interrupting it). */
static int timed_out(tm_player *p)
{
    long long deadline = atomic_load(&p->deadline_ns);
    return !atomic_load(&p->interrupted) && !atomic_load(&p->stop) && deadline != 0 && tm_now_ns() > deadline;
}

static void arm_deadline(tm_player *p)
{
    if (p->network)
        atomic_store(&p->deadline_ns, tm_now_ns() + (int64_t)p->options.timeout_ms * 1000000LL);
}

int32_t tm_player_create(tm_player **out)
{
    if (out == NULL)
        return TM_ERR_ARGUMENT;
    tm_init_once();
    tm_player *p = calloc(1, sizeof *p);
    *out = p;
    if (p == NULL)
        return TM_ERR_NO_MEMORY;
    pthread_mutex_init(&p->mu, NULL);
    tm_cond_init_monotonic(&p->worker_cv);
    tm_cond_init_monotonic(&p->consumer_cv);
    p->vstream = p->astream = -1;
    p->pending_seek = -1;
    p->fd = -1;
    return TM_OK;
}

static int is_network(const char *address)
{
    return strncmp(address, "http://", 7) == 0 || strncmp(address, "https://", 8) == 0;
}

static int32_t open_decoder(tm_player *p, AVStream *st, AVCodecContext **out, int threads)
{
    const AVCodec *codec = avcodec_find_decoder(st->codecpar->codec_id);
    if (codec == NULL)
        return tm_fail(&p->error, TM_ERR_CODEC, "no decoder for %s", avcodec_get_name(st->codecpar->codec_id));
    AVCodecContext *c = avcodec_alloc_context3(codec);
    if (c == NULL)
        return tm_fail(&p->error, TM_ERR_NO_MEMORY, "out of memory");
    *out = c;
    if (avcodec_parameters_to_context(c, st->codecpar) < 0)
        return tm_fail(&p->error, TM_ERR_CODEC, "bad %s parameters", codec->name);
    c->thread_count = threads;
    c->pkt_timebase = st->time_base;
    int ret = avcodec_open2(c, codec, NULL);
    if (ret < 0) {
        char t[128];
        return tm_fail(&p->error, TM_ERR_CODEC, "cannot open the %s decoder: %s", codec->name,
                       tm_averror_text(ret, t, sizeof t));
    }
    return TM_OK;
}

static int32_t open_audio(tm_player *p)
{
    AVStream *st = p->fmt->streams[p->astream];
    if (open_decoder(p, st, &p->adec, 1) != TM_OK) {
        /* A clip whose audio we cannot decode still plays its pictures. */
        avcodec_free_context(&p->adec);
        p->astream = -1;
        p->error.status = TM_OK;
        p->error.text[0] = '\0';
        return TM_OK;
    }
    AVChannelLayout in = { 0 };
    if (p->adec->ch_layout.order == AV_CHANNEL_ORDER_UNSPEC || p->adec->ch_layout.nb_channels <= 0)
        av_channel_layout_default(&in, p->adec->ch_layout.nb_channels > 0 ? p->adec->ch_layout.nb_channels : 2);
    else
        av_channel_layout_copy(&in, &p->adec->ch_layout);
    AVChannelLayout stereo = AV_CHANNEL_LAYOUT_STEREO;
    int ret = swr_alloc_set_opts2(&p->swr, &stereo, AV_SAMPLE_FMT_FLT, p->options.audio_rate, &in,
                                  p->adec->sample_fmt, p->adec->sample_rate, 0, NULL);
    av_channel_layout_uninit(&in);
    if (ret < 0 || swr_init(p->swr) < 0) {
        swr_free(&p->swr);
        avcodec_free_context(&p->adec);
        p->astream = -1;
        return TM_OK;
    }
    p->ring_capacity = p->options.audio_rate * 2;
    p->ring = calloc((size_t)p->ring_capacity * 2, sizeof(float));
    if (p->ring == NULL)
        return tm_fail(&p->error, TM_ERR_NO_MEMORY, "out of memory");
    p->info.has_audio = 1;
    p->info.audio_rate = p->options.audio_rate;
    p->info.audio_channels = 2;
    return TM_OK;
}

static void *worker_main(void *arg);

/* ------------------------------------------------------------ local files */

/* A local file is read through our own descriptor rather than FFmpeg's file protocol: opening a
 * named pipe without a writer waits forever in open(), and one whose writer never writes, or a
 * device, waits forever in read(), where no interrupt callback reaches. Opening without blocking
 * and asking the descriptor what it is leaves no gap for the path to be swapped in between. */
static int file_read(void *opaque, uint8_t *buf, int size)
{
    tm_player *p = opaque;
    ssize_t n;
    do
        n = read(p->fd, buf, (size_t)size);
    while (n < 0 && errno == EINTR);
    if (n == 0)
        return AVERROR_EOF;
    return n < 0 ? AVERROR(errno) : (int)n;
}

static int64_t file_seek(void *opaque, int64_t offset, int whence)
{
    tm_player *p = opaque;
    if (whence & AVSEEK_SIZE) {
        struct stat st;
        return fstat(p->fd, &st) == 0 ? (int64_t)st.st_size : AVERROR(errno);
    }
    off_t at = lseek(p->fd, (off_t)offset, whence & ~AVSEEK_FORCE);
    return at < 0 ? AVERROR(errno) : (int64_t)at;
}

static const char *kind_of(mode_t mode)
{
    if (S_ISFIFO(mode)) return "a named pipe";
    if (S_ISDIR(mode)) return "a folder";
    if (S_ISCHR(mode) || S_ISBLK(mode)) return "a device";
    if (S_ISSOCK(mode)) return "a socket";
    return "something else";
}

static void close_file(tm_player *p)
{
    if (p->io != NULL) {
        av_freep(&p->io->buffer);
        avio_context_free(&p->io);
    }
    if (p->fd >= 0) {
        close(p->fd);
        p->fd = -1;
    }
}

static int32_t open_file(tm_player *p, const char *address)
{
    const char *path = strncmp(address, "file:", 5) == 0 ? address + 5 : address;
    p->fd = open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC);
    if (p->fd < 0) {
        char t[128];
        return tm_fail(&p->error, TM_ERR_OPEN, "cannot open %s: %s", address, tm_averror_text(AVERROR(errno), t, sizeof t));
    }
    struct stat st;
    if (fstat(p->fd, &st) != 0) {
        close_file(p);
        return tm_fail(&p->error, TM_ERR_OPEN, "cannot open %s", address);
    }
    if (!S_ISREG(st.st_mode)) {
        close_file(p);
        return tm_fail(&p->error, TM_ERR_OPEN, "cannot open %s: it is %s, not a regular file", address,
                       kind_of(st.st_mode));
    }
    int flags = fcntl(p->fd, F_GETFL);
    if (flags < 0 || fcntl(p->fd, F_SETFL, flags & ~O_NONBLOCK) != 0) {
        close_file(p);
        return tm_fail(&p->error, TM_ERR_OPEN, "cannot open %s", address);
    }
    const int size = 32768;
    uint8_t *buffer = av_malloc(size);
    if (buffer != NULL)
        p->io = avio_alloc_context(buffer, size, 0, p, file_read, NULL, file_seek);
    if (p->io == NULL) {
        av_free(buffer);
        close_file(p);
        return tm_fail(&p->error, TM_ERR_NO_MEMORY, "out of memory");
    }
    return TM_OK;
}

/* Opens the container; `probe` also reads ahead for what its header leaves out (find_stream_info),
 * which a second open of the same file can often do without. */
static int32_t open_input(tm_player *p, const char *address, int probe)
{
    p->fmt = avformat_alloc_context();
    if (p->fmt == NULL)
        return tm_fail(&p->error, TM_ERR_NO_MEMORY, "out of memory");
    p->fmt->interrupt_callback.callback = interrupt_cb;
    p->fmt->interrupt_callback.opaque = p;

    AVDictionary *opts = NULL;
    if (p->network) {
        char us[32];
        snprintf(us, sizeof us, "%lld", (long long)p->options.timeout_ms * 1000LL);
        av_dict_set(&opts, "rw_timeout", us, 0);
        /* Reconnecting would hide a dropped connection from us and from the user. */
        av_dict_set(&opts, "reconnect", "0", 0);
    }
    arm_deadline(p);
    if (!p->network) {
        int32_t status = open_file(p, address);
        if (status != TM_OK) {
            av_dict_free(&opts);
            avformat_free_context(p->fmt);
            p->fmt = NULL;
            return status;
        }
        p->fmt->pb = p->io;
    }
    int ret = avformat_open_input(&p->fmt, address, NULL, &opts);
    av_dict_free(&opts);
    if (ret < 0) {
        char t[128];
        if (atomic_load(&p->interrupted))
            return tm_fail(&p->error, TM_ERR_INTERRUPTED, "opening %s was interrupted", address);
        if (timed_out(p)) {
            tm_clear_ffmpeg_error();
            return tm_fail(&p->error, TM_ERR_OPEN, "cannot open %s: no answer within %d ms", address,
                           p->options.timeout_ms);
        }
        /* The demuxer ran out of file before it understood the header: a cut file, not a wrong one. */
        if (ret == AVERROR_EOF || (p->io != NULL && avio_feof(p->io)))
            return tm_fail(&p->error, TM_ERR_TRUNCATED, "%s is truncated: it ends inside its header", address);
        int32_t status = ret == AVERROR_INVALIDDATA ? TM_ERR_FORMAT : TM_ERR_OPEN;
        return tm_fail(&p->error, status, "cannot open %s: %s", address, tm_averror_text(ret, t, sizeof t));
    }
    if (!probe)
        return TM_OK;
    arm_deadline(p);
    ret = avformat_find_stream_info(p->fmt, NULL);
    if (ret < 0) {
        char t[128];
        if (atomic_load(&p->interrupted))
            return tm_fail(&p->error, TM_ERR_INTERRUPTED, "opening %s was interrupted", address);
        if (timed_out(p)) {
            tm_clear_ffmpeg_error();
            return tm_fail(&p->error, TM_ERR_OPEN, "cannot read the streams of %s: no data within %d ms", address,
                           p->options.timeout_ms);
        }
        return tm_fail(&p->error, TM_ERR_FORMAT, "cannot read the streams of %s: %s", address,
                       tm_averror_text(ret, t, sizeof t));
    }
    return TM_OK;
}

/* Demuxing streams we never decode only costs time. */
static void discard_unused(tm_player *p)
{
    for (unsigned i = 0; i < p->fmt->nb_streams; i++)
        if ((int)i != p->vstream && (int)i != p->astream)
            p->fmt->streams[i]->discard = AVDISCARD_ALL;
}

static int32_t describe(tm_player *p, const char *address)
{
    /* A header cut short describes nothing at all, which is not the same as a file of sound only. */
    if (p->fmt->nb_streams == 0)
        return tm_fail(&p->error, TM_ERR_TRUNCATED, "%s is truncated or unreadable: it ends before describing any stream",
                       address);
    p->vstream = av_find_best_stream(p->fmt, AVMEDIA_TYPE_VIDEO, -1, -1, NULL, 0);
    if (p->vstream < 0)
        return tm_fail(&p->error, TM_ERR_NO_VIDEO, "%s has no video stream", address);
    AVStream *st = p->fmt->streams[p->vstream];
    p->vtb = st->time_base;
    if (p->vtb.num <= 0 || p->vtb.den <= 0)
        return tm_fail(&p->error, TM_ERR_FORMAT, "%s has a video stream without a time base", address);
    int w = st->codecpar->width, h = st->codecpar->height;
    if (w <= 0 || h <= 0)
        return tm_fail(&p->error, TM_ERR_FORMAT, "%s has a video size of %dx%d", address, w, h);
    /* The size is the file's word: refuse before allocating frames for it. */
    if (w > p->options.max_width || h > p->options.max_height)
        return tm_fail(&p->error, TM_ERR_TOO_LARGE, "%s has %dx%d frames, larger than the %dx%d allowed", address, w,
                       h, p->options.max_width, p->options.max_height);
    p->info.width = w;
    p->info.height = h;
    AVRational rate = av_guess_frame_rate(p->fmt, st, NULL);
    p->info.frame_rate = (rate.num > 0 && rate.den > 0) ? av_q2d(rate) : 30.0;
    if (!(p->info.frame_rate > 0.0 && p->info.frame_rate < 1000.0))
        p->info.frame_rate = 30.0;
    p->start_pts = st->start_time != AV_NOPTS_VALUE ? st->start_time : 0;
    if (st->duration != AV_NOPTS_VALUE && st->duration > 0)
        p->info.duration = (double)st->duration * av_q2d(p->vtb);
    else if (p->fmt->duration != AV_NOPTS_VALUE && p->fmt->duration > 0)
        p->info.duration = (double)p->fmt->duration / AV_TIME_BASE;
    if (st->nb_frames > 0) {
        p->info.frame_count = st->nb_frames;
        p->claimed_count = st->nb_frames;
    }
    else if (p->info.duration > 0.0 && p->info.duration * p->info.frame_rate < MAX_INDEX)
        p->info.frame_count = llround(p->info.duration * p->info.frame_rate); /* else unknown, like a live stream's */
    if (p->info.frame_count > 0 && p->info.duration <= 0.0)
        p->info.duration = (double)p->info.frame_count / p->info.frame_rate;

    int32_t status = open_decoder(p, st, &p->vdec, p->options.decode_threads);
    if (status != TM_OK)
        return status;

    int a = av_find_best_stream(p->fmt, AVMEDIA_TYPE_AUDIO, -1, p->vstream, NULL, 0);
    if (a >= 0) {
        p->info.source_audio_rate = p->fmt->streams[a]->codecpar->sample_rate;
        if (p->options.audio_rate > 0) {
            p->astream = a;
            p->atb = p->fmt->streams[a]->time_base;
            status = open_audio(p);
            if (status != TM_OK)
                return status;
        }
    }
    discard_unused(p);
    return TM_OK;
}

static int32_t allocate_packets(tm_player *p)
{
    p->pkt = av_packet_alloc();
    p->frame = av_frame_alloc();
    p->aframe = av_frame_alloc();
    if (p->pkt == NULL || p->frame == NULL || p->aframe == NULL)
        return tm_fail(&p->error, TM_ERR_NO_MEMORY, "out of memory");
    return TM_OK;
}

/* Back to the start after indexing. Not by seeking, which is exact in some containers only (MPEG-TS
 * lands on a later key frame, raw H.264 has no index to go back by): the file is opened afresh. */
static int32_t reopen_input(tm_player *p, const char *address)
{
    unsigned streams = p->fmt->nb_streams;
    enum AVCodecID video = p->fmt->streams[p->vstream]->codecpar->codec_id;
    enum AVCodecID audio = p->astream >= 0 ? p->fmt->streams[p->astream]->codecpar->codec_id : AV_CODEC_ID_NONE;
    avformat_close_input(&p->fmt);
    close_file(p);
    /* A picture (one frame) needs no probing, which would decode it once more; a clip does: some
     * demuxers (MPEG-TS) only set up their streams' packets fully while probing. */
    int32_t status = open_input(p, address, p->table.count != 1);
    if (status != TM_OK)
        return status;
    if (p->fmt->nb_streams != streams || p->fmt->streams[p->vstream]->codecpar->codec_id != video ||
        (p->astream >= 0 && p->fmt->streams[p->astream]->codecpar->codec_id != audio))
        return tm_fail(&p->error, TM_ERR_FORMAT, "%s changed while it was being opened", address);
    discard_unused(p);
    return TM_OK;
}

/* Lists a local file's frames (see tm_player_open). Without a list the player falls back on
 * time-based indices, so a file that cannot be listed still plays. */
static int32_t index_frames(tm_player *p, const char *address)
{
    if (p->network)
        return TM_OK;
    int32_t status = tm_frame_table_scan(&p->table, p->fmt, p->vstream, p->pkt, &p->interrupted, &p->error);
    if (status == TM_OK)
        status = reopen_input(p, address);
    if (status != TM_OK)
        return status;
    if (p->table.count == 0) {
        if (p->table.cut && p->claimed_count > 0)
            return tm_fail(&p->error, TM_ERR_TRUNCATED, "%s is truncated: it holds none of its %lld frames", address,
                           (long long)p->claimed_count);
        return TM_OK;
    }
    p->info.frame_count = p->table.count;
    /* The first frame shown is where the clip starts, whatever the container says about its start. */
    p->start_pts = p->table.pts[0];
    if (p->table.cut || p->table.count + p->table.discarded < p->claimed_count)
        p->table.cut = 1;
    if (!(p->info.duration > 0.0))
        p->info.duration = (double)p->info.frame_count / p->info.frame_rate;
    return TM_OK;
}

static int32_t allocate(tm_player *p)
{
    size_t bytes = (size_t)p->info.width * 4 * (size_t)p->info.height;
    int64_t fit = p->options.max_queue_bytes / (int64_t)bytes;
    if (fit < 1)
        return tm_fail(&p->error, TM_ERR_TOO_LARGE, "one %dx%d frame needs %zu bytes, more than the %lld the queue may use",
                       p->info.width, p->info.height, bytes, (long long)p->options.max_queue_bytes);
    if (fit < p->capacity)
        p->capacity = (int)fit;
    p->slots = calloc((size_t)p->capacity, sizeof *p->slots);
    if (p->slots == NULL)
        return tm_fail(&p->error, TM_ERR_NO_MEMORY, "out of memory");
    for (int i = 0; i < p->capacity; i++) {
        p->slots[i].pixels = av_malloc(bytes);
        if (p->slots[i].pixels == NULL)
            return tm_fail(&p->error, TM_ERR_NO_MEMORY, "out of memory for %d frames of %dx%d", p->capacity,
                           p->info.width, p->info.height);
    }
    return TM_OK;
}

int32_t tm_player_open(tm_player *p, const char *address, const tm_open_options *options)
{
    if (p == NULL || address == NULL || address[0] == '\0')
        return TM_ERR_ARGUMENT;
    if (p->opened || p->fmt != NULL)
        return tm_fail(&p->error, TM_ERR_STATE, "the player is already open");
    tm_open_options o = { 0 };
    if (options != NULL)
        o = *options;
    if (o.queue_frames == 0)
        o.queue_frames = 4;
    if (o.timeout_ms == 0)
        o.timeout_ms = 10000;
    if (o.max_width == 0)
        o.max_width = 8192;
    if (o.max_height == 0)
        o.max_height = 8192;
    if (o.max_queue_bytes == 0)
        o.max_queue_bytes = (int64_t)512 << 20;
    /* 16384 keeps width * 4 * height inside the 32-bit sizes the binding uses. */
    if (o.queue_frames < 1 || o.queue_frames > 64 || o.decode_threads < 0 || o.decode_threads > 64 ||
        (o.audio_rate != 0 && (o.audio_rate < 8000 || o.audio_rate > 192000)) || o.timeout_ms < 0 ||
        o.max_width < 1 || o.max_width > 16384 || o.max_height < 1 || o.max_height > 16384 || o.max_queue_bytes < 0)
        return tm_fail(&p->error, TM_ERR_ARGUMENT, "bad open options");
    p->options = o;
    p->capacity = o.queue_frames;
    p->network = is_network(address);
    tm_clear_ffmpeg_error();

    int32_t status = open_input(p, address, 1);
    if (status == TM_OK)
        status = describe(p, address);
    if (status == TM_OK)
        status = allocate_packets(p);
    if (status == TM_OK)
        status = index_frames(p, address);
    if (status == TM_OK)
        status = allocate(p);
    atomic_store(&p->deadline_ns, 0);
    if (status != TM_OK)
        return status;
    p->last_index = -1;
    p->opened = 1;
    if (pthread_create(&p->worker, NULL, worker_main, p) != 0) {
        p->opened = 0;
        return tm_fail(&p->error, TM_ERR_NO_MEMORY, "cannot start the decoding thread");
    }
    p->worker_started = 1;
    return TM_OK;
}

int32_t tm_player_info(tm_player *p, tm_stream_info *out)
{
    if (p == NULL || out == NULL)
        return TM_ERR_ARGUMENT;
    if (!p->opened)
        return TM_ERR_STATE;
    *out = p->info;
    return TM_OK;
}

/* ------------------------------------------------------------ the worker */

/* Seconds from the clip's start to `pts`, in double so that no timestamp can overflow it. */
static double seconds_of(const tm_player *p, int64_t pts) { return ((double)pts - (double)p->start_pts) * av_q2d(p->vtb); }

static int64_t frame_index(tm_player *p, const AVFrame *f, double *time)
{
    int64_t pts = f->best_effort_timestamp;
    if (pts == AV_NOPTS_VALUE)
        pts = f->pts;
    double t = pts != AV_NOPTS_VALUE ? seconds_of(p, pts) : NAN;
    int64_t i;
    if (p->table.count > 0 && pts != AV_NOPTS_VALUE && (i = tm_frame_table_find(&p->table, pts)) < p->table.count) {
        *time = t;
    } else if (p->table.count == 0 && isfinite(t) && fabs(t * p->info.frame_rate) < MAX_INDEX) {
        *time = t;
        i = llround(t * p->info.frame_rate);
    } else {
        /* No usable timestamp: the frame after the last one. */
        i = p->fallback_index + 1;
        *time = p->table.count > 0 && i < p->table.count ? seconds_of(p, p->table.pts[i])
                                                          : (double)i / p->info.frame_rate;
    }
    p->fallback_index = i;
    return i;
}

static void push_audio_locked(tm_player *p, const float *data, int frames, double time)
{
    if (frames <= 0)
        return;
    if (frames > p->ring_capacity) {
        int drop = frames - p->ring_capacity;
        data += (size_t)drop * 2;
        time += (double)drop / p->info.audio_rate;
        frames = p->ring_capacity;
    }
    if (p->ring_count == 0)
        p->ring_time = time;
    int overflow = p->ring_count + frames - p->ring_capacity;
    if (overflow > 0) {
        /* Nobody is fetching audio fast enough: drop the oldest rather than hold the pictures. */
        p->ring_start = (p->ring_start + overflow) % p->ring_capacity;
        p->ring_count -= overflow;
        p->ring_time += (double)overflow / p->info.audio_rate;
    }
    int end = (p->ring_start + p->ring_count) % p->ring_capacity;
    int first = frames < p->ring_capacity - end ? frames : p->ring_capacity - end;
    memcpy(p->ring + (size_t)end * 2, data, (size_t)first * 2 * sizeof(float));
    memcpy(p->ring, data + (size_t)first * 2, (size_t)(frames - first) * 2 * sizeof(float));
    p->ring_count += frames;
}

static void decode_audio(tm_player *p, uint64_t generation)
{
    if (avcodec_send_packet(p->adec, p->pkt) < 0)
        return; /* a damaged audio packet costs a moment of sound, not the clip */
    while (avcodec_receive_frame(p->adec, p->aframe) == 0) {
        int out = swr_get_out_samples(p->swr, p->aframe->nb_samples);
        if (out > p->audio_scratch_frames) {
            float *grown = realloc(p->audio_scratch, (size_t)out * 2 * sizeof(float));
            if (grown == NULL) {
                av_frame_unref(p->aframe);
                return;
            }
            p->audio_scratch = grown;
            p->audio_scratch_frames = out;
        }
        uint8_t *dst[1] = { (uint8_t *)p->audio_scratch };
        int got = swr_convert(p->swr, dst, out, (const uint8_t **)p->aframe->extended_data, p->aframe->nb_samples);
        int64_t pts = p->aframe->best_effort_timestamp;
        double start = (double)p->start_pts * av_q2d(p->vtb);
        double t = pts != AV_NOPTS_VALUE ? (double)pts * av_q2d(p->atb) - start : 0.0;
        av_frame_unref(p->aframe);
        if (got <= 0)
            continue;
        /* In double up to the comparison: a seek far into a long clip is more samples than an int holds. */
        int skip = 0;
        double ahead = (p->audio_skip_time - t) * p->info.audio_rate;
        if (!(ahead < (double)got))
            continue;
        if (ahead > 0.0)
            skip = (int)ahead;
        pthread_mutex_lock(&p->mu);
        if (generation == p->generation)
            push_audio_locked(p, p->audio_scratch + (size_t)skip * 2, got - skip,
                              t + (double)skip / p->info.audio_rate);
        pthread_mutex_unlock(&p->mu);
    }
}

static void flush_decoders(tm_player *p)
{
    avcodec_flush_buffers(p->vdec);
    if (p->adec != NULL) {
        avcodec_flush_buffers(p->adec);
        swr_init(p->swr);
    }
    p->eof_sent = 0;
}

/* Asks the demuxer for the key frame at or before `ts` (in vtb) and clears the decoders. */
static int32_t seek_demuxer(tm_player *p, int64_t ts)
{
    flush_decoders(p);
    arm_deadline(p);
    int ret = av_seek_frame(p->fmt, p->vstream, ts, AVSEEK_FLAG_BACKWARD);
    if (ret < 0)
        ret = avformat_seek_file(p->fmt, p->vstream, INT64_MIN, ts, ts, 0);
    if (ret < 0)
        return ret;
    p->seek_ts = ts;
    return 0;
}

/* Some demuxers (MPEG-TS) find even the start's timestamp only near it, after the first key frame:
 * then the first byte is the one place certainly before every frame. Answers 1 when it went there. */
static int seek_first_byte(tm_player *p)
{
    if (p->rewound_bytes || (p->fmt->iformat->flags & AVFMT_NO_BYTE_SEEK))
        return 0;
    p->rewound_bytes = 1;
    flush_decoders(p);
    arm_deadline(p);
    return av_seek_frame(p->fmt, -1, 0, AVSEEK_FLAG_BYTE) >= 0;
}

static int32_t do_seek(tm_player *p, int64_t target)
{
    int64_t ts;
    double time;
    if (p->table.count > 0) {
        /* The last key frame shown before the target. With open GOPs this is the key frame before
         * the target's own when the target is one of the frames shown ahead of it. */
        int64_t pts = p->table.pts[target];
        p->seek_key = tm_frame_table_key_before(&p->table, pts);
        ts = p->seek_key >= 0 ? p->table.keys[p->seek_key] : p->start_pts;
        time = seconds_of(p, pts);
    } else {
        time = (double)target / p->info.frame_rate;
        double offset = time / av_q2d(p->vtb);
        if (!(fabs(offset) < 4.0e18) || !(fabs((double)p->start_pts + offset) < 4.0e18))
            return tm_fail(&p->werr, TM_ERR_RANGE, "frame %lld is beyond any timestamp of the stream", (long long)target);
        ts = p->start_pts + (int64_t)llround(offset);
        p->seek_back = 1.0;
    }
    int ret = seek_demuxer(p, ts);
    if (ret < 0) {
        char t[128];
        return tm_fail(&p->werr, TM_ERR_IO, "cannot seek to frame %lld: %s", (long long)target,
                       tm_averror_text(ret, t, sizeof t));
    }
    p->skip_below = target;
    p->audio_skip_time = time;
    p->first_after_seek = 1;
    p->rewound_bytes = 0;
    p->fallback_index = target - 1;
    return TM_OK;
}

/* The demuxer landed after the frame wanted (its index was loose about key frames, or the target
 * leads a key frame of an open GOP): go one key frame further back, never all the way to the start
 * unless that is the only earlier place. Answers 0 once there is nowhere earlier to go. */
static int step_back(tm_player *p)
{
    int64_t ts;
    if (p->table.count > 0) {
        if (p->seek_key < 0)
            return seek_first_byte(p);
        p->seek_key--;
        ts = p->seek_key >= 0 ? p->table.keys[p->seek_key] : p->start_pts;
    } else {
        if (p->seek_ts <= p->start_pts)
            return seek_first_byte(p);
        double back = p->seek_back / av_q2d(p->vtb);
        p->seek_back *= 2.0;
        ts = (double)p->seek_ts - back > (double)p->start_pts ? p->seek_ts - (int64_t)back : p->start_pts;
    }
    return seek_demuxer(p, ts) == 0 ? 1 : -1;
}

/* Decodes until a frame at or after skip_below is in p->frame. TM_OK, TM_END or a failure. */
static int32_t decode_next(tm_player *p, uint64_t generation, int64_t *index, double *time)
{
    for (;;) {
        if (atomic_load(&p->stop))
            return TM_ERR_INTERRUPTED;
        int ret = avcodec_receive_frame(p->vdec, p->frame);
        if (ret == 0) {
            atomic_fetch_add(&p->decoded, 1);
            int64_t i = frame_index(p, p->frame, time);
            if (p->first_after_seek && i > p->skip_below) {
                int stepped = step_back(p);
                if (stepped < 0)
                    return tm_fail(&p->werr, TM_ERR_IO, "cannot seek back before frame %lld", (long long)p->skip_below);
                if (stepped > 0) {
                    av_frame_unref(p->frame);
                    p->fallback_index = p->skip_below - 1;
                    continue;
                }
            }
            p->first_after_seek = 0;
            if (i < p->skip_below) {
                av_frame_unref(p->frame);
                continue;
            }
            *index = i;
            return TM_OK;
        }
        if (ret != AVERROR(EAGAIN) && ret != AVERROR_EOF) {
            /* Damaged data: decoders recover at the next key frame; keep feeding them. */
            if (ret == AVERROR(ENOMEM))
                return tm_fail(&p->werr, TM_ERR_NO_MEMORY, "out of memory while decoding");
        }
        if (ret == AVERROR_EOF || p->eof_sent) {
            /* Drained: nothing more will come out. Unless a seek overshot the end of the clip without
             * a single frame (an inexact demuxer asked for its last GOP): then go further back. */
            int stepped = p->first_after_seek ? step_back(p) : 0;
            if (stepped < 0)
                return tm_fail(&p->werr, TM_ERR_IO, "cannot seek back before frame %lld", (long long)p->skip_below);
            if (stepped == 0)
                return TM_END;
            continue;
        }
        arm_deadline(p);
        ret = av_read_frame(p->fmt, p->pkt);
        if (ret == AVERROR_EOF || (ret < 0 && !p->network && p->fmt->pb != NULL && avio_feof(p->fmt->pb) &&
                                   p->fmt->pb->error == 0)) {
            avcodec_send_packet(p->vdec, NULL);
            p->eof_sent = 1;
            continue;
        }
        if (ret < 0) {
            char t[128];
            if (atomic_load(&p->stop) || atomic_load(&p->interrupted))
                return TM_ERR_INTERRUPTED;
            if (timed_out(p)) {
                tm_clear_ffmpeg_error();
                return tm_fail(&p->werr, TM_ERR_IO, "reading the stream failed: no data within %d ms",
                               p->options.timeout_ms);
            }
            return tm_fail(&p->werr, TM_ERR_IO, "reading the stream failed: %s", tm_averror_text(ret, t, sizeof t));
        }
        if (p->pkt->stream_index == p->vstream) {
            ret = avcodec_send_packet(p->vdec, p->pkt);
            if (ret == AVERROR(EAGAIN)) {
                /* Cannot happen with receive-before-send, but never lose the packet silently. */
                av_packet_unref(p->pkt);
                return tm_fail(&p->werr, TM_ERR_CODEC, "the decoder refused input");
            }
        } else if (p->pkt->stream_index == p->astream) {
            decode_audio(p, generation);
        }
        av_packet_unref(p->pkt);
    }
}

static int32_t convert(tm_player *p, uint8_t *dst)
{
    AVFrame *f = p->frame;
    if (f->width != p->info.width || f->height != p->info.height || f->format < 0) {
        /* A stream that changes size mid-clip: scale back to the announced size. */
        if (f->width <= 0 || f->height <= 0 || f->format < 0)
            return tm_fail(&p->werr, TM_ERR_CODEC, "the decoder gave a frame without a size");
    }
    p->sws = sws_getCachedContext(p->sws, f->width, f->height, f->format, p->info.width, p->info.height,
                                  AV_PIX_FMT_RGBA, SWS_BICUBIC, NULL, NULL, NULL);
    if (p->sws == NULL)
        return tm_fail(&p->werr, TM_ERR_CODEC, "cannot convert %s frames to RGBA",
                       av_get_pix_fmt_name(f->format) ? av_get_pix_fmt_name(f->format) : "unknown");
    uint8_t *planes[4] = { dst, NULL, NULL, NULL };
    int strides[4] = { p->info.width * 4, 0, 0, 0 };
    sws_scale(p->sws, (const uint8_t *const *)f->data, f->linesize, 0, f->height, planes, strides);
    return TM_OK;
}

static int32_t finish_status(tm_player *p, int32_t status)
{
    /* With a count from the container or from listing the frames, an earlier end is a truncation. */
    int count_exact = p->claimed_count > 0 || p->table.count > 0;
    if (status != TM_END || !count_exact)
        return status;
    if (p->last_index + 1 < p->info.frame_count)
        return tm_fail(&p->werr, TM_ERR_TRUNCATED, "the stream ended at frame %lld of %lld",
                       (long long)(p->last_index + 1), (long long)p->info.frame_count);
    if (p->table.cut)
        return tm_fail(&p->werr, TM_ERR_TRUNCATED, "the file is truncated: its data ends after %lld frames",
                       (long long)p->table.count);
    return status;
}

static void *worker_main(void *arg)
{
    tm_player *p = arg;
    pthread_mutex_lock(&p->mu);
    while (!atomic_load(&p->stop)) {
        if (p->pending_seek >= 0) {
            int64_t target = p->pending_seek;
            p->pending_seek = -1;
            uint64_t generation = p->generation;
            pthread_mutex_unlock(&p->mu);
            int32_t status = do_seek(p, target);
            pthread_mutex_lock(&p->mu);
            p->last_index = target - 1;
            if (status != TM_OK && generation == p->generation) {
                p->error = p->werr;
                p->end_status = status;
                pthread_cond_broadcast(&p->consumer_cv);
            }
            continue;
        }
        if (p->end_status != 0 || p->count == p->capacity) {
            pthread_cond_wait(&p->worker_cv, &p->mu);
            continue;
        }
        uint64_t generation = p->generation;
        int target = (p->head + p->count) % p->capacity;
        pthread_mutex_unlock(&p->mu);

        int64_t index = 0;
        double time = 0.0;
        int32_t status = decode_next(p, generation, &index, &time);
        if (status == TM_OK) {
            status = convert(p, p->slots[target].pixels);
            av_frame_unref(p->frame);
        }

        pthread_mutex_lock(&p->mu);
        if (generation != p->generation || p->pending_seek >= 0)
            continue; /* a seek came in meanwhile: this frame belongs to the old position */
        if (status == TM_OK) {
            p->slots[target].index = index;
            p->slots[target].time = time;
            p->last_index = index;
            p->count++;
        } else if (status != TM_ERR_INTERRUPTED || !atomic_load(&p->stop)) {
            p->end_status = finish_status(p, status);
            if (p->end_status != TM_END)
                p->error = p->werr;
        }
        pthread_cond_broadcast(&p->consumer_cv);
    }
    pthread_mutex_unlock(&p->mu);
    return NULL;
}

/* ------------------------------------------------------------ the consumer */

static int32_t peek_locked(tm_player *p, tm_frame *out)
{
    if (p->count > 0 && p->pending_seek < 0) {
        const slot *s = &p->slots[p->head];
        out->index = s->index;
        out->time = s->time;
        out->width = p->info.width;
        out->height = p->info.height;
        out->stride = p->info.width * 4;
        out->reserved = 0;
        out->pixels = s->pixels;
        return TM_OK;
    }
    if (p->pending_seek < 0 && p->end_status != 0)
        return p->end_status;
    return TM_AGAIN;
}

int32_t tm_player_peek_frame(tm_player *p, tm_frame *out)
{
    if (p == NULL || out == NULL)
        return TM_ERR_ARGUMENT;
    if (!p->opened)
        return TM_ERR_STATE;
    pthread_mutex_lock(&p->mu);
    int32_t status = peek_locked(p, out);
    pthread_mutex_unlock(&p->mu);
    return status;
}

int32_t tm_player_wait_frame(tm_player *p, tm_frame *out, int32_t timeout_ms)
{
    if (p == NULL || out == NULL || timeout_ms < 0)
        return TM_ERR_ARGUMENT;
    if (!p->opened)
        return TM_ERR_STATE;
    int64_t deadline = tm_now_ns() + (int64_t)timeout_ms * 1000000LL;
    pthread_mutex_lock(&p->mu);
    int32_t status;
    while ((status = peek_locked(p, out)) == TM_AGAIN && !atomic_load(&p->interrupted)) {
        if (tm_cond_wait_until(&p->consumer_cv, &p->mu, deadline))
            break;
    }
    if (status == TM_AGAIN && atomic_load(&p->interrupted))
        status = TM_ERR_INTERRUPTED;
    pthread_mutex_unlock(&p->mu);
    return status;
}

int32_t tm_player_release_frame(tm_player *p)
{
    if (p == NULL)
        return TM_ERR_ARGUMENT;
    if (!p->opened)
        return TM_ERR_STATE;
    pthread_mutex_lock(&p->mu);
    int32_t status = TM_AGAIN;
    if (p->count > 0 && p->pending_seek < 0) {
        p->head = (p->head + 1) % p->capacity;
        p->count--;
        pthread_cond_signal(&p->worker_cv);
        status = TM_OK;
    }
    pthread_mutex_unlock(&p->mu);
    return status;
}

int32_t tm_player_queued(tm_player *p)
{
    if (p == NULL || !p->opened)
        return 0;
    pthread_mutex_lock(&p->mu);
    int32_t n = p->pending_seek >= 0 ? 0 : p->count;
    pthread_mutex_unlock(&p->mu);
    return n;
}

int64_t tm_player_decoded_frames(tm_player *p) { return p != NULL ? atomic_load(&p->decoded) : 0; }

int32_t tm_player_seek(tm_player *p, int64_t index)
{
    if (p == NULL)
        return TM_ERR_ARGUMENT;
    if (!p->opened)
        return TM_ERR_STATE;
    if (index < 0 || (p->info.frame_count > 0 && index >= p->info.frame_count))
        return TM_ERR_RANGE;
    pthread_mutex_lock(&p->mu);
    if (p->end_status != 0 && p->end_status != TM_END && p->end_status != TM_ERR_TRUNCATED) {
        int32_t status = p->end_status;
        pthread_mutex_unlock(&p->mu);
        return status;
    }
    p->generation++;
    p->pending_seek = index;
    p->count = 0;
    p->end_status = 0;
    p->ring_count = 0;
    p->error.status = TM_OK;
    p->error.text[0] = '\0';
    pthread_cond_signal(&p->worker_cv);
    pthread_mutex_unlock(&p->mu);
    return TM_OK;
}

int32_t tm_player_read_audio(tm_player *p, float *dst, int32_t max_frames, int32_t *got, double *time)
{
    if (p == NULL || got == NULL || max_frames < 0 || (dst == NULL && max_frames > 0))
        return TM_ERR_ARGUMENT;
    *got = 0;
    if (!p->opened)
        return TM_ERR_STATE;
    pthread_mutex_lock(&p->mu);
    int n = p->ring_count < max_frames ? p->ring_count : max_frames;
    if (time != NULL)
        *time = p->ring_time;
    int first = n < p->ring_capacity - p->ring_start ? n : p->ring_capacity - p->ring_start;
    if (n > 0) {
        memcpy(dst, p->ring + (size_t)p->ring_start * 2, (size_t)first * 2 * sizeof(float));
        memcpy(dst + (size_t)first * 2, p->ring, (size_t)(n - first) * 2 * sizeof(float));
        p->ring_start = (p->ring_start + n) % p->ring_capacity;
        p->ring_count -= n;
        p->ring_time += (double)n / p->info.audio_rate;
    }
    *got = n;
    int32_t status = n > 0 ? TM_OK : (p->end_status != 0 ? p->end_status : TM_AGAIN);
    pthread_mutex_unlock(&p->mu);
    return status;
}

int32_t tm_player_error(tm_player *p, char *buf, int32_t size)
{
    if (p == NULL)
        return TM_ERR_ARGUMENT;
    pthread_mutex_lock(&p->mu);
    tm_error_copy(&p->error, buf, size);
    int32_t status = p->error.status;
    pthread_mutex_unlock(&p->mu);
    return status;
}

void tm_player_interrupt(tm_player *p)
{
    if (p == NULL)
        return;
    atomic_store(&p->interrupted, 1);
    pthread_mutex_lock(&p->mu);
    pthread_cond_broadcast(&p->consumer_cv);
    pthread_mutex_unlock(&p->mu);
}

void tm_player_destroy(tm_player *p)
{
    if (p == NULL)
        return;
    atomic_store(&p->stop, 1);
    if (p->worker_started) {
        pthread_mutex_lock(&p->mu);
        pthread_cond_broadcast(&p->worker_cv);
        pthread_mutex_unlock(&p->mu);
        pthread_join(p->worker, NULL);
    }
    if (p->slots != NULL) {
        for (int i = 0; i < p->capacity; i++)
            av_free(p->slots[i].pixels);
        free(p->slots);
    }
    free(p->ring);
    free(p->audio_scratch);
    tm_frame_table_free(&p->table);
    sws_freeContext(p->sws);
    swr_free(&p->swr);
    av_frame_free(&p->frame);
    av_frame_free(&p->aframe);
    av_packet_free(&p->pkt);
    avcodec_free_context(&p->vdec);
    avcodec_free_context(&p->adec);
    avformat_close_input(&p->fmt);
    close_file(p);
    pthread_cond_destroy(&p->worker_cv);
    pthread_cond_destroy(&p->consumer_cv);
    pthread_mutex_destroy(&p->mu);
    free(p);
}

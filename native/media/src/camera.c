#include "internal.h"

#include <libavcodec/avcodec.h>
#include <libavformat/avformat.h>
#include <libavutil/imgutils.h>
#include <libswscale/swscale.h>

#include <ctype.h>
#include <dirent.h>
#include <stdatomic.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/stat.h>

#ifdef __linux__
#include <fcntl.h>
#include <linux/videodev2.h>
#include <sys/ioctl.h>
#include <unistd.h>
#endif

#define MAX_FOLDER_PICTURES 4096

typedef enum source_kind { SOURCE_DEVICE, SOURCE_FILE, SOURCE_FOLDER } source_kind;

struct tm_camera {
    pthread_mutex_t mu;
    pthread_cond_t cv;
    atomic_int stop;
    pthread_t worker;
    int worker_started;
    tm_error error;             /* guarded by mu */
    tm_error werr;              /* the worker's own, copied into error under mu */
    int32_t status;             /* 0 while delivering; a failure once the worker gave up */
    tm_error notice;            /* the last thing skipped, guarded by mu */
    int32_t notices;            /* how many things were skipped, each once */

    source_kind kind;
    char *source;
    int width;                  /* delivered size */
    int height;
    double frame_rate;

    /* Triple buffer: the worker fills `write`, publishes it as `ready`; tm_camera_latest takes
     * `ready` as `read`, which the worker never touches, so the caller reads without a lock. */
    uint8_t *buffers[3];
    int write_i, ready_i, read_i;
    int fresh;
    int64_t ready_seq, read_seq;
    int64_t delivered;

    /* A virtual camera's file, played by a player of our own. */
    tm_player *player;
    struct SwsContext *sws;
    /* A folder's pictures, sorted. */
    char **pictures;
    int picture_count;
    unsigned char *broken;      /* pictures that could not be read, skipped from then on */
    int cursor;                 /* the picture shown next */
    int clip_damaged;           /* the file's end was found damaged once (noticed once) */
    int cached_picture;         /* the picture whose pixels are in `cache`, -1 when none */
    uint8_t *cache;

    /* A capture device. */
    AVFormatContext *fmt;
    AVCodecContext *dec;
    int vstream;
    AVPacket *pkt;
    AVFrame *frame;
};

/* ------------------------------------------------------------ device list */

static int compare_names(const void *a, const void *b)
{
    const char *x = *(const char *const *)a, *y = *(const char *const *)b;
    size_t lx = strlen(x), ly = strlen(y);
    /* "video10" after "video9" */
    if (lx != ly)
        return lx < ly ? -1 : 1;
    return strcmp(x, y);
}

#ifdef __linux__
static int is_capture_device(const char *path)
{
    /* Without blocking: a named pipe given as a device would otherwise hold the open. */
    int fd = open(path, O_RDWR | O_NONBLOCK | O_CLOEXEC);
    if (fd < 0)
        return 0;
    struct stat st;
    if (fstat(fd, &st) != 0 || !S_ISCHR(st.st_mode)) {
        close(fd);
        return 0;
    }
    struct v4l2_capability cap;
    memset(&cap, 0, sizeof cap);
    int ok = ioctl(fd, VIDIOC_QUERYCAP, &cap) == 0;
    close(fd);
    if (!ok)
        return 0;
    uint32_t caps = (cap.capabilities & V4L2_CAP_DEVICE_CAPS) ? cap.device_caps : cap.capabilities;
    return (caps & V4L2_CAP_VIDEO_CAPTURE) != 0;
}
#endif

int32_t tm_camera_devices(int32_t i, char *buf, int32_t size)
{
    tm_copy_text(buf, size, "");
#ifdef __linux__
    DIR *d = opendir("/dev");
    if (d == NULL)
        return 0;
    char *names[64];
    int n = 0;
    struct dirent *e;
    while ((e = readdir(d)) != NULL && n < 64) {
        if (strncmp(e->d_name, "video", 5) != 0 || !isdigit((unsigned char)e->d_name[5]))
            continue;
        char path[300];
        snprintf(path, sizeof path, "/dev/%s", e->d_name);
        if (is_capture_device(path))
            names[n++] = strdup(path);
    }
    closedir(d);
    qsort(names, (size_t)n, sizeof *names, compare_names);
    if (i >= 0 && i < n)
        tm_copy_text(buf, size, names[i]);
    for (int k = 0; k < n; k++)
        free(names[k]);
    return n;
#else
    (void)i;
    return 0;
#endif
}

/* ------------------------------------------------------------ sources */

static int has_picture_extension(const char *name)
{
    const char *dot = strrchr(name, '.');
    if (dot == NULL)
        return 0;
    static const char *exts[] = { ".png", ".jpg", ".jpeg", ".bmp" };
    for (size_t k = 0; k < sizeof exts / sizeof *exts; k++)
        if (strcasecmp(dot, exts[k]) == 0)
            return 1;
    return 0;
}

static int compare_strings(const void *a, const void *b)
{
    return strcmp(*(const char *const *)a, *(const char *const *)b);
}

static int32_t list_folder(tm_camera *c)
{
    DIR *d = opendir(c->source);
    if (d == NULL)
        return tm_fail(&c->error, TM_ERR_OPEN, "cannot read the folder %s", c->source);
    struct dirent *e;
    int cap = 0;
    while ((e = readdir(d)) != NULL && c->picture_count < MAX_FOLDER_PICTURES) {
        if (e->d_name[0] == '.' || !has_picture_extension(e->d_name))
            continue;
        if (c->picture_count == cap) {
            cap = cap ? cap * 2 : 16;
            char **grown = realloc(c->pictures, (size_t)cap * sizeof *grown);
            if (grown == NULL) {
                closedir(d);
                return tm_fail(&c->error, TM_ERR_NO_MEMORY, "out of memory");
            }
            c->pictures = grown;
        }
        size_t len = strlen(c->source) + strlen(e->d_name) + 2;
        char *path = malloc(len);
        if (path == NULL) {
            closedir(d);
            return tm_fail(&c->error, TM_ERR_NO_MEMORY, "out of memory");
        }
        snprintf(path, len, "%s/%s", c->source, e->d_name);
        c->pictures[c->picture_count++] = path;
    }
    closedir(d);
    if (c->picture_count == 0)
        return tm_fail(&c->error, TM_ERR_OPEN, "the folder %s holds no pictures (.png, .jpg, .jpeg, .bmp)", c->source);
    qsort(c->pictures, (size_t)c->picture_count, sizeof *c->pictures, compare_strings);
    c->broken = calloc((size_t)c->picture_count, 1);
    if (c->broken == NULL)
        return tm_fail(&c->error, TM_ERR_NO_MEMORY, "out of memory");
    return TM_OK;
}

/* Makes the size `*w` x `*h` the largest of its shape that fits inside `box_w` x `box_h`. */
static void fit_size(int box_w, int box_h, int *w, int *h)
{
    int sw = *w, sh = *h;
    int fw = box_w, fh = (int)(((int64_t)sh * box_w + sw / 2) / sw);
    if (fh > box_h) {
        fh = box_h;
        fw = (int)(((int64_t)sw * box_h + sh / 2) / sh);
    }
    *w = fw < 1 ? 1 : fw > box_w ? box_w : fw;
    *h = fh < 1 ? 1 : fh > box_h ? box_h : fh;
}

/* Scales an RGBA frame into `dst` (the delivered size), aspect kept, centred, black around: a folder's picture of
 * another shape than the first. */
static int32_t fit_into(tm_camera *c, const tm_frame *f, uint8_t *dst)
{
    int W = c->width, H = c->height;
    if (f->width == W && f->height == H) {
        for (int y = 0; y < H; y++)
            memcpy(dst + (size_t)y * W * 4, f->pixels + (size_t)y * f->stride, (size_t)W * 4);
        return TM_OK;
    }
    int w = W, h = (int)((int64_t)f->height * W / f->width);
    if (h > H) {
        h = H;
        w = (int)((int64_t)f->width * H / f->height);
    }
    if (w < 1)
        w = 1;
    if (h < 1)
        h = 1;
    int ox = (W - w) / 2, oy = (H - h) / 2;
    for (size_t k = 0; k < (size_t)W * H; k++) {
        dst[k * 4 + 0] = dst[k * 4 + 1] = dst[k * 4 + 2] = 0;
        dst[k * 4 + 3] = 255;
    }
    c->sws = sws_getCachedContext(c->sws, f->width, f->height, AV_PIX_FMT_RGBA, w, h, AV_PIX_FMT_RGBA,
                                  SWS_BILINEAR, NULL, NULL, NULL);
    if (c->sws == NULL)
        return tm_fail(&c->werr, TM_ERR_CODEC, "cannot scale %dx%d to %dx%d", f->width, f->height, w, h);
    const uint8_t *src[4] = { f->pixels, NULL, NULL, NULL };
    int src_stride[4] = { f->stride, 0, 0, 0 };
    uint8_t *out[4] = { dst + ((size_t)oy * W + ox) * 4, NULL, NULL, NULL };
    int out_stride[4] = { W * 4, 0, 0, 0 };
    sws_scale(c->sws, src, src_stride, 0, f->height, out, out_stride);
    return TM_OK;
}

/* Decodes the first frame of a picture file into `dst`. */
static int32_t load_picture(tm_camera *c, const char *path, uint8_t *dst)
{
    tm_player *p = NULL;
    int32_t status = tm_player_create(&p);
    tm_open_options o = { .queue_frames = 1, .decode_threads = 1 };
    if (status == TM_OK)
        status = tm_player_open(p, path, &o);
    tm_frame f;
    if (status == TM_OK)
        status = tm_player_wait_frame(p, &f, 10000);
    if (status == TM_OK)
        status = fit_into(c, &f, dst);
    else {
        char text[TM_ERROR_TEXT];
        tm_player_error(p, text, sizeof text);
        tm_fail(&c->werr, status < 0 ? status : TM_ERR_FORMAT, "cannot read the picture %s: %s", path,
                text[0] ? text : tm_status_text(status));
        if (status >= 0)
            status = TM_ERR_FORMAT;
    }
    tm_player_destroy(p);
    return status;
}

static int32_t open_file_source(tm_camera *c)
{
    int32_t status = tm_player_create(&c->player);
    tm_open_options o = { .queue_frames = 2 };
    if (status == TM_OK)
        status = tm_player_open(c->player, c->source, &o);
    if (status != TM_OK) {
        char text[TM_ERROR_TEXT];
        tm_player_error(c->player, text, sizeof text);
        return tm_fail(&c->error, status, "%s", text[0] ? text : tm_status_text(status));
    }
    return TM_OK;
}

/* Keeps the text of something skipped, for the caller to log once. */
static void notice(tm_camera *c, const tm_error *e)
{
    pthread_mutex_lock(&c->mu);
    c->notice = *e;
    c->notices++;
    pthread_mutex_unlock(&c->mu);
}

/* The next readable picture of a folder from the cursor on; a picture that cannot be read is
 * noticed once and skipped for good, and only a folder of which none can be read fails. */
static int32_t next_picture(tm_camera *c, uint8_t *dst)
{
    for (int tried = 0; tried < c->picture_count; tried++) {
        int k = c->cursor;
        c->cursor = (c->cursor + 1) % c->picture_count;
        if (c->broken[k])
            continue;
        if (k == c->cached_picture) {
            memcpy(dst, c->cache, (size_t)c->width * c->height * 4);
            return TM_OK;
        }
        int32_t status = load_picture(c, c->pictures[k], dst);
        if (status == TM_OK) {
            memcpy(c->cache, dst, (size_t)c->width * c->height * 4);
            c->cached_picture = k;
            return TM_OK;
        }
        if (atomic_load(&c->stop))
            return TM_ERR_INTERRUPTED;
        c->broken[k] = 1;
        notice(c, &c->werr);
    }
    return tm_fail(&c->werr, TM_ERR_FORMAT, "none of the pictures in %s can be read", c->source);
}

/* Fills `dst` with the next picture of a virtual camera. */
static int32_t next_virtual(tm_camera *c, uint8_t *dst)
{
    if (c->kind == SOURCE_FOLDER)
        return next_picture(c, dst);
    for (int attempt = 0; attempt < 2; attempt++) {
        tm_frame f;
        int32_t status = tm_player_wait_frame(c->player, &f, 10000);
        if (status == TM_OK) {
            status = fit_into(c, &f, dst);
            tm_player_release_frame(c->player);
            return status;
        }
        if (status == TM_ERR_TRUNCATED && attempt == 0 && !c->clip_damaged) {
            /* A cut or damaged end: what could be played loops like a whole clip. */
            char text[TM_ERROR_TEXT];
            tm_player_error(c->player, text, sizeof text);
            tm_fail(&c->werr, status, "%s; looping what plays", text[0] ? text : tm_status_text(status));
            c->clip_damaged = 1;
            notice(c, &c->werr);
        }
        if ((status == TM_END || status == TM_ERR_TRUNCATED) && attempt == 0) {
            /* Loop: a picture is a clip of one frame and comes round again the same way. */
            tm_player_seek(c->player, 0);
            continue;
        }
        char text[TM_ERROR_TEXT];
        tm_player_error(c->player, text, sizeof text);
        return tm_fail(&c->werr, status < 0 ? status : TM_ERR_IO, "%s",
                       text[0] ? text : tm_status_text(status));
    }
    return tm_fail(&c->werr, TM_ERR_FORMAT, "%s gave no frame after looping", c->source);
}

/* ------------------------------------------------------------ devices */

static int device_interrupt(void *opaque)
{
    tm_camera *c = opaque;
    return atomic_load(&c->stop);
}

static int32_t open_device(tm_camera *c, const tm_camera_options *o)
{
#ifdef __linux__
    /* FFmpeg's v4l2 input would take a named pipe, a file or /dev/null and then wait on it or
     * fail in its own words: what is not a capture device is refused here, by name. */
    struct stat sb;
    if (stat(c->source, &sb) != 0)
        return tm_fail(&c->error, TM_ERR_DEVICE, "cannot open the camera %s: there is no such device", c->source);
    if (!is_capture_device(c->source))
        return tm_fail(&c->error, TM_ERR_DEVICE, "cannot open the camera %s: it is not a video capture device",
                       c->source);
#endif
    const AVInputFormat *v4l2 = av_find_input_format("video4linux2");
    if (v4l2 == NULL)
        return tm_fail(&c->error, TM_ERR_DEVICE, "this FFmpeg has no video4linux2 input");
    c->fmt = avformat_alloc_context();
    if (c->fmt == NULL)
        return tm_fail(&c->error, TM_ERR_NO_MEMORY, "out of memory");
    c->fmt->interrupt_callback.callback = device_interrupt;
    c->fmt->interrupt_callback.opaque = c;
    AVDictionary *opts = NULL;
    char text[64];
    if (o->width > 0 && o->height > 0) {
        snprintf(text, sizeof text, "%dx%d", o->width, o->height);
        av_dict_set(&opts, "video_size", text, 0);
    }
    snprintf(text, sizeof text, "%g", c->frame_rate);
    av_dict_set(&opts, "framerate", text, 0);
    int ret = avformat_open_input(&c->fmt, c->source, v4l2, &opts);
    av_dict_free(&opts);
    if (ret < 0) {
        char t[128];
        return tm_fail(&c->error, TM_ERR_DEVICE, "cannot open the camera %s: %s", c->source,
                       tm_averror_text(ret, t, sizeof t));
    }
    if (avformat_find_stream_info(c->fmt, NULL) < 0)
        return tm_fail(&c->error, TM_ERR_DEVICE, "the camera %s describes no stream", c->source);
    c->vstream = av_find_best_stream(c->fmt, AVMEDIA_TYPE_VIDEO, -1, -1, NULL, 0);
    if (c->vstream < 0)
        return tm_fail(&c->error, TM_ERR_DEVICE, "the camera %s has no video", c->source);
    AVStream *st = c->fmt->streams[c->vstream];
    const AVCodec *codec = avcodec_find_decoder(st->codecpar->codec_id);
    if (codec == NULL)
        return tm_fail(&c->error, TM_ERR_CODEC, "no decoder for the camera's %s", avcodec_get_name(st->codecpar->codec_id));
    c->dec = avcodec_alloc_context3(codec);
    if (c->dec == NULL || avcodec_parameters_to_context(c->dec, st->codecpar) < 0 ||
        avcodec_open2(c->dec, codec, NULL) < 0)
        return tm_fail(&c->error, TM_ERR_CODEC, "cannot open the camera's %s decoder", codec->name);
    /* A device delivers what it supports, which may not be what was asked for. */
    c->width = st->codecpar->width;
    c->height = st->codecpar->height;
    if (c->width <= 0 || c->height <= 0 || c->width > 16384 || c->height > 16384)
        return tm_fail(&c->error, TM_ERR_DEVICE, "the camera %s reports a size of %dx%d", c->source, c->width, c->height);
    c->pkt = av_packet_alloc();
    c->frame = av_frame_alloc();
    if (c->pkt == NULL || c->frame == NULL)
        return tm_fail(&c->error, TM_ERR_NO_MEMORY, "out of memory");
    return TM_OK;
}

static int32_t next_device(tm_camera *c, uint8_t *dst)
{
    for (;;) {
        if (atomic_load(&c->stop))
            return TM_ERR_INTERRUPTED;
        int ret = avcodec_receive_frame(c->dec, c->frame);
        if (ret == 0) {
            AVFrame *f = c->frame;
            c->sws = sws_getCachedContext(c->sws, f->width, f->height, f->format, c->width, c->height,
                                          AV_PIX_FMT_RGBA, SWS_BILINEAR, NULL, NULL, NULL);
            if (c->sws == NULL) {
                av_frame_unref(f);
                return tm_fail(&c->werr, TM_ERR_CODEC, "cannot convert the camera's frames");
            }
            uint8_t *out[4] = { dst, NULL, NULL, NULL };
            int stride[4] = { c->width * 4, 0, 0, 0 };
            sws_scale(c->sws, (const uint8_t *const *)f->data, f->linesize, 0, f->height, out, stride);
            av_frame_unref(f);
            return TM_OK;
        }
        ret = av_read_frame(c->fmt, c->pkt);
        if (ret < 0) {
            char t[128];
            return tm_fail(&c->werr, TM_ERR_DEVICE, "the camera %s stopped: %s", c->source,
                           tm_averror_text(ret, t, sizeof t));
        }
        if (c->pkt->stream_index == c->vstream)
            avcodec_send_packet(c->dec, c->pkt); /* a damaged frame is skipped, the next one comes */
        av_packet_unref(c->pkt);
    }
}

/* ------------------------------------------------------------ the worker */

static void *camera_main(void *arg)
{
    tm_camera *c = arg;
    int64_t interval = (int64_t)(1e9 / c->frame_rate);
    int64_t next = tm_now_ns();
    for (;;) {
        if (atomic_load(&c->stop))
            break;
        int32_t status = c->kind == SOURCE_DEVICE ? next_device(c, c->buffers[c->write_i])
                                                   : next_virtual(c, c->buffers[c->write_i]);
        pthread_mutex_lock(&c->mu);
        if (status != TM_OK) {
            if (!atomic_load(&c->stop)) {
                c->status = status;
                c->error = c->werr;
            }
            pthread_mutex_unlock(&c->mu);
            break;
        }
        int t = c->write_i;
        c->write_i = c->ready_i;
        c->ready_i = t;
        c->ready_seq = c->delivered++;
        c->fresh = 1;
        if (c->kind != SOURCE_DEVICE) {
            /* A device paces itself; a virtual one keeps the requested rate, without drift. */
            next += interval;
            int64_t now = tm_now_ns();
            if (next < now - interval)
                next = now; /* we fell far behind (a slow picture): do not rush to catch up */
            while (!atomic_load(&c->stop) && tm_now_ns() < next)
                tm_cond_wait_until(&c->cv, &c->mu, next);
        }
        pthread_mutex_unlock(&c->mu);
    }
    return NULL;
}

/* ------------------------------------------------------------ entries */

int32_t tm_camera_open(int32_t kind, const char *source, const tm_camera_options *options, tm_camera **out,
                       char *err, int32_t err_size)
{
    tm_copy_text(err, err_size, "");
    if (out == NULL)
        return TM_ERR_ARGUMENT;
    *out = NULL;
    if (source == NULL || source[0] == '\0' || (kind != TM_CAMERA_DEVICE && kind != TM_CAMERA_VIRTUAL)) {
        tm_copy_text(err, err_size, "a camera needs a kind and a source");
        return TM_ERR_ARGUMENT;
    }
    tm_camera_options o = { 0 };
    if (options != NULL)
        o = *options;
    if (o.width < 0 || o.height < 0 || o.width > 16384 || o.height > 16384 || (o.width == 0) != (o.height == 0) ||
        o.frame_rate < 0.0 || o.frame_rate > 1000.0 || o.frame_rate != o.frame_rate) {
        tm_copy_text(err, err_size, "bad camera options");
        return TM_ERR_ARGUMENT;
    }
    tm_init_once();
    tm_camera *c = calloc(1, sizeof *c);
    if (c == NULL)
        return TM_ERR_NO_MEMORY;
    pthread_mutex_init(&c->mu, NULL);
    tm_cond_init_monotonic(&c->cv);
    c->frame_rate = o.frame_rate > 0.0 ? o.frame_rate : 30.0;
    c->read_i = 0;
    c->ready_i = 1;
    c->write_i = 2;
    c->read_seq = -1;
    c->cached_picture = -1;
    c->source = strdup(source);
    int32_t status = c->source ? TM_OK : tm_fail(&c->error, TM_ERR_NO_MEMORY, "out of memory");

    struct stat sb;
    if (status == TM_OK && kind == TM_CAMERA_DEVICE) {
        c->kind = SOURCE_DEVICE;
        status = open_device(c, &o);
    } else if (status == TM_OK) {
        if (stat(source, &sb) != 0)
            status = tm_fail(&c->error, TM_ERR_OPEN, "the virtual camera's source %s does not exist", source);
        else if (S_ISDIR(sb.st_mode)) {
            c->kind = SOURCE_FOLDER;
            status = list_folder(c);
        } else {
            c->kind = SOURCE_FILE;
            status = open_file_source(c);
        }
        if (status == TM_OK) {
            tm_stream_info info = { 0 };
            if (c->kind == SOURCE_FILE)
                tm_player_info(c->player, &info);
            c->width = o.width;
            c->height = o.height;
            if (c->kind == SOURCE_FILE && info.width > 0 && info.height > 0) {
                c->width = info.width;
                c->height = info.height;
            }
        }
    }
    if (status == TM_OK && c->kind == SOURCE_FOLDER) {
        /* A folder camera has the shape of its first readable picture. */
        c->width = 0;
        for (int k = 0; k < c->picture_count && c->width == 0; k++) {
            tm_player *p = NULL;
            tm_stream_info info = { 0 };
            tm_open_options po = { .queue_frames = 1, .decode_threads = 1 };
            if (tm_player_create(&p) == TM_OK && tm_player_open(p, c->pictures[k], &po) == TM_OK &&
                tm_player_info(p, &info) == TM_OK) {
                c->width = info.width;
                c->height = info.height;
            } else {
                tm_error e;
                tm_fail(&e, TM_ERR_FORMAT, "cannot read the picture %s; skipping it", c->pictures[k]);
                c->broken[k] = 1;
                notice(c, &e);
            }
            tm_player_destroy(p);
        }
        if (c->width == 0)
            status = tm_fail(&c->error, TM_ERR_FORMAT, "none of the pictures in %s can be read", c->source);
    }
    if (status == TM_OK && c->kind != SOURCE_DEVICE && o.width > 0 && c->width > 0 && c->height > 0)
        /* Like a device, which delivers a mode of its sensor's shape nearest to the request, a virtual camera
         * delivers its source's shape at the size that fits the request: bars of its own in the picture would
         * be taken for the scene (a preview that fills the screen would show them). */
        fit_size(o.width, o.height, &c->width, &c->height);
    if (status == TM_OK) {
        size_t bytes = (size_t)c->width * c->height * 4;
        for (int k = 0; k < 3 && status == TM_OK; k++)
            if ((c->buffers[k] = av_malloc(bytes)) == NULL)
                status = tm_fail(&c->error, TM_ERR_NO_MEMORY, "out of memory");
        if (status == TM_OK && c->kind == SOURCE_FOLDER && (c->cache = av_malloc(bytes)) == NULL)
            status = tm_fail(&c->error, TM_ERR_NO_MEMORY, "out of memory");
    }
    if (status == TM_OK) {
        if (pthread_create(&c->worker, NULL, camera_main, c) != 0)
            status = tm_fail(&c->error, TM_ERR_NO_MEMORY, "cannot start the camera thread");
        else
            c->worker_started = 1;
    }
    if (status != TM_OK) {
        tm_error_copy(&c->error, err, err_size);
        tm_camera_close(c);
        return status;
    }
    *out = c;
    return TM_OK;
}

int32_t tm_camera_latest(tm_camera *c, tm_frame *out)
{
    if (c == NULL || out == NULL)
        return TM_ERR_ARGUMENT;
    pthread_mutex_lock(&c->mu);
    if (c->fresh) {
        int t = c->read_i;
        c->read_i = c->ready_i;
        c->ready_i = t;
        c->read_seq = c->ready_seq;
        c->fresh = 0;
    }
    int32_t status = TM_OK;
    if (c->read_seq < 0)
        status = c->status != 0 ? c->status : TM_AGAIN;
    else {
        out->index = c->read_seq;
        out->time = (double)c->read_seq / c->frame_rate;
        out->width = c->width;
        out->height = c->height;
        out->stride = c->width * 4;
        out->reserved = 0;
        out->pixels = c->buffers[c->read_i];
        if (c->status != 0)
            status = c->status; /* the last picture stays readable after the device stopped */
    }
    pthread_mutex_unlock(&c->mu);
    return status;
}

int32_t tm_camera_notices(tm_camera *c, char *buf, int32_t size)
{
    if (c == NULL)
        return TM_ERR_ARGUMENT;
    pthread_mutex_lock(&c->mu);
    tm_error_copy(&c->notice, buf, size);
    int32_t n = c->notices;
    pthread_mutex_unlock(&c->mu);
    return n;
}

int32_t tm_camera_error(tm_camera *c, char *buf, int32_t size)
{
    if (c == NULL)
        return TM_ERR_ARGUMENT;
    pthread_mutex_lock(&c->mu);
    tm_error_copy(&c->error, buf, size);
    int32_t status = c->error.status;
    pthread_mutex_unlock(&c->mu);
    return status;
}

void tm_camera_close(tm_camera *c)
{
    if (c == NULL)
        return;
    atomic_store(&c->stop, 1);
    if (c->player != NULL)
        tm_player_interrupt(c->player);
    if (c->worker_started) {
        pthread_mutex_lock(&c->mu);
        pthread_cond_broadcast(&c->cv);
        pthread_mutex_unlock(&c->mu);
        pthread_join(c->worker, NULL);
    }
    tm_player_destroy(c->player);
    sws_freeContext(c->sws);
    for (int k = 0; k < 3; k++)
        av_free(c->buffers[k]);
    av_free(c->cache);
    for (int k = 0; k < c->picture_count; k++)
        free(c->pictures[k]);
    free(c->pictures);
    free(c->broken);
    av_frame_free(&c->frame);
    av_packet_free(&c->pkt);
    avcodec_free_context(&c->dec);
    avformat_close_input(&c->fmt);
    free(c->source);
    pthread_cond_destroy(&c->cv);
    pthread_mutex_destroy(&c->mu);
    free(c);
}

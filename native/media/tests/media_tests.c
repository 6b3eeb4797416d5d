/* Native tests of the media library: `tarvex_media_tests NAME CLIP_FOLDER`. The clips come from
 * make_clips.sh; every frame shows its own index as a 4 x 4 grid of black and white blocks. */
#include "tarvex_media.h"

#include <arpa/inet.h>
#include <errno.h>
#include <fcntl.h>
#include <math.h>
#include <netinet/in.h>
#include <poll.h>
#include <pthread.h>
#include <stdarg.h>
#include <stdatomic.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/socket.h>
#include <sys/stat.h>
#include <time.h>
#include <unistd.h>

static const char *clips;
static const char *test_name;
static int failures;

#define CHECK(cond, ...)                                                                       \
    do {                                                                                       \
        if (!(cond)) {                                                                         \
            fprintf(stderr, "%s:%d: CHECK(%s) failed: ", __FILE__, __LINE__, #cond);           \
            fprintf(stderr, __VA_ARGS__);                                                      \
            fputc('\n', stderr);                                                               \
            failures++;                                                                        \
        }                                                                                      \
    } while (0)

#define REQUIRE(cond, ...)                                                                     \
    do {                                                                                       \
        int required_ = (cond);                                                                \
        CHECK(required_, __VA_ARGS__);                                                         \
        if (!required_)                                                                        \
            exit(1);                                                                           \
    } while (0)

static char *clip(const char *name)
{
    static char path[4096];
    snprintf(path, sizeof path, "%s/%s", clips, name);
    return path;
}

static char *scratch_path(const char *name)
{
    static char path[4096];
    /* One folder per test, so that CTest may run them side by side. */
    snprintf(path, sizeof path, "%s/scratch-%s", clips, test_name);
    mkdir(path, 0755);
    snprintf(path, sizeof path, "%s/scratch-%s/%s", clips, test_name, name);
    return path;
}

/* Reads the index a frame shows: the centre of each block, thresholded on its green channel. */
static int64_t counter_of(const tm_frame *f)
{
    int64_t v = 0;
    for (int b = 0; b < 16; b++) {
        int x = (2 * (b % 4) + 1) * f->width / 8, y = (2 * (b / 4) + 1) * f->height / 8;
        if (f->pixels[(size_t)y * f->stride + (size_t)x * 4 + 1] > 128)
            v |= (int64_t)1 << b;
    }
    return v;
}

static tm_player *open_clip(const char *path, const tm_open_options *o)
{
    tm_player *p = NULL;
    REQUIRE(tm_player_create(&p) == TM_OK, "create");
    int32_t s = tm_player_open(p, path, o);
    char text[512];
    tm_player_error(p, text, sizeof text);
    REQUIRE(s == TM_OK, "open %s: %s (%s)", path, tm_status_text(s), text);
    return p;
}

static int32_t wait(tm_player *p, tm_frame *f) { return tm_player_wait_frame(p, f, 10000); }

/* ------------------------------------------------------------ players */

static void test_info(void)
{
    tm_player *p = open_clip(clip("counter.mp4"), NULL);
    tm_stream_info i;
    REQUIRE(tm_player_info(p, &i) == TM_OK, "info");
    CHECK(i.width == 320 && i.height == 240, "size %dx%d", i.width, i.height);
    CHECK(fabs(i.frame_rate - 30.0) < 1e-6, "rate %f", i.frame_rate);
    CHECK(i.frame_count == 150, "count %lld", (long long)i.frame_count);
    CHECK(fabs(i.duration - 5.0) < 0.05, "duration %f", i.duration);
    CHECK(i.has_audio == 0 && i.audio_rate == 0, "audio decoded without being asked for");
    CHECK(i.source_audio_rate == 48000, "source audio rate %d", i.source_audio_rate);
    CHECK(tm_player_open(p, clip("counter.mp4"), NULL) == TM_ERR_STATE, "second open");
    tm_player_destroy(p);

    /* The binding checks each size and field offset against these (InteropLayoutTests); here only the
     * lookups themselves, which would otherwise answer for a misspelt name. */
    CHECK(tm_struct_size("no such struct") == 0 && tm_struct_size(NULL) == 0, "unknown struct");
    CHECK(tm_struct_offset("tm_open_options", "max_queue_bytes") == 24, "max_queue_bytes at %d",
          tm_struct_offset("tm_open_options", "max_queue_bytes"));
    CHECK(tm_struct_offset("tm_frame", "no_such_field") == -1 && tm_struct_offset("tm_frames", "index") == -1 &&
              tm_struct_offset("tm_frame", "pixel") == -1 && tm_struct_offset(NULL, "index") == -1,
          "unknown fields");
}

static void test_sequential(void)
{
    tm_player *p = open_clip(clip("counter.mp4"), NULL);
    tm_frame f;
    for (int64_t k = 0; k < 150; k++) {
        int32_t s = wait(p, &f);
        REQUIRE(s == TM_OK, "frame %lld: %s", (long long)k, tm_status_text(s));
        CHECK(f.index == k, "index %lld, wanted %lld", (long long)f.index, (long long)k);
        CHECK(counter_of(&f) == k, "frame %lld shows %lld", (long long)k, (long long)counter_of(&f));
        CHECK(fabs(f.time - k / 30.0) < 1e-3, "frame %lld at %f", (long long)k, f.time);
        CHECK(f.width == 320 && f.height == 240 && f.stride == 320 * 4, "layout");
        CHECK(f.pixels[3] == 255, "alpha %d", f.pixels[3]);
        tm_player_release_frame(p);
    }
    CHECK(wait(p, &f) == TM_END, "after the last frame");
    CHECK(tm_player_release_frame(p) == TM_AGAIN, "release with nothing held");
    tm_player_destroy(p);
}

static void test_seek_random(void)
{
    tm_open_options o = { .queue_frames = 3 };
    tm_player *p = open_clip(clip("counter.mp4"), &o);
    srand(4242);
    tm_frame f;
    for (int n = 0; n < 20; n++) {
        int64_t target = rand() % 150;
        if (n == 0)
            target = 149; /* the last frame */
        if (n == 1)
            target = 12;  /* exactly a key frame */
        REQUIRE(tm_player_seek(p, target) == TM_OK, "seek %lld", (long long)target);
        int32_t s = wait(p, &f);
        REQUIRE(s == TM_OK, "after seek to %lld: %s", (long long)target, tm_status_text(s));
        CHECK(f.index == target, "seek to %lld gave index %lld", (long long)target, (long long)f.index);
        CHECK(counter_of(&f) == target, "seek to %lld shows %lld", (long long)target, (long long)counter_of(&f));
    }
    CHECK(tm_player_seek(p, 150) == TM_ERR_RANGE, "past the end");
    CHECK(tm_player_seek(p, -1) == TM_ERR_RANGE, "negative");
    /* Seeks in quick succession: only the last counts. */
    tm_player_seek(p, 30);
    tm_player_seek(p, 77);
    tm_player_seek(p, 5);
    REQUIRE(wait(p, &f) == TM_OK, "after three seeks");
    CHECK(f.index == 5 && counter_of(&f) == 5, "three seeks gave %lld", (long long)f.index);
    tm_player_destroy(p);
}

static void test_step(void)
{
    tm_player *p = open_clip(clip("counter.mp4"), NULL);
    tm_frame f;
    tm_player_seek(p, 40);
    for (int64_t k = 40; k < 52; k++) {
        REQUIRE(wait(p, &f) == TM_OK, "step to %lld", (long long)k);
        CHECK(f.index == k && counter_of(&f) == k, "step gave %lld showing %lld, wanted %lld", (long long)f.index,
              (long long)counter_of(&f), (long long)k);
        /* The same frame stays until released: a paused player shows it as long as it likes. */
        tm_frame again;
        CHECK(tm_player_peek_frame(p, &again) == TM_OK && again.index == k, "peek twice");
        CHECK(tm_player_release_frame(p) == TM_OK, "release");
    }
    /* With the queue given time to fill, it holds as many frames as asked for and no more. */
    for (int k = 0; k < 200 && tm_player_queued(p) < 4; k++)
        usleep(5000);
    CHECK(tm_player_queued(p) == 4, "queued %d", tm_player_queued(p));
    tm_player_destroy(p);
}

static void test_end_and_replay(void)
{
    tm_player *p = open_clip(clip("short.mp4"), NULL);
    tm_frame f;
    int n = 0;
    while (wait(p, &f) == TM_OK) {
        n++;
        tm_player_release_frame(p);
    }
    CHECK(n == 10, "frames %d", n);
    CHECK(wait(p, &f) == TM_END, "end");
    /* Looping is a seek to 0 after the end. */
    CHECK(tm_player_seek(p, 0) == TM_OK, "seek after the end");
    CHECK(wait(p, &f) == TM_OK && f.index == 0 && counter_of(&f) == 0, "first frame again");
    tm_player_destroy(p);
}

static size_t read_file(const char *path, unsigned char **out)
{
    FILE *fp = fopen(path, "rb");
    REQUIRE(fp != NULL, "read %s", path);
    fseek(fp, 0, SEEK_END);
    long n = ftell(fp);
    fseek(fp, 0, SEEK_SET);
    *out = malloc((size_t)n);
    REQUIRE(fread(*out, 1, (size_t)n, fp) == (size_t)n, "read");
    fclose(fp);
    return (size_t)n;
}

static void write_file(const char *path, const unsigned char *data, size_t n)
{
    FILE *fp = fopen(path, "wb");
    REQUIRE(fp != NULL, "write %s", path);
    fwrite(data, 1, n, fp);
    fclose(fp);
}

/* Opens a damaged file and plays it to its end. Answers the status it ended with: a failed
 * open, or the status after the last frame. Must never crash or hang. */
static int32_t play_to_end(const char *path, int *frames, char *text, size_t text_size)
{
    tm_player *p = NULL;
    tm_player_create(&p);
    tm_open_options o = { .queue_frames = 2, .audio_rate = 48000 };
    int32_t s = tm_player_open(p, path, &o);
    *frames = 0;
    if (s == TM_OK) {
        tm_frame f;
        float pcm[2048];
        int32_t got;
        while ((s = wait(p, &f)) == TM_OK) {
            (*frames)++;
            tm_player_read_audio(p, pcm, 1024, &got, NULL);
            tm_player_release_frame(p);
        }
    }
    tm_player_error(p, text, (int32_t)text_size);
    tm_player_destroy(p);
    return s;
}

static void test_truncated(void)
{
    const char *names[] = { "counter.mp4", "counter_moov_at_end.mp4" };
    const int counts[] = { 150, 60 };
    for (int n = 0; n < 2; n++) {
        unsigned char *data;
        size_t size = read_file(clip(names[n]), &data);
        const double cuts[] = { 0.0, 100.0, 0.001, 0.01, 0.05, 0.2, 0.5, 0.8, 0.95, 0.999 };
        for (size_t c = 0; c < sizeof cuts / sizeof *cuts; c++) {
            size_t len = cuts[c] >= 1.0 ? (size_t)cuts[c] : (size_t)(size * cuts[c]); /* a fraction, or bytes */
            char *path = scratch_path("truncated.mp4");
            write_file(path, data, len);
            int frames;
            char text[512];
            int32_t s = play_to_end(path, &frames, text, sizeof text);
            /* Cutting only trailing metadata loses no frame; any other cut must say so. */
            int whole = s == TM_END && frames == counts[n];
            CHECK(s < 0 || whole, "%s cut to %zu of %zu bytes ended with %s after %d frames", names[n], len, size,
                  tm_status_text(s), frames);
            CHECK(whole || text[0] != '\0', "%s cut to %zu bytes: no error text", names[n], len);
            /* A file cut inside its header is truncated, not a file of another kind. */
            if (n == 0 && len > 0 && len < 4096)
                CHECK(s == TM_ERR_TRUNCATED, "%s cut to %zu bytes: %s (%s)", names[n], len, tm_status_text(s), text);
        }
        free(data);
    }
}

static void test_random_bytes(void)
{
    unsigned char *real;
    size_t real_size = read_file(clip("counter.mp4"), &real);
    srand(7);
    for (int n = 0; n < 24; n++) {
        size_t len = (size_t)(rand() % 200000) + 1;
        unsigned char *data = malloc(len);
        for (size_t k = 0; k < len; k++)
            data[k] = (unsigned char)rand();
        if (n % 3 == 1) {
            /* A real header followed by noise gets further into the demuxer. */
            size_t keep = len < 4096 ? len : 4096;
            memcpy(data, real, keep < real_size ? keep : real_size);
        }
        if (n % 3 == 2) {
            /* The real file with bytes flipped here and there. */
            free(data);
            len = real_size;
            data = malloc(len);
            memcpy(data, real, len);
            for (int k = 0; k < 40; k++)
                data[(size_t)rand() % len] ^= (unsigned char)(1 + rand() % 255);
        }
        char *path = scratch_path("random.mp4");
        write_file(path, data, len);
        int frames;
        char text[512];
        int32_t s = play_to_end(path, &frames, text, sizeof text);
        if (n % 3 != 2)
            CHECK(s < 0, "random file %d (%zu bytes) ended with %s", n, len, tm_status_text(s));
        else
            CHECK(s != TM_AGAIN, "damaged file %d hung", n);
        free(data);
    }
    free(real);

    tm_player *p = NULL;
    tm_player_create(&p);
    CHECK(tm_player_open(p, clip("no such file.mp4"), NULL) == TM_ERR_OPEN, "missing file");
    char text[512];
    tm_player_error(p, text, sizeof text);
    CHECK(strstr(text, "no such file.mp4") != NULL, "error names the file: %s", text);
    tm_frame f;
    CHECK(tm_player_peek_frame(p, &f) == TM_ERR_STATE, "peek on a failed player");
    CHECK(tm_player_seek(p, 0) == TM_ERR_STATE, "seek on a failed player");
    tm_player_destroy(p);
    CHECK(tm_player_open(NULL, "x", NULL) == TM_ERR_ARGUMENT, "null player");
    tm_player_create(&p);
    tm_open_options bad = { .queue_frames = 65 };
    CHECK(tm_player_open(p, clip("counter.mp4"), &bad) == TM_ERR_ARGUMENT, "queue too long");
    tm_player_destroy(p);
    tm_player_destroy(NULL);
}

static void test_no_video(void)
{
    tm_player *p = NULL;
    tm_player_create(&p);
    CHECK(tm_player_open(p, clip("sound_only.m4a"), NULL) == TM_ERR_NO_VIDEO, "sound only");
    tm_player_destroy(p);
}

static void test_audio(void)
{
    tm_open_options o = { .audio_rate = 44100, .queue_frames = 8 };
    tm_player *p = open_clip(clip("counter.mp4"), &o);
    tm_stream_info i;
    tm_player_info(p, &i);
    CHECK(i.has_audio == 1 && i.audio_rate == 44100 && i.audio_channels == 2, "audio info");
    static float pcm[44100 * 2];
    int total = 0;
    double first_time = -1, peak = 0;
    tm_frame f;
    for (int k = 0; k < 60 && wait(p, &f) == TM_OK; k++) {
        int32_t got;
        double t;
        tm_player_read_audio(p, pcm, 44100, &got, &t);
        if (got > 0 && first_time < 0)
            first_time = t;
        for (int s = 0; s < got * 2; s++)
            peak = fmax(peak, fabs(pcm[s]));
        total += got;
        tm_player_release_frame(p);
    }
    /* 60 frames are 2 s; the decoder reads a little ahead of the pictures. */
    CHECK(total > 44100 * 3 / 2 && total < 44100 * 3, "audio frames %d", total);
    CHECK(first_time >= 0 && first_time < 0.1, "first audio at %f", first_time);
    CHECK(peak > 0.05 && peak <= 1.0, "peak %f", peak);

    tm_player_seek(p, 90);
    REQUIRE(wait(p, &f) == TM_OK, "after seek");
    int32_t got = 0;
    double t = -1;
    for (int tries = 0; tries < 100 && got == 0; tries++) {
        tm_player_read_audio(p, pcm, 1024, &got, &t);
        if (got == 0) {
            tm_player_release_frame(p);
            wait(p, &f);
        }
    }
    CHECK(got > 0 && fabs(t - 3.0) < 0.1, "audio after seeking to 3 s starts at %f", t);
    tm_player_destroy(p);
}

static void test_close_while_decoding(void)
{
    for (int n = 0; n < 20; n++) {
        tm_open_options o = { .queue_frames = 1 + n % 4, .audio_rate = n % 2 ? 48000 : 0 };
        tm_player *p = open_clip(clip("counter.mp4"), &o);
        if (n % 3 == 1)
            tm_player_seek(p, 100);
        if (n % 3 == 2) {
            tm_frame f;
            wait(p, &f); /* destroyed holding a frame */
        }
        tm_player_destroy(p);
    }
}

/* Where frame k of each clip shape is shown, in seconds (make_clip.sh says how they are made). */
static double closed_30(int64_t k) { return k / 30.0; }
static double ntsc(int64_t k) { return k * 1001.0 / 30000.0; }
static double variable(int64_t k)
{
    if (k < 40)
        return k / 30.0;
    if (k < 50)
        return 40 / 30.0 + (k - 39) * 0.004;
    return 40 / 30.0 + 0.04 + (k - 49) * 2 / 30.0;
}

/* Every clip shape, with audio decoded: played through, each frame is the next index and shows
 * it, at its own time, and the clip ends whole; then a seek to every frame in a random order
 * lands on exactly that frame, with sound from there on. */
static void test_clip_shapes(void)
{
    static const struct {
        const char *name;
        double (*time_of)(int64_t);
    } shapes[] = {
        { "counter.mp4", closed_30 },
        { "open_gop.mp4", closed_30 },
        { "ntsc.mp4", ntsc },
        { "vfr.mp4", variable },
        { "open_gop.mkv", closed_30 },
        { "open_gop.ts", closed_30 },
    };
    for (size_t n = 0; n < sizeof shapes / sizeof *shapes; n++) {
        const char *name = shapes[n].name;
        tm_open_options o = { .audio_rate = 48000, .queue_frames = 4 };
        tm_player *p = open_clip(clip(name), &o);
        tm_stream_info i;
        tm_player_info(p, &i);
        CHECK(i.frame_count == 150 && i.has_audio == 1, "%s: %lld frames, audio %d", name, (long long)i.frame_count,
              i.has_audio);
        tm_frame f;
        float pcm[2048];
        int32_t got;
        int64_t k = 0;
        int32_t s;
        while ((s = wait(p, &f)) == TM_OK) {
            CHECK(f.index == k && counter_of(&f) == k, "%s: frame %lld has index %lld and shows %lld", name,
                  (long long)k, (long long)f.index, (long long)counter_of(&f));
            CHECK(fabs(f.time - shapes[n].time_of(k)) < 0.0015, "%s: frame %lld at %f, wanted %f", name, (long long)k,
                  f.time, shapes[n].time_of(k));
            tm_player_read_audio(p, pcm, 1024, &got, NULL);
            tm_player_release_frame(p);
            k++;
        }
        CHECK(s == TM_END && k == 150, "%s ended with %s after %lld frames", name, tm_status_text(s), (long long)k);

        int64_t order[150];
        for (int64_t t = 0; t < 150; t++)
            order[t] = t;
        srand(99 + (unsigned)n);
        for (int64_t t = 149; t > 0; t--) {
            int64_t u = rand() % (t + 1), x = order[t];
            order[t] = order[u];
            order[u] = x;
        }
        int with_sound = 0;
        for (int64_t t = 0; t < 150; t++) {
            int64_t target = order[t];
            int64_t decoded = tm_player_decoded_frames(p);
            REQUIRE(tm_player_seek(p, target) == TM_OK, "%s: seek %lld", name, (long long)target);
            s = wait(p, &f);
            REQUIRE(s == TM_OK, "%s: after seek to %lld: %s", name, (long long)target, tm_status_text(s));
            /* From the key frame before, never from the start: at most the target's GOP and the one
             * before (frames shown ahead of an open GOP's key frame), plus the queue filling behind. */
            int64_t cost = tm_player_decoded_frames(p) - decoded;
            CHECK(cost <= 2 * 12 + 2 + 4, "%s: the seek to %lld decoded %lld frames", name, (long long)target,
                  (long long)cost);
            CHECK(f.index == target && counter_of(&f) == target, "%s: seek to %lld gave %lld showing %lld", name,
                  (long long)target, (long long)f.index, (long long)counter_of(&f));
            double at = -1;
            for (int tries = 0; tries < 20 && tm_player_read_audio(p, pcm, 1024, &got, &at) != TM_OK; tries++)
                usleep(2000);
            if (got > 0 && fabs(at - shapes[n].time_of(target)) < 0.05)
                with_sound++;
        }
        /* The last frames may have no sound after them to read. */
        CHECK(with_sound > 140, "%s: only %d of 150 seeks found sound at their frame", name, with_sound);
        tm_player_destroy(p);
    }
}

static void patch_u32(unsigned char *at, uint32_t v)
{
    at[0] = (unsigned char)(v >> 24);
    at[1] = (unsigned char)(v >> 16);
    at[2] = (unsigned char)(v >> 8);
    at[3] = (unsigned char)v;
}

/* A frame table (the video track's stts, the first in the file) that claims 2^30 frames for a file
 * that holds 150, played with audio on: the count is the data's, a seek into the claimed part is
 * out of range, and the clip plays to its real end and reports the rest as missing. */
static void test_huge_frame_table(void)
{
    unsigned char *data;
    size_t size = read_file(clip("counter.mp4"), &data);
    unsigned char *stts = memmem(data, size, "stts", 4);
    REQUIRE(stts != NULL && stts + 16 <= data + size, "no stts box");
    patch_u32(stts + 12, 1u << 30);
    char *path = scratch_path("huge_table.mp4");
    write_file(path, data, size);
    free(data);

    tm_open_options o = { .audio_rate = 48000, .queue_frames = 2 };
    tm_player *p = open_clip(path, &o);
    tm_stream_info i;
    tm_player_info(p, &i);
    CHECK(i.frame_count == 150, "frame count %lld", (long long)i.frame_count);
    CHECK(tm_player_seek(p, 536870912) == TM_ERR_RANGE, "seek into the claimed frames");
    CHECK(tm_player_seek(p, INT64_MAX) == TM_ERR_RANGE, "seek to the largest index");
    REQUIRE(tm_player_seek(p, 149) == TM_OK, "seek to the last frame");
    tm_frame f;
    float pcm[2048];
    int32_t got;
    int32_t s;
    int frames = 0;
    while ((s = wait(p, &f)) == TM_OK) {
        CHECK(f.index == 149 && counter_of(&f) == 149, "frame %lld", (long long)f.index);
        tm_player_read_audio(p, pcm, 1024, &got, NULL);
        tm_player_release_frame(p);
        frames++;
    }
    char text[512];
    tm_player_error(p, text, sizeof text);
    CHECK(frames == 1 && s == TM_ERR_TRUNCATED && strstr(text, "truncated") != NULL, "ended with %s after %d frames: %s",
          tm_status_text(s), frames, text);
    tm_player_destroy(p);
}

/* A y4m file of one header line and `frames` grey frames: the container states the size. */
static void write_y4m(const char *path, int w, int h, int frames)
{
    FILE *fp = fopen(path, "wb");
    REQUIRE(fp != NULL, "write %s", path);
    fprintf(fp, "YUV4MPEG2 W%d H%d F30:1 Ip A1:1 C420jpeg\n", w, h);
    size_t bytes = (size_t)w * h * 3 / 2;
    unsigned char *frame = malloc(bytes > 0 ? bytes : 1);
    memset(frame, 128, bytes);
    for (int k = 0; k < frames; k++) {
        fputs("FRAME\n", fp);
        fwrite(frame, 1, bytes, fp);
    }
    free(frame);
    fclose(fp);
}

static int32_t try_open(const char *path, const tm_open_options *o, char *text, int32_t size)
{
    tm_player *p = NULL;
    tm_player_create(&p);
    int32_t s = tm_player_open(p, path, o);
    tm_player_error(p, text, size);
    tm_player_destroy(p);
    return s;
}

/* The decoded frame size and the queue's memory are capped by the options, and a file whose
 * header claims more is refused at open with a text that gives both sizes. */
static void test_size_limits(void)
{
    char huge[4096], small[4096], text[512];
    snprintf(huge, sizeof huge, "%s", scratch_path("huge.y4m"));
    write_y4m(huge, 16000, 16000, 0);
    snprintf(small, sizeof small, "%s", scratch_path("small.y4m"));
    write_y4m(small, 64, 48, 3);

    int32_t s = try_open(huge, NULL, text, sizeof text);
    CHECK(s == TM_ERR_TOO_LARGE && strstr(text, "16000x16000") && strstr(text, "8192x8192"), "16000x16000: %s: %s",
          tm_status_text(s), text);
    static const struct {
        int32_t max_w, max_h;
        int64_t queue_bytes;
        int32_t status;
    } cases[] = {
        { 64, 48, 0, TM_OK },                /* exactly at the cap */
        { 63, 48, 0, TM_ERR_TOO_LARGE },     /* one below in width */
        { 64, 47, 0, TM_ERR_TOO_LARGE },     /* one below in height */
        { 0, 0, 64 * 48 * 4, TM_OK },        /* a queue of exactly one frame */
        { 0, 0, 64 * 48 * 4 - 1, TM_ERR_TOO_LARGE },
        { 16385, 0, 0, TM_ERR_ARGUMENT },
        { -1, 0, 0, TM_ERR_ARGUMENT },
        { 0, 0, -1, TM_ERR_ARGUMENT },
    };
    for (size_t k = 0; k < sizeof cases / sizeof *cases; k++) {
        tm_open_options o = { .max_width = cases[k].max_w, .max_height = cases[k].max_h,
                              .max_queue_bytes = cases[k].queue_bytes };
        s = try_open(small, &o, text, sizeof text);
        CHECK(s == cases[k].status, "case %zu: %s (%s)", k, tm_status_text(s), text);
    }

    /* Room for two frames of eight asked for: the queue holds two, and every frame still comes. */
    tm_open_options o = { .queue_frames = 8, .max_queue_bytes = 2 * 160 * 120 * 4 };
    tm_player *p = open_clip(clip("short.mp4"), &o);
    for (int k = 0; k < 200 && tm_player_queued(p) < 2; k++)
        usleep(5000);
    usleep(20000);
    CHECK(tm_player_queued(p) == 2, "queued %d", tm_player_queued(p));
    tm_frame f;
    int n = 0;
    while (wait(p, &f) == TM_OK && f.index == n) {
        n++;
        tm_player_release_frame(p);
    }
    CHECK(n == 10, "frames %d", n);
    tm_player_destroy(p);
}

/* ------------------------------------------------------------ cameras */

/* A picture whose every pixel is distinct: red from x, green from y, blue from both. */
static void pattern(int w, int h, int x, int y, unsigned char rgb[3])
{
    rgb[0] = (unsigned char)(x * 255 / (w - 1));
    rgb[1] = (unsigned char)(y * 255 / (h - 1));
    rgb[2] = (unsigned char)((x * 7 + y * 13) & 255);
}

/* A 24-bit BMP, which stores its rows bottom row first: reading it back top row first shows the
 * camera's row order is the picture's, not the file's. */
static void write_bmp(const char *path, int w, int h, int shift)
{
    int row = (w * 3 + 3) & ~3;
    size_t size = 54 + (size_t)row * h;
    unsigned char *b = calloc(1, size);
    b[0] = 'B';
    b[1] = 'M';
#define PUT32(o, v) (b[o] = (unsigned char)(v), b[o + 1] = (unsigned char)((v) >> 8), b[o + 2] = (unsigned char)((v) >> 16), b[o + 3] = (unsigned char)((v) >> 24))
    PUT32(2, (uint32_t)size);
    PUT32(10, 54u);
    PUT32(14, 40u);
    PUT32(18, (uint32_t)w);
    PUT32(22, (uint32_t)h);
    b[26] = 1;
    b[28] = 24;
    PUT32(34, (uint32_t)(row * h));
    for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++) {
            unsigned char rgb[3];
            pattern(w, h, x, y, rgb);
            unsigned char *px = b + 54 + (size_t)(h - 1 - y) * row + (size_t)x * 3;
            px[0] = (unsigned char)(rgb[2] + shift);
            px[1] = rgb[1];
            px[2] = rgb[0];
        }
    write_file(path, b, size);
    free(b);
}

static int32_t latest(tm_camera *c, tm_frame *f, int64_t after)
{
    for (int k = 0; k < 1000; k++) {
        int32_t s = tm_camera_latest(c, f);
        if (s != TM_AGAIN && (s != TM_OK || f->index > after))
            return s;
        usleep(5000);
    }
    return TM_AGAIN;
}

static int matches_pattern(const tm_frame *f, int shift)
{
    for (int y = 0; y < f->height; y++)
        for (int x = 0; x < f->width; x++) {
            unsigned char rgb[3];
            pattern(f->width, f->height, x, y, rgb);
            const unsigned char *px = f->pixels + (size_t)y * f->stride + (size_t)x * 4;
            if (px[0] != rgb[0] || px[1] != rgb[1] || px[2] != (unsigned char)(rgb[2] + shift) || px[3] != 255) {
                fprintf(stderr, "pixel (%d, %d) is %d %d %d %d\n", x, y, px[0], px[1], px[2], px[3]);
                return 0;
            }
        }
    return 1;
}

static void test_camera_picture(void)
{
    char bmp[4096];
    snprintf(bmp, sizeof bmp, "%s", scratch_path("pattern.bmp"));
    write_bmp(bmp, 64, 48, 0);
    /* The same picture as a PNG, through Debian's ffmpeg. */
    char png[4096], cmd[9000];
    snprintf(png, sizeof png, "%s", scratch_path("pattern.png"));
    snprintf(cmd, sizeof cmd, "ffmpeg -hide_banner -loglevel error -nostdin -y -i '%s' '%s'", bmp, png);
    REQUIRE(system(cmd) == 0, "%s", cmd);

    const char *sources[] = { bmp, png };
    for (int n = 0; n < 2; n++) {
        const tm_camera_options sizes[] = { { 0, 0, 60 }, { 64, 48, 60 } };
        for (int k = 0; k < 2; k++) {
            tm_camera *c = NULL;
            char err[512];
            int32_t s = tm_camera_open(TM_CAMERA_VIRTUAL, sources[n], &sizes[k], &c, err, sizeof err);
            REQUIRE(s == TM_OK, "open %s: %s", sources[n], err);
            tm_frame f;
            REQUIRE(latest(c, &f, -1) == TM_OK, "first frame");
            CHECK(f.width == 64 && f.height == 48 && f.stride == 256, "size %dx%d", f.width, f.height);
            CHECK(matches_pattern(&f, 0), "%s: pixels in the picture's order, top row first", sources[n]);
            int64_t first = f.index;
            REQUIRE(latest(c, &f, first) == TM_OK, "second frame");
            CHECK(f.index > first, "frames keep coming");
            CHECK(matches_pattern(&f, 0), "a picture loops as itself");
            tm_camera_close(c);
        }
    }

    /* A requested size of another shape: the picture's own shape at the size that fits inside it, with no
     * bars of its own (a preview that fills the screen would show them as part of the scene). */
    const tm_camera_options shapes[][2] = {
        { { 32, 48, 30 }, { 32, 24, 0 } },   /* taller request: full width */
        { { 200, 48, 30 }, { 64, 48, 0 } },  /* wider request: full height */
        { { 128, 128, 30 }, { 128, 96, 0 } }, /* larger: scaled up */
    };
    for (int k = 0; k < 3; k++) {
        tm_camera *c = NULL;
        REQUIRE(tm_camera_open(TM_CAMERA_VIRTUAL, bmp, &shapes[k][0], &c, NULL, 0) == TM_OK, "shape %d", k);
        tm_frame f;
        REQUIRE(latest(c, &f, -1) == TM_OK, "shape %d frame", k);
        CHECK(f.width == shapes[k][1].width && f.height == shapes[k][1].height, "asked %dx%d, delivered %dx%d",
              shapes[k][0].width, shapes[k][0].height, f.width, f.height);
        const unsigned char *top = f.pixels + (size_t)(f.width / 2) * 4;
        const unsigned char *mid = f.pixels + (size_t)(f.height / 2) * f.stride + (size_t)(f.width / 2) * 4;
        CHECK(top[1] > 0 || top[2] > 0, "picture, not a bar, on top (shape %d)", k);
        CHECK(mid[0] > 100 && mid[0] < 160, "picture in the middle (red %d, shape %d)", mid[0], k);
        tm_camera_close(c);
    }
}

static void test_camera_folder(void)
{
    char dir[4096];
    snprintf(dir, sizeof dir, "%s", scratch_path("pictures"));
    mkdir(dir, 0755);
    char path[4200];
    snprintf(path, sizeof path, "%s/b.bmp", dir);
    write_bmp(path, 40, 30, 1);
    snprintf(path, sizeof path, "%s/a.bmp", dir);
    write_bmp(path, 40, 30, 0);
    snprintf(path, sizeof path, "%s/notes.txt", dir);
    write_file(path, (const unsigned char *)"not a picture", 13);

    tm_camera *c = NULL;
    tm_camera_options o = { 0, 0, 100 };
    char err[512];
    REQUIRE(tm_camera_open(TM_CAMERA_VIRTUAL, dir, &o, &c, err, sizeof err) == TM_OK, "folder: %s", err);
    tm_frame f;
    int64_t last = -1;
    int seen = 0;
    for (int k = 0; k < 6; k++) {
        REQUIRE(latest(c, &f, last) == TM_OK, "folder frame");
        int shift = (int)(f.index % 2); /* a.bmp, b.bmp, a.bmp, ... */
        CHECK(matches_pattern(&f, shift), "frame %lld is picture %d", (long long)f.index, shift);
        seen |= 1 << shift;
        last = f.index;
    }
    CHECK(seen == 3, "both pictures seen");
    tm_camera_close(c);

    /* Asked for a square, the folder camera keeps its first picture's shape. */
    tm_camera_options square = { 80, 80, 100 };
    REQUIRE(tm_camera_open(TM_CAMERA_VIRTUAL, dir, &square, &c, err, sizeof err) == TM_OK, "folder: %s", err);
    REQUIRE(latest(c, &f, -1) == TM_OK, "folder frame");
    CHECK(f.width == 80 && f.height == 60, "asked 80x80, delivered %dx%d", f.width, f.height);
    tm_camera_close(c);
}

static void test_camera_video(void)
{
    tm_camera *c = NULL;
    tm_camera_options o = { 160, 120, 200 };
    char err[512];
    REQUIRE(tm_camera_open(TM_CAMERA_VIRTUAL, clip("short.mp4"), &o, &c, err, sizeof err) == TM_OK, "video: %s", err);
    tm_frame f;
    int64_t last = -1;
    /* short.mp4 has 10 frames: camera frame n shows clip frame n mod 10. */
    for (int k = 0; k < 25; k++) {
        REQUIRE(latest(c, &f, last) == TM_OK, "video frame");
        CHECK(counter_of(&f) == f.index % 10, "camera frame %lld shows %lld", (long long)f.index,
              (long long)counter_of(&f));
        last = f.index;
    }
    CHECK(last >= 24, "looped past the end (%lld)", (long long)last);
    tm_camera_close(c);
}

static void test_camera_errors(void)
{
    tm_camera *c = (tm_camera *)1;
    char err[512];
    CHECK(tm_camera_open(TM_CAMERA_VIRTUAL, clip("nothing here"), NULL, &c, err, sizeof err) == TM_ERR_OPEN &&
              c == NULL && strstr(err, "nothing here") != NULL,
          "missing source: %s", err);
    char *empty = scratch_path("empty folder");
    mkdir(empty, 0755);
    CHECK(tm_camera_open(TM_CAMERA_VIRTUAL, empty, NULL, &c, err, sizeof err) == TM_ERR_OPEN, "empty folder: %s", err);
    char *junk = scratch_path("junk.png");
    write_file(junk, (const unsigned char *)"this is no png", 14);
    int32_t s = tm_camera_open(TM_CAMERA_VIRTUAL, junk, NULL, &c, err, sizeof err);
    CHECK(s < 0 && c == NULL, "junk picture: %s", err);
    tm_camera_options bad = { 100, 0, 30 };
    CHECK(tm_camera_open(TM_CAMERA_VIRTUAL, clip("short.mp4"), &bad, &c, err, sizeof err) == TM_ERR_ARGUMENT,
          "half a size");
    CHECK(tm_camera_open(TM_CAMERA_DEVICE, "/dev/video-none", NULL, &c, err, sizeof err) == TM_ERR_DEVICE,
          "missing device: %s", err);
    /* The list answers the same count whatever is asked, a name for each index inside it (sorted,
     * "/dev/video10" after "/dev/video9") and an empty text outside it. */
    char name[256], previous[256] = "";
    int n = tm_camera_devices(-1, name, sizeof name);
    CHECK(name[0] == '\0', "a count-only call wrote %s", name);
    for (int i = 0; i <= n; i++) {
        memset(name, 'x', sizeof name);
        CHECK(tm_camera_devices(i, name, sizeof name) == n, "the count changed at %d", i);
        if (i == n)
            CHECK(name[0] == '\0', "index %d past the list gave %s", i, name);
        else {
            CHECK(strncmp(name, "/dev/video", 10) == 0, "device %d is %s", i, name);
            CHECK(strlen(previous) < strlen(name) || (strlen(previous) == strlen(name) && strcmp(previous, name) < 0),
                  "%s listed after %s", name, previous);
            snprintf(previous, sizeof previous, "%s", name);
        }
    }
    CHECK(tm_camera_devices(0, NULL, 0) == n, "no buffer");
    char tiny[1] = { 'x' };
    tm_camera_devices(0, tiny, 1);
    CHECK(tiny[0] == '\0', "a one-byte buffer is left unterminated");
    tm_camera_close(NULL);
}

/* What a virtual camera cannot decode it skips, noticed once, and it goes on: broken pictures in a
 * folder (the first one included, which would otherwise give the camera its size), and the
 * damaged end of a cut clip, which loops like a whole one. */
static void test_camera_skips(void)
{
    char dir[4096], path[4200], text[512], err[512];
    snprintf(dir, sizeof dir, "%s", scratch_path("mixed"));
    mkdir(dir, 0755);
    snprintf(path, sizeof path, "%s/0-junk.png", dir);
    write_file(path, (const unsigned char *)"this is no png", 14);
    snprintf(path, sizeof path, "%s/a.bmp", dir);
    write_bmp(path, 40, 30, 0);
    snprintf(path, sizeof path, "%s/b-junk.jpg", dir);
    static const char jpeg_start[] = "\xff\xd8 and then nothing";
    write_file(path, (const unsigned char *)jpeg_start, sizeof jpeg_start - 1);
    snprintf(path, sizeof path, "%s/c.bmp", dir);
    write_bmp(path, 40, 30, 1);

    tm_camera *c = NULL;
    tm_camera_options o = { 0, 0, 100 };
    REQUIRE(tm_camera_open(TM_CAMERA_VIRTUAL, dir, &o, &c, err, sizeof err) == TM_OK, "mixed folder: %s", err);
    tm_frame f;
    int64_t last = -1;
    for (int k = 0; k < 8; k++) {
        REQUIRE(latest(c, &f, last) == TM_OK, "mixed folder frame %d", k);
        CHECK(f.width == 40 && f.height == 30, "size %dx%d", f.width, f.height);
        CHECK(matches_pattern(&f, (int)(f.index % 2)), "frame %lld is not picture %d", (long long)f.index,
              (int)(f.index % 2));
        last = f.index;
    }
    CHECK(tm_camera_notices(c, text, sizeof text) == 2 && strstr(text, "b-junk.jpg") != NULL, "notices: %s", text);
    tm_camera_close(c);

    snprintf(dir, sizeof dir, "%s", scratch_path("all junk"));
    mkdir(dir, 0755);
    snprintf(path, sizeof path, "%s/x.png", dir);
    write_file(path, (const unsigned char *)"no png", 6);
    CHECK(tm_camera_open(TM_CAMERA_VIRTUAL, dir, NULL, &c, err, sizeof err) < 0 && c == NULL &&
              strstr(err, "none of the pictures") != NULL,
          "a folder of junk: %s", err);

    unsigned char *data;
    size_t size = read_file(clip("counter.mp4"), &data);
    char *cut = scratch_path("cut.mp4");
    write_file(cut, data, size * 3 / 4);
    free(data);
    tm_camera_options vo = { 320, 240, 500 };
    REQUIRE(tm_camera_open(TM_CAMERA_VIRTUAL, cut, &vo, &c, err, sizeof err) == TM_OK, "cut clip: %s", err);
    last = -1;
    int64_t highest = 0, rounds = 0, previous = -1;
    for (int k = 0; k < 400 && rounds < 2; k++) {
        int32_t s = latest(c, &f, last);
        REQUIRE(s == TM_OK, "cut clip frame %d: %s", k, tm_status_text(s));
        int64_t shown = counter_of(&f);
        if (shown < previous)
            rounds++;
        highest = shown > highest ? shown : highest;
        previous = shown;
        last = f.index;
    }
    CHECK(rounds == 2 && highest > 50 && highest < 150, "the cut clip looped %lld times up to frame %lld",
          (long long)rounds, (long long)highest);
    CHECK(tm_camera_notices(c, text, sizeof text) == 1 && strstr(text, "truncated") != NULL, "notices: %s", text);
    tm_camera_close(c);
}

/* ------------------------------------------------------------ what is opened */

/* A loopback http server of the rudest kinds: one that answers nothing, one that never even
 * accepts, and one that sends the headers and the first part of a file and then goes quiet. */
typedef enum server_kind { SERVER_SILENT, SERVER_UNACCEPTED, SERVER_STALLS } server_kind;

typedef struct server {
    server_kind kind;
    int listener;
    int port;
    atomic_int stop;
    pthread_t thread;
    const unsigned char *body;
    size_t body_size;
    size_t sent_before_stall;
    int held[16];
    int held_count;
} server;

static void *serve(void *arg)
{
    server *sv = arg;
    while (!atomic_load(&sv->stop)) {
        struct pollfd pfd = { sv->listener, POLLIN, 0 };
        if (poll(&pfd, 1, 50) <= 0)
            continue;
        int fd = accept(sv->listener, NULL, NULL);
        if (fd < 0)
            continue;
        if (sv->held_count < 16)
            sv->held[sv->held_count++] = fd; /* kept open, answered or not, until the end */
        else
            close(fd);
        if (sv->kind != SERVER_STALLS)
            continue;
        char request[4096];
        size_t got = 0;
        while (got < sizeof request - 1 && !strstr(request, "\r\n\r\n")) {
            ssize_t n = recv(fd, request + got, sizeof request - 1 - got, 0);
            if (n <= 0)
                break;
            got += (size_t)n;
            request[got] = '\0';
        }
        char head[256];
        int n = snprintf(head, sizeof head, "HTTP/1.1 200 OK\r\nContent-Type: video/mp4\r\nContent-Length: %zu\r\n\r\n",
                         sv->body_size);
        if (send(fd, head, (size_t)n, MSG_NOSIGNAL) != n ||
            send(fd, sv->body, sv->sent_before_stall, MSG_NOSIGNAL) != (ssize_t)sv->sent_before_stall)
            continue;
    }
    return NULL;
}

static void server_start(server *sv, server_kind kind)
{
    sv->kind = kind;
    sv->listener = socket(AF_INET, SOCK_STREAM | SOCK_CLOEXEC, 0);
    REQUIRE(sv->listener >= 0, "socket");
    struct sockaddr_in a = { .sin_family = AF_INET, .sin_addr.s_addr = htonl(INADDR_LOOPBACK) };
    socklen_t len = sizeof a;
    REQUIRE(bind(sv->listener, (struct sockaddr *)&a, sizeof a) == 0 && listen(sv->listener, 8) == 0 &&
                getsockname(sv->listener, (struct sockaddr *)&a, &len) == 0,
            "listen");
    sv->port = ntohs(a.sin_port);
    if (kind != SERVER_UNACCEPTED)
        REQUIRE(pthread_create(&sv->thread, NULL, serve, sv) == 0, "server thread");
}

static void server_stop(server *sv)
{
    atomic_store(&sv->stop, 1);
    if (sv->kind != SERVER_UNACCEPTED)
        pthread_join(sv->thread, NULL);
    for (int k = 0; k < sv->held_count; k++)
        close(sv->held[k]);
    close(sv->listener);
}

static double seconds_since(const struct timespec *t0)
{
    struct timespec t;
    clock_gettime(CLOCK_MONOTONIC, &t);
    return (double)(t.tv_sec - t0->tv_sec) + (double)(t.tv_nsec - t0->tv_nsec) / 1e9;
}

/* One open on a thread of its own, so that an open that hangs fails the test in `bound` seconds
 * instead of holding it for good. */
typedef struct timed_open {
    int camera;              /* 0 a player, else 1 + the camera kind */
    const char *source;
    int32_t timeout_ms;
    int32_t status;
    char error[512];
    tm_player *player;
    tm_camera *cam;
    atomic_int done;
} timed_open;

static void *run_open(void *arg)
{
    timed_open *t = arg;
    if (t->camera == 0) {
        tm_player_create(&t->player);
        tm_open_options o = { .timeout_ms = t->timeout_ms };
        t->status = tm_player_open(t->player, t->source, &o);
        tm_player_error(t->player, t->error, sizeof t->error);
    } else {
        t->status = tm_camera_open(t->camera - 1, t->source, NULL, &t->cam, t->error, sizeof t->error);
    }
    atomic_store(&t->done, 1);
    return NULL;
}

static int open_within(timed_open *t, double bound, double *elapsed)
{
    struct timespec t0;
    clock_gettime(CLOCK_MONOTONIC, &t0);
    pthread_t th;
    REQUIRE(pthread_create(&th, NULL, run_open, t) == 0, "open thread");
    while (!atomic_load(&t->done) && seconds_since(&t0) < bound)
        usleep(2000);
    *elapsed = seconds_since(&t0);
    if (!atomic_load(&t->done))
        return 0; /* the thread is left hanging; the caller fails the test and exits */
    pthread_join(th, NULL);
    return 1;
}

/* Where a file is expected, only a regular file opens; what would block (a named pipe with no
 * writer, or one whose writer never writes), a folder and a device are refused at once with a
 * text that says what they are. An http server that never answers, or answers and goes quiet,
 * costs the open's timeout, not more. */
static void test_sources(void)
{
    char *fifo_idle = strdup(scratch_path("idle.fifo"));
    char *fifo_held = strdup(scratch_path("held.fifo"));
    char *folder = strdup(scratch_path("a folder"));
    unlink(fifo_idle);
    unlink(fifo_held);
    mkdir(folder, 0755);
    REQUIRE(mkfifo(fifo_idle, 0600) == 0 && mkfifo(fifo_held, 0600) == 0, "mkfifo");
    /* Read-write keeps a writer on the pipe that never writes a byte. */
    int writer = open(fifo_held, O_RDWR | O_NONBLOCK);
    REQUIRE(writer >= 0, "writer");

    unsigned char *data;
    size_t size = read_file(clip("counter.mp4"), &data);
    server silent = { 0 }, unaccepted = { 0 }, stalls = { 0 };
    server_start(&silent, SERVER_SILENT);
    server_start(&unaccepted, SERVER_UNACCEPTED);
    stalls.body = data;
    stalls.body_size = size;
    stalls.sent_before_stall = size / 2;
    server_start(&stalls, SERVER_STALLS);
    /* A port nobody listens on: bound and closed again. */
    server refused = { 0 };
    server_start(&refused, SERVER_UNACCEPTED);
    int refused_port = refused.port;
    server_stop(&refused);

    char silent_url[128], unaccepted_url[128], stalls_url[128], refused_url[128];
    snprintf(silent_url, sizeof silent_url, "http://127.0.0.1:%d/clip.mp4", silent.port);
    snprintf(unaccepted_url, sizeof unaccepted_url, "http://127.0.0.1:%d/clip.mp4", unaccepted.port);
    snprintf(stalls_url, sizeof stalls_url, "http://127.0.0.1:%d/clip.mp4", stalls.port);
    snprintf(refused_url, sizeof refused_url, "http://127.0.0.1:%d/clip.mp4", refused_port);
    char file_url[4200];
    snprintf(file_url, sizeof file_url, "file:%s", clip("counter.mp4"));

    enum { PLAYER = 0, DEVICE = 1 + TM_CAMERA_DEVICE, VIRTUAL = 1 + TM_CAMERA_VIRTUAL };
    const struct {
        const char *name;
        int camera;
        const char *source;
        int32_t expected;   /* TM_OK: opens; else the failure */
        const char *says;   /* in the error text, when refused */
    } cases[] = {
        { "player: named pipe without a writer", PLAYER, fifo_idle, TM_ERR_OPEN, "named pipe" },
        { "player: named pipe whose writer never writes", PLAYER, fifo_held, TM_ERR_OPEN, "named pipe" },
        { "player: folder", PLAYER, folder, TM_ERR_OPEN, "folder" },
        { "player: /dev/null", PLAYER, "/dev/null", TM_ERR_OPEN, "device" },
        { "player: /dev/zero", PLAYER, "/dev/zero", TM_ERR_OPEN, "device" },
        { "player: regular file", PLAYER, clip("counter.mp4"), TM_OK, NULL },
        { "player: file: address", PLAYER, file_url, TM_OK, NULL },
        { "player: http server that never answers", PLAYER, silent_url, TM_ERR_OPEN, "no answer within 1000 ms" },
        { "player: http server that never accepts", PLAYER, unaccepted_url, TM_ERR_OPEN, "no answer within 1000 ms" },
        { "player: http port nobody listens on", PLAYER, refused_url, TM_ERR_OPEN, NULL },
        { "player: http server that stalls mid-body", PLAYER, stalls_url, TM_OK, NULL },
        { "virtual camera: named pipe without a writer", VIRTUAL, fifo_idle, TM_ERR_OPEN, "named pipe" },
        { "virtual camera: named pipe whose writer never writes", VIRTUAL, fifo_held, TM_ERR_OPEN, "named pipe" },
        { "virtual camera: /dev/null", VIRTUAL, "/dev/null", TM_ERR_OPEN, "device" },
        { "virtual camera: regular file", VIRTUAL, clip("counter.mp4"), TM_OK, NULL },
        { "camera device: named pipe without a writer", DEVICE, fifo_idle, TM_ERR_DEVICE, "not a video capture device" },
        { "camera device: named pipe whose writer never writes", DEVICE, fifo_held, TM_ERR_DEVICE,
          "not a video capture device" },
        { "camera device: folder", DEVICE, folder, TM_ERR_DEVICE, "not a video capture device" },
        { "camera device: /dev/null", DEVICE, "/dev/null", TM_ERR_DEVICE, "not a video capture device" },
        { "camera device: regular file", DEVICE, clip("counter.mp4"), TM_ERR_DEVICE, "not a video capture device" },
    };
    const int32_t timeout_ms = 1000;
    /* Far above any honest open, far below the hang this guards against. */
    const double bound = 20.0;
    for (size_t k = 0; k < sizeof cases / sizeof *cases; k++) {
        timed_open t = { .camera = cases[k].camera, .source = cases[k].source, .timeout_ms = timeout_ms };
        double elapsed;
        if (!open_within(&t, bound, &elapsed)) {
            fprintf(stderr, "%s: the open did not return within %.0f s\n", cases[k].name, bound);
            _exit(1);
        }
        CHECK(t.status == cases[k].expected, "%s: %s (%s), wanted %s", cases[k].name, tm_status_text(t.status), t.error,
              tm_status_text(cases[k].expected));
        if (cases[k].says != NULL)
            CHECK(strstr(t.error, cases[k].says) != NULL, "%s: the error says %s", cases[k].name, t.error);
        if (t.player != NULL && t.status == TM_OK && cases[k].source == stalls_url) {
            /* Frames come while the bytes last; then the read gives up after the timeout. */
            tm_frame f;
            int32_t s;
            int frames = 0;
            struct timespec t0;
            clock_gettime(CLOCK_MONOTONIC, &t0);
            while ((s = tm_player_wait_frame(t.player, &f, 2000)) == TM_OK || (s == TM_AGAIN && seconds_since(&t0) < bound)) {
                if (s == TM_OK) {
                    frames++;
                    tm_player_release_frame(t.player);
                }
            }
            char text[512];
            tm_player_error(t.player, text, sizeof text);
            CHECK(s == TM_ERR_IO && frames > 0 && frames < 150 && strstr(text, "no data within 1000 ms") != NULL,
                  "%s: %d frames, then %s (%s) after %.1f s", cases[k].name,
                  frames, tm_status_text(s), text, seconds_since(&t0));
        }
        tm_player_destroy(t.player);
        tm_camera_close(t.cam);
    }
    server_stop(&silent);
    server_stop(&unaccepted);
    server_stop(&stalls);
    close(writer);
    unlink(fifo_idle);
    unlink(fifo_held);
    free(data);
    free(fifo_idle);
    free(fifo_held);
    free(folder);
}

int main(int argc, char **argv)
{
    if (argc != 3) {
        fprintf(stderr, "usage: %s TEST CLIP_FOLDER\n", argv[0]);
        return 2;
    }
    clips = argv[2];
    test_name = argv[1];
    static const struct {
        const char *name;
        void (*run)(void);
    } tests[] = {
        { "info", test_info },
        { "sequential", test_sequential },
        { "seek_random", test_seek_random },
        { "step", test_step },
        { "end_and_replay", test_end_and_replay },
        { "truncated", test_truncated },
        { "random_bytes", test_random_bytes },
        { "no_video", test_no_video },
        { "audio", test_audio },
        { "close_while_decoding", test_close_while_decoding },
        { "clip_shapes", test_clip_shapes },
        { "huge_frame_table", test_huge_frame_table },
        { "size_limits", test_size_limits },
        { "camera_picture", test_camera_picture },
        { "camera_folder", test_camera_folder },
        { "camera_video", test_camera_video },
        { "camera_errors", test_camera_errors },
        { "camera_skips", test_camera_skips },
        { "sources", test_sources },
    };
    for (size_t k = 0; k < sizeof tests / sizeof *tests; k++)
        if (strcmp(tests[k].name, argv[1]) == 0) {
            tests[k].run();
            if (failures)
                fprintf(stderr, "%s: %d checks failed\n", argv[1], failures);
            return failures ? 1 : 0;
        }
    fprintf(stderr, "no test named %s\n", argv[1]);
    return 2;
}

// The authoring tool end to end, with Debian's ffmpeg for the texture track.
#include <algorithm>
#include <cmath>
#include <cstring>
#include <cstdio>
#include <cstdlib>
#include <filesystem>
#include <string>
#include <sys/wait.h>
#include <unistd.h>

#include "check.h"
#include "codec.h"
#include "container.h"
#include "sequence.h"

using namespace tvx;
namespace fs = std::filesystem;

namespace {

int run(const std::vector<std::string>& args, const std::string& out_file = "") {
    const pid_t pid = fork();
    if (pid == 0) {
        if (!out_file.empty()) {
            if (!std::freopen(out_file.c_str(), "wb", stdout)) _exit(126);
        }
        std::vector<char*> argv;
        for (auto& a : args) argv.push_back(const_cast<char*>(a.c_str()));
        argv.push_back(nullptr);
        execv(argv[0], argv.data());
        _exit(127);
    }
    int status = 0;
    waitpid(pid, &status, 0);
    return WIFEXITED(status) ? WEXITSTATUS(status) : -1;
}

std::string scratch_dir() {
    std::string base = fs::temp_directory_path().string() + "/tarvex-tool-test-XXXXXX";
    return mkdtemp(base.data()) ? base : "";
}

// The container the tool wrote, read back whole.
MeshTrack read_track(const std::string& file) {
    std::vector<uint8_t> bytes;
    CHECK(read_file(file, bytes));
    MemorySource src(bytes.data(), bytes.size());
    MeshTrack t;
    CHECK(read_container(src, t) == ContainerError::ok);
    return t;
}

}  // namespace

TEST_CASE("synth with texture: frame i of the texture shows i, the mesh track times match it") {
    const std::string dir = scratch_dir();
    const std::string file = dir + "/synth.mp4";
    CHECK_EQ(run({TOOL_PATH, "synth", file, "--triangles", "400", "--frames", "40", "--group", "10", "--size", "128",
                  "--level", "3"}),
             0);
    const MeshTrack t = read_track(file);
    CHECK_EQ(t.frame_count(), 40u);
    CHECK(t.key_frames == (std::vector<uint32_t>{0, 10, 20, 30}));
    CHECK_EQ(t.tracks.size(), size_t(2));
    const TrackSummary& video = t.tracks[0];
    CHECK(std::string(video.handler) == "vide");
    CHECK(std::string(video.codec) == "avc1");
    CHECK_EQ(video.sample_count, 40u);
    CHECK_EQ(video.duration, t.duration);

    // An ordinary player reads the texture track: decode it with ffmpeg and read the frame codes.
    const std::string raw = dir + "/frames.rgb";
    CHECK_EQ(run({FFMPEG_PATH, "-loglevel", "error", "-i", file, "-map", "0:v:0", "-f", "rawvideo", "-pix_fmt", "rgb24", raw}), 0);
    std::vector<uint8_t> rgb;
    CHECK(read_file(raw, rgb));
    const size_t frame_bytes = 128 * 128 * 3;
    CHECK_EQ(rgb.size(), frame_bytes * 40);
    for (size_t i = 0; i * frame_bytes < rgb.size(); ++i) CHECK_EQ(read_frame_code(&rgb[i * frame_bytes], 128, 128), int(i));

    // unpack gives back the synthetic frames within the error bound, triangles exact.
    const std::string out = dir + "/frames";
    CHECK_EQ(run({TOOL_PATH, "unpack", file, out}), 0);
    for (uint32_t i : {0u, 7u, 10u, 39u}) {
        char name[40];
        std::snprintf(name, sizeof name, "/frame_%06u.obj", i);
        MeshFrame got;
        std::string error;
        CHECK(read_obj(out + name, got, error));
        const MeshFrame want = synth_frame(i, 400, 10, 30);
        // The OBJ reader numbers vertices by first use, so compare triangle corners, not numbers.
        CHECK_EQ(got.indices.size(), want.indices.size());
        float worst = 0;
        for (size_t k = 0; k < want.indices.size() && k < got.indices.size(); ++k)
            for (int a = 0; a < 3; ++a)
                worst = std::max(worst, std::fabs(got.positions[got.indices[k] * 3 + a] - want.positions[want.indices[k] * 3 + a]));
        CHECK(worst < 1e-3f);
    }
    CHECK_EQ(run({TOOL_PATH, "inspect", file}, dir + "/inspect.txt"), 0);
    fs::remove_all(dir);
}

TEST_CASE("pack: OBJ frames and pictures become a container with the same frames") {
    const std::string dir = scratch_dir();
    fs::create_directories(dir + "/meshes");
    fs::create_directories(dir + "/pictures");
    std::vector<uint8_t> rgb;
    for (uint32_t i = 0; i < 6; ++i) {
        char name[64];
        std::snprintf(name, sizeof name, "/meshes/pose %02u.obj", i);  // a space on purpose: no shell in between
        CHECK(write_obj(dir + name, synth_frame(i, 300, 3, 30)));
        synth_texture(i, 64, 64, rgb);
        std::snprintf(name, sizeof name, "/pictures/p%02u.ppm", i);
        std::FILE* f = std::fopen((dir + name).c_str(), "wb");
        std::fprintf(f, "P6 64 64 255\n");
        std::fwrite(rgb.data(), 1, rgb.size(), f);
        std::fclose(f);
        // ffmpeg reads the PPM; the tool takes it as a picture once converted to PNG.
        std::string png = dir + name;
        png.replace(png.size() - 4, 4, ".png");
        CHECK_EQ(run({FFMPEG_PATH, "-loglevel", "error", "-i", dir + name, png}), 0);
        fs::remove(dir + name);
    }
    const std::string file = dir + "/packed.mp4";
    CHECK_EQ(run({TOOL_PATH, "pack", file, "--meshes", dir + "/meshes", "--pictures", dir + "/pictures", "--group", "3",
                  "--fps", "25", "--level", "3"}),
             0);
    const MeshTrack t = read_track(file);
    CHECK_EQ(t.frame_count(), 6u);
    CHECK(t.key_frames == (std::vector<uint32_t>{0, 3}));
    CHECK(std::fabs(t.fps() - 25) < 1e-3);
    CHECK_EQ(run({TOOL_PATH, "pack", dir + "/bad.mp4", "--meshes", dir + "/pictures", "--no-texture"}), 1);
    fs::remove_all(dir);
}

TEST_CASE("pack: PLY frames are read as PLY whatever the case of their extension") {
    const std::string dir = scratch_dir();
    fs::create_directories(dir + "/meshes");
    const char* names[] = {"/meshes/a.ply", "/meshes/b.PLY", "/meshes/c.Ply"};
    for (const char* name : names) {
        std::FILE* f = std::fopen((dir + name).c_str(), "wb");
        std::fprintf(f,
                     "ply\nformat ascii 1.0\nelement vertex 3\nproperty float x\nproperty float y\nproperty float z\n"
                     "property float s\nproperty float t\nelement face 1\nproperty list uchar int vertex_indices\nend_header\n"
                     "0 0 0 0 0\n1 0 0 1 0\n0 1 0 0 1\n3 0 1 2\n");
        std::fclose(f);
    }
    const std::string file = dir + "/ply.mp4";
    CHECK_EQ(run({TOOL_PATH, "pack", file, "--meshes", dir + "/meshes", "--no-texture", "--group", "3"}), 0);
    CHECK_EQ(read_track(file).frame_count(), 3u);
    // Read as OBJ, the files would give frames with no triangles; read as PLY each keeps its one.
    CHECK_EQ(run({TOOL_PATH, "unpack", file, dir + "/frames"}), 0);
    for (uint32_t i = 0; i < 3; ++i) {
        char name[40];
        std::snprintf(name, sizeof name, "/frames/frame_%06u.obj", i);
        MeshFrame got;
        std::string error;
        CHECK(read_obj(dir + name, got, error));
        CHECK_EQ(got.indices.size(), 3u);
    }
    fs::remove_all(dir);
}

TEST_CASE("pack reads OFF scans; bad ones are refused with the reason") {
    const std::string dir = scratch_dir();
    fs::create_directories(dir + "/meshes");
    fs::create_directories(dir + "/bad");
    auto write = [](const std::string& path, const char* text) {
        std::FILE* f = std::fopen(path.c_str(), "wb");
        std::fputs(text, f);
        std::fclose(f);
    };
    // A quad (split in two) and a triangle.
    write(dir + "/meshes/scan.off", "OFF\n5 2 0\n0 0 0\n1 0 0\n1 1 0\n0 1 0\n2 2 2\n4 3 2 1 0\n3 4 0 1\n");
    const std::string file = dir + "/off.mp4";
    CHECK_EQ(run({TOOL_PATH, "pack", file, "--meshes", dir + "/meshes", "--no-texture"}), 0);
    CHECK_EQ(run({TOOL_PATH, "unpack", file, dir + "/frames"}), 0);
    MeshFrame got;
    std::string error;
    CHECK(read_obj(dir + "/frames/frame_000000.obj", got, error));
    CHECK_EQ(got.indices.size(), 9u);
    CHECK_EQ(got.vertex_count(), 5u);

    for (const char* text : {"OFF\n3 1 0\n0 0 0\n1 0 0\n0 1 0\n3 0 1 3\n",  // index out of range
                             "OFF\n3 1 0\n0 0 0\n1 0 0\n",                   // cut short
                             "PLY\n"}) {
        write(dir + "/bad/x.off", text);
        CHECK_EQ(run({TOOL_PATH, "pack", dir + "/bad.mp4", "--meshes", dir + "/bad", "--no-texture"}), 1);
    }
    fs::remove_all(dir);
}

TEST_CASE("capture: new topology every frame, or tracked groups that predict") {
    const std::string dir = scratch_dir();
    fs::create_directories(dir);
    const std::string fresh = dir + "/fresh.mp4", tracked = dir + "/tracked.mp4";
    CHECK_EQ(run({TOOL_PATH, "capture", fresh, "--triangles", "4000", "--frames", "3", "--no-texture", "--level", "3"}), 0);
    CHECK_EQ(run({TOOL_PATH, "capture", tracked, "--triangles", "4000", "--frames", "4", "--group", "2", "--tracked",
                  "--no-texture", "--level", "3"}), 0);
    const MeshTrack a = read_track(fresh), b = read_track(tracked);
    CHECK_EQ(a.frame_count(), 3u);
    CHECK_EQ(a.key_frames.size(), 3u);
    CHECK_EQ(b.frame_count(), 4u);
    CHECK_EQ(b.key_frames.size(), 2u);
    CHECK(a.config.max_triangles <= 4000u && a.config.max_triangles > 3000u);
    fs::remove_all(dir);
}

TEST_MAIN()

namespace {

// The container's sound, decoded by ffmpeg to mono floats at 48 kHz.
std::vector<float> decoded_sound(const std::string& file, const std::string& dir) {
    const std::string raw = dir + "/sound.f32";
    CHECK_EQ(run({FFMPEG_PATH, "-loglevel", "error", "-y", "-i", file, "-map", "0:a:0", "-f", "f32le", "-ac", "1", "-ar",
                  "48000", raw}),
             0);
    std::vector<uint8_t> bytes;
    CHECK(read_file(raw, bytes));
    std::vector<float> samples(bytes.size() / sizeof(float));
    std::memcpy(samples.data(), bytes.data(), samples.size() * sizeof(float));
    return samples;
}

double rms(const float* s, size_t n) {
    double sum = 0;
    for (size_t i = 0; i < n; ++i) sum += double(s[i]) * s[i];
    return n ? std::sqrt(sum / double(n)) : 0;
}

// The pitch of a stretch of a plain tone, from its upward zero crossings.
double pitch(const float* s, size_t n, int rate) {
    int crossings = 0;
    for (size_t i = 1; i < n; ++i) crossings += s[i - 1] < 0 && s[i] >= 0;
    return crossings * double(rate) / double(n);
}

}  // namespace

TEST_CASE("synth --sound: a sound track as long as the video that players decode, tones in tune, a voice that speaks") {
    const std::string dir = scratch_dir();
    for (const std::string kind : {"tones", "voice"}) {
        const std::string file = dir + "/" + kind + ".mp4";
        CHECK_EQ(run({TOOL_PATH, "synth", file, "--triangles", "400", "--frames", "60", "--fps", "30", "--group", "15",
                      "--size", "64", "--level", "3", "--sound", kind}),
                 0);
        const MeshTrack t = read_track(file);
        CHECK_EQ(t.frame_count(), 60u);
        CHECK_EQ(t.tracks.size(), size_t(3));
        const TrackSummary& sound = t.tracks[1];
        CHECK(std::string(sound.handler) == "soun");
        CHECK(std::string(sound.codec) == "mp4a");
        CHECK(std::abs(double(sound.duration) / sound.timescale - 2.0) < 0.05);

        const std::vector<float> s = decoded_sound(file, dir);
        CHECK(std::abs(double(s.size()) / 48000 - 2.0) < 0.05);
        // Sound all along: no half second is silent (a voice pauses between phrases for less).
        for (size_t at = 0; at + 24000 <= s.size(); at += 24000) CHECK(rms(&s[at], 24000) > 0.02);
        if (kind == "tones") {
            // Notes of a quarter of a second: A3, then B3, C#4 and E4 of the pentatonic scale.
            const double want[] = {220.0, 246.9, 277.2, 329.6};
            for (int note = 0; note < 4; ++note) {
                const double f = pitch(&s[size_t(note) * 12000 + 960], 4800, 48000);
                CHECK(std::abs(f - want[note]) < want[note] * 0.05);
            }
        } else {
            // Syllables: the loudness swells and fades with each one rather than staying level like a held tone.
            double loudest = 0, quietest = 1;
            for (size_t at = 0; at + 2400 <= 48000; at += 2400) {
                loudest = std::max(loudest, rms(&s[at], 2400));
                quietest = std::min(quietest, rms(&s[at], 2400));
            }
            CHECK(loudest > 4 * quietest);
        }
    }
    CHECK_EQ(run({TOOL_PATH, "synth", dir + "/bad.mp4", "--frames", "10", "--sound", "beeps"}), 2);
    CHECK_EQ(run({TOOL_PATH, "synth", dir + "/bad.mp4", "--frames", "10", "--sound", "tones", "--no-texture"}), 2);
    CHECK_EQ(run({TOOL_PATH, "synth", dir + "/bad.mp4", "--frames", "10", "--fps", "0.001", "--triangles", "16", "--sound", "voice"}), 1);
    CHECK(!fs::exists(dir + "/bad.mp4"));
    fs::remove_all(dir);
}

TEST_CASE("help is asked for, not a mistake: usage on stdout and exit 0, wherever --help stands") {
    const std::string dir = scratch_dir();
    const std::string out = dir + "/help.txt";
    const std::vector<std::vector<std::string>> asks = {
        {TOOL_PATH, "--help"}, {TOOL_PATH, "-h"}, {TOOL_PATH, "help"}, {TOOL_PATH, "synth", "--help"},
        {TOOL_PATH, "pack", "x.mp4", "--meshes", "dir", "--help"}};
    for (const auto& ask : asks) {
        CHECK_EQ(run(ask, out), 0);
        std::vector<uint8_t> text;
        CHECK(read_file(out, text));
        CHECK(std::string(text.begin(), text.end()).find("tarvex-volumetric synth OUT.mp4") != std::string::npos);
    }
    // Without a command, or with one it does not know, the usage is an error's answer.
    CHECK_EQ(run({TOOL_PATH}, out), 2);
    CHECK_EQ(run({TOOL_PATH, "bake"}, out), 2);
    fs::remove_all(dir);
}

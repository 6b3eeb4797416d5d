// tarvex-volumetric: packs, inspects, unpacks and synthesises volumetric containers.
#include <algorithm>
#include <cctype>
#include <cmath>
#include <cstdio>
#include <cstdlib>
#include <cstring>
#include <filesystem>
#include <functional>
#include <map>
#include <string>
#include <vector>

#include "capture.h"
#include "codec.h"
#include "container.h"
#include "ffmpeg.h"
#include "sequence.h"
#include "sound.h"

namespace fs = std::filesystem;
using namespace tvx;

namespace {

const char* kUsage = R"(usage:
  tarvex-volumetric synth OUT.mp4 [--triangles N] [--frames N] [--fps F] [--group N] [--size PX] [--no-texture] [--sound KIND]
  tarvex-volumetric capture OUT.mp4 [--triangles N] [--frames N] [--fps F] [--group N] [--tracked] [--size PX] [--no-texture] [--sound KIND]
  tarvex-volumetric pack OUT.mp4 --meshes DIR (--texture VIDEO | --pictures DIR | --no-texture) [--fps F] [--group N]
  tarvex-volumetric inspect FILE.mp4 [--frames]
  tarvex-volumetric unpack FILE.mp4 OUTDIR
  --sound tones|voice|none (none): an AAC sound track as long as the video, generated: a tune of plucked notes, or
                           speech-like syllables (a pulsed voice through vowel formants)
quantisation and coding options for synth and pack:
  --position-bits N (16)  --normal-bits N (10)  --uv-bits N (16)  --coder zstd|stored  --level N (19)
  --uniform-step (one position step for all axes, the longest axis's, as Draco quantises)
)";

struct Args {
    std::vector<std::string> positional;
    std::map<std::string, std::string> options;
    std::vector<std::string> flags;

    bool flag(const std::string& f) const { return std::find(flags.begin(), flags.end(), f) != flags.end(); }
    std::string get(const std::string& k, const std::string& def = "") const {
        auto it = options.find(k);
        return it == options.end() ? def : it->second;
    }
    long num(const std::string& k, long def, long lo, long hi) const {
        const std::string v = get(k);
        if (v.empty()) return def;
        char* end;
        const long n = std::strtol(v.c_str(), &end, 10);
        if (*end || n < lo || n > hi) {
            std::fprintf(stderr, "--%s must be a whole number from %ld to %ld\n", k.c_str(), lo, hi);
            std::exit(2);
        }
        return n;
    }
    double real(const std::string& k, double def) const {
        const std::string v = get(k);
        if (v.empty()) return def;
        char* end;
        const double n = std::strtod(v.c_str(), &end);
        if (*end || !(n > 0) || n > 1000) {
            std::fprintf(stderr, "--%s must be a positive number up to 1000\n", k.c_str());
            std::exit(2);
        }
        return n;
    }
};

const std::vector<std::string> kFlags = {"no-texture", "frames", "tracked", "uniform-step"};

Args parse(int argc, char** argv, int from) {
    Args a;
    for (int i = from; i < argc; ++i) {
        std::string s = argv[i];
        if (s.rfind("--", 0) == 0) {
            s = s.substr(2);
            const bool is_flag = std::find(kFlags.begin(), kFlags.end(), s) != kFlags.end();
            if (is_flag && !(s == "frames" && i + 1 < argc && argv[i + 1][0] != '-')) {
                a.flags.push_back(s);
            } else if (i + 1 < argc) {
                a.options[s] = argv[++i];
            } else {
                std::fprintf(stderr, "--%s needs a value\n", s.c_str());
                std::exit(2);
            }
        } else {
            a.positional.push_back(s);
        }
    }
    return a;
}

SequenceOptions coding_options(const Args& a) {
    SequenceOptions o;
    o.group_length = uint32_t(a.num("group", 30, 1, 100000));
    o.encode.q.position_bits = uint8_t(a.num("position-bits", 16, 1, 16));
    o.encode.q.normal_bits = uint8_t(a.num("normal-bits", 10, 2, 16));
    o.encode.q.uv_bits = uint8_t(a.num("uv-bits", 16, 1, 16));
    o.encode.zstd_level = int(a.num("level", 19, 1, 22));
    o.uniform_step = a.flag("uniform-step");
    const std::string coder = a.get("coder", "zstd");
    if (coder == "stored") o.encode.coder = Coder::stored;
    else if (coder != "zstd") {
        std::fprintf(stderr, "--coder is zstd or stored\n");
        std::exit(2);
    }
    return o;
}

// Timing of a mesh-only file: a rational close to the rate with a millisecond-fine timescale.
void mesh_only_timing(double fps, WriteInput& in) {
    in.sample_duration = 1000;
    in.timescale = uint32_t(std::lround(fps * 1000));
}

std::string fps_text(double fps) {
    char buf[32];
    std::snprintf(buf, sizeof buf, "%.6g", fps);
    return buf;
}

// `frames` caps the video read from the input; 0 takes all of it (an input of exactly the frames wanted, which
// also lets a sound track beside it run to its end: ffmpeg closes the file at the video's cap).
std::vector<std::string> x264_args(uint32_t group, uint32_t frames) {
    std::vector<std::string> args = {"-c:v", "libx264", "-preset", "veryfast", "-crf", "20", "-pix_fmt", "yuv420p",
                                     "-bf", "0", "-g", std::to_string(group), "-keyint_min", std::to_string(group),
                                     "-sc_threshold", "0", "-f", "mp4"};
    if (frames > 0) args.insert(args.begin(), {"-frames:v", std::to_string(frames)});
    return args;
}

bool finish(const std::string& out_path, WriteInput& in) {
    std::vector<uint8_t> bytes;
    std::string error;
    if (!write_container(in, bytes, error)) {
        std::fprintf(stderr, "cannot build the container: %s\n", error.c_str());
        return false;
    }
    if (!write_file(out_path, bytes)) {
        std::fprintf(stderr, "cannot write %s\n", out_path.c_str());
        return false;
    }
    size_t mesh = 0;
    for (auto& s : in.samples) mesh += s.bytes.size();
    std::printf("wrote %s: %zu frames, %zu bytes (mesh %zu)\n", out_path.c_str(), in.samples.size(), bytes.size(), mesh);
    return true;
}

constexpr int kSoundRate = 48000;
constexpr int kMaxSoundSeconds = 3600;

// The --sound option; exits with a message for an unknown kind or a sound without a video to carry it.
SoundKind sound_option(const Args& a) {
    SoundKind kind;
    if (!parse_sound_kind(a.get("sound", "none"), kind)) {
        std::fprintf(stderr, "--sound is tones, voice or none\n");
        std::exit(2);
    }
    if (kind != SoundKind::none && a.flag("no-texture")) {
        std::fprintf(stderr, "--sound needs the texture track: it is muxed beside it\n");
        std::exit(2);
    }
    return kind;
}

// The synthetic texture track (the frame number on every picture), coded as the pack command codes a video,
// with a generated sound track of the same length when asked for.
bool synth_texture_track(uint32_t frames, double fps, int size, uint32_t group, SoundKind sound, WriteInput& in) {
    TempDir tmp;
    if (!tmp.ok()) return std::fprintf(stderr, "cannot create a temporary folder\n"), false;
    const std::string raw = tmp.path() + "/texture.rgb", tex = tmp.path() + "/texture.mp4";
    std::FILE* f = std::fopen(raw.c_str(), "wb");
    if (!f) return std::fprintf(stderr, "cannot write %s\n", raw.c_str()), false;
    std::vector<uint8_t> rgb;
    for (uint32_t i = 0; i < frames; ++i) {
        synth_texture(i, size, size, rgb);
        std::fwrite(rgb.data(), 1, rgb.size(), f);
    }
    std::fclose(f);
    std::vector<std::string> args = {"-y", "-loglevel", "error", "-f", "rawvideo", "-pix_fmt", "rgb24", "-s",
                                     std::to_string(size) + "x" + std::to_string(size), "-r", fps_text(fps), "-i", raw};
    if (sound != SoundKind::none) {
        // The track is made in memory: a slow rate over many frames would ask for gigabytes.
        if (frames / fps > kMaxSoundSeconds)
            return std::fprintf(stderr, "--sound makes at most %d seconds of sound\n", kMaxSoundSeconds), false;
        const std::string pcm = tmp.path() + "/sound.f32";
        const std::vector<float> samples = synth_sound(sound, frames / fps, kSoundRate);
        std::FILE* sf = std::fopen(pcm.c_str(), "wb");
        if (!sf) return std::fprintf(stderr, "cannot write %s\n", pcm.c_str()), false;
        const bool written = std::fwrite(samples.data(), sizeof(float), samples.size(), sf) == samples.size();
        if (std::fclose(sf) != 0 || !written) return std::fprintf(stderr, "cannot write %s\n", pcm.c_str()), false;
        args.insert(args.end(), {"-f", "f32le", "-ar", std::to_string(kSoundRate), "-ac", "1", "-i", pcm, "-map", "0:v:0",
                                 "-map", "1:a:0", "-c:a", "aac", "-b:a", "96k"});
    }
    for (auto& s : x264_args(group, 0)) args.push_back(s);
    args.push_back(tex);
    std::string error;
    if (run_ffmpeg(args, error) != 0) return std::fprintf(stderr, "texture: %s\n", error.c_str()), false;
    if (!read_file(tex, in.texture_mp4)) return std::fprintf(stderr, "cannot read %s\n", tex.c_str()), false;
    return true;
}

// What synth and capture share: the options beside their own counts, then the frames that `make` generates
// (from the rate and the group length) coded and written, with the synthetic texture track unless --no-texture.
int write_generated(const Args& a, uint32_t frames,
                    const std::function<std::vector<MeshFrame>(double fps, uint32_t group)>& make) {
    const double fps = a.real("fps", 30);
    const int size = int(a.num("size", 256, 64, 4096)) & ~15;
    SequenceOptions o = coding_options(a);
    const SoundKind sound = sound_option(a);
    std::vector<MeshFrame> seq = make(fps, o.group_length);
    WriteInput in;
    in.samples = encode_sequence(seq, o, in.config);
    seq.clear();
    mesh_only_timing(fps, in);
    if (!a.flag("no-texture") && !synth_texture_track(frames, fps, size, o.group_length, sound, in)) return 1;
    return finish(a.positional[0], in) ? 0 : 1;
}

int cmd_synth(const Args& a) {
    if (a.positional.size() != 1) return std::fprintf(stderr, "%s", kUsage), 2;
    const uint32_t tris = uint32_t(a.num("triangles", 50000, 16, 8000000));
    const uint32_t frames = uint32_t(a.num("frames", 90, 1, 100000));
    return write_generated(a, frames, [&](double fps, uint32_t group) {
        std::vector<MeshFrame> seq;
        seq.reserve(frames);
        for (uint32_t i = 0; i < frames; ++i) seq.push_back(synth_frame(i, tris, group, float(fps)));
        return seq;
    });
}

// Capture-like content: every frame meshed anew, or with --tracked one topology per group.
int cmd_capture(const Args& a) {
    if (a.positional.size() != 1) return std::fprintf(stderr, "%s", kUsage), 2;
    const uint32_t tris = uint32_t(a.num("triangles", 200000, 1000, 4000000));
    const uint32_t frames = uint32_t(a.num("frames", 30, 1, 100000));
    return write_generated(a, frames, [&](double fps, uint32_t group) {
        if (a.flag("tracked")) return capture::tracked_frames(frames, tris, group, float(fps));
        std::vector<MeshFrame> seq;
        for (uint32_t i = 0; i < frames; ++i) seq.push_back(capture::capture_frame(i, tris, float(fps)));
        return seq;
    });
}

// ".PLY", ".Ply" and ".ply" are one kind of file.
std::string lower_extension(const fs::path& path) {
    std::string ext = path.extension().string();
    std::transform(ext.begin(), ext.end(), ext.begin(), [](unsigned char c) { return char(std::tolower(c)); });
    return ext;
}

std::vector<fs::path> sorted_files(const std::string& dir, const std::vector<std::string>& exts) {
    std::vector<fs::path> files;
    std::error_code ec;
    for (auto& e : fs::directory_iterator(dir, ec)) {
        if (!e.is_regular_file()) continue;
        if (std::find(exts.begin(), exts.end(), lower_extension(e.path())) != exts.end()) files.push_back(e.path());
    }
    std::sort(files.begin(), files.end());
    return files;
}

int cmd_pack(const Args& a) {
    if (a.positional.size() != 1 || a.get("meshes").empty()) return std::fprintf(stderr, "%s", kUsage), 2;
    const std::string out = a.positional[0];
    const double fps = a.real("fps", 30);
    SequenceOptions o = coding_options(a);
    const auto files = sorted_files(a.get("meshes"), {".obj", ".ply", ".off"});
    if (files.empty()) return std::fprintf(stderr, "no .obj, .ply or .off files in %s\n", a.get("meshes").c_str()), 1;
    std::vector<MeshFrame> seq(files.size());
    for (size_t i = 0; i < files.size(); ++i) {
        std::string error;
        const std::string ext = lower_extension(files[i]);
        const bool ok = ext == ".ply"   ? read_ply(files[i].string(), seq[i], error)
                        : ext == ".off" ? read_off(files[i].string(), seq[i], error)
                                        : read_obj(files[i].string(), seq[i], error);
        if (!ok)
            return std::fprintf(stderr, "%s\n", error.c_str()), 1;
    }
    WriteInput in;
    in.samples = encode_sequence(seq, o, in.config);
    const uint32_t frames = uint32_t(seq.size());
    seq.clear();
    mesh_only_timing(fps, in);

    const std::string video = a.get("texture"), pictures = a.get("pictures");
    if (!video.empty() || !pictures.empty()) {
        TempDir tmp;
        if (!tmp.ok()) return std::fprintf(stderr, "cannot create a temporary folder\n"), 1;
        const std::string tex = tmp.path() + "/texture.mp4";
        std::vector<std::string> args = {"-y", "-loglevel", "error"};
        if (!video.empty()) {
            args.insert(args.end(), {"-i", video, "-map", "0:v:0", "-map", "0:a:0?", "-c:a", "aac", "-r", fps_text(fps)});
        } else {
            const auto pics = sorted_files(pictures, {".png", ".jpg", ".jpeg", ".bmp"});
            if (pics.size() < frames)
                return std::fprintf(stderr, "%s holds %zu pictures for %u frames\n", pictures.c_str(), pics.size(), frames), 1;
            // Numbered links give ffmpeg a plain image sequence whatever the pictures are called.
            const std::string ext = pics[0].extension().string();
            for (size_t i = 0; i < pics.size(); ++i) {
                char name[32];
                std::snprintf(name, sizeof name, "/%06zu", i);
                std::error_code ec;
                fs::create_symlink(fs::absolute(pics[i]), tmp.path() + name + ext, ec);
                if (ec) return std::fprintf(stderr, "cannot link %s\n", pics[i].c_str()), 1;
            }
            args.insert(args.end(), {"-framerate", fps_text(fps), "-i", tmp.path() + "/%06d" + ext});
        }
        for (auto& s : x264_args(o.group_length, frames)) args.push_back(s);
        args.push_back(tex);
        std::string error;
        if (run_ffmpeg(args, error) != 0) return std::fprintf(stderr, "texture: %s\n", error.c_str()), 1;
        if (!read_file(tex, in.texture_mp4)) return std::fprintf(stderr, "cannot read %s\n", tex.c_str()), 1;
    } else if (!a.flag("no-texture")) {
        return std::fprintf(stderr, "give --texture, --pictures or --no-texture\n"), 2;
    }
    return finish(out, in) ? 0 : 1;
}

int open_track(const std::string& path, std::unique_ptr<FileSource>& src, MeshTrack& track) {
    src = FileSource::open(path);
    if (!src) return std::fprintf(stderr, "cannot open %s\n", path.c_str()), 1;
    const ContainerError e = read_container(*src, track);
    if (e != ContainerError::ok) return std::fprintf(stderr, "%s: %s\n", path.c_str(), to_string(e)), 1;
    return 0;
}

int cmd_inspect(const Args& a) {
    if (a.positional.size() != 1) return std::fprintf(stderr, "%s", kUsage), 2;
    std::unique_ptr<FileSource> src;
    MeshTrack track;
    if (int r = open_track(a.positional[0], src, track)) return r;
    std::printf("file %s, %llu bytes\n", a.positional[0].c_str(), (unsigned long long)src->size());
    for (const TrackSummary& t : track.tracks) {
        std::printf("track %u: %s %s, timescale %u, %.3f s, %u samples, %s", t.track_id, t.handler, t.codec, t.timescale,
                    t.timescale ? double(t.duration) / t.timescale : 0.0, t.sample_count,
                    t.sync_count ? (std::to_string(t.sync_count) + " sync").c_str() : "all sync");
        if (t.width) std::printf(", %ux%u", t.width, t.height);
        std::printf("\n");
    }
    std::printf("mesh: %u frames, %.4g fps, %.3f s, bits position %u normal %u uv %u, largest frame %u vertices %u triangles\n",
                track.frame_count(), track.fps(), track.duration_sec(), track.config.position_bits,
                track.config.normal_bits, track.config.uv_bits, track.config.max_vertices, track.config.max_triangles);
    std::printf("key frames (%zu):", track.key_frames.size());
    for (uint32_t k : track.key_frames) std::printf(" %u", k);
    std::printf("\n");
    uint64_t all = 0, key = 0, tris_all = 0, tris_key = 0;
    size_t nkey = 0;
    std::vector<uint8_t> head(12);
    if (a.flag("frames")) std::printf("frame  kind       bytes  triangles  bits/triangle\n");
    for (uint32_t i = 0; i < track.frame_count(); ++i) {
        const SampleRef& s = track.samples[i];
        FrameInfo info;
        const bool ok = s.size >= 12 && src->read(s.offset, head.data(), 12) && peek_frame(head.data(), 12, info) == DecodeError::ok;
        const uint32_t tris = ok ? info.triangle_count : 0;
        all += s.size;
        tris_all += tris;
        if (ok && info.key) key += s.size, tris_key += tris, ++nkey;
        if (a.flag("frames"))
            std::printf("%5u  %-9s %7u  %9u  %13.2f\n", i, !ok ? "unreadable" : info.key ? "key" : "predicted", s.size, tris,
                        tris ? 8.0 * s.size / tris : 0.0);
    }
    const size_t n = track.frame_count(), npred = n - nkey;
    std::printf("bytes per frame: average %.0f, key frames %.0f, predicted %.0f\n", double(all) / n,
                nkey ? double(key) / nkey : 0.0, npred ? double(all - key) / npred : 0.0);
    std::printf("bits per triangle: average %.3f, key frames %.3f, predicted %.3f\n",
                tris_all ? 8.0 * all / tris_all : 0.0, tris_key ? 8.0 * key / tris_key : 0.0,
                tris_all > tris_key ? 8.0 * (all - key) / (tris_all - tris_key) : 0.0);
    return 0;
}

int cmd_unpack(const Args& a) {
    if (a.positional.size() != 2) return std::fprintf(stderr, "%s", kUsage), 2;
    std::unique_ptr<FileSource> src;
    MeshTrack track;
    if (int r = open_track(a.positional[0], src, track)) return r;
    std::error_code ec;
    fs::create_directories(a.positional[1], ec);
    DecodeScratch scratch;
    QuantFrame q[3];
    std::vector<uint8_t> bytes;
    for (uint32_t i = 0; i < track.frame_count(); ++i) {
        bytes.resize(track.samples[i].size);
        if (!src->read(track.samples[i].offset, bytes.data(), bytes.size()))
            return std::fprintf(stderr, "frame %u: cannot read\n", i), 1;
        const DecodeError e = decode_frame(bytes.data(), bytes.size(), i > 0 ? &q[1] : nullptr, i > 1 ? &q[2] : nullptr, q[0], scratch);
        if (e != DecodeError::ok) return std::fprintf(stderr, "frame %u: %s\n", i, to_string(e)), 1;
        MeshFrame f;
        f.positions.resize(size_t(q[0].vertex_count) * 3);
        if (q[0].has_normals) f.normals.resize(size_t(q[0].vertex_count) * 3);
        if (q[0].has_uvs) f.uvs.resize(size_t(q[0].vertex_count) * 2);
        dequantize(q[0], f.positions.data(), q[0].has_normals ? f.normals.data() : nullptr, q[0].has_uvs ? f.uvs.data() : nullptr);
        f.indices = q[0].indices;
        char name[32];
        std::snprintf(name, sizeof name, "/frame_%06u.obj", i);
        if (!write_obj(a.positional[1] + name, f)) return std::fprintf(stderr, "cannot write frame %u\n", i), 1;
        std::swap(q[2], q[1]);
        std::swap(q[1], q[0]);
    }
    std::printf("wrote %u frames to %s\n", track.frame_count(), a.positional[1].c_str());
    return 0;
}

}  // namespace

int main(int argc, char** argv) {
    if (argc < 2) return std::fprintf(stderr, "%s", kUsage), 2;
    const std::string cmd = argv[1];
    // Asking for help is not a mistake: the usage goes to stdout and the run succeeds, wherever --help stands.
    for (int i = 1; i < argc; ++i) {
        const std::string s = argv[i];
        if (s == "--help" || s == "-h" || (i == 1 && s == "help")) return std::fputs(kUsage, stdout), 0;
    }
    const Args a = parse(argc, argv, 2);
    if (cmd == "synth") return cmd_synth(a);
    if (cmd == "capture") return cmd_capture(a);
    if (cmd == "pack") return cmd_pack(a);
    if (cmd == "inspect") return cmd_inspect(a);
    if (cmd == "unpack") return cmd_unpack(a);
    std::fprintf(stderr, "%s", kUsage);
    return 2;
}

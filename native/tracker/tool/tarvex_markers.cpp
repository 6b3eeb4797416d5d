// Makes marker test content: a marker picture, and clips of it on a table with the true pose of every frame.
//   tarvex-markers marker SEED OUT.png
//   tarvex-markers clip SEED FRAMES OUTDIR [--empty]    frames as OUTDIR/frame_00000.png, poses in OUTDIR/poses.csv
#include <cstdio>
#include <cstdlib>
#include <cstring>
#include <filesystem>
#include <string>

#include <opencv2/imgcodecs.hpp>
#include <opencv2/imgproc.hpp>

#include "synthetic_scene.h"

using namespace tarvex::tracker_testing;

namespace {

int usage() {
    std::fprintf(stderr,
                 "usage: tarvex-markers marker SEED OUT.png\n"
                 "       tarvex-markers clip SEED FRAMES OUTDIR [--empty]\n");
    return 2;
}

bool write_rgba(const std::string& path, const cv::Mat& rgba) {
    cv::Mat bgr;
    cv::cvtColor(rgba, bgr, cv::COLOR_RGBA2BGR);
    return cv::imwrite(path, bgr);
}

}  // namespace

int main(int argc, char** argv) {
    if (argc < 4) return usage();
    const std::string verb = argv[1];
    const uint32_t seed = static_cast<uint32_t>(std::strtoul(argv[2], nullptr, 10));
    if (verb == "marker" && argc == 4) {
        if (!write_rgba(argv[3], make_marker(seed))) {
            std::fprintf(stderr, "could not write %s\n", argv[3]);
            return 1;
        }
        return 0;
    }
    if (verb != "clip" || argc < 5) return usage();
    const int frames = std::atoi(argv[3]);
    if (frames <= 0 || frames > 100000) return usage();
    const std::filesystem::path out = argv[4];
    const bool empty = argc > 5 && std::strcmp(argv[5], "--empty") == 0;
    std::filesystem::create_directories(out);
    auto clip = empty ? empty_clip(seed, frames) : marker_clip(seed, frames);
    std::FILE* csv = std::fopen((out / "poses.csv").c_str(), "w");
    if (!csv) {
        std::fprintf(stderr, "could not write %s\n", (out / "poses.csv").c_str());
        return 1;
    }
    std::fprintf(csv, "frame,visible,coverage,tilt_deg,tx,ty,tz,r00,r01,r02,r10,r11,r12,r20,r21,r22\n");
    for (size_t i = 0; i < clip.size(); ++i) {
        const Frame& f = clip[i];
        char name[32];
        std::snprintf(name, sizeof name, "frame_%05zu.png", i);
        if (!write_rgba((out / name).string(), f.rgba)) {
            std::fprintf(stderr, "could not write %s\n", (out / name).c_str());
            std::fclose(csv);
            return 1;
        }
        const auto& r = f.pose.rotation;
        std::fprintf(csv, "%zu,%d,%.5f,%.3f,%.6f,%.6f,%.6f,%.6f,%.6f,%.6f,%.6f,%.6f,%.6f,%.6f,%.6f,%.6f\n", i,
                     f.marker_visible ? 1 : 0, f.coverage, f.tilt_deg, f.pose.translation[0], f.pose.translation[1],
                     f.pose.translation[2], r(0, 0), r(0, 1), r(0, 2), r(1, 0), r(1, 1), r(1, 2), r(2, 0), r(2, 1),
                     r(2, 2));
    }
    std::fclose(csv);
    return 0;
}

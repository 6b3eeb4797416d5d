// Marker tracker benchmark on rendered clips with known poses: search and follow time per 1280x720 picture on one
// core, how often the marker is found where it is plainly in view, false activations on clips without it, and
// the pose's position error. Run: artifacts/native/Release/bin/tracker_bench [clips]
#include <algorithm>
#include <chrono>
#include <cstdio>
#include <cstdlib>
#include <vector>

#include "synthetic_scene.h"
#include "tarvex_tracker.h"

using namespace tarvex::tracker_testing;
using Clock = std::chrono::steady_clock;

namespace {

double percentile(std::vector<double> v, double p) {
    if (v.empty()) return 0;
    std::sort(v.begin(), v.end());
    return v[std::min(v.size() - 1, static_cast<size_t>(p * static_cast<double>(v.size() - 1) + 0.5))];
}

struct Totals {
    std::vector<double> found_ms, followed_ms, missed_ms, error, search_ms;
    int search_tries[4] = {}, search_found[4] = {};
    int plain = 0, plain_found = 0, false_activations = 0, empty_frames = 0, visible = 0, visible_found = 0;
};

void run_clip(const std::vector<Frame>& clip, const cv::Mat* marker, Totals& totals) {
    tt_tracker* t = tt_tracker_create(nullptr);
    if (marker) {
        int32_t index;
        tt_tracker_add_marker(t, marker->data, marker->cols, marker->rows, static_cast<int32_t>(marker->step),
                              TT_RGBA32, static_cast<float>(kMarkerWidth), &index);
    } else {
        // Clips without the marker are searched for several markers, as in a chapter with many.
        for (uint32_t seed = 900; seed < 904; ++seed) {
            cv::Mat m = make_marker(seed);
            int32_t index;
            tt_tracker_add_marker(t, m.data, m.cols, m.rows, static_cast<int32_t>(m.step), TT_RGBA32,
                                  static_cast<float>(kMarkerWidth), &index);
        }
    }
    Camera camera;
    tt_camera k{static_cast<float>(camera.fx), static_cast<float>(camera.fy), static_cast<float>(camera.cx),
                static_cast<float>(camera.cy)};
    for (const Frame& f : clip) {
        tt_result results[4];
        int32_t count = 0;
        auto start = Clock::now();
        tt_tracker_process(t, f.rgba.data, f.rgba.cols, f.rgba.rows, static_cast<int32_t>(f.rgba.step), TT_RGBA32, &k,
                           results, 4, &count);
        double ms = std::chrono::duration<double, std::milli>(Clock::now() - start).count();
        if (!marker) {
            ++totals.empty_frames;
            totals.false_activations += count;
            totals.missed_ms.push_back(ms);
            continue;
        }
        if (count == 0) totals.missed_ms.push_back(ms);
        else if (results[0].state == TT_FOUND) totals.found_ms.push_back(ms);
        else totals.followed_ms.push_back(ms);
        if (f.marker_visible) {
            ++totals.visible;
            totals.visible_found += count > 0;
            if (count > 0) totals.error.push_back(position_error(f.pose, results[0].translation, kMarkerWidth));
        }
        if (f.marker_visible && f.coverage >= 0.10 && f.tilt_deg <= 60) {
            ++totals.plain;
            totals.plain_found += count > 0;
        }
    }
    if (!marker) {
        tt_tracker_destroy(t);
        return;
    }
    // Every picture again, searched from nothing: what a first detection costs and finds, by tilt.
    for (const Frame& f : clip) {
        if (!f.marker_visible || f.coverage < 0.10) continue;
        tt_tracker_reset(t);
        tt_result results[4];
        int32_t count = 0;
        auto start = Clock::now();
        tt_tracker_process(t, f.rgba.data, f.rgba.cols, f.rgba.rows, static_cast<int32_t>(f.rgba.step), TT_RGBA32, &k,
                           results, 4, &count);
        totals.search_ms.push_back(std::chrono::duration<double, std::milli>(Clock::now() - start).count());
        const int bucket = f.tilt_deg < 30 ? 0 : f.tilt_deg < 45 ? 1 : f.tilt_deg <= 60 ? 2 : 3;
        ++totals.search_tries[bucket];
        totals.search_found[bucket] += count > 0;
    }
    tt_tracker_destroy(t);
}

void print_times(const char* what, const std::vector<double>& ms) {
    std::printf("  %-28s %5zu frames  median %6.2f ms  p95 %6.2f ms\n", what, ms.size(), percentile(ms, 0.5),
                percentile(ms, 0.95));
}

}  // namespace

int main(int argc, char** argv) {
    const int clips = argc > 1 ? std::max(1, std::atoi(argv[1])) : 4;
    Totals totals;
    double render_ms = 0;
    for (int c = 0; c < clips; ++c) {
        const uint32_t seed = 1000 + static_cast<uint32_t>(c);
        auto start = Clock::now();
        std::vector<Frame> clip = marker_clip(seed, 240);
        std::vector<Frame> empty = empty_clip(seed, 120);
        render_ms += std::chrono::duration<double, std::milli>(Clock::now() - start).count();
        cv::Mat marker = make_marker(seed);
        run_clip(clip, &marker, totals);
        run_clip(empty, nullptr, totals);
    }
    std::printf("tracker on %d clips of 240 frames with the marker and %d of 120 without (1280x720, one core; "
                "rendering took %.0f ms, not counted)\n", clips, clips, render_ms);
    print_times("found by a search", totals.found_ms);
    print_times("followed", totals.followed_ms);
    print_times("searched, nothing found", totals.missed_ms);
    print_times("search from nothing (>= 10 %)", totals.search_ms);
    const char* buckets[] = {"0-30", "30-45", "45-60", "over 60"};
    for (int b = 0; b < 4; ++b)
        std::printf("    first detection at %-7s deg tilt: %d of %d\n", buckets[b], totals.search_found[b],
                    totals.search_tries[b]);
    std::printf("  found where >= 10%% of the picture and <= 60 deg tilt: %d of %d (%.1f %%)\n", totals.plain_found,
                totals.plain, totals.plain ? 100.0 * totals.plain_found / totals.plain : 0.0);
    std::printf("  found where in view at all: %d of %d (%.1f %%)\n", totals.visible_found, totals.visible,
                totals.visible ? 100.0 * totals.visible_found / totals.visible : 0.0);
    std::printf("  false activations: %d in %d frames without the marker (4 markers searched)\n",
                totals.false_activations, totals.empty_frames);
    std::printf("  position error / marker width: median %.4f  p95 %.4f  max %.4f\n", percentile(totals.error, 0.5),
                percentile(totals.error, 0.95), percentile(totals.error, 1.0));
    return 0;
}

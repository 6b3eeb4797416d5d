// Marker tracker benchmark on rendered clips with known poses: search and follow time per 1280x720 picture on one
// core, how often the marker is found where it is plainly in view, false activations on clips without it, and
// the pose's position error.
// Run: artifacts/native/Release/bin/tracker_bench [clips] [--compare OTHER/libtarvex_tracker.so]
// With --compare, the other build of the tracker sees every picture too, alternately with this one, in the same
// process on the same core, so both sides meet the same machine load.
#include <dlfcn.h>
#include <sched.h>

#include <algorithm>
#include <chrono>
#include <cstdio>
#include <cstdlib>
#include <cstring>
#include <string>
#include <thread>
#include <vector>

#include "synthetic_scene.h"
#include "tarvex_tracker.h"

using namespace tarvex::tracker_testing;
using Clock = std::chrono::steady_clock;

namespace {

// The entry points a benchmarked build offers: this build's own, or another's loaded from a file.
struct Api {
    std::string name;
    decltype(&tt_tracker_create) create = tt_tracker_create;
    decltype(&tt_tracker_destroy) destroy = tt_tracker_destroy;
    decltype(&tt_tracker_add_marker) add_marker = tt_tracker_add_marker;
    decltype(&tt_tracker_process) process = tt_tracker_process;
    decltype(&tt_tracker_reset) reset = tt_tracker_reset;
};

template <typename F>
bool bind(void* library, const char* symbol, F& f) {
    f = reinterpret_cast<F>(dlsym(library, symbol));
    return f != nullptr;
}

bool load(const char* path, Api& api) {
    void* library = dlopen(path, RTLD_NOW | RTLD_LOCAL);
    if (library == nullptr) {
        std::fprintf(stderr, "cannot load %s: %s\n", path, dlerror());
        return false;
    }
    api.name = path;
    return bind(library, "tt_tracker_create", api.create) && bind(library, "tt_tracker_destroy", api.destroy) &&
           bind(library, "tt_tracker_add_marker", api.add_marker) && bind(library, "tt_tracker_process", api.process) &&
           bind(library, "tt_tracker_reset", api.reset);
}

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

struct Clip {
    cv::Mat marker;
    std::vector<Frame> frames, empty;
};

const Camera kCamera;
const tt_camera kIntrinsics{static_cast<float>(kCamera.fx), static_cast<float>(kCamera.fy),
                            static_cast<float>(kCamera.cx), static_cast<float>(kCamera.cy)};

// One build's tracker over a clip.
struct Run {
    const Api* api;
    Totals* totals;
    tt_tracker* tracker = nullptr;

    void start(const std::vector<cv::Mat>& markers) {
        tracker = api->create(nullptr);
        for (const cv::Mat& m : markers) {
            int32_t index;
            api->add_marker(tracker, m.data, m.cols, m.rows, static_cast<int32_t>(m.step), TT_RGBA32,
                            static_cast<float>(kMarkerWidth), &index);
        }
    }
    void stop() { api->destroy(tracker); }

    double process(const Frame& f, tt_result* results, int32_t& count) {
        count = 0;
        auto start = Clock::now();
        api->process(tracker, f.rgba.data, f.rgba.cols, f.rgba.rows, static_cast<int32_t>(f.rgba.step), TT_RGBA32,
                     &kIntrinsics, results, 4, &count);
        return std::chrono::duration<double, std::milli>(Clock::now() - start).count();
    }

    void follow(const Frame& f) {
        tt_result results[4];
        int32_t count;
        const double ms = process(f, results, count);
        Totals& t = *totals;
        if (count == 0) t.missed_ms.push_back(ms);
        else if (results[0].state == TT_FOUND) t.found_ms.push_back(ms);
        else t.followed_ms.push_back(ms);
        if (f.marker_visible) {
            ++t.visible;
            t.visible_found += count > 0;
            if (count > 0) t.error.push_back(position_error(f.pose, results[0].translation, kMarkerWidth));
        }
        if (f.marker_visible && f.coverage >= 0.10 && f.tilt_deg <= 60) {
            ++t.plain;
            t.plain_found += count > 0;
        }
    }

    // The picture searched from nothing: what a first detection costs and finds, by tilt.
    void search(const Frame& f) {
        api->reset(tracker);
        tt_result results[4];
        int32_t count;
        totals->search_ms.push_back(process(f, results, count));
        const int bucket = f.tilt_deg < 30 ? 0 : f.tilt_deg < 45 ? 1 : f.tilt_deg <= 60 ? 2 : 3;
        ++totals->search_tries[bucket];
        totals->search_found[bucket] += count > 0;
    }

    void empty(const Frame& f) {
        tt_result results[4];
        int32_t count;
        totals->missed_ms.push_back(process(f, results, count));
        ++totals->empty_frames;
        totals->false_activations += count;
    }
};

// Every build sees each picture in turn, the order changing from picture to picture.
template <typename F>
void alternately(std::vector<Run>& runs, size_t frame, F&& f) {
    for (size_t i = 0; i < runs.size(); ++i) f(runs[(frame + i) % runs.size()]);
}

void run_clip(const Clip& clip, std::vector<Run>& runs) {
    for (Run& r : runs) r.start({clip.marker});
    for (size_t i = 0; i < clip.frames.size(); ++i) alternately(runs, i, [&](Run& r) { r.follow(clip.frames[i]); });
    for (size_t i = 0; i < clip.frames.size(); ++i) {
        const Frame& f = clip.frames[i];
        if (f.marker_visible && f.coverage >= 0.10) alternately(runs, i, [&](Run& r) { r.search(f); });
    }
    for (Run& r : runs) r.stop();
    // Clips without the marker are searched for several markers, as in a chapter with many.
    std::vector<cv::Mat> others;
    for (uint32_t seed = 900; seed < 904; ++seed) others.push_back(make_marker(seed));
    for (Run& r : runs) r.start(others);
    for (size_t i = 0; i < clip.empty.size(); ++i) alternately(runs, i, [&](Run& r) { r.empty(clip.empty[i]); });
    for (Run& r : runs) r.stop();
}

void print_times(const char* what, const std::vector<double>& ms) {
    std::printf("  %-28s %5zu frames  median %6.2f ms  p95 %6.2f ms\n", what, ms.size(), percentile(ms, 0.5),
                percentile(ms, 0.95));
}

void print(const std::string& name, const Totals& totals) {
    std::printf("%s\n", name.c_str());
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
}

}  // namespace

int main(int argc, char** argv) {
    int clips = 4;
    std::vector<Api> apis(1);
    apis[0].name = "this build";
    for (int i = 1; i < argc; ++i) {
        if (std::strcmp(argv[i], "--compare") == 0 && i + 1 < argc) {
            apis.emplace_back();
            if (!load(argv[++i], apis.back())) return 1;
        } else {
            clips = std::max(1, std::atoi(argv[i]));
        }
    }

    // Rendering is not what is measured: the clips are made on all cores first.
    auto start = Clock::now();
    std::vector<Clip> made(static_cast<size_t>(clips));
    {
        std::vector<std::thread> workers;
        for (int c = 0; c < clips; ++c)
            workers.emplace_back([&made, c] {
                const uint32_t seed = 1000 + static_cast<uint32_t>(c);
                made[static_cast<size_t>(c)] = Clip{make_marker(seed), marker_clip(seed, 240), empty_clip(seed, 120)};
            });
        for (auto& w : workers) w.join();
    }
    const double render_ms = std::chrono::duration<double, std::milli>(Clock::now() - start).count();

    // Then everything measured runs on the one core this thread happens to be on.
    cpu_set_t one;
    CPU_ZERO(&one);
    CPU_SET(sched_getcpu(), &one);
    sched_setaffinity(0, sizeof one, &one);

    std::vector<Totals> totals(apis.size());
    std::vector<Run> runs;
    for (size_t i = 0; i < apis.size(); ++i) runs.push_back(Run{&apis[i], &totals[i]});
    for (const Clip& clip : made) run_clip(clip, runs);

    std::printf("tracker on %d clips of 240 frames with the marker and %d of 120 without (1280x720, one core; "
                "rendering took %.0f ms, not counted)\n", clips, clips, render_ms);
    for (size_t i = 0; i < apis.size(); ++i) print(apis[i].name, totals[i]);
    return 0;
}

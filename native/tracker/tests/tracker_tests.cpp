// The tracker through its C API, on rendered scenes whose true poses are known.
#include <cmath>
#include <cstdio>
#include <limits>
#include <map>
#include <memory>
#include <vector>

#include <opencv2/core.hpp>
#include <opencv2/imgproc.hpp>

#include "check.h"
#include "synthetic_scene.h"
#include "tarvex_tracker.h"

using namespace tarvex::tracker_testing;

namespace {

struct TrackerDeleter {
    void operator()(tt_tracker* t) const { tt_tracker_destroy(t); }
};
using Tracker = std::unique_ptr<tt_tracker, TrackerDeleter>;

Tracker make_tracker(const tt_options* options = nullptr) { return Tracker(tt_tracker_create(options)); }

int add(tt_tracker* t, const cv::Mat& rgba, float width = static_cast<float>(kMarkerWidth)) {
    int32_t index = -1;
    int32_t status = tt_tracker_add_marker(t, rgba.data, rgba.cols, rgba.rows, static_cast<int32_t>(rgba.step),
                                           TT_RGBA32, width, &index);
    return status == TT_OK ? index : status;
}

tt_camera intrinsics(const Camera& c = {}) {
    return {static_cast<float>(c.fx), static_cast<float>(c.fy), static_cast<float>(c.cx), static_cast<float>(c.cy)};
}

std::vector<tt_result> process(tt_tracker* t, const cv::Mat& rgba, int32_t* status_out = nullptr) {
    std::vector<tt_result> results(8);
    int32_t count = -1;
    tt_camera camera = intrinsics();
    int32_t status = tt_tracker_process(t, rgba.data, rgba.cols, rgba.rows, static_cast<int32_t>(rgba.step), TT_RGBA32,
                                        &camera, results.data(), static_cast<int32_t>(results.size()), &count);
    if (status_out) *status_out = status;
    results.resize(status == TT_OK ? static_cast<size_t>(count) : 0);
    return results;
}

// One table and marker per seed, made once: the tests render many pictures of each.
Frame still(uint32_t seed, const MarkerPose& pose, const SceneStyle& style = {}) {
    static std::map<uint32_t, std::pair<cv::Mat, cv::Mat>> made;
    auto it = made.find(seed);
    if (it == made.end()) it = made.emplace(seed, std::make_pair(make_table(seed, {1600, 1000}), make_marker(seed))).first;
    return render(it->second.first, it->second.second, kMarkerWidth, pose, Camera{}, style, seed);
}

}  // namespace

TEST_CASE("arguments") {
    Tracker t = make_tracker();
    CHECK(t != nullptr);
    tt_options bad{};
    bad.min_inliers = 3;
    CHECK(tt_tracker_create(&bad) == nullptr);
    bad = {};
    bad.search_features = 100000;
    CHECK(tt_tracker_create(&bad) == nullptr);

    cv::Mat picture(720, 1280, CV_8UC4, cv::Scalar(90, 90, 90, 255));
    tt_camera camera = intrinsics();
    tt_result results[4];
    int32_t count = 7;
    struct Case {
        const char* what;
        const uint8_t* pixels;
        int32_t width, height, stride, format;
        const tt_camera* camera;
    };
    tt_camera flat{0, 1108, 640, 360}, nan{std::numeric_limits<float>::quiet_NaN(), 1, 1, 1};
    const Case cases[] = {
        {"null pixels", nullptr, 1280, 720, 1280 * 4, TT_RGBA32, &camera},
        {"zero width", picture.data, 0, 720, 1280 * 4, TT_RGBA32, &camera},
        {"negative height", picture.data, 1280, -1, 1280 * 4, TT_RGBA32, &camera},
        {"stride below a row", picture.data, 1280, 720, 1280 * 4 - 1, TT_RGBA32, &camera},
        {"huge side", picture.data, TT_MAX_SIDE + 1, 1, (TT_MAX_SIDE + 1) * 4, TT_RGBA32, &camera},
        {"unknown format", picture.data, 1280, 720, 1280 * 4, 9, &camera},
        {"no camera", picture.data, 1280, 720, 1280 * 4, TT_RGBA32, nullptr},
        {"zero focal length", picture.data, 1280, 720, 1280 * 4, TT_RGBA32, &flat},
        {"NaN focal length", picture.data, 1280, 720, 1280 * 4, TT_RGBA32, &nan},
    };
    for (const Case& c : cases) {
        count = 7;
        int32_t status = tt_tracker_process(t.get(), c.pixels, c.width, c.height, c.stride, c.format, c.camera, results,
                                            4, &count);
        if (status != TT_ERR_ARGUMENT || count != 0) std::printf("  case: %s -> %d\n", c.what, status);
        CHECK_EQ(status, TT_ERR_ARGUMENT);
        CHECK_EQ(count, 0);
        CHECK(tt_tracker_error(t.get())[0] != '\0');
    }
    // A picture with room for no result still runs, and says it wrote none.
    CHECK_EQ(tt_tracker_process(t.get(), picture.data, 1280, 720, 1280 * 4, TT_RGBA32, &camera, nullptr, 0, &count),
             TT_OK);
    CHECK_EQ(count, 0);
    CHECK_EQ(tt_tracker_process(t.get(), picture.data, 1280, 720, 1280 * 4, TT_RGBA32, &camera, nullptr, 2, &count),
             TT_ERR_ARGUMENT);
    CHECK_EQ(tt_struct_size("tt_result"), static_cast<int32_t>(sizeof(tt_result)));
    CHECK_EQ(tt_struct_size("nothing"), 0);
}

TEST_CASE("marker_texture") {
    Tracker t = make_tracker();
    cv::Mat flat(400, 300, CV_8UC4, cv::Scalar(128, 128, 128, 255));
    CHECK_EQ(add(t.get(), flat), TT_ERR_MARKER);
    cv::Mat good = make_marker(3);
    CHECK_EQ(add(t.get(), good, 0.f), TT_ERR_ARGUMENT);
    CHECK_EQ(add(t.get(), good, std::numeric_limits<float>::infinity()), TT_ERR_ARGUMENT);
    CHECK_EQ(add(t.get(), good), 0);
    CHECK_EQ(add(t.get(), make_marker(4)), 1);
    for (int i = 2; i < TT_MAX_MARKERS; ++i) add(t.get(), good);
    CHECK_EQ(add(t.get(), good), TT_ERR_CAPACITY);
}

TEST_CASE("frontal") {
    Tracker t = make_tracker();
    CHECK_EQ(add(t.get(), make_marker(11)), 0);
    Frame f = still(11, look_at(0.6, 0, 10, 0.02, -0.01));
    auto results = process(t.get(), f.rgba);
    CHECK_EQ(results.size(), size_t{1});
    if (results.empty()) return;
    CHECK_EQ(results[0].marker, 0);
    CHECK_EQ(results[0].state, static_cast<int32_t>(TT_FOUND));
    CHECK(position_error(f.pose, results[0].translation, kMarkerWidth) < 0.03);
    // The rotation agrees with the truth to a few degrees.
    cv::Matx33d r;
    for (int i = 0; i < 9; ++i) r(i / 3, i % 3) = results[0].rotation[i];
    cv::Matx33d diff = r.t() * f.pose.rotation;
    double angle = std::acos(std::clamp((cv::trace(diff) - 1) / 2, -1.0, 1.0)) * 180 / 3.14159265;
    CHECK(angle < 3);
}

TEST_CASE("tilts") {
    // Marker at roughly 15-20 % of the picture, tilted away from the camera about either of its axes.
    struct Case {
        double tilt, spin;
    };
    for (Case c : {Case{0, -15}, Case{30, -15}, Case{45, 20}, Case{60, 0}, Case{60, 90}}) {
        Tracker t = make_tracker();
        add(t.get(), make_marker(21));
        const double distance = 0.62 * std::sqrt(std::cos(c.tilt * 3.14159265 / 180));
        Frame f = still(21, look_at(distance, c.tilt, c.spin, -0.03, 0.02));
        auto results = process(t.get(), f.rgba);
        std::printf("  tilt %.0f spin %.0f: coverage %.3f, found %zu", c.tilt, c.spin, f.coverage, results.size());
        if (!results.empty()) std::printf(", error %.4f", position_error(f.pose, results[0].translation, kMarkerWidth));
        std::printf("\n");
        CHECK(f.coverage >= 0.08);
        CHECK_EQ(results.size(), size_t{1});
        if (!results.empty()) CHECK(position_error(f.pose, results[0].translation, kMarkerWidth) < 0.03);
    }
    // Steeper still and turned: too steep to find from nothing, but followed there from a gentler view.
    Tracker t = make_tracker();
    add(t.get(), make_marker(22));
    for (int i = 0; i <= 20; ++i) {
        const double tilt = 30 + i * 2;
        Frame f = still(22, look_at(0.55, tilt, 35, 0, 0));
        auto results = process(t.get(), f.rgba);
        CHECK_EQ(results.size(), size_t{1});
        if (!results.empty() && i == 20) {
            std::printf("  followed to tilt %.0f: error %.4f\n", tilt, position_error(f.pose, results[0].translation, kMarkerWidth));
            CHECK(position_error(f.pose, results[0].translation, kMarkerWidth) < 0.03);
        }
    }
}

TEST_CASE("empty_tables") {
    Tracker t = make_tracker();
    for (uint32_t seed = 31; seed < 34; ++seed) add(t.get(), make_marker(seed));
    int activations = 0;
    for (uint32_t seed = 40; seed < 42; ++seed) {
        for (const Frame& f : empty_clip(seed, 25)) activations += static_cast<int>(process(t.get(), f.rgba).size());
    }
    CHECK_EQ(activations, 0);
}

TEST_CASE("follow_and_lose") {
    Tracker t = make_tracker();
    add(t.get(), make_marker(51));
    // Found, followed while it moves, lost when it leaves the picture, found again when it comes back.
    std::vector<int32_t> states;
    for (int i = 0; i < 30; ++i) {
        double dx = i < 20 ? 0.002 * i : (i < 25 ? 2.0 : 0.0);
        Frame f = still(51, look_at(0.6, 10 + i * 0.5, 5, dx, 0));
        auto results = process(t.get(), f.rgba);
        states.push_back(results.empty() ? 0 : results[0].state);
        if (!results.empty() && f.marker_visible) CHECK(position_error(f.pose, results[0].translation, kMarkerWidth) < 0.03);
    }
    CHECK_EQ(states[0], static_cast<int32_t>(TT_FOUND));
    for (int i = 1; i < 20; ++i) CHECK_EQ(states[static_cast<size_t>(i)], static_cast<int32_t>(TT_FOLLOWED));
    for (int i = 20; i < 25; ++i) CHECK_EQ(states[static_cast<size_t>(i)], 0);
    CHECK_EQ(states[25], static_cast<int32_t>(TT_FOUND));
    CHECK_EQ(states[29], static_cast<int32_t>(TT_FOLLOWED));
    // A reset forgets what was followed.
    tt_tracker_reset(t.get());
    auto again = process(t.get(), still(51, look_at(0.6, 10, 5)).rgba);
    CHECK(!again.empty() && again[0].state == TT_FOUND);
}

TEST_CASE("occlusion") {
    for (double covered : {0.0, 0.25, 0.4}) {
        Tracker t = make_tracker();
        add(t.get(), make_marker(61));
        SceneStyle style;
        style.occlusion = covered;
        Frame f = still(61, look_at(0.5, 20, 0), style);
        auto results = process(t.get(), f.rgba);
        CHECK_EQ(results.size(), size_t{1});
        if (!results.empty()) CHECK(position_error(f.pose, results[0].translation, kMarkerWidth) < 0.03);
    }
}

TEST_CASE("bottom_up") {
    tt_options options{};
    options.bottom_up = 1;
    Tracker up = make_tracker(&options);
    Tracker down = make_tracker();
    add(up.get(), make_marker(71));
    add(down.get(), make_marker(71));
    Frame f = still(71, look_at(0.6, 25, 0));
    cv::Mat flipped;
    cv::flip(f.rgba, flipped, 0);
    auto a = process(up.get(), flipped);
    auto b = process(down.get(), f.rgba);
    CHECK_EQ(a.size(), size_t{1});
    CHECK_EQ(b.size(), size_t{1});
    if (a.size() == 1 && b.size() == 1)
        for (int i = 0; i < 3; ++i) CHECK(std::fabs(a[0].translation[i] - b[0].translation[i]) < 1e-3f);
}

TEST_CASE("two_markers") {
    Tracker t = make_tracker();
    cv::Mat m1 = make_marker(81), m2 = make_marker(82);
    add(t.get(), m1);
    add(t.get(), m2);
    cv::Mat table = make_table(81, {1600, 1000});
    // Render the second marker into the table picture first, then the first one beside it.
    Frame second = render(table, m2, kMarkerWidth, look_at(0.9, 10, 0, 0.15, 0), Camera{}, SceneStyle{0, 0, 1, 0}, 1);
    cv::Mat backdrop;
    cv::resize(second.rgba, backdrop, {1600, 1000});
    Camera camera;
    // The table drawn at the camera's size keeps the second marker where it was rendered.
    Frame both = render(second.rgba, m1, kMarkerWidth, look_at(0.9, 10, 0, -0.15, 0), camera, SceneStyle{}, 2);
    auto results = process(t.get(), both.rgba);
    CHECK_EQ(results.size(), size_t{2});
    bool saw0 = false, saw1 = false;
    for (const auto& r : results) {
        saw0 |= r.marker == 0;
        saw1 |= r.marker == 1;
        if (r.marker == 0) CHECK(r.translation[0] < 0);
        if (r.marker == 1) CHECK(r.translation[0] > 0);
    }
    CHECK(saw0 && saw1);
}

TEST_CASE("picture_size_change") {
    Tracker t = make_tracker();
    add(t.get(), make_marker(91));
    Frame f = still(91, look_at(0.6, 0, 0));
    CHECK_EQ(process(t.get(), f.rgba).size(), size_t{1});
    cv::Mat small;
    cv::resize(f.rgba, small, {640, 360});
    int32_t status = 0;
    // Followed points of the big picture mean nothing in the small one: it is searched, not followed.
    auto results = process(t.get(), small, &status);
    CHECK_EQ(status, TT_OK);
    for (const auto& r : results) CHECK_EQ(r.state, static_cast<int32_t>(TT_FOUND));
}

TEST_CASE("picture_sizes") {
    // Large pictures are searched halved, once or more; odd sides do not halve evenly. The same view at every size
    // must give the same pose.
    cv::Mat table = make_table(95, {1600, 1000}), marker = make_marker(95);
    const MarkerPose pose = look_at(0.55, 20, 10, 0.02, 0.01);
    for (cv::Size size : {cv::Size(640, 360), cv::Size(1281, 721), cv::Size(1920, 1080), cv::Size(2560, 1440)}) {
        Camera camera;
        const double s = size.width / 1280.0;
        camera.size = size;
        camera.fx = camera.fy = 1108.5 * s;
        camera.cx = size.width / 2.0;
        camera.cy = size.height / 2.0;
        Frame f = render(table, marker, kMarkerWidth, pose, camera, SceneStyle{}, 95);
        Tracker t = make_tracker();
        add(t.get(), marker);
        std::vector<tt_result> results(4);
        int32_t count = 0;
        tt_camera k = intrinsics(camera);
        CHECK_EQ(tt_tracker_process(t.get(), f.rgba.data, f.rgba.cols, f.rgba.rows, static_cast<int32_t>(f.rgba.step),
                                    TT_RGBA32, &k, results.data(), 4, &count),
                 TT_OK);
        std::printf("  %dx%d: found %d", size.width, size.height, count);
        if (count > 0) std::printf(", error %.4f", position_error(f.pose, results[0].translation, kMarkerWidth));
        std::printf("\n");
        CHECK_EQ(count, 1);
        if (count == 1) CHECK(position_error(f.pose, results[0].translation, kMarkerWidth) < 0.01);
    }
}

TEST_MAIN()

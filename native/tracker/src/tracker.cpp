// The marker tracker behind tarvex_tracker.h: search by features, follow by optical flow, pose by IPPE.
#include "tarvex_tracker.h"

#include <algorithm>
#include <cmath>
#include <cstring>
#include <new>
#include <string>
#include <vector>

#include <opencv2/calib3d.hpp>
#include <opencv2/core.hpp>
#include <opencv2/features2d.hpp>
#include <opencv2/imgproc.hpp>
#include <opencv2/video/tracking.hpp>

namespace {

// Markers are described at this size of their longer side: large enough that a marker filling the picture still
// matches, small enough that the ORB pyramid reaches markers a tenth of the picture's area.
constexpr int kMarkerSide = 480;
// Every marker feature is compared with every picture feature, so this count is most of a search's matching time;
// more than this found no more markers on the benchmark's clips.
constexpr int kMarkerFeatures = 700;
constexpr int kMinMarkerFeatures = 60;
// Corners followed on the marker's own picture; more cost time and add little to a homography.
constexpr int kTemplatePoints = 120;
// Views at about 60 degrees (cos 60 = 0.5) along each axis, with fewer features than the straight one.
constexpr double kSteepView = 0.5;
constexpr int kSteepFeatures = 280;
// Pictures are searched halved while their shorter side stays at least this long: a marker covering a tenth of a
// 1280x720 picture is then about 130x175 pixels, the smallest size of the marker's own pyramid, and features of a
// halved picture cost a quarter as much to find.
constexpr int kMinSearchSide = 360;
// Lowe's ratio test: a match counts only when clearly better than the second best.
constexpr float kRatio = 0.8f;
constexpr double kSearchRansacPx = 5.0;
constexpr double kRefineRansacPx = 2.0;
// A template point whose flow leaves this much residual per pixel of its window is not trusted.
constexpr float kMaxFlowError = 18.0f;
const cv::Size kFlowWindow(15, 15);
constexpr int kFlowLevels = 3;

struct Marker {
    cv::Mat gray;                        // the described picture
    std::vector<cv::Mat> pyramid;        // its flow pyramid, built once
    cv::Scalar mean, stddev;
    double units_per_pixel = 0;          // physical width / described width
    std::vector<cv::Point2f> points;     // feature positions in the described picture
    cv::Mat descriptors;
    std::vector<cv::Point2f> corners;    // strong corners of the described picture, followed by flow
    cv::Size size() const { return gray.size(); }
};

struct Match {
    int index;      // row of the best marker descriptor
    int best, second;
};

// Loaded word by word: a 32-byte copy to the stack read back in narrower words stalls store forwarding, which
// made the match below take almost twice as long.
inline int distance(const uint64_t a[4], const uint8_t* row) {
    int d = 0;
    for (int w = 0; w < 4; ++w) {
        uint64_t b;
        std::memcpy(&b, row + 8 * w, 8);
        d += __builtin_popcountll(a[w] ^ b);
    }
    return d;
}

// The two nearest marker descriptors of every picture descriptor by Hamming distance (32-byte ORB rows). Written
// out instead of OpenCV's brute-force matcher, which is several times slower here; cloned for CPUs with and
// without a popcount instruction.
#if defined(__x86_64__) && defined(__GNUC__)
__attribute__((target_clones("popcnt", "default")))
#endif
void nearest_two(const cv::Mat& query, const cv::Mat& train, std::vector<Match>& out) {
    out.resize(static_cast<size_t>(query.rows));
    for (int q = 0; q < query.rows; ++q) {
        uint64_t a[4];
        std::memcpy(a, query.ptr(q), 32);
        Match m{-1, 257, 257};
        for (int r = 0; r < train.rows; ++r) {
            const int d = distance(a, train.ptr(r));
            if (d < m.best) {
                m.second = m.best;
                m.best = d;
                m.index = r;
            } else if (d < m.second) {
                m.second = d;
            }
        }
        out[static_cast<size_t>(q)] = m;
    }
}

struct Fit {
    cv::Mat homography;                  // marker picture -> camera picture, 3x3 CV_64F
    int inliers = 0;
    float reprojection_px = 0;
};

bool valid_format(int32_t format) { return format == TT_GRAY8 || format == TT_RGBA32 || format == TT_BGRA32; }
int bytes_per_pixel(int32_t format) { return format == TT_GRAY8 ? 1 : 4; }

bool valid_picture(const uint8_t* pixels, int32_t width, int32_t height, int32_t stride, int32_t format) {
    if (pixels == nullptr || !valid_format(format)) return false;
    if (width <= 0 || height <= 0 || width > TT_MAX_SIDE || height > TT_MAX_SIDE) return false;
    return static_cast<int64_t>(stride) >= static_cast<int64_t>(width) * bytes_per_pixel(format);
}

// Gray copy of a caller's picture; the caller's buffer is only read.
void to_gray(const uint8_t* pixels, int32_t width, int32_t height, int32_t stride, int32_t format, bool bottom_up,
             cv::Mat& gray) {
    cv::Mat source(height, width, format == TT_GRAY8 ? CV_8UC1 : CV_8UC4, const_cast<uint8_t*>(pixels),
                   static_cast<size_t>(stride));
    if (format == TT_GRAY8) source.copyTo(gray);
    else cv::cvtColor(source, gray, format == TT_RGBA32 ? cv::COLOR_RGBA2GRAY : cv::COLOR_BGRA2GRAY);
    if (bottom_up) cv::flip(gray, gray, 0);
}

std::vector<cv::Point2f> corners_of(const cv::Size& size) {
    const float w = static_cast<float>(size.width), h = static_cast<float>(size.height);
    return {{0, 0}, {w, 0}, {w, h}, {0, h}};
}

double cross(cv::Point2f o, cv::Point2f a, cv::Point2f b) {
    return static_cast<double>(a.x - o.x) * (b.y - o.y) - static_cast<double>(a.y - o.y) * (b.x - o.x);
}

// A homography that maps the marker to a convex, unmirrored, not vanishingly small quad that lies mostly in the
// picture. Random matches in a picture without the marker rarely pass all of these at once.
bool plausible(const cv::Mat& h, const cv::Size& marker, const cv::Size& picture) {
    if (h.empty() || !cv::checkRange(h)) return false;
    std::vector<cv::Point2f> quad;
    cv::perspectiveTransform(corners_of(marker), quad, h);
    for (const auto& p : quad)
        if (!std::isfinite(p.x) || !std::isfinite(p.y)) return false;
    double sign = 0;
    for (int i = 0; i < 4; ++i) {
        double c = cross(quad[i], quad[(i + 1) % 4], quad[(i + 2) % 4]);
        if (c == 0 || (sign != 0 && (c > 0) != (sign > 0))) return false;
        sign = c;
    }
    if (sign < 0) return false;  // mirrored: a print is never seen from behind through its own paper
    const double area = std::fabs(cv::contourArea(quad));
    const double picture_area = static_cast<double>(picture.width) * picture.height;
    if (area < picture_area * 0.002) return false;
    // Opposite sides may differ in length by perspective, but not by an order of magnitude.
    for (int i = 0; i < 2; ++i) {
        double a = cv::norm(quad[i] - quad[i + 1]), b = cv::norm(quad[i + 2] - quad[(i + 3) % 4]);
        if (a < 8 || b < 8 || std::max(a, b) > 8 * std::min(a, b)) return false;
    }
    cv::Rect2f bounds(0, 0, static_cast<float>(picture.width), static_cast<float>(picture.height));
    cv::Rect2f box = cv::boundingRect(quad);
    return (box & bounds).area() >= 0.25 * box.area();
}

// Fits a homography to matched points; empty when too few agree or it is implausible.
// RANSAC gives up after max_iterations: enough to find a marker whose matches are a third right, and a bound on
// the time spent on pictures where the marker is not.
Fit fit(const std::vector<cv::Point2f>& marker_points, const std::vector<cv::Point2f>& frame_points, double ransac_px,
        int max_iterations, int min_inliers, const cv::Size& marker, const cv::Size& picture) {
    Fit result;
    if (static_cast<int>(marker_points.size()) < std::max(min_inliers, 4)) return result;
    std::vector<uchar> mask;
    cv::Mat h = cv::findHomography(marker_points, frame_points, cv::RANSAC, ransac_px, mask, max_iterations, 0.995);
    if (h.empty()) return result;
    std::vector<cv::Point2f> inlying_marker, inlying_frame, projected;
    for (size_t i = 0; i < mask.size(); ++i) {
        if (!mask[i]) continue;
        inlying_marker.push_back(marker_points[i]);
        inlying_frame.push_back(frame_points[i]);
    }
    if (static_cast<int>(inlying_marker.size()) < min_inliers || !plausible(h, marker, picture)) return result;
    cv::perspectiveTransform(inlying_marker, projected, h);
    double sum = 0;
    for (size_t i = 0; i < projected.size(); ++i) sum += cv::norm(projected[i] - inlying_frame[i]);
    result.homography = h;
    result.inliers = static_cast<int>(inlying_marker.size());
    result.reprojection_px = static_cast<float>(sum / static_cast<double>(projected.size()));
    return result;
}

}  // namespace

struct tt_tracker {
    tt_options options{};
    cv::Ptr<cv::ORB> search_orb;
    cv::Ptr<cv::ORB> marker_orb;
    cv::Ptr<cv::ORB> steep_orb;
    std::vector<Marker> markers;
    std::vector<Match> matches;
    std::vector<cv::Mat> followed;       // per marker: its homography in the previous picture, or empty
    cv::Mat gray, searched, rectified;
    std::vector<cv::Mat> rectified_pyramid;
    std::string error;
};

namespace {

int32_t fail(tt_tracker* t, int32_t status, const std::string& text) {
    t->error = text;
    return status;
}

// Sharpens a homography against the marker's own picture: the camera picture is warped back into the marker's
// frame with the guess, and the marker's corners are followed by flow from the marker picture into that warp.
// Every result is measured against the marker itself, so following never drifts, and the flow pyramid absorbs
// the motion since the guess was made.
Fit refine(tt_tracker* t, const Marker& marker, const cv::Mat& guess) {
    cv::warpPerspective(t->gray, t->rectified, guess, marker.size(), cv::INTER_LINEAR | cv::WARP_INVERSE_MAP,
                        cv::BORDER_CONSTANT, cv::Scalar(0));
    // Match the marker's brightness and contrast, so light on the print does not pull the flow.
    cv::Scalar mean, stddev;
    cv::meanStdDev(t->rectified, mean, stddev);
    if (stddev[0] < 1) return Fit{};
    t->rectified.convertTo(t->rectified, -1, marker.stddev[0] / stddev[0],
                           marker.mean[0] - mean[0] * marker.stddev[0] / stddev[0]);
    // Flow needs the gradients of the marker's pyramid only, not of the picture it is followed into.
    cv::buildOpticalFlowPyramid(t->rectified, t->rectified_pyramid, kFlowWindow, kFlowLevels, false);

    // Only corners that the guess puts inside the camera picture can be followed.
    std::vector<cv::Point2f> in_view, projected;
    cv::perspectiveTransform(marker.corners, projected, guess);
    for (size_t i = 0; i < projected.size(); ++i) {
        const auto& p = projected[i];
        if (p.x >= 4 && p.y >= 4 && p.x < t->gray.cols - 4 && p.y < t->gray.rows - 4) in_view.push_back(marker.corners[i]);
    }
    const int min_inliers = std::max(8, t->options.min_inliers * 3 / 5);
    if (static_cast<int>(in_view.size()) < min_inliers) return Fit{};
    std::vector<cv::Point2f> moved;
    std::vector<uchar> status;
    std::vector<float> err;
    cv::calcOpticalFlowPyrLK(marker.pyramid, t->rectified_pyramid, in_view, moved, status, err, kFlowWindow,
                             kFlowLevels);
    std::vector<cv::Point2f> from, to;
    for (size_t i = 0; i < moved.size(); ++i) {
        if (!status[i] || err[i] > kMaxFlowError) continue;
        from.push_back(in_view[i]);
        to.push_back(moved[i]);
    }
    if (static_cast<int>(from.size()) < min_inliers) return Fit{};
    cv::perspectiveTransform(to, to, guess);
    return fit(from, to, kRefineRansacPx, 200, min_inliers, marker.size(), t->gray.size());
}

void search(tt_tracker* t, const std::vector<size_t>& wanted, std::vector<Fit>& fits) {
    // Halving is a plain 2x2 average, far cheaper than any other scale.
    cv::Mat picture = t->gray;
    while (std::min(picture.cols, picture.rows) / 2 >= kMinSearchSide) {
        cv::resize(picture, t->searched, cv::Size(picture.cols / 2, picture.rows / 2), 0, 0, cv::INTER_AREA);
        picture = t->searched;
    }
    std::vector<cv::KeyPoint> keypoints;
    cv::Mat descriptors;
    t->search_orb->detectAndCompute(picture, cv::noArray(), keypoints, descriptors);
    const float sx = static_cast<float>(t->gray.cols) / static_cast<float>(picture.cols);
    const float sy = static_cast<float>(t->gray.rows) / static_cast<float>(picture.rows);
    // Pixel centres: pixel i of the halved picture is the average of pixels 2i and 2i + 1.
    for (auto& k : keypoints) k.pt = {(k.pt.x + 0.5f) * sx - 0.5f, (k.pt.y + 0.5f) * sy - 0.5f};
    if (descriptors.rows < t->options.min_inliers) return;
    for (size_t index : wanted) {
        const Marker& marker = t->markers[index];
        nearest_two(descriptors, marker.descriptors, t->matches);
        std::vector<cv::Point2f> m, f;
        for (size_t q = 0; q < t->matches.size(); ++q) {
            const Match& match = t->matches[q];
            if (match.index < 0 || match.best >= kRatio * static_cast<float>(match.second)) continue;
            m.push_back(marker.points[static_cast<size_t>(match.index)]);
            f.push_back(keypoints[q].pt);
        }
        Fit found = fit(m, f, kSearchRansacPx, 500, t->options.min_inliers, marker.size(), t->gray.size());
        if (found.homography.empty()) continue;
        // Feature positions are only as exact as their pyramid level; the flow against the marker is sub-pixel.
        Fit sharp = refine(t, marker, found.homography);
        fits[index] = sharp.homography.empty() ? found : sharp;
    }
}

// Pose from points of the marker plane through the homography: a 3x3 grid is enough for IPPE and cheaper than
// every inlier, and it weighs the whole marker equally.
bool pose(const Marker& marker, const cv::Mat& h, const tt_camera& camera, tt_result& r) {
    const cv::Size size = marker.size();
    std::vector<cv::Point2f> grid;
    std::vector<cv::Point3f> object;
    for (int j = 0; j <= 2; ++j)
        for (int i = 0; i <= 2; ++i) {
            const float u = size.width * 0.5f * static_cast<float>(i);
            const float v = size.height * 0.5f * static_cast<float>(j);
            grid.emplace_back(u, v);
            object.emplace_back(static_cast<float>((u - size.width * 0.5) * marker.units_per_pixel),
                                static_cast<float>((v - size.height * 0.5) * marker.units_per_pixel), 0.f);
        }
    std::vector<cv::Point2f> image;
    cv::perspectiveTransform(grid, image, h);
    cv::Matx33d k(camera.fx, 0, camera.cx, 0, camera.fy, camera.cy, 0, 0, 1);
    cv::Mat rvec, tvec;
    if (!cv::solvePnP(object, image, k, cv::noArray(), rvec, tvec, false, cv::SOLVEPNP_IPPE)) return false;
    cv::Mat rotation;
    cv::Rodrigues(rvec, rotation);
    for (int i = 0; i < 9; ++i) r.rotation[i] = static_cast<float>(rotation.at<double>(i / 3, i % 3));
    for (int i = 0; i < 3; ++i) r.translation[i] = static_cast<float>(tvec.at<double>(i));
    std::vector<cv::Point2f> quad;
    cv::perspectiveTransform(corners_of(size), quad, h);
    for (int i = 0; i < 4; ++i) {
        r.corners[2 * i] = quad[static_cast<size_t>(i)].x;
        r.corners[2 * i + 1] = quad[static_cast<size_t>(i)].y;
    }
    return std::isfinite(r.translation[2]) && r.translation[2] > 0;
}

int32_t process(tt_tracker* t, const uint8_t* pixels, int32_t width, int32_t height, int32_t stride, int32_t format,
                const tt_camera& camera, tt_result* results, int32_t capacity, int32_t* count) {
    const cv::Size before = t->gray.size();
    to_gray(pixels, width, height, stride, format, t->options.bottom_up != 0, t->gray);
    if (before != t->gray.size())
        for (auto& h : t->followed) h.release();

    std::vector<Fit> fits(t->markers.size());
    std::vector<int32_t> state(t->markers.size(), 0);
    std::vector<size_t> wanted;
    for (size_t i = 0; i < t->markers.size(); ++i) {
        if (!t->followed[i].empty()) {
            fits[i] = refine(t, t->markers[i], t->followed[i]);
            if (!fits[i].homography.empty()) {
                state[i] = TT_FOLLOWED;
                continue;
            }
        }
        wanted.push_back(i);
    }
    if (!wanted.empty()) {
        search(t, wanted, fits);
        for (size_t i : wanted)
            if (!fits[i].homography.empty()) state[i] = TT_FOUND;
    }

    int32_t written = 0;
    for (size_t i = 0; i < t->markers.size(); ++i) {
        t->followed[i].release();
        if (state[i] == 0) continue;
        tt_result r{};
        r.marker = static_cast<int32_t>(i);
        r.state = state[i];
        r.inliers = fits[i].inliers;
        r.reprojection_px = fits[i].reprojection_px;
        if (!pose(t->markers[i], fits[i].homography, camera, r)) continue;
        t->followed[i] = fits[i].homography;
        if (written < capacity) results[written++] = r;
    }
    *count = written;
    return TT_OK;
}

}  // namespace

extern "C" {

TT_API const char* tt_status_text(int32_t status) {
    switch (status) {
        case TT_OK: return "ok";
        case TT_ERR_ARGUMENT: return "bad argument";
        case TT_ERR_MARKER: return "the marker image has too little texture to be found";
        case TT_ERR_CAPACITY: return "too many markers";
        case TT_ERR_NO_MEMORY: return "out of memory";
        case TT_ERR_INTERNAL: return "the vision library failed";
        default: return "unknown status";
    }
}

TT_API int32_t tt_struct_size(const char* name) {
    if (name == nullptr) return 0;
    if (std::strcmp(name, "tt_options") == 0) return sizeof(tt_options);
    if (std::strcmp(name, "tt_camera") == 0) return sizeof(tt_camera);
    if (std::strcmp(name, "tt_result") == 0) return sizeof(tt_result);
    return 0;
}

TT_API int32_t tt_api_version(void) { return TT_API_VERSION; }

TT_API tt_tracker* tt_tracker_create(const tt_options* options) {
    tt_options o = options ? *options : tt_options{};
    if (o.search_features == 0) o.search_features = 1000;
    if (o.min_inliers == 0) o.min_inliers = 20;
    if (o.threads == 0) o.threads = 1;
    if (o.search_features < 100 || o.search_features > 5000 || o.min_inliers < 8 || o.min_inliers > 500 ||
        o.threads < 1 || o.threads > 64)
        return nullptr;
    try {
        auto* t = new tt_tracker();
        t->options = o;
        cv::setNumThreads(o.threads);
        // Pictures: a coarser pyramid and a higher corner threshold than the marker's own finer description, which is
        // made once. Three levels of the halved picture meet the marker's eight from its smallest size to one
        // larger than the picture: more levels only take features away from the sizes that can appear.
        t->search_orb = cv::ORB::create(o.search_features, 1.3f, 3, 19, 0, 2, cv::ORB::FAST_SCORE, 31, 20);
        t->marker_orb = cv::ORB::create(kMarkerFeatures, 1.2f, 8, 19, 0, 2, cv::ORB::FAST_SCORE, 31, 12);
        t->steep_orb = cv::ORB::create(kSteepFeatures, 1.2f, 8, 19, 0, 2, cv::ORB::FAST_SCORE, 31, 12);
        return t;
    } catch (...) {
        return nullptr;
    }
}

TT_API void tt_tracker_destroy(tt_tracker* tracker) { delete tracker; }

TT_API const char* tt_tracker_error(const tt_tracker* tracker) { return tracker ? tracker->error.c_str() : ""; }

TT_API int32_t tt_tracker_add_marker(tt_tracker* t, const uint8_t* pixels, int32_t width, int32_t height, int32_t stride,
                                     int32_t format, float physical_width, int32_t* index) {
    if (t == nullptr || index == nullptr) return TT_ERR_ARGUMENT;
    t->error.clear();
    if (!valid_picture(pixels, width, height, stride, format))
        return fail(t, TT_ERR_ARGUMENT, "the marker image's size, stride or format is out of range");
    if (!(physical_width > 0) || !std::isfinite(physical_width))
        return fail(t, TT_ERR_ARGUMENT, "a marker's physical width must be a positive number");
    if (t->markers.size() >= TT_MAX_MARKERS) return fail(t, TT_ERR_CAPACITY, "too many markers");
    try {
        cv::Mat gray;
        to_gray(pixels, width, height, stride, format, false, gray);
        const double scale = static_cast<double>(kMarkerSide) / std::max(width, height);
        cv::Mat described;
        cv::resize(gray, described, cv::Size(), scale, scale, scale < 1 ? cv::INTER_AREA : cv::INTER_LINEAR);
        Marker marker;
        marker.gray = described;
        marker.units_per_pixel = physical_width / static_cast<double>(described.cols);
        std::vector<cv::KeyPoint> keypoints;
        t->marker_orb->detectAndCompute(described, cv::noArray(), keypoints, marker.descriptors);
        if (static_cast<int>(keypoints.size()) < kMinMarkerFeatures)
            return fail(t, TT_ERR_MARKER, "the marker image has only " + std::to_string(keypoints.size()) +
                                              " features; at least " + std::to_string(kMinMarkerFeatures) +
                                              " are needed");
        for (const auto& k : keypoints) marker.points.push_back(k.pt);
        // ORB is not made for steep views: describe the marker also as seen steeply along each of its axes, so a
        // first sight at a low angle finds it (features mapped back to the marker's own coordinates).
        for (int axis = 0; axis < 2; ++axis) {
            const double fx = axis == 0 ? kSteepView : 1.0, fy = axis == 0 ? 1.0 : kSteepView;
            cv::Mat steep, descriptors;
            cv::resize(described, steep, cv::Size(), fx, fy, cv::INTER_AREA);
            std::vector<cv::KeyPoint> steep_points;
            t->steep_orb->detectAndCompute(steep, cv::noArray(), steep_points, descriptors);
            for (const auto& k : steep_points)
                marker.points.emplace_back(static_cast<float>(k.pt.x / fx), static_cast<float>(k.pt.y / fy));
            marker.descriptors.push_back(descriptors);
        }
        cv::goodFeaturesToTrack(described, marker.corners, kTemplatePoints, 0.01, 12);
        cv::meanStdDev(described, marker.mean, marker.stddev);
        cv::buildOpticalFlowPyramid(described, marker.pyramid, kFlowWindow, kFlowLevels);
        t->markers.push_back(std::move(marker));
        t->followed.emplace_back();
        *index = static_cast<int32_t>(t->markers.size() - 1);
        return TT_OK;
    } catch (const std::bad_alloc&) {
        return fail(t, TT_ERR_NO_MEMORY, "out of memory describing a marker");
    } catch (const cv::Exception& e) {
        return fail(t, TT_ERR_INTERNAL, e.what());
    }
}

TT_API int32_t tt_tracker_process(tt_tracker* t, const uint8_t* pixels, int32_t width, int32_t height, int32_t stride,
                                  int32_t format, const tt_camera* camera, tt_result* results, int32_t capacity,
                                  int32_t* count) {
    if (t == nullptr || count == nullptr) return TT_ERR_ARGUMENT;
    *count = 0;
    t->error.clear();
    if (!valid_picture(pixels, width, height, stride, format))
        return fail(t, TT_ERR_ARGUMENT, "the picture's size, stride or format is out of range");
    if (camera == nullptr || !(camera->fx > 0) || !(camera->fy > 0) || !std::isfinite(camera->fx) ||
        !std::isfinite(camera->fy) || !std::isfinite(camera->cx) || !std::isfinite(camera->cy))
        return fail(t, TT_ERR_ARGUMENT, "the camera's focal lengths must be positive numbers");
    if (capacity < 0 || (capacity > 0 && results == nullptr)) return fail(t, TT_ERR_ARGUMENT, "no room for results");
    try {
        return process(t, pixels, width, height, stride, format, *camera, results, capacity, count);
    } catch (const std::bad_alloc&) {
        tt_tracker_reset(t);
        return fail(t, TT_ERR_NO_MEMORY, "out of memory tracking a picture");
    } catch (const cv::Exception& e) {
        tt_tracker_reset(t);
        return fail(t, TT_ERR_INTERNAL, e.what());
    }
}

TT_API void tt_tracker_reset(tt_tracker* t) {
    if (t == nullptr) return;
    for (auto& h : t->followed) h.release();
}

}  // extern "C"

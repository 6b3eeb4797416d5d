#include "synthetic_scene.h"

#include <cmath>
#include <random>
#include <string>

#include <opencv2/imgproc.hpp>

namespace tarvex::tracker_testing {
namespace {

constexpr double kPi = 3.14159265358979323846;

cv::Scalar random_colour(std::mt19937& rng) {
    std::uniform_int_distribution<int> c(0, 255);
    return cv::Scalar(c(rng), c(rng), c(rng), 255);
}

const char* const kWords[] = {"STORY", "CHAPTER", "ISLAND", "NIGHT", "MARKET", "RIVER", "LANTERN", "GATE",
                              "TEMPLE", "HARBOUR", "SECRET", "FESTIVAL", "MOUNTAIN", "TEA", "LETTER", "BRIDGE"};

// Smooth value noise in [0, 1): a few octaves of upscaled random grids, drawn from OpenCV's seeded generator.
cv::Mat value_noise(cv::Size size, int cells) {
    cv::Mat sum(size, CV_32F, cv::Scalar(0));
    float weight = 0.5f, total = 0;
    for (int octave = 0; octave < 4; ++octave, cells *= 2, weight *= 0.5f) {
        cv::Mat grid(cells, cells, CV_32F);
        cv::randu(grid, 0, 1);
        cv::Mat up;
        cv::resize(grid, up, size, 0, 0, cv::INTER_CUBIC);
        sum += up * weight;
        total += weight;
    }
    return sum / total;
}

}  // namespace

cv::Mat make_marker(uint32_t seed, cv::Size size) {
    std::mt19937 rng(seed * 7919u + 17u);
    cv::theRNG().state = seed * 104729ull + 3;
    cv::Mat img(size, CV_8UC4);
    // Background: a two-colour gradient.
    cv::Scalar a = random_colour(rng), b = random_colour(rng);
    for (int y = 0; y < size.height; ++y) {
        double t = static_cast<double>(y) / size.height;
        img.row(y).setTo(a * (1 - t) + b * t);
    }
    std::uniform_int_distribution<int> x(0, size.width), y(0, size.height), r(10, size.width / 5);
    std::uniform_int_distribution<int> kind(0, 3), thick(1, 6);
    for (int i = 0; i < 60; ++i) {
        cv::Scalar colour = random_colour(rng);
        switch (kind(rng)) {
            case 0: cv::circle(img, {x(rng), y(rng)}, r(rng), colour, cv::FILLED, cv::LINE_AA); break;
            case 1: cv::rectangle(img, cv::Rect(x(rng), y(rng), r(rng), r(rng)), colour, cv::FILLED); break;
            case 2: cv::line(img, {x(rng), y(rng)}, {x(rng), y(rng)}, colour, thick(rng), cv::LINE_AA); break;
            default: {
                std::vector<cv::Point> poly{{x(rng), y(rng)}, {x(rng), y(rng)}, {x(rng), y(rng)}};
                cv::fillConvexPoly(img, poly, colour, cv::LINE_AA);
            }
        }
    }
    std::uniform_int_distribution<size_t> word(0, std::size(kWords) - 1);
    for (int i = 0; i < 8; ++i) {
        cv::putText(img, kWords[word(rng)], {x(rng) - size.width / 4, y(rng)}, cv::FONT_HERSHEY_DUPLEX,
                    0.8 + (i % 3) * 0.6, random_colour(rng), 2, cv::LINE_AA);
    }
    // A printed border, as posters have.
    cv::rectangle(img, cv::Rect(0, 0, size.width, size.height), cv::Scalar(250, 250, 250, 255), 14);
    return img;
}

cv::Mat make_table(uint32_t seed, cv::Size size, int clutter_prints) {
    std::mt19937 rng(seed * 31337u + 5u);
    cv::theRNG().state = seed * 15485863ull + 11;
    // Wood: stretched noise for the grain over a warm base colour.
    cv::Mat grain = value_noise(cv::Size(size.width / 8, size.height), 6);
    cv::resize(grain, grain, size);
    cv::Mat fine = value_noise(size, 40);
    cv::Mat table(size, CV_8UC4);
    for (int yy = 0; yy < size.height; ++yy) {
        const float* coarse = grain.ptr<float>(yy);
        const float* detail = fine.ptr<float>(yy);
        cv::Vec4b* out = table.ptr<cv::Vec4b>(yy);
        for (int xx = 0; xx < size.width; ++xx) {
            const float g = 0.55f + 0.175f * std::sin(coarse[xx] * 18.f) + 0.15f * detail[xx];
            out[xx] = cv::Vec4b(cv::saturate_cast<uchar>(200 * g), cv::saturate_cast<uchar>(140 * g),
                                cv::saturate_cast<uchar>(90 * g), 255);
        }
    }
    // Other prints lying on the table (not markers), and a few mugs and papers.
    std::uniform_int_distribution<int> px(0, size.width - 1), py(0, size.height - 1);
    std::uniform_real_distribution<double> angle(0, 360), scale(0.25, 0.45);
    for (int i = 0; i < clutter_prints; ++i) {
        cv::Mat print = make_marker(seed * 1000u + 500u + static_cast<uint32_t>(i), {300, 400});
        double s = scale(rng) * size.height / 400.0;
        cv::Mat m = cv::getRotationMatrix2D({150, 200}, angle(rng), s);
        m.at<double>(0, 2) += px(rng) - 150;
        m.at<double>(1, 2) += py(rng) - 200;
        cv::warpAffine(print, table, m, size, cv::INTER_LINEAR, cv::BORDER_TRANSPARENT);
    }
    for (int i = 0; i < 3; ++i) {
        cv::circle(table, {px(rng), py(rng)}, size.height / 10, random_colour(rng), cv::FILLED, cv::LINE_AA);
        cv::rectangle(table, cv::Rect(px(rng), py(rng), size.width / 6, size.height / 5), cv::Scalar(235, 235, 230, 255),
                      cv::FILLED);
    }
    return table;
}

MarkerPose look_at(double distance, double tilt_deg, double spin_deg, double dx, double dy) {
    const double t = tilt_deg * kPi / 180, s = spin_deg * kPi / 180;
    cv::Matx33d tilt(1, 0, 0, 0, std::cos(t), -std::sin(t), 0, std::sin(t), std::cos(t));
    cv::Matx33d spin(std::cos(s), -std::sin(s), 0, std::sin(s), std::cos(s), 0, 0, 0, 1);
    MarkerPose p;
    p.rotation = tilt * spin;
    p.translation = cv::Vec3d(dx, dy, distance);
    return p;
}

Frame render(const cv::Mat& table, const cv::Mat& marker, double width_units, const MarkerPose& pose,
             const Camera& camera, const SceneStyle& style, uint32_t noise_seed) {
    Frame frame;
    frame.pose = pose;
    cv::resize(table, frame.rgba, camera.size, 0, 0, cv::INTER_AREA);

    const double units_per_px = width_units / marker.cols;
    std::vector<cv::Point2f> src{{0, 0}, {static_cast<float>(marker.cols), 0},
                                 {static_cast<float>(marker.cols), static_cast<float>(marker.rows)},
                                 {0, static_cast<float>(marker.rows)}};
    std::vector<cv::Point2f> dst;
    bool in_front = true;
    for (const auto& p : src) {
        cv::Vec3d object((p.x - marker.cols / 2.0) * units_per_px, (p.y - marker.rows / 2.0) * units_per_px, 0);
        cv::Vec3d c = pose.rotation * object + pose.translation;
        if (c[2] <= 0.05) in_front = false;
        dst.emplace_back(static_cast<float>(camera.fx * c[0] / c[2] + camera.cx),
                         static_cast<float>(camera.fy * c[1] / c[2] + camera.cy));
    }
    if (in_front) {
        cv::Mat h = cv::getPerspectiveTransform(src, dst);
        cv::Mat warped;
        cv::warpPerspective(marker, frame.rgba, h, camera.size, cv::INTER_LINEAR, cv::BORDER_TRANSPARENT);
        std::vector<cv::Point> quad(dst.begin(), dst.end());
        cv::Mat mask(camera.size, CV_8U, cv::Scalar(0));
        cv::fillConvexPoly(mask, quad, cv::Scalar(255));
        const double inside = cv::countNonZero(mask);
        frame.coverage = inside / (static_cast<double>(camera.size.area()));
        const double full_area = std::fabs(cv::contourArea(dst));
        frame.marker_visible = full_area > 0 && inside / full_area > 0.6;
        cv::Vec3d normal = pose.rotation * cv::Vec3d(0, 0, -1);
        cv::Vec3d view = -pose.translation / cv::norm(pose.translation);
        frame.tilt_deg = std::acos(std::clamp(normal.dot(view), -1.0, 1.0)) * 180 / kPi;
        if (style.occlusion > 0) {
            // A hand coming in from the marker's right edge.
            cv::Point2f right = (dst[1] + dst[2]) * 0.5f, left = (dst[0] + dst[3]) * 0.5f;
            cv::Point2f tip = right + (left - right) * static_cast<float>(style.occlusion);
            float half = static_cast<float>(cv::norm(dst[1] - dst[2]) * 0.35);
            cv::Point2f dir = right - tip;
            float len = static_cast<float>(cv::norm(dir));
            cv::Point2f n = len > 0 ? cv::Point2f(-dir.y, dir.x) / len : cv::Point2f(0, 1);
            std::vector<cv::Point> hand{tip + n * half, tip - n * half, right + dir * 2.f - n * half,
                                        right + dir * 2.f + n * half};
            cv::fillConvexPoly(frame.rgba, hand, cv::Scalar(120, 160, 205, 255), cv::LINE_AA);
            frame.occluded = style.occlusion;
        }
    }
    if (style.blur_px > 0) cv::GaussianBlur(frame.rgba, frame.rgba, cv::Size(0, 0), style.blur_px);
    if (style.gain != 1.0) frame.rgba.convertTo(frame.rgba, -1, style.gain);
    // Sensor noise, added in 16 bits so it saturates instead of wrapping.
    cv::Mat noise(camera.size, CV_16SC4);
    cv::RNG rng(noise_seed);
    rng.fill(noise, cv::RNG::NORMAL, 0, style.noise_sigma);
    cv::add(frame.rgba, noise, frame.rgba, cv::noArray(), CV_8UC4);
    std::vector<cv::Mat> channels;
    cv::split(frame.rgba, channels);
    channels[3].setTo(255);
    cv::merge(channels, frame.rgba);
    return frame;
}

std::vector<Frame> marker_clip(uint32_t seed, int frames, const Camera& camera) {
    cv::Mat table = make_table(seed, {1600, 1000});
    cv::Mat marker = make_marker(seed);
    std::mt19937 rng(seed);
    std::uniform_real_distribution<double> jitter(-1, 1);
    std::vector<Frame> clip;
    for (int i = 0; i < frames; ++i) {
        const double t = static_cast<double>(i) / std::max(1, frames - 1);
        // Distance from far (marker ~6 % of the picture) to near (~40 %), tilt sweeping 0..65 degrees and back.
        const double distance = 1.1 - 0.6 * std::sin(t * kPi);
        const double tilt = 65 * std::fabs(std::sin(t * 2.5 * kPi));
        const double spin = 25 * std::sin(t * 3 * kPi);
        double dx = 0.05 * std::sin(t * 7 * kPi) + 0.004 * jitter(rng);
        const double dy = 0.03 * std::cos(t * 5 * kPi) + 0.004 * jitter(rng);
        // The marker leaves the picture to the side for a while, and comes back.
        if (t > 0.42 && t < 0.5) dx += 1.5;
        SceneStyle style;
        style.gain = 0.85 + 0.2 * std::sin(t * 4 * kPi);
        style.blur_px = 0.6 + 0.8 * std::fabs(std::sin(t * 11 * kPi));
        if (t > 0.7 && t < 0.8) style.occlusion = 0.3;
        clip.push_back(render(table, marker, kMarkerWidth, look_at(distance, tilt, spin, dx, dy), camera, style,
                              seed * 100000u + static_cast<uint32_t>(i)));
    }
    return clip;
}

std::vector<Frame> empty_clip(uint32_t seed, int frames, const Camera& camera) {
    cv::Mat table = make_table(seed + 7777u, {1600, 1000}, 5);
    cv::Mat nothing(1, 1, CV_8UC4, cv::Scalar(0, 0, 0, 0));
    std::vector<Frame> clip;
    for (int i = 0; i < frames; ++i) {
        const double t = static_cast<double>(i) / std::max(1, frames - 1);
        // The camera pans over the table: shift the table under a fixed frame.
        cv::Mat view;
        cv::Mat m = (cv::Mat_<double>(2, 3) << 1.1, 0.05 * std::sin(t * 3), -200 * t, -0.05 * std::sin(t * 3), 1.1,
                     -100 * std::sin(t * 2 * kPi));
        cv::warpAffine(table, view, m, table.size(), cv::INTER_LINEAR, cv::BORDER_REFLECT);
        SceneStyle style;
        style.blur_px = 0.6 + 0.6 * std::fabs(std::sin(t * 9 * kPi));
        Frame f = render(view, nothing, kMarkerWidth, look_at(-1, 0, 0), camera, style, seed * 7u + static_cast<uint32_t>(i));
        clip.push_back(std::move(f));
    }
    return clip;
}

double position_error(const MarkerPose& truth, const float translation[3], double width_units) {
    cv::Vec3d estimate(translation[0], translation[1], translation[2]);
    return cv::norm(estimate - truth.translation) / width_units;
}

}  // namespace tarvex::tracker_testing

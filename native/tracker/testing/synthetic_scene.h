// Pictures of printed markers on a table seen by a moving camera, with the true pose of every frame: the test
// and benchmark content of the tracker. Nothing in it knows how the tracker works.
#pragma once
#include <cstdint>
#include <vector>

#include <opencv2/core.hpp>

namespace tarvex::tracker_testing {

// A poster-like picture: gradients, shapes, lines and words in many colours, unlike any other seed's.
cv::Mat make_marker(uint32_t seed, cv::Size size = {600, 800});

// A wooden table top with a few unrelated prints and objects on it.
cv::Mat make_table(uint32_t seed, cv::Size size, int clutter_prints = 3);

struct Camera {
    cv::Size size{1280, 720};
    double fx = 1108.5, fy = 1108.5, cx = 640, cy = 360;  // about 60 degrees across
};

struct MarkerPose {
    cv::Matx33d rotation = cv::Matx33d::eye();  // marker -> camera
    cv::Vec3d translation{0, 0, 1};             // the marker's centre in camera coordinates
};

// A marker pose looking at the marker's centre from `distance`, tilted by `tilt_deg` about the marker's x axis
// and turned by `spin_deg` about its normal, offset sideways by (dx, dy) in the picture's units.
MarkerPose look_at(double distance, double tilt_deg, double spin_deg, double dx = 0, double dy = 0);

struct Frame {
    cv::Mat rgba;              // the camera picture, RGBA, top row first
    bool marker_visible = false;
    double coverage = 0;       // fraction of the picture the marker covers
    double tilt_deg = 0;
    double occluded = 0;       // fraction of the marker hidden by an occluder
    MarkerPose pose;
};

struct SceneStyle {
    double noise_sigma = 3.0;
    double blur_px = 0.8;
    double gain = 1.0;
    double occlusion = 0.0;    // 0..1 of the marker's width covered by a hand-like shape from one side
};

// Renders `marker` (physical width `width_units`) on `table` at `pose`. A pose behind the camera or out of view
// gives a frame without the marker.
Frame render(const cv::Mat& table, const cv::Mat& marker, double width_units, const MarkerPose& pose,
             const Camera& camera, const SceneStyle& style, uint32_t noise_seed);

// A clip of a hand-held camera around a marker on a table: slow approach, tilts up to 65 degrees, turns,
// partial covers, the marker leaving the picture and coming back. Deterministic for a seed.
std::vector<Frame> marker_clip(uint32_t seed, int frames, const Camera& camera = {});

// The same kind of clip over a table with prints on it but without the marker.
std::vector<Frame> empty_clip(uint32_t seed, int frames, const Camera& camera = {});

// Position error of an estimated pose relative to the marker's width.
double position_error(const MarkerPose& truth, const float translation[3], double width_units);

constexpr double kMarkerWidth = 0.20;  // metres: an A4 print's short side is 0.21

}  // namespace tarvex::tracker_testing

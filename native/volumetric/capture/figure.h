// The moving figure the capture-like content is cut from: a walking person made of tapered
// capsules on a skeleton, smoothly joined, with fine wrinkles that move with the limbs.
#pragma once
#include <array>
#include <vector>

namespace tvx::capture {

using Vec3 = std::array<float, 3>;

// A limb segment in its own frame: from the origin down to (0, -length, 0), radius r0 at the
// origin and r1 at the far end. World point = rot × local + origin (rot row-major).
struct Bone {
    std::array<float, 9> rot;
    Vec3 origin;
    float length, r0, r1;
    Vec3 to_local(const Vec3& p) const;
    Vec3 to_world(const Vec3& l) const;
    float distance(const Vec3& p) const;  // to the tapered capsule's surface, negative inside
};

struct Pose {
    std::vector<Bone> bones;
    Vec3 lo, hi;  // a box that holds the whole figure
};

// The skeleton at time t seconds: a walking cycle of about one stride a second, with a twist
// of the torso and swinging arms, so limbs bend, touch the body and change silhouette.
Pose figure_pose(float t);

// Signed distance (approximately; negative inside) to the figure's surface in pose `pose`.
float figure_distance(const Pose& pose, const Vec3& p);

}  // namespace tvx::capture

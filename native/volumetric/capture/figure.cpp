#include "figure.h"

#include <algorithm>
#include <cmath>

namespace tvx::capture {
namespace {

using M3 = std::array<float, 9>;

M3 mul(const M3& a, const M3& b) {
    M3 r{};
    for (int i = 0; i < 3; ++i)
        for (int j = 0; j < 3; ++j) r[i * 3 + j] = a[i * 3] * b[j] + a[i * 3 + 1] * b[3 + j] + a[i * 3 + 2] * b[6 + j];
    return r;
}
M3 rot_x(float a) { return {1, 0, 0, 0, std::cos(a), -std::sin(a), 0, std::sin(a), std::cos(a)}; }
M3 rot_y(float a) { return {std::cos(a), 0, std::sin(a), 0, 1, 0, -std::sin(a), 0, std::cos(a)}; }
M3 rot_z(float a) { return {std::cos(a), -std::sin(a), 0, std::sin(a), std::cos(a), 0, 0, 0, 1}; }
Vec3 apply(const M3& m, const Vec3& v) {
    return {m[0] * v[0] + m[1] * v[1] + m[2] * v[2], m[3] * v[0] + m[4] * v[1] + m[5] * v[2],
            m[6] * v[0] + m[7] * v[1] + m[8] * v[2]};
}
Vec3 add(const Vec3& a, const Vec3& b) { return {a[0] + b[0], a[1] + b[1], a[2] + b[2]}; }

// Polynomial smooth minimum: joints blend over about k instead of creasing.
float smin(float a, float b, float k) {
    const float h = std::clamp(0.5f + 0.5f * (b - a) / k, 0.0f, 1.0f);
    return b + (a - b) * h - k * h * (1 - h);
}

// Cloth-like wrinkles in a limb's own frame, a millimetre or two deep, a few centimetres apart.
float wrinkles(const Vec3& l) {
    return 0.0012f * std::sin(95 * l[1] + 7 * std::sin(23 * l[0])) * std::sin(60 * l[2] + 31 * l[1]) +
           0.0006f * std::sin(210 * l[0] + 170 * l[1]) * std::cos(190 * l[2]);
}

}  // namespace

Vec3 Bone::to_local(const Vec3& p) const {
    const Vec3 d = {p[0] - origin[0], p[1] - origin[1], p[2] - origin[2]};
    return {rot[0] * d[0] + rot[3] * d[1] + rot[6] * d[2], rot[1] * d[0] + rot[4] * d[1] + rot[7] * d[2],
            rot[2] * d[0] + rot[5] * d[1] + rot[8] * d[2]};
}

Vec3 Bone::to_world(const Vec3& l) const { return add(apply(rot, l), origin); }

float Bone::distance(const Vec3& p) const {
    const Vec3 l = to_local(p);
    const float y = std::clamp(-l[1], 0.0f, length);
    const float h = length > 0 ? y / length : 0;
    const float dy = -l[1] - y;
    return std::sqrt(l[0] * l[0] + dy * dy + l[2] * l[2]) - (r0 + (r1 - r0) * h);
}

Pose figure_pose(float t) {
    const float pi = 3.14159265f;
    const float phase = 2 * pi * 0.9f * t;
    Pose pose;
    auto bone = [&](const M3& r, const Vec3& o, float len, float r0, float r1) {
        pose.bones.push_back({r, o, len, r0, r1});
        return add(apply(r, {0, -len, 0}), o);
    };
    const Vec3 hips = {0.03f * std::sin(phase), 0.97f + 0.02f * std::cos(2 * phase), 0.05f * std::sin(0.3f * phase)};
    const M3 pelvis = rot_y(0.12f * std::sin(phase));
    const M3 torso = mul(rot_y(-0.2f * std::sin(phase)), rot_x(0.06f + 0.04f * std::sin(2 * phase)));
    const Vec3 chest = add(hips, apply(torso, {0, 0.52f, 0}));
    for (float side : {-1.0f, 1.0f}) bone(torso, add(chest, apply(torso, {side * 0.07f, -0.02f, 0})), 0.5f, 0.13f, 0.12f);
    const Vec3 head = add(chest, apply(torso, {0, 0.25f, 0.02f}));
    bone(mul(torso, rot_x(0.15f * std::sin(phase * 0.5f))), head, 0.16f, 0.095f, 0.05f);
    bone(torso, head, 0.0f, 0.1f, 0.1f);
    for (float side : {-1.0f, 1.0f}) {
        const float s = side * std::sin(phase);
        const M3 upper = mul(torso, mul(rot_x(-0.55f * s), rot_z(side * (0.12f + 0.05f * std::cos(phase)))));
        const Vec3 elbow = bone(upper, add(chest, apply(torso, {side * 0.21f, -0.05f, 0})), 0.29f, 0.05f, 0.042f);
        const M3 fore = mul(upper, rot_x(-0.35f - 0.35f * (1 + s)));
        const Vec3 wrist = bone(fore, elbow, 0.26f, 0.04f, 0.032f);
        bone(mul(fore, rot_x(-0.2f)), wrist, 0.09f, 0.035f, 0.022f);
        const M3 thigh = mul(pelvis, rot_x(0.45f * s));
        const Vec3 knee = bone(thigh, add(hips, apply(pelvis, {side * 0.1f, -0.02f, 0})), 0.44f, 0.08f, 0.055f);
        const M3 shin = mul(thigh, rot_x(0.1f + 0.6f * std::max(0.0f, -std::cos(phase + side * pi / 2))));
        const Vec3 ankle = bone(shin, knee, 0.42f, 0.05f, 0.04f);
        bone(mul(shin, rot_x(-pi / 2)), ankle, 0.17f, 0.042f, 0.034f);
    }
    pose.lo = {1e9f, 1e9f, 1e9f};
    pose.hi = {-1e9f, -1e9f, -1e9f};
    for (const Bone& b : pose.bones) {
        const Vec3 ends[2] = {b.origin, b.to_world({0, -b.length, 0})};
        const float r = std::max(b.r0, b.r1) + 0.03f;
        for (const Vec3& e : ends)
            for (int a = 0; a < 3; ++a) pose.lo[a] = std::min(pose.lo[a], e[a] - r), pose.hi[a] = std::max(pose.hi[a], e[a] + r);
    }
    return pose;
}

float figure_distance(const Pose& pose, const Vec3& p) {
    float d = 1e9f, nearest = 1e9f;
    const Bone* best = nullptr;
    for (const Bone& b : pose.bones) {
        const float x = b.distance(p);
        d = smin(d, x, 0.035f);
        if (x < nearest) nearest = x, best = &b;
    }
    return best ? d + wrinkles(best->to_local(p)) : d;
}

}  // namespace tvx::capture

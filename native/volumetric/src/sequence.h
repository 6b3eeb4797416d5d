// Whole sequences: grouping frames between key frames, synthetic test content, mesh files.
#pragma once
#include <cstdint>
#include <string>
#include <vector>

#include "codec.h"
#include "container.h"

namespace tvx {

struct SequenceOptions {
    EncodeOptions encode;
    uint32_t group_length = 30;  // frames from one key frame to the next, at most
    // One position step for all three axes, the longest axis's, as Draco quantises: the error
    // bound is then the same on every axis, and a thin axis does not get finer steps than the others.
    bool uniform_step = false;
};

// Codes a sequence: a key frame every group_length frames and wherever the topology changes,
// predicted frames in between. Fills `config` with the bit depths and the largest frame.
std::vector<MeshSample> encode_sequence(const std::vector<MeshFrame>& frames, const SequenceOptions& options,
                                        MeshConfig& config);

// Frame i of the synthetic figure: a tall blob that sways and ripples, roughly `triangles`
// triangles, whose vertex layout changes with the group (i / group_length) so every group
// boundary is also a topology change.
MeshFrame synth_frame(uint32_t index, uint32_t triangles, uint32_t group_length, float fps);

// The synthetic texture of frame i, RGB 8-bit, width x height: a colour that drifts with time,
// the frame number in large digits, and the frame number as 16 black or white blocks along the
// top edge (bit 15 first) so tests can read it back after lossy video coding.
void synth_texture(uint32_t index, int width, int height, std::vector<uint8_t>& rgb);
// Reads the block code back from a decoded RGB picture; -1 when the blocks are unreadable.
int read_frame_code(const uint8_t* rgb, int width, int height);

// Area-weighted vertex normals from the triangles.
void compute_normals(MeshFrame& f);
// The normal of one triangle (three indices into `positions`, three floats a vertex), as long as
// twice its area, on the side its corners turn counter-clockwise.
void face_normal(const float* positions, const uint32_t* corners, float n[3]);

bool read_obj(const std::string& path, MeshFrame& out, std::string& error);
bool write_obj(const std::string& path, const MeshFrame& f);
bool read_ply(const std::string& path, MeshFrame& out, std::string& error);
bool read_off(const std::string& path, MeshFrame& out, std::string& error);

}  // namespace tvx

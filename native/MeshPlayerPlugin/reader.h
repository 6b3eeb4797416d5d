// One reader instance of the plugin: an open stream, its decoder, and a bounded window of
// frames decoded ahead of the reading position by a worker thread while playing.
#pragma once
#include <condition_variable>
#include <cstdint>
#include <deque>
#include <memory>
#include <mutex>
#include <string>
#include <thread>
#include <vector>

#include "codec.h"
#include "container.h"

namespace tvx {

// A decoded frame, ready to be copied into the caller's buffers.
struct Slot {
    int32_t index = -1;
    float pts = 0;
    uint32_t vertex_count = 0;
    uint32_t triangle_count = 0;
    bool has_uvs = false;
    uint32_t entries = 0;  // what GetVerticesCount answers for this frame
    std::vector<float> pos, nrm;
    // Shared between slots while frames keep them: the group's triangle list (named by
    // `topology`) and the texture coordinates (named by `uv_id`), so neither is copied per frame.
    std::shared_ptr<const std::vector<float>> uv;
    std::shared_ptr<const std::vector<uint32_t>> idx;
    uint64_t topology = 0, uv_id = 0;
};

// The decoding half: file, sample table and the quantised references. Not thread-safe; the
// reader serialises access with its decode lock.
class Stream {
public:
    static std::unique_ptr<Stream> open(std::unique_ptr<ByteSource> src, const Limits& limits, std::string& error);
    const MeshTrack& track() const { return track_; }
    // Decodes frame `index`, restarting from its key frame unless it directly follows the last one decoded.
    bool decode(uint32_t index, Slot& out, std::string& error);
    // Makes a decode waiting on the source give up (any thread), until cleared.
    void interrupt(bool on) { src_->interrupt(on); }

private:
    bool decode_one(uint32_t index, std::string& error);
    std::unique_ptr<ByteSource> src_;
    MeshTrack track_;
    Limits limits_;
    DecodeScratch scratch_;
    QuantFrame cur_, prev1_, prev2_;
    int64_t last_ = -1;   // index held in prev1_, -1 when none
    uint32_t chain_ = 0;  // frames decoded since the key frame, the key frame itself included
    std::vector<uint8_t> bytes_;
    std::shared_ptr<const std::vector<uint32_t>> indices_;  // of the last group handed out
    uint64_t indices_topology_ = 0;
    std::shared_ptr<const std::vector<float>> uvs_;  // of the last frame handed out
    uint64_t uvs_id_ = 0;
};

class Reader {
public:
    static constexpr size_t kWindow = 8;  // decoded frames held at most at speed 1, the one being read included
    static constexpr size_t kMaxWindow = 2 * kWindow;  // at any speed: each frame held costs its full size
    // Decoded frames held at most, in bytes, the one being read and spare buffers included. A frame
    // at the decoder's limits is 224 MiB, and a file of a few kilobytes can be made of such frames:
    // the window holds fewer frames the larger they are, but always the next one, so the reader
    // never holds more than this plus the frame being decoded.
    static constexpr size_t kBudget = size_t(256) << 20;

    // `limits` caps every frame on top of what each track declares; the fuzzer keeps them small.
    explicit Reader(const Limits& limits = Limits{}, size_t budget = kBudget) : limits_(limits), budget_(budget) {}
    ~Reader();
    bool open(const char* src, int32_t type);
    // The same with the bytes already at hand (memory in tests and fuzzing); `what` names them in messages.
    bool open(std::unique_ptr<ByteSource> src, int32_t type, const std::string& what);
    void close();
    void info(float* duration, float* fps, int32_t* frames);
    void set_flip(int32_t value);
    void start_second(float sec);
    void start_frame(int32_t frame);
    void forward_one();
    void play();
    void pause();
    void clear_cache();
    // Scales how many frames are decoded ahead: a player consuming frames at twice the rate needs
    // twice the frames in hand to ride out the same stall.
    void set_speed(float ratio);
    bool begin_read(int32_t* frame, float* pts);
    int32_t tc_deleted();
    int32_t vertices_count();
    void set_vertices(int32_t count, float* v, float* n, float* uv, int32_t* t);
    void end_read();
    void key_frames(int32_t* list);
    int32_t resolution(int32_t* w, int32_t* h);
    std::vector<std::string> take_messages();

    // For tests and the benchmark: how far the window reaches ahead of the reading position.
    int32_t frames_ahead();
    // For tests: the most bytes of decoded frames held at once since the last open.
    int64_t decoded_bytes_peak();
    // For tests and the fuzzer: the vertex and triangle counts of the frame being read; false outside a read.
    bool current_counts(uint32_t& vertices, uint32_t& triangles);

private:
    void stop_worker();
    void worker_loop();
    void position_at(uint32_t frame);
    void drop_window_locked();
    std::unique_ptr<Slot> spare_locked();
    // Takes back a slot nobody reads: its buffers are kept for reuse only while within the budget.
    void to_spare_locked(std::unique_ptr<Slot> s);
    // Bytes of every decoded frame held (window, the frame being read, spares, `extra`), buffers
    // shared between frames counted once, plus what slots out being decoded held when taken.
    size_t held_bytes_locked(const Slot* extra = nullptr) const;
    void note_held_locked(const Slot* extra = nullptr);
    void insert_locked(std::unique_ptr<Slot> s);
    void note_locked(std::string text);

    const Limits limits_;
    const size_t budget_;
    size_t inflight_bytes_ = 0;  // what the slots out being decoded held when they were taken
    size_t held_peak_ = 0;
    std::mutex m_;
    std::condition_variable cv_;
    std::mutex decode_m_;
    std::unique_ptr<Stream> stream_;
    std::deque<std::unique_ptr<Slot>> window_;  // ascending frame index
    std::vector<std::unique_ptr<Slot>> spare_;
    std::unique_ptr<Slot> current_;             // between BeginReadFrame and EndReadFrame
    uint64_t current_generation_ = 0;
    uint32_t position_ = 0;     // frame that ForwardOneFrame makes ready next
    uint32_t decode_next_ = 0;  // frame the worker decodes next
    uint32_t min_wanted_ = 0;   // frames below this are of no use any more
    uint64_t generation_ = 0;   // bumped whenever the window is discarded
    size_t window_limit_ = kWindow;
    bool playing_ = false;
    bool stop_ = false;
    std::thread worker_;
    int32_t flip_ = 0;
    std::vector<std::string> messages_;

    // What the last SetMeshVertices left in the caller's buffers, so that padding which is
    // already zero is not written again (only when the same buffers come back).
    struct Written {
        float *v = nullptr, *n = nullptr, *uv = nullptr;
        int32_t* t = nullptr;
        int32_t count = 0;
        uint32_t vertices = 0, indices = 0;
        uint64_t topology = 0;  // triangle list in `t`, 0 when unknown
        uint64_t uv_id = 0;     // texture coordinates in `uv`, 0 when unknown
        int32_t flip = 0;       // how they were written
    } written_;
};

}  // namespace tvx

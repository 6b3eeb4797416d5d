// The reader object below the entry points: how far it decodes ahead, and streams from memory.
#include <chrono>
#include <cmath>
#include <thread>

#include "check.h"
#include "reader.h"
#include "sequence.h"

using namespace tvx;

namespace {

const std::vector<uint8_t>& container_bytes() {
    static const std::vector<uint8_t> bytes = [] {
        std::vector<MeshFrame> frames;
        for (uint32_t i = 0; i < 60; ++i) frames.push_back(synth_frame(i, 120, 60, 30));
        WriteInput in;
        SequenceOptions o;
        o.group_length = 60;
        o.encode.zstd_level = 3;
        in.samples = encode_sequence(frames, o, in.config);
        std::vector<uint8_t> out;
        std::string error;
        write_container(in, out, error);
        return out;
    }();
    return bytes;
}

std::unique_ptr<Reader> open_reader() {
    auto r = std::make_unique<Reader>();
    const auto& b = container_bytes();
    CHECK(r->open(std::make_unique<MemorySource>(b.data(), b.size()), 1, "memory"));
    return r;
}

// Waits on the decode thread for the window to reach `frames`; bounded so a stall fails instead of hanging.
bool window_reaches(Reader& r, int32_t frames) {
    const auto until = std::chrono::steady_clock::now() + std::chrono::seconds(10);
    while (std::chrono::steady_clock::now() < until) {
        if (r.frames_ahead() >= frames) return true;
        std::this_thread::yield();
    }
    return false;
}

}  // namespace

TEST_CASE("the speed ratio scales the frames decoded ahead, within bounds") {
    struct Case {
        float ratio;
        int32_t window;  // frames held once the decoder has filled it, the positioned one included
    };
    const float nan = std::nanf("");
    const Case cases[] = {
        {1.0f, int32_t(Reader::kWindow)},
        {2.0f, 2 * int32_t(Reader::kWindow)},
        {1.5f, 12},
        {100.0f, int32_t(Reader::kMaxWindow)},
        {0.25f, 2},
        {0.01f, 2},
        {0.0f, int32_t(Reader::kWindow)},  // not a speed: ignored
        {-1.0f, int32_t(Reader::kWindow)},
        {nan, int32_t(Reader::kWindow)},
    };
    for (const Case& c : cases) {
        auto r = open_reader();
        r->set_speed(c.ratio);
        r->start_frame(0);
        r->forward_one();
        r->play();
        // Frame 0 stays in the window until a later one is read: the rest lie ahead of the position.
        const bool filled = window_reaches(*r, c.window - 1);
        // Paused, the decode thread is joined: what the window holds now is final.
        r->pause();
        if (!filled || r->frames_ahead() != c.window - 1)
            std::printf("  ratio %g: %d ahead, expected %d\n", double(c.ratio), r->frames_ahead(), c.window - 1);
        CHECK(filled);
        CHECK_EQ(r->frames_ahead(), c.window - 1);
    }
}

TEST_CASE("a smaller ratio while playing drains the window instead of dropping decoded frames") {
    auto r = open_reader();
    r->set_speed(2);
    r->start_frame(0);
    r->forward_one();
    r->play();
    CHECK(window_reaches(*r, 15));
    r->set_speed(0.25f);
    // Every frame decoded ahead is still handed out, in order, and playback goes on past them.
    for (int32_t i = 0; i < 30; ++i) {
        bool read = false;
        const auto until = std::chrono::steady_clock::now() + std::chrono::seconds(10);
        while (!read && std::chrono::steady_clock::now() < until) {
            int32_t frame = i;
            float pts = 0;
            read = r->begin_read(&frame, &pts);
            if (read) r->end_read();
            else std::this_thread::yield();
        }
        CHECK(read);
    }
    r->pause();
    CHECK(r->frames_ahead() <= 1);
}

// Reads frames 0 .. count-1 in order as a display does, waiting for each; false when one never comes.
bool play_through(Reader& r, int32_t count) {
    for (int32_t i = 0; i < count; ++i) {
        bool read = false;
        const auto until = std::chrono::steady_clock::now() + std::chrono::seconds(10);
        while (!read && std::chrono::steady_clock::now() < until) {
            int32_t frame = i;
            float pts = 0;
            read = r.begin_read(&frame, &pts);
            if (read) r.end_read();
            else std::this_thread::yield();
        }
        if (!read) return false;
    }
    return true;
}

TEST_CASE("the byte budget shrinks the window down to one frame at a time, and playback goes on") {
    // What one decoded frame holds (its own arrays and the shared ones), from a reader that holds only it.
    int64_t frame = 0;
    {
        auto r = open_reader();
        r->start_frame(0);
        r->forward_one();
        frame = r->decoded_bytes_peak();
    }
    CHECK(frame > 0);
    struct Case {
        const char* name;
        size_t budget;
        int32_t most_ahead;   // frames the window may reach ahead of the position
        int32_t least_ahead;  // and reaches once filled
    };
    const Case cases[] = {
        {"far below one frame", 1, 0, 0},
        {"three frames", size_t(frame) * 3, int32_t(Reader::kWindow) - 1, 1},
        {"the default", Reader::kBudget, int32_t(Reader::kWindow) - 1, int32_t(Reader::kWindow) - 1},
    };
    const auto& b = container_bytes();
    for (const Case& c : cases) {
        Reader r(Limits{}, c.budget);
        CHECK(r.open(std::make_unique<MemorySource>(b.data(), b.size()), 1, "memory"));
        r.start_frame(0);
        r.forward_one();
        r.play();
        const bool filled = window_reaches(r, c.least_ahead);
        std::this_thread::sleep_for(std::chrono::milliseconds(50));  // room to overshoot, if it would
        const int32_t ahead = r.frames_ahead();
        const bool played = play_through(r, 60);
        r.pause();
        const int64_t peak = r.decoded_bytes_peak();
        if (!filled || ahead > c.most_ahead || !played || peak > int64_t(c.budget) + frame)
            std::printf("  %s: %d ahead, played %d, peak %lld of %zu + %lld\n", c.name, ahead, int(played),
                        (long long)peak, c.budget, (long long)frame);
        CHECK(filled);
        CHECK(ahead <= c.most_ahead);
        CHECK(played);
        CHECK(peak <= int64_t(c.budget) + frame);
    }
}

TEST_MAIN()

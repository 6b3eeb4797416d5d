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

TEST_MAIN()

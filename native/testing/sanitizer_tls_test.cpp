// The leak checker must survive the thread-local storage of a library loaded at run time, as
// OpenCV's OpenCL loader brings in libOpenCL.so.1 with 4 bytes of it. Each thread's block of such
// a library is a small malloc chunk. Older sanitizer runtimes (GCC 12's among them) guess the
// block's bounds instead of asking their allocator: a block at 16 bytes past a page boundary is
// taken to follow a header of glibc 2.19, whose "size" and "start" are then read from the chunk
// before it. The leak checker then scans that made-up range and dies of a segmentation fault.
// Where a block lands depends on every allocation before it, so a new C library can move the
// fault into or out of any test; this one makes blocks until some land on such an address.
#include <dlfcn.h>
#include <pthread.h>
#include <sanitizer/lsan_interface.h>

#include <condition_variable>
#include <cstdint>
#include <cstdio>
#include <mutex>
#include <thread>
#include <vector>

#include "check.h"

namespace {

using SlotFn = int* (*)();

// Holds every thread after it has touched its slot until the leak check is over.
struct Gate {
    std::mutex mutex;
    std::condition_variable changed;
    std::vector<uintptr_t> slots;
    bool open = false;
};

bool on_header_guess_address(uintptr_t address) { return address % 4096 == 16; }

}  // namespace

TEST_CASE("leak check over threads whose dynamic TLS block sits 16 bytes past a page") {
    void* module = dlopen(TARVEX_TLS_MODULE, RTLD_NOW | RTLD_LOCAL);
    CHECK(module != nullptr);
    if (module == nullptr) {
        std::printf("  %s\n", dlerror());
        return;
    }
    const auto slot = reinterpret_cast<SlotFn>(dlsym(module, "tls_module_slot"));
    CHECK(slot != nullptr);
    if (slot == nullptr) return;

    Gate gate;
    pthread_attr_t attributes;
    pthread_attr_init(&attributes);
    pthread_attr_setstacksize(&attributes, 256 * 1024);

    struct Start {
        Gate* gate;
        SlotFn slot;
    } start{&gate, slot};
    auto body = [](void* argument) -> void* {
        auto* s = static_cast<Start*>(argument);
        const auto address = reinterpret_cast<uintptr_t>(s->slot());
        std::unique_lock lock(s->gate->mutex);
        s->gate->slots.push_back(address);
        s->gate->changed.notify_all();
        s->gate->changed.wait(lock, [&] { return s->gate->open; });
        return nullptr;
    };

    // One chunk in a few hundred lands on such an address; stop at a few of them.
    constexpr int kMaxThreads = 4096;
    constexpr int kWanted = 3;
    std::vector<pthread_t> threads;
    int on_guess = 0;
    while (on_guess < kWanted && static_cast<int>(threads.size()) < kMaxThreads) {
        pthread_t thread;
        if (pthread_create(&thread, &attributes, body, &start) != 0) break;
        threads.push_back(thread);
        std::unique_lock lock(gate.mutex);
        gate.changed.wait(lock, [&] { return gate.slots.size() == threads.size(); });
        if (on_header_guess_address(gate.slots.back())) ++on_guess;
    }
    pthread_attr_destroy(&attributes);
    std::printf("  %zu threads, %d blocks 16 bytes past a page\n", threads.size(), on_guess);
    CHECK(on_guess > 0);

    // Every thread is alive and holds its block: the checker scans them all here.
    CHECK_EQ(__lsan_do_recoverable_leak_check(), 0);

    {
        std::lock_guard lock(gate.mutex);
        gate.open = true;
    }
    gate.changed.notify_all();
    for (pthread_t thread : threads) pthread_join(thread, nullptr);
    dlclose(module);
}

TEST_MAIN()

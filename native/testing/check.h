// Minimal test harness for the native tests: CHECK records a failure and keeps going,
// so one run shows every broken case; main returns the failure count for CTest.
#pragma once
#include <cstdio>
#include <functional>
#include <string>
#include <vector>

namespace tarvex::testing {

struct Case {
    const char* name;
    std::function<void()> body;
};

inline std::vector<Case>& cases() {
    static std::vector<Case> all;
    return all;
}

inline int& failures() {
    static int count = 0;
    return count;
}

struct Register {
    Register(const char* name, std::function<void()> body) { cases().push_back({name, std::move(body)}); }
};

inline int run_all(int argc, char** argv) {
    // An optional argument runs only the cases whose name contains it.
    const std::string filter = argc > 1 ? argv[1] : "";
    int ran = 0;
    for (const auto& c : cases()) {
        if (!filter.empty() && std::string(c.name).find(filter) == std::string::npos) continue;
        const int before = failures();
        c.body();
        ++ran;
        std::printf("%s %s\n", failures() == before ? "ok  " : "FAIL", c.name);
    }
    if (ran == 0) {
        std::printf("no test matches '%s'\n", filter.c_str());
        return 1;
    }
    return failures() == 0 ? 0 : 1;
}

}  // namespace tarvex::testing

#define TARVEX_CAT2(a, b) a##b
#define TARVEX_CAT(a, b) TARVEX_CAT2(a, b)
#define TEST_CASE(name) \
    static void TARVEX_CAT(test_fn_, __LINE__)(); \
    static ::tarvex::testing::Register TARVEX_CAT(test_reg_, __LINE__)(name, TARVEX_CAT(test_fn_, __LINE__)); \
    static void TARVEX_CAT(test_fn_, __LINE__)()

#define CHECK(cond) \
    do { \
        if (!(cond)) { \
            std::printf("  %s:%d: CHECK(%s) failed\n", __FILE__, __LINE__, #cond); \
            ++::tarvex::testing::failures(); \
        } \
    } while (0)

#define CHECK_EQ(a, b) \
    do { \
        const auto& va_ = (a); \
        const auto& vb_ = (b); \
        if (!(va_ == vb_)) { \
            std::printf("  %s:%d: CHECK_EQ(%s, %s) failed: %s vs %s\n", __FILE__, __LINE__, #a, #b, \
                        std::to_string(va_).c_str(), std::to_string(vb_).c_str()); \
            ++::tarvex::testing::failures(); \
        } \
    } while (0)

#define TEST_MAIN() \
    int main(int argc, char** argv) { return ::tarvex::testing::run_all(argc, argv); }

#include "check.h"
#include "probe.h"

TEST_CASE("version matches the header") { CHECK_EQ(probe_version(), PROBE_VERSION); }

TEST_CASE("arguments reach the library") {
    CHECK_EQ(probe_add(2, 3), 5);
    CHECK_EQ(probe_add(-7, 7), 0);
}

TEST_MAIN()

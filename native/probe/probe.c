#include "probe.h"

int probe_version(void) { return PROBE_VERSION; }

int probe_add(int a, int b) { return a + b; }

#pragma once

#if defined(_WIN32)
#  define PROBE_API __declspec(dllexport)
#else
#  define PROBE_API __attribute__((visibility("default")))
#endif

#ifdef __cplusplus
extern "C" {
#endif

/* Version of the native build; bumped when the loading contract changes. */
#define PROBE_VERSION 1

PROBE_API int probe_version(void);

/* Adds two numbers on the native side, so a caller can tell arguments really cross the boundary. */
PROBE_API int probe_add(int a, int b);

#ifdef __cplusplus
}
#endif

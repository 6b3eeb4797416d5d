// Version, status texts and struct sizes: what the binding checks before it trusts this build.
#include "tarvex_barcode.h"

#include <cstring>

extern "C" TB_API int32_t tb_api_version(void) { return TB_API_VERSION; }

extern "C" TB_API const char* tb_status_text(int32_t status) {
    switch (status) {
        case TB_OK: return "ok";
        case TB_NOT_FOUND: return "no code found";
        case TB_ERR_ARGUMENT: return "bad argument";
        case TB_ERR_NO_MEMORY: return "out of memory";
        case TB_ERR_BUFFER_TOO_SMALL: return "buffer too small";
        case TB_ERR_INTERNAL: return "internal decoder error";
        default: return "unknown status";
    }
}

extern "C" TB_API int32_t tb_struct_size(const char* name) {
    if (name == nullptr) return 0;
    if (std::strcmp(name, "tb_image") == 0) return int32_t(sizeof(tb_image));
    if (std::strcmp(name, "tb_options") == 0) return int32_t(sizeof(tb_options));
    if (std::strcmp(name, "tb_result") == 0) return int32_t(sizeof(tb_result));
    if (std::strcmp(name, "tb_scan_plan") == 0) return int32_t(sizeof(tb_scan_plan));
    return 0;
}

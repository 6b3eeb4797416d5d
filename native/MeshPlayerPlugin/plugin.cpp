// Exported entry points: handle lookup and the debug hook around the reader instances.
#include <cstddef>
#include <map>
#include <memory>
#include <mutex>

#include "MeshPlayerPlugin.h"
#include "reader.h"

using tvx::Reader;

namespace {

constexpr size_t kMaxReaders = 64;

std::mutex g_mutex;
std::map<int32_t, std::shared_ptr<Reader>> g_readers;
int32_t g_next_handle = 1;
MeshPlayerDebugFunc g_debug = nullptr;

std::shared_ptr<Reader> find(int32_t api) {
    std::lock_guard<std::mutex> lk(g_mutex);
    auto it = g_readers.find(api);
    return it == g_readers.end() ? nullptr : it->second;
}

// Texts from the decode threads are held by the reader and handed to the hook here, on the
// caller's thread, so the hook never runs on a thread the app does not know.
void flush(Reader& r) {
    MeshPlayerDebugFunc hook;
    {
        std::lock_guard<std::mutex> lk(g_mutex);
        hook = g_debug;
    }
    auto messages = r.take_messages();
    if (!hook) return;
    for (const std::string& m : messages) hook(m.c_str());
}

template <typename F>
auto with(int32_t api, F&& f, decltype(f(std::declval<Reader&>())) fail) {
    auto r = find(api);
    if (!r) return fail;
    auto result = f(*r);
    flush(*r);
    return result;
}

template <typename F>
void with(int32_t api, F&& f) {
    auto r = find(api);
    if (!r) return;
    f(*r);
    flush(*r);
}

}  // namespace

extern "C" {

void PluginUnload(void) {
    std::map<int32_t, std::shared_ptr<Reader>> readers;
    {
        std::lock_guard<std::mutex> lk(g_mutex);
        readers.swap(g_readers);
        g_debug = nullptr;
    }
    // Destroying the readers joins their decode threads; done outside the lock.
    readers.clear();
}

void SetDebugFunction(MeshPlayerDebugFunc func) {
    std::lock_guard<std::mutex> lk(g_mutex);
    g_debug = func;
}

int32_t CreateApiInstance(void) {
    std::lock_guard<std::mutex> lk(g_mutex);
    if (g_readers.size() >= kMaxReaders || g_next_handle == INT32_MAX) return -1;
    const int32_t handle = g_next_handle++;
    g_readers.emplace(handle, std::make_shared<Reader>());
    return handle;
}

int32_t OpenMeshStream(int32_t api, const char* src, int32_t type) {
    return with(api, [&](Reader& r) { return int32_t(r.open(src, type)); }, 0);
}

void GetMeshStreamInfo(int32_t api, float* duration_sec, float* fps, int32_t* nb_frames) {
    auto r = find(api);
    if (!r) {
        if (duration_sec) *duration_sec = 0;
        if (fps) *fps = 0;
        if (nb_frames) *nb_frames = 0;
        return;
    }
    r->info(duration_sec, fps, nb_frames);
}

void SetUvFlipType(int32_t api, int32_t value) { with(api, [&](Reader& r) { r.set_flip(value); }); }
void SetReaderStartSecond(int32_t api, float start_sec) { with(api, [&](Reader& r) { r.start_second(start_sec); }); }
void SetReaderStartFrame(int32_t api, int32_t frm_idx) { with(api, [&](Reader& r) { r.start_frame(frm_idx); }); }
void ForwardOneFrame(int32_t api) { with(api, [&](Reader& r) { r.forward_one(); }); }
void PlayReader(int32_t api) { with(api, [&](Reader& r) { r.play(); }); }
void PauseReader(int32_t api) { with(api, [&](Reader& r) { r.pause(); }); }
void ClearStreamCache(int32_t api) { with(api, [&](Reader& r) { r.clear_cache(); }); }
void SetSpeedRatio(int32_t api, float speed_ratio) { with(api, [&](Reader& r) { r.set_speed(speed_ratio); }); }

int32_t BeginReadFrame(int32_t api, int32_t* frm_idx, float* pts_sec) {
    return with(api, [&](Reader& r) { return int32_t(r.begin_read(frm_idx, pts_sec)); }, 0);
}
int32_t IsMeshTcDeleted(int32_t api) { return with(api, [&](Reader& r) { return r.tc_deleted(); }, 0); }
int32_t GetVerticesCount(int32_t api) { return with(api, [&](Reader& r) { return r.vertices_count(); }, 0); }
void SetMeshVertices(int32_t api, int32_t count, float* vertices, float* normals, float* uvs, int32_t* triangles) {
    with(api, [&](Reader& r) { r.set_vertices(count, vertices, normals, uvs, triangles); });
}
void EndReadFrame(int32_t api) { with(api, [&](Reader& r) { r.end_read(); }); }
void GetKeyFrameList(int32_t api, int32_t* I_frame_list) { with(api, [&](Reader& r) { r.key_frames(I_frame_list); }); }
void CloseReader(int32_t api) { with(api, [&](Reader& r) { r.close(); }); }

void GetResolution(int32_t, int32_t* width, int32_t* height) {
    if (width) *width = 0;
    if (height) *height = 0;
}
int32_t BeginReadFrameWithSoundSec(int32_t, int32_t*, float*, float*, float*) { return 0; }
void SetMeshTextures(int32_t, int32_t, int32_t, int32_t, uint8_t*) {}
void SetMeshTexturesWithFormat(int32_t, uint8_t*, int32_t) {}
void SetReaderLoop(int32_t, int32_t) {}
int32_t ReadAudioFrame(int32_t, float*) { return 0; }
void SetAudioByte(int32_t, uint8_t*) {}
void GetAudioStreamInfo(int32_t, uint16_t* mChannels, int32_t* mSampleRate, uint16_t* mBitDepth) {
    if (mChannels) *mChannels = 0;
    if (mSampleRate) *mSampleRate = 0;
    if (mBitDepth) *mBitDepth = 0;
}
int32_t GetAudioByteCount(int32_t) { return 0; }
void SetAudioMainSwitch(int32_t, int32_t) {}

int64_t GetDecodedBytesPeak(int32_t api) {
    auto r = find(api);
    return r ? r->decoded_bytes_peak() : -1;
}

int32_t GetBufferElementSize(int32_t which) {
    switch (which) {
        case 0: return int32_t(sizeof(MeshPlayerVector3));
        case 1: return int32_t(sizeof(MeshPlayerVector3));
        case 2: return int32_t(sizeof(MeshPlayerVector2));
        case 3: return int32_t(sizeof(int32_t));
        case 4: return int32_t(sizeof(int32_t));
        default: return -1;
    }
}

int32_t GetBufferFieldOffset(int32_t which, int32_t field) {
    if (which == 0 || which == 1) {
        switch (field) {
            case 0: return int32_t(offsetof(MeshPlayerVector3, x));
            case 1: return int32_t(offsetof(MeshPlayerVector3, y));
            case 2: return int32_t(offsetof(MeshPlayerVector3, z));
        }
    } else if (which == 2) {
        switch (field) {
            case 0: return int32_t(offsetof(MeshPlayerVector2, u));
            case 1: return int32_t(offsetof(MeshPlayerVector2, v));
        }
    } else if ((which == 3 || which == 4) && field == 0) {
        return 0;
    }
    return -1;
}

}  // extern "C"

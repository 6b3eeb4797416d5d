/* C entry points of the mesh-stream plugin. Every entry point takes the reader handle first;
 * an unknown handle makes it do nothing and return the failure value (0, false or -1).
 * All calls are made from one thread (the app's main thread); decoding runs on the plugin's
 * own threads between PlayReader and PauseReader. */
#pragma once
#include <stdint.h>

#if defined(_WIN32)
#  define MPP_API __declspec(dllexport)
#else
#  define MPP_API __attribute__((visibility("default")))
#endif

#ifdef __cplusplus
extern "C" {
#endif

typedef void (*MeshPlayerDebugFunc)(const char* text);

/* One element of the vertex and normal buffers (x, y, z) and of the texture-coordinate buffer
 * (u, v), as SetMeshVertices writes them. Triangle and key-frame entries are plain int32_t. */
typedef struct MeshPlayerVector3 { float x, y, z; } MeshPlayerVector3;
typedef struct MeshPlayerVector2 { float u, v; } MeshPlayerVector2;

/* Releases every reader and the debug hook. Handles given out before are invalid afterwards. */
MPP_API void PluginUnload(void);
MPP_API void SetDebugFunction(MeshPlayerDebugFunc func);

MPP_API int32_t CreateApiInstance(void);
/* type 1 opens for playback, 0 for a single-frame preview. Replaces a stream already open.
 * A failed open leaves the instance as it was. `src` is a regular file's path (or a file://
 * address), or an http(s) address whose server answers byte ranges: only the movie box is read
 * at the open, each frame when it is decoded. rtmp and every other kind of source fail. */
MPP_API int32_t OpenMeshStream(int32_t api, const char* src, int32_t type);
MPP_API void GetMeshStreamInfo(int32_t api, float* duration_sec, float* fps, int32_t* nb_frames);
MPP_API void SetUvFlipType(int32_t api, int32_t value);
MPP_API void SetReaderStartSecond(int32_t api, float start_sec);
MPP_API void SetReaderStartFrame(int32_t api, int32_t frm_idx);
MPP_API void ForwardOneFrame(int32_t api);
MPP_API void PlayReader(int32_t api);
MPP_API void PauseReader(int32_t api);
MPP_API void ClearStreamCache(int32_t api);
/* SetSpeedRatio scales how many frames are decoded ahead while playing (8 at 1, between 2 and
 * 16; fewer when the frames are large, see GetDecodedBytesPeak); a ratio that is not a positive
 * number is ignored. */
MPP_API void SetSpeedRatio(int32_t api, float speed_ratio);
MPP_API int32_t BeginReadFrame(int32_t api, int32_t* frm_idx, float* pts_sec);
/* True when the frame being read carries no texture coordinates (they are written as zeros). */
MPP_API int32_t IsMeshTcDeleted(int32_t api);
/* Entries the frame being read needs in each buffer: at least its vertex count and its index
 * count, rounded up to whole triangles. */
MPP_API int32_t GetVerticesCount(int32_t api);
/* Writes all `count` entries of the four buffers: the frame, then entries that draw nothing
 * (zeroed attributes, index 0 triangles). Writes nothing when count is below GetVerticesCount. */
MPP_API void SetMeshVertices(int32_t api, int32_t count, float* vertices, float* normals, float* uvs, int32_t* triangles);
MPP_API void EndReadFrame(int32_t api);
/* Writes the key-frame indices, ascending, at most nb_frames of them. */
MPP_API void GetKeyFrameList(int32_t api, int32_t* I_frame_list);
MPP_API void CloseReader(int32_t api);

/* Declared for callers that expect them; this plugin has no texture or audio path. */
MPP_API void GetResolution(int32_t api, int32_t* width, int32_t* height);
MPP_API int32_t BeginReadFrameWithSoundSec(int32_t api, int32_t* frm_idx, float* pts_sec, float* soundSec, float* lastTimeGap);
MPP_API void SetMeshTextures(int32_t api, int32_t width, int32_t height, int32_t channels, uint8_t* colors);
MPP_API void SetMeshTexturesWithFormat(int32_t api, uint8_t* color_bytes, int32_t texture_format);
MPP_API void SetReaderLoop(int32_t api, int32_t is_loop);
MPP_API int32_t ReadAudioFrame(int32_t api, float* pts_sec);
MPP_API void SetAudioByte(int32_t api, uint8_t* Audios);
MPP_API void GetAudioStreamInfo(int32_t api, uint16_t* mChannels, int32_t* mSampleRate, uint16_t* mBitDepth);
MPP_API int32_t GetAudioByteCount(int32_t api);
MPP_API void SetAudioMainSwitch(int32_t api, int32_t value);

/* For tests: the most bytes of decoded frames the reader has held at once since its last open
 * (frames decoded ahead, the one being read, buffers kept for reuse). Frames ahead are bounded
 * by count (SetSpeedRatio) and by 256 MiB in all, and the next frame is always decoded, so this
 * stays within 256 MiB plus one frame whatever the file. -1 for an unknown handle. */
MPP_API int64_t GetDecodedBytesPeak(int32_t api);

/* Size in bytes of one element of buffer `which` (0 vertices, 1 normals, 2 uvs, 3 triangles,
 * 4 key-frame list), so callers can check their interop types; -1 for another value. */
MPP_API int32_t GetBufferElementSize(int32_t which);
/* Byte offset of field `field` (0 x or u, 1 y or v, 2 z) within an element of buffer `which`, as
 * laid out above; -1 for a field the element does not have. */
MPP_API int32_t GetBufferFieldOffset(int32_t which, int32_t field);

#ifdef __cplusplus
}
#endif

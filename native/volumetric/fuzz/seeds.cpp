// Writes the seed corpora of the fuzz targets: small valid containers and frames.
#include <filesystem>
#include <string>

#include "container.h"
#include "sequence.h"

using namespace tvx;

int main(int argc, char** argv) {
    if (argc != 2) return 2;
    const std::string root = argv[1];
    std::filesystem::create_directories(root + "/container_fuzz");
    std::filesystem::create_directories(root + "/frame_fuzz");
    // The reader's target reads whole containers too; it gets its own copy so each grows its own corpus.
    std::filesystem::create_directories(root + "/reader_fuzz");
    int n = 0;
    for (uint32_t tris : {8u, 60u, 200u}) {
        std::vector<MeshFrame> frames;
        for (uint32_t i = 0; i < 6; ++i) frames.push_back(synth_frame(i, tris, 3, 30));
        for (Coder coder : {Coder::zstd, Coder::stored}) {
            SequenceOptions o;
            o.group_length = 3;
            o.encode.coder = coder;
            o.encode.zstd_level = 3;
            WriteInput in;
            in.samples = encode_sequence(frames, o, in.config);
            std::vector<uint8_t> file;
            std::string error;
            if (!write_container(in, file, error)) return 1;
            write_file(root + "/container_fuzz/seed" + std::to_string(n), file);
            write_file(root + "/reader_fuzz/seed" + std::to_string(n), file);
            for (size_t i = 0; i < 3; ++i) {
                // Frame seeds start with the mode byte of frame_fuzz: 0 key frame, 1 predicted.
                std::vector<uint8_t> f = {uint8_t(i == 0 ? 0 : 1)};
                f.insert(f.end(), in.samples[i].bytes.begin(), in.samples[i].bytes.end());
                write_file(root + "/frame_fuzz/seed" + std::to_string(n) + "_" + std::to_string(i), f);
            }
            ++n;
        }
    }
    return 0;
}

// A container read over http(s) with range requests, so a stream plays from a server without
// being downloaded first: only the movie box and the frames being decoded are fetched.
#pragma once
#include <atomic>
#include <cstdint>
#include <memory>
#include <string>
#include <vector>

#include "container.h"

namespace tvx {

class HttpSource final : public ByteSource {
public:
    static constexpr long kConnectTimeoutMs = 5000;
    // A transfer that moves less than one byte a second for this long is given up.
    static constexpr long kStallTimeoutS = 10;

    // Asks the server for the first bytes to learn the file's size; fails with a message when the
    // address cannot be reached or the server does not answer ranges.
    static std::unique_ptr<HttpSource> open(const std::string& url, std::string& error);
    ~HttpSource() override;

    uint64_t size() const override { return size_; }
    // One range request (or a cached block) per call; false when the server fails or answers
    // with other bytes, another range or another size than it gave at open.
    bool read(uint64_t offset, void* dst, size_t n) override;
    // Why the last read failed, for the reader's messages.
    const std::string& last_error() const { return error_; }
    void interrupt(bool on) override { interrupted_ = on; }

private:
    static constexpr uint64_t kBlock = 64 * 1024;  // small reads (box headers, small frames) are served from blocks of this size
    static constexpr size_t kBlocks = 4;

    HttpSource() = default;
    bool fetch(uint64_t offset, uint8_t* dst, size_t n, bool learn_size);
    bool fetch_once(uint64_t offset, uint8_t* dst, size_t n, bool learn_size, bool& retry);
    const uint8_t* block(uint64_t index);

    std::atomic<bool> interrupted_{false};
    void* curl_ = nullptr;
    uint64_t size_ = 0;
    std::string error_;
    struct Block {
        uint64_t index = UINT64_MAX;
        uint64_t used = 0;  // for replacement: larger is more recent
        std::vector<uint8_t> bytes;
    };
    Block blocks_[kBlocks];
    uint64_t clock_ = 0;
};

}  // namespace tvx

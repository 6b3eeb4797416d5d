#include "http_source.h"

#include <algorithm>
#include <cctype>
#include <cstring>
#include <mutex>

#include <curl/curl.h>

namespace tvx {
namespace {

// What one range request brought back. The body goes straight to the caller's bytes and is
// refused as soon as it is not what was asked for, so a server that ignores the range cannot
// make us download (or hold) the whole file.
struct Transfer {
    CURL* curl = nullptr;
    uint8_t* dst = nullptr;
    size_t capacity = 0;
    size_t got = 0;
    bool too_long = false;
    bool not_partial = false;
    bool has_range = false;
    uint64_t first = 0, last = 0, total = 0;
};

bool starts_with_nocase(const char* text, size_t len, const char* prefix) {
    const size_t n = std::strlen(prefix);
    if (len < n) return false;
    for (size_t i = 0; i < n; ++i)
        if (std::tolower(static_cast<unsigned char>(text[i])) != prefix[i]) return false;
    return true;
}

bool parse_u64(const char*& p, const char* end, uint64_t& out) {
    if (p == end || *p < '0' || *p > '9') return false;
    out = 0;
    for (; p != end && *p >= '0' && *p <= '9'; ++p) {
        if (out > (UINT64_MAX - 9) / 10) return false;
        out = out * 10 + uint64_t(*p - '0');
    }
    return true;
}

size_t on_header(char* data, size_t size, size_t count, void* user) {
    auto& t = *static_cast<Transfer*>(user);
    const size_t len = size * count;
    // A new status line (after a redirect or a 100 Continue) starts the answer over.
    if (starts_with_nocase(data, len, "http/")) t.has_range = false;
    static const char kName[] = "content-range:";
    if (!starts_with_nocase(data, len, kName)) return len;
    const char* p = data + sizeof kName - 1;
    const char* end = data + len;
    while (p != end && *p == ' ') ++p;
    if (!starts_with_nocase(p, size_t(end - p), "bytes ")) return len;
    p += 6;
    uint64_t first, last, total;
    if (!parse_u64(p, end, first) || p == end || *p++ != '-' || !parse_u64(p, end, last) || p == end || *p++ != '/' ||
        !parse_u64(p, end, total))
        return len;
    t.has_range = true;
    t.first = first;
    t.last = last;
    t.total = total;
    return len;
}

size_t on_body(char* data, size_t size, size_t count, void* user) {
    auto& t = *static_cast<Transfer*>(user);
    const size_t len = size * count;
    long status = 0;
    curl_easy_getinfo(t.curl, CURLINFO_RESPONSE_CODE, &status);
    if (status != 206) {
        t.not_partial = true;
        return 0;  // a short count ends the transfer
    }
    if (len > t.capacity - t.got) {
        t.too_long = true;
        return 0;
    }
    std::memcpy(t.dst + t.got, data, len);
    t.got += len;
    return len;
}

// Called by curl while a transfer runs; a non-zero answer ends it.
int on_progress(void* user, curl_off_t, curl_off_t, curl_off_t, curl_off_t) {
    return static_cast<std::atomic<bool>*>(user)->load() ? 1 : 0;
}

void init_once() {
    static std::once_flag once;
    std::call_once(once, [] { curl_global_init(CURL_GLOBAL_DEFAULT); });
}

}  // namespace

std::unique_ptr<HttpSource> HttpSource::open(const std::string& url, std::string& error) {
    init_once();
    auto s = std::unique_ptr<HttpSource>(new HttpSource());
    CURL* c = curl_easy_init();
    if (!c) {
        error = "cannot start a transfer";
        return nullptr;
    }
    s->curl_ = c;
    curl_easy_setopt(c, CURLOPT_URL, url.c_str());
    // Only http and https, also after redirects: the address comes from content, not from us.
    curl_easy_setopt(c, CURLOPT_PROTOCOLS_STR, "http,https");
    curl_easy_setopt(c, CURLOPT_REDIR_PROTOCOLS_STR, "http,https");
    curl_easy_setopt(c, CURLOPT_FOLLOWLOCATION, 1L);
    curl_easy_setopt(c, CURLOPT_MAXREDIRS, 5L);
    curl_easy_setopt(c, CURLOPT_NOSIGNAL, 1L);  // decoding runs on threads of its own
    curl_easy_setopt(c, CURLOPT_CONNECTTIMEOUT_MS, kConnectTimeoutMs);
    curl_easy_setopt(c, CURLOPT_LOW_SPEED_LIMIT, 1L);
    curl_easy_setopt(c, CURLOPT_LOW_SPEED_TIME, kStallTimeoutS);
    curl_easy_setopt(c, CURLOPT_USERAGENT, "Tarvex MeshPlayerPlugin");
    curl_easy_setopt(c, CURLOPT_HEADERFUNCTION, on_header);
    curl_easy_setopt(c, CURLOPT_WRITEFUNCTION, on_body);
    // A pause or a close must not wait for a stalled server: they interrupt the transfer.
    curl_easy_setopt(c, CURLOPT_XFERINFOFUNCTION, on_progress);
    curl_easy_setopt(c, CURLOPT_XFERINFODATA, &s->interrupted_);
    curl_easy_setopt(c, CURLOPT_NOPROGRESS, 0L);
    // The first block also tells the size: the server answers with what the file holds of it.
    Block& b = s->blocks_[0];
    b.bytes.resize(kBlock);
    if (!s->fetch(0, b.bytes.data(), kBlock, true)) {
        error = s->error_;
        return nullptr;
    }
    b.bytes.resize(size_t(std::min<uint64_t>(kBlock, s->size_)));
    b.index = 0;
    b.used = ++s->clock_;
    return s;
}

HttpSource::~HttpSource() {
    if (curl_) curl_easy_cleanup(static_cast<CURL*>(curl_));
}

bool HttpSource::fetch(uint64_t offset, uint8_t* dst, size_t n, bool learn_size) {
    if (interrupted_) {
        error_ = "interrupted";
        return false;
    }
    bool retry = false;
    if (fetch_once(offset, dst, n, learn_size, retry)) return true;
    // A connection that dropped gets one more try on a fresh one; an answer that was wrong does not.
    return retry && fetch_once(offset, dst, n, learn_size, retry);
}

bool HttpSource::fetch_once(uint64_t offset, uint8_t* dst, size_t n, bool learn_size, bool& retry) {
    retry = false;
    CURL* c = static_cast<CURL*>(curl_);
    Transfer t;
    t.curl = c;
    t.dst = dst;
    t.capacity = n;
    const std::string range = std::to_string(offset) + "-" + std::to_string(offset + n - 1);
    curl_easy_setopt(c, CURLOPT_RANGE, range.c_str());
    curl_easy_setopt(c, CURLOPT_HEADERDATA, &t);
    curl_easy_setopt(c, CURLOPT_WRITEDATA, &t);
    const CURLcode rc = curl_easy_perform(c);
    long status = 0;
    curl_easy_getinfo(c, CURLINFO_RESPONSE_CODE, &status);
    if (t.not_partial || (rc == CURLE_OK && status != 206)) {
        error_ = status == 200 ? "the server does not answer byte ranges (status 200)"
                               : "the server answered status " + std::to_string(status);
        return false;
    }
    if (t.too_long) {
        error_ = "the server sent more bytes than asked for";
        return false;
    }
    if (rc != CURLE_OK) {
        error_ = interrupted_ ? std::string("interrupted") : std::string("transfer failed: ") + curl_easy_strerror(rc);
        retry = !interrupted_;
        return false;
    }
    if (!t.has_range || t.first != offset || t.last < t.first) {
        error_ = "the server answered another range than asked for";
        return false;
    }
    if (learn_size) {
        // Files are at most 4 GiB (32-bit chunk offsets), so a larger size is a lie.
        if (t.total == 0 || t.total > (uint64_t(1) << 32)) {
            error_ = "the server gave an impossible size";
            return false;
        }
        size_ = t.total;
    } else if (t.total != size_) {
        error_ = "the server changed the file's size";
        return false;
    }
    const uint64_t want = std::min<uint64_t>(offset + n, size_) - offset;
    if (t.last + 1 - t.first != want || t.got != want) {
        error_ = "the server's answer does not hold the range it names";
        return false;
    }
    return true;
}

const uint8_t* HttpSource::block(uint64_t index) {
    Block* slot = &blocks_[0];
    for (Block& b : blocks_) {
        if (b.index == index) {
            b.used = ++clock_;
            return b.bytes.data();
        }
        if (b.used < slot->used) slot = &b;
    }
    const uint64_t start = index * kBlock;
    const size_t n = size_t(std::min<uint64_t>(kBlock, size_ - start));
    slot->index = UINT64_MAX;
    slot->bytes.resize(n);
    if (!fetch(start, slot->bytes.data(), n, false)) return nullptr;
    slot->index = index;
    slot->used = ++clock_;
    return slot->bytes.data();
}

bool HttpSource::read(uint64_t offset, void* dst, size_t n) {
    if (offset > size_ || n > size_ - offset) return false;
    if (n == 0) return true;
    auto* out = static_cast<uint8_t*>(dst);
    if (n >= kBlock) return fetch(offset, out, n, false);
    // Small reads come in runs (box headers, neighbouring frames): one request serves a block of them.
    for (uint64_t at = offset, end = offset + n; at < end;) {
        const uint64_t index = at / kBlock;
        const uint8_t* b = block(index);
        if (!b) return false;
        const uint64_t in_block = at - index * kBlock;
        const size_t take = size_t(std::min<uint64_t>(end - at, kBlock - in_block));
        std::memcpy(out + (at - offset), b + in_block, take);
        at += take;
    }
    return true;
}

}  // namespace tvx

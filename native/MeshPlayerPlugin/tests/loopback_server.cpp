#include "loopback_server.h"

#include <arpa/inet.h>
#include <netinet/in.h>
#include <sys/socket.h>
#include <unistd.h>

#include <algorithm>
#include <chrono>
#include <cctype>
#include <cstring>

namespace tvx::testing_http {
namespace {

bool send_all(int fd, const void* data, size_t n) {
    auto* p = static_cast<const char*>(data);
    while (n > 0) {
        const ssize_t k = ::send(fd, p, n, MSG_NOSIGNAL);
        if (k <= 0) return false;
        p += k;
        n -= size_t(k);
    }
    return true;
}

std::string lower(std::string s) {
    for (char& c : s) c = char(std::tolower(static_cast<unsigned char>(c)));
    return s;
}

// "Range: bytes=a-b" (b may be missing); false when the request has none.
bool range_of(const std::string& request, uint64_t& a, uint64_t& b, bool& open_end) {
    const std::string l = lower(request);
    const size_t at = l.find("\r\nrange: bytes=");
    if (at == std::string::npos) return false;
    const char* p = request.c_str() + at + 15;
    char* end = nullptr;
    a = std::strtoull(p, &end, 10);
    if (*end != '-') return false;
    open_end = !std::isdigit(static_cast<unsigned char>(end[1]));
    b = open_end ? 0 : std::strtoull(end + 1, nullptr, 10);
    return true;
}

}  // namespace

LoopbackServer::LoopbackServer() {
    listen_fd_ = ::socket(AF_INET, SOCK_STREAM, 0);
    const int one = 1;
    ::setsockopt(listen_fd_, SOL_SOCKET, SO_REUSEADDR, &one, sizeof one);
    sockaddr_in addr{};
    addr.sin_family = AF_INET;
    addr.sin_addr.s_addr = htonl(INADDR_LOOPBACK);
    addr.sin_port = 0;
    ::bind(listen_fd_, reinterpret_cast<sockaddr*>(&addr), sizeof addr);
    ::listen(listen_fd_, 16);
    socklen_t len = sizeof addr;
    ::getsockname(listen_fd_, reinterpret_cast<sockaddr*>(&addr), &len);
    port_ = ntohs(addr.sin_port);
    acceptor_ = std::thread([this] { accept_loop(); });
}

LoopbackServer::~LoopbackServer() {
    stop_ = true;
    ::shutdown(listen_fd_, SHUT_RDWR);
    ::close(listen_fd_);
    acceptor_.join();
    {
        std::lock_guard<std::mutex> lk(m_);
        for (int fd : fds_) ::shutdown(fd, SHUT_RDWR);
    }
    for (auto& t : connections_) t.join();
}

void LoopbackServer::serve(const std::string& name, std::vector<uint8_t> bytes) {
    std::lock_guard<std::mutex> lk(m_);
    files_[name] = std::move(bytes);
}

std::string LoopbackServer::url(const std::string& fault, const std::string& name) const {
    return "http://127.0.0.1:" + std::to_string(port_) + "/" + fault + "/" + name;
}

void LoopbackServer::accept_loop() {
    while (!stop_) {
        const int fd = ::accept(listen_fd_, nullptr, nullptr);
        if (fd < 0) return;
        std::lock_guard<std::mutex> lk(m_);
        fds_.push_back(fd);
        connections_.emplace_back([this, fd] { handle(fd); });
    }
}

void LoopbackServer::handle(int fd) {
    std::string buffer;
    char chunk[4096];
    bool keep = true;
    while (keep && !stop_) {
        size_t end;
        while ((end = buffer.find("\r\n\r\n")) == std::string::npos) {
            const ssize_t k = ::recv(fd, chunk, sizeof chunk, 0);
            if (k <= 0) {
                keep = false;
                break;
            }
            buffer.append(chunk, size_t(k));
        }
        if (!keep) break;
        const std::string request = buffer.substr(0, end + 4);
        buffer.erase(0, end + 4);
        ++requests;
        if (!answer(fd, request, keep)) break;
    }
    ::shutdown(fd, SHUT_RDWR);
}

bool LoopbackServer::answer(int fd, const std::string& request, bool& keep) {
    // "GET /fault/name HTTP/1.1"
    const size_t p1 = request.find(' '), p2 = request.find(' ', p1 + 1);
    std::string path = request.substr(p1 + 1, p2 - p1 - 1);
    path = path.substr(0, path.find('?'));
    const size_t slash = path.find('/', 1);
    const std::string fault = path.substr(1, slash - 1), name = slash == std::string::npos ? "" : path.substr(slash + 1);
    std::vector<uint8_t> body;
    int seen;
    {
        std::lock_guard<std::mutex> lk(m_);
        auto it = files_.find(name);
        if (it == files_.end()) {
            const std::string r = "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\n\r\n";
            return send_all(fd, r.data(), r.size());
        }
        body = it->second;
        seen = seen_[path]++;
    }
    const bool later = seen > 0;
    const uint64_t size = body.size();
    uint64_t a = 0, b = size - 1;
    bool open_end = false;
    const bool ranged = range_of(request, a, b, open_end) && fault != "norange";
    if (!ranged) {
        const std::string r = "HTTP/1.1 200 OK\r\nContent-Length: " + std::to_string(size) + "\r\n\r\n";
        return send_all(fd, r.data(), r.size()) && send_all(fd, body.data(), body.size());
    }
    if (open_end || b >= size) b = size - 1;
    if (a >= size || a > b) {
        const std::string r = "HTTP/1.1 416 Range Not Satisfiable\r\nContent-Range: bytes */" + std::to_string(size) +
                              "\r\nContent-Length: 0\r\n\r\n";
        return send_all(fd, r.data(), r.size());
    }
    uint64_t n = b - a + 1, total = size, first = a, sent = n;
    bool cut = false;
    if (later || fault == "huge") {
        if (fault == "drop" || dropping || (fault == "drop-once" && seen == 1)) cut = true;
        if (fault == "short") sent = n / 2, keep = false;
        if (fault == "long") sent = n + 100;
        if (fault == "resize") total = size + 1;
        if (fault == "wrong-start") first = a + 1;
        if (fault == "huge") total = uint64_t(1) << 33;
    }
    const uint64_t length = fault == "long" && later ? sent : n;
    const std::string r = "HTTP/1.1 206 Partial Content\r\nContent-Range: bytes " + std::to_string(first) + "-" +
                          std::to_string(first + n - 1) + "/" + std::to_string(total) +
                          "\r\nContent-Length: " + std::to_string(length) + "\r\n\r\n";
    if (!send_all(fd, r.data(), r.size())) return false;
    std::vector<uint8_t> out(body.begin() + std::ptrdiff_t(a), body.begin() + std::ptrdiff_t(a + std::min(sent, n)));
    out.resize(size_t(sent), 0x55);
    if (later && stalling) {
        send_all(fd, out.data(), out.size() / 2);
        ++stalled;
        while (stalling && !stop_) std::this_thread::sleep_for(std::chrono::milliseconds(1));
        return false;
    }
    if (cut) {
        // Half the body, then the connection goes: a network that drops mid-transfer.
        send_all(fd, out.data(), out.size() / 2);
        return false;
    }
    return send_all(fd, out.data(), out.size());
}

}  // namespace tvx::testing_http

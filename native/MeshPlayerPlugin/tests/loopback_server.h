// A small HTTP/1.1 server on 127.0.0.1 for the http source's tests: byte ranges, keep-alive, and
// the faults a real server or network shows. Addresses are "/<fault>/<name>"; the fault applies
// to every request after the first (the open), so a source opens and then meets it.
//   ok            honest ranges              norange     200 and the whole body, ranges ignored
//   drop-once     the first later request is cut off mid-body, later ones are fine
//   drop          every later request is cut off mid-body (also while `dropping` is set, on any path)
//   short         later bodies end early and the connection closes
//   long          later bodies carry more bytes than the range names
//   resize        later answers name another total size    wrong-start  later ranges start elsewhere
//   huge          the first answer names a size beyond 4 GiB
// While `stalling` is set, every later request gets half its body and then nothing more until
// `stalling` is cleared, when the connection closes.
#pragma once
#include <atomic>
#include <cstdint>
#include <map>
#include <mutex>
#include <string>
#include <thread>
#include <vector>

namespace tvx::testing_http {

class LoopbackServer {
public:
    LoopbackServer();
    ~LoopbackServer();
    void serve(const std::string& name, std::vector<uint8_t> bytes);
    std::string url(const std::string& fault, const std::string& name) const;
    std::atomic<bool> dropping{false};
    std::atomic<bool> stalling{false};
    std::atomic<int> stalled{0};  // requests held by a stall so far
    std::atomic<int> requests{0};

private:
    void accept_loop();
    void handle(int fd);
    bool answer(int fd, const std::string& request, bool& keep);

    int listen_fd_ = -1;
    int port_ = 0;
    std::atomic<bool> stop_{false};
    std::thread acceptor_;
    std::mutex m_;
    std::map<std::string, std::vector<uint8_t>> files_;
    std::map<std::string, int> seen_;  // requests per address, for "the first one"
    std::vector<std::thread> connections_;
    std::vector<int> fds_;
};

}  // namespace tvx::testing_http

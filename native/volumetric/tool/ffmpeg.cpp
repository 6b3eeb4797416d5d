#include "ffmpeg.h"

#include <cerrno>
#include <cstdlib>
#include <cstring>
#include <filesystem>
#include <sys/wait.h>
#include <unistd.h>

namespace tvx {

int run_ffmpeg(const std::vector<std::string>& args, std::string& error) {
    const char* env = std::getenv("TARVEX_FFMPEG");
    const std::string program = env && *env ? env : "ffmpeg";
    std::vector<char*> argv;
    argv.push_back(const_cast<char*>(program.c_str()));
    for (const std::string& a : args) argv.push_back(const_cast<char*>(a.c_str()));
    argv.push_back(nullptr);
    const pid_t pid = fork();
    if (pid < 0) {
        error = std::string("cannot start ffmpeg: ") + std::strerror(errno);
        return -1;
    }
    if (pid == 0) {
        execvp(argv[0], argv.data());
        _exit(127);
    }
    int status = 0;
    while (waitpid(pid, &status, 0) < 0) {
        if (errno != EINTR) {
            error = "lost the ffmpeg process";
            return -1;
        }
    }
    if (!WIFEXITED(status)) {
        error = "ffmpeg was killed";
        return -1;
    }
    const int code = WEXITSTATUS(status);
    if (code == 127) error = "ffmpeg is not installed (Debian package ffmpeg)";
    else if (code != 0) error = "ffmpeg failed with status " + std::to_string(code);
    return code;
}

TempDir::TempDir() {
    std::string base = std::filesystem::temp_directory_path().string() + "/tarvex-volumetric-XXXXXX";
    if (mkdtemp(base.data())) path_ = base;
}

TempDir::~TempDir() {
    if (path_.empty()) return;
    std::error_code ec;
    std::filesystem::remove_all(path_, ec);
}

}  // namespace tvx

// Runs Debian's ffmpeg program for the texture track. Arguments go straight to execvp, never
// through a shell, so file names with spaces or quotes stay file names.
#pragma once
#include <string>
#include <vector>

namespace tvx {

// Runs ffmpeg with `args` (without the program name); returns its exit status, or -1 when it
// could not be started. The ffmpeg program can be replaced with the TARVEX_FFMPEG variable.
int run_ffmpeg(const std::vector<std::string>& args, std::string& error);

// A private temporary folder, removed with everything in it when the object goes away.
class TempDir {
public:
    TempDir();
    ~TempDir();
    const std::string& path() const { return path_; }
    bool ok() const { return !path_.empty(); }

private:
    std::string path_;
};

}  // namespace tvx

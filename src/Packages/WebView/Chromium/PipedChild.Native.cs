using System.Runtime.InteropServices;

namespace Tarvex.Packages.WebView.Chromium;

/// <summary>The C library calls behind <see cref="PipedChild"/>; the constants are Linux's (glibc and musl agree on them).</summary>
internal static unsafe class PipedChildNative
{
    public const int O_RDONLY = 0;
    public const int O_WRONLY = 1;
    public const int O_CLOEXEC = 0x80000;
    public const int F_DUPFD_CLOEXEC = 1030;
    public const int WNOHANG = 1;
    public const int SIGKILL = 9;
    public const int EINTR = 4;
    public const int ECHILD = 10;
    public const short POSIX_SPAWN_SETPGROUP = 0x02;
    public const short POSIX_SPAWN_SETSIGDEF = 0x04;
    public const short POSIX_SPAWN_SETSIGMASK = 0x08;

    // The spawn attributes, file actions and signal sets are opaque structures of the C library; these sizes are
    // well above what any of them takes (glibc: 336, 80 and 128 bytes).
    public const int OpaqueSize = 1024;

    [DllImport("libc", SetLastError = true)]
    public static extern int pipe2(int* fds, int flags);

    [DllImport("libc", SetLastError = true)]
    public static extern int fcntl(int fd, int cmd, int arg);

    [DllImport("libc", SetLastError = true)]
    public static extern int close(int fd);

    [DllImport("libc")]
    public static extern int posix_spawn_file_actions_init(void* actions);

    [DllImport("libc")]
    public static extern int posix_spawn_file_actions_destroy(void* actions);

    [DllImport("libc")]
    public static extern int posix_spawn_file_actions_adddup2(void* actions, int fd, int newFd);

    [DllImport("libc")]
    public static extern int posix_spawn_file_actions_addopen(void* actions, int fd, byte* path, int flags, uint mode);

    [DllImport("libc")]
    public static extern int posix_spawnattr_init(void* attributes);

    [DllImport("libc")]
    public static extern int posix_spawnattr_destroy(void* attributes);

    [DllImport("libc")]
    public static extern int posix_spawnattr_setflags(void* attributes, short flags);

    [DllImport("libc")]
    public static extern int posix_spawnattr_setpgroup(void* attributes, int processGroup);

    [DllImport("libc")]
    public static extern int posix_spawnattr_setsigdefault(void* attributes, void* signals);

    [DllImport("libc")]
    public static extern int posix_spawnattr_setsigmask(void* attributes, void* signals);

    [DllImport("libc")]
    public static extern int sigemptyset(void* signals);

    [DllImport("libc")]
    public static extern int sigfillset(void* signals);

    /// <summary>Answers an error number itself (errno is not set).</summary>
    [DllImport("libc")]
    public static extern int posix_spawn(int* pid, byte* path, void* actions, void* attributes, byte** argv, byte** envp);

    [DllImport("libc", SetLastError = true)]
    public static extern int waitpid(int pid, int* status, int options);

    [DllImport("libc", SetLastError = true)]
    public static extern int kill(int pid, int signal);
}

using System.Collections;
using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using static Tarvex.Packages.WebView.Chromium.PipedChildNative;

namespace Tarvex.Packages.WebView.Chromium;

/// <summary>
/// A child process that talks to us over two pipes on its file descriptors 3 (it reads) and 4 (it writes), the way
/// Chromium's --remote-debugging-pipe wants them. .NET's <see cref="System.Diagnostics.Process"/> hands a child its
/// three standard streams only, so the child is spawned here with the C library's posix_spawn. Our ends are
/// close-on-exec: no other child inherits them, and the kernel closes them when this process ends however it ends,
/// which is what tells the child to go. Its stdin and stdout are /dev/null; its stderr is drained, keeping the last
/// lines for the message of a start that fails. We reap it ourselves: .NET waits only for the children it started.
/// </summary>
internal sealed unsafe class PipedChild : IDisposable
{
    private const int KeptErrorLines = 12;

    private readonly object _reapLock = new();
    private readonly Queue<string> _errors = new();
    private bool _reaped;

    private PipedChild(int id, int toChild, int fromChild, int errors)
    {
        Id = id;
        ToChild = new FileStream(new SafeFileHandle(toChild, ownsHandle: true), FileAccess.Write, bufferSize: 0);
        FromChild = new FileStream(new SafeFileHandle(fromChild, ownsHandle: true), FileAccess.Read, bufferSize: 0);
        var errorStream = new FileStream(new SafeFileHandle(errors, ownsHandle: true), FileAccess.Read, bufferSize: 0);
        new Thread(() => DrainErrors(errorStream)) { IsBackground = true, Name = "browser stderr" }.Start();
    }

    public int Id { get; }

    /// <summary>Our end of the pipe the child reads on its descriptor 3.</summary>
    public Stream ToChild { get; }

    /// <summary>Our end of the pipe the child writes on its descriptor 4.</summary>
    public Stream FromChild { get; }

    /// <summary>The child's last lines on stderr, for the message of a start that failed.</summary>
    public string RecentErrors
    {
        get
        {
            lock (_errors) return string.Join(" | ", _errors);
        }
    }

    public bool HasExited => TryReap();

    public static PipedChild Start(string binary, IReadOnlyList<string> arguments)
    {
        if (!OperatingSystem.IsLinux()) throw new PlatformNotSupportedException("the browser's DevTools pipe is set up on Linux only");
        int* commands = stackalloc int[2];
        int* answers = stackalloc int[2];
        int* errors = stackalloc int[2];
        var open = new List<int>();
        try
        {
            Pipe(commands, open);
            Pipe(answers, open);
            Pipe(errors, open);
            // The child's ends go above the numbers they are given in the child, so that placing one on 3 can
            // never overwrite the other before it was placed on 4.
            int childReads = Lift(commands[0], open), childWrites = Lift(answers[1], open), childErrors = Lift(errors[1], open);
            int id = Spawn(binary, arguments, childReads, childWrites, childErrors);
            foreach (int fd in new[] { childReads, childWrites, childErrors })
            {
                close(fd);
                open.Remove(fd);
            }
            var child = new PipedChild(id, commands[1], answers[0], errors[0]);
            open.Clear();
            return child;
        }
        finally
        {
            foreach (int fd in open) close(fd);
        }
    }

    /// <summary>Waits until the child has ended; false when it still runs after <paramref name="timeout"/>.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!TryReap())
        {
            if (clock.Elapsed >= timeout) return false;
            Thread.Sleep(5);
        }
        return true;
    }

    /// <summary>Ends the child and what it started at once (its helpers are listed before it goes, or they would be re-parented).</summary>
    public void Kill(TimeSpan wait)
    {
        if (TryReap()) return;
        List<int> helpers = Descendants(Id);
        lock (_reapLock)
        {
            // Until it is reaped the id is still the child's and cannot name another process.
            if (!_reaped) kill(Id, SIGKILL);
        }
        foreach (int helper in helpers) kill(helper, SIGKILL);
        WaitForExit(wait);
    }

    /// <summary>Closes our ends of the pipes; the child sees them close and ends by itself.</summary>
    public void Dispose()
    {
        ToChild.Dispose();
        FromChild.Dispose();
    }

    private bool TryReap()
    {
        lock (_reapLock)
        {
            if (_reaped) return true;
            int status, result;
            do result = waitpid(Id, &status, WNOHANG);
            while (result < 0 && Marshal.GetLastPInvokeError() == EINTR);
            // ECHILD: reaped by someone else, which happens only once it has ended (a parent that ignored SIGCHLD
            // makes the runtime reap every child).
            if (result == Id || (result < 0 && Marshal.GetLastPInvokeError() == ECHILD)) _reaped = true;
            return _reaped;
        }
    }

    private void DrainErrors(Stream stream)
    {
        bool trace = Environment.GetEnvironmentVariable("TARVEX_CDP_TRACE") == "1";
        try
        {
            using var reader = new StreamReader(stream);
            while (reader.ReadLine() is { } line)
            {
                if (trace) Console.Error.WriteLine("browser: " + line);
                lock (_errors)
                {
                    _errors.Enqueue(line);
                    if (_errors.Count > KeptErrorLines) _errors.Dequeue();
                }
            }
        }
        catch (IOException)
        {
            // The child is gone.
        }
    }

    private static void Pipe(int* fds, List<int> open)
    {
        if (pipe2(fds, O_CLOEXEC) != 0) throw Failure("pipe2", Marshal.GetLastPInvokeError());
        open.Add(fds[0]);
        open.Add(fds[1]);
    }

    private static int Lift(int fd, List<int> open)
    {
        int lifted = fcntl(fd, F_DUPFD_CLOEXEC, 10);
        if (lifted < 0) throw Failure("fcntl", Marshal.GetLastPInvokeError());
        open.Add(lifted);
        close(fd);
        open.Remove(fd);
        return lifted;
    }

    private static int Spawn(string binary, IReadOnlyList<string> arguments, int reads, int writes, int errors)
    {
        byte* actions = stackalloc byte[OpaqueSize];
        byte* attributes = stackalloc byte[OpaqueSize];
        byte* all = stackalloc byte[OpaqueSize];
        byte* none = stackalloc byte[OpaqueSize];
        var strings = new List<IntPtr>();
        IntPtr Utf8(string s)
        {
            IntPtr p = Marshal.StringToCoTaskMemUTF8(s);
            strings.Add(p);
            return p;
        }
        posix_spawn_file_actions_init(actions);
        posix_spawnattr_init(attributes);
        try
        {
            byte* devNull = (byte*)Utf8("/dev/null");
            Check("posix_spawn_file_actions_addopen", posix_spawn_file_actions_addopen(actions, 0, devNull, O_RDONLY, 0));
            Check("posix_spawn_file_actions_addopen", posix_spawn_file_actions_addopen(actions, 1, devNull, O_WRONLY, 0));
            Check("posix_spawn_file_actions_adddup2", posix_spawn_file_actions_adddup2(actions, errors, 2));
            Check("posix_spawn_file_actions_adddup2", posix_spawn_file_actions_adddup2(actions, reads, 3));
            Check("posix_spawn_file_actions_adddup2", posix_spawn_file_actions_adddup2(actions, writes, 4));
            // The runtime ignores SIGPIPE and blocks some signals on its threads; the child starts with neither.
            sigfillset(all);
            sigemptyset(none);
            Check("posix_spawnattr_setsigdefault", posix_spawnattr_setsigdefault(attributes, all));
            Check("posix_spawnattr_setsigmask", posix_spawnattr_setsigmask(attributes, none));
            // A process group of its own: Ctrl+C and a closed terminal signal the terminal's whole group, and the
            // browser would end under the app's feet while the app stops in order (and ends it itself).
            Check("posix_spawnattr_setpgroup", posix_spawnattr_setpgroup(attributes, 0));
            Check("posix_spawnattr_setflags", posix_spawnattr_setflags(attributes, POSIX_SPAWN_SETSIGDEF | POSIX_SPAWN_SETSIGMASK | POSIX_SPAWN_SETPGROUP));

            var argv = new IntPtr[arguments.Count + 2];
            argv[0] = Utf8(binary);
            for (int i = 0; i < arguments.Count; i++) argv[i + 1] = Utf8(arguments[i]);
            var environment = new List<IntPtr>();
            foreach (DictionaryEntry e in Environment.GetEnvironmentVariables())
                environment.Add(Utf8(string.Create(CultureInfo.InvariantCulture, $"{e.Key}={e.Value}")));
            environment.Add(IntPtr.Zero);
            IntPtr[] envp = environment.ToArray();
            int pid;
            fixed (IntPtr* a = argv)
            fixed (IntPtr* env = envp)
                Check("posix_spawn " + binary, posix_spawn(&pid, (byte*)argv[0], actions, attributes, (byte**)a, (byte**)env));
            return pid;
        }
        finally
        {
            posix_spawnattr_destroy(attributes);
            posix_spawn_file_actions_destroy(actions);
            foreach (IntPtr p in strings) Marshal.FreeCoTaskMem(p);
        }
    }

    private static void Check(string call, int error)
    {
        if (error != 0) throw Failure(call, error);
    }

    private static IOException Failure(string call, int error) =>
        new($"{call} failed: {new System.ComponentModel.Win32Exception(error).Message}");

    /// <summary>Every process below <paramref name="root"/>, from the parent ids in /proc.</summary>
    internal static List<int> Descendants(int root)
    {
        var children = new Dictionary<int, List<int>>();
        foreach (string dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
            string stat;
            try
            {
                stat = File.ReadAllText(Path.Combine(dir, "stat"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            // "pid (name) state ppid ...": the name may hold spaces and parentheses, so count from the last ')'.
            string[] after = stat[(stat.LastIndexOf(')') + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (after.Length < 2 || !int.TryParse(after[1], NumberStyles.None, CultureInfo.InvariantCulture, out int parent)) continue;
            if (!children.TryGetValue(parent, out List<int>? list)) children[parent] = list = new List<int>();
            list.Add(pid);
        }
        var found = new List<int>();
        var next = new Queue<int>([root]);
        while (next.TryDequeue(out int pid))
            if (children.TryGetValue(pid, out List<int>? below))
                foreach (int child in below)
                {
                    found.Add(child);
                    next.Enqueue(child);
                }
        return found;
    }
}

using System.Collections.Concurrent;
using Tarvex.Packages.WebView;
using Tarvex.Packages.WebView.Chromium;

namespace Tarvex.Packages.Tests.WebView;

/// <summary>One real browser and page server for a test class; each test loads its own pages.</summary>
public sealed class BrowserFixture : IDisposable
{
    private readonly string _profile = Directory.CreateTempSubdirectory("tarvex-browser-").FullName;

    public BrowserFixture() : this(null) { }

    /// <param name="hangTimeout">How long the browser may leave a check unanswered; short for tests of hangs.</param>
    internal BrowserFixture(TimeSpan? hangTimeout)
    {
        Server = new PageServer();
        Backend = new ChromiumBackend(new ChromiumOptions
        {
            ProfileFolder = _profile,
            Gate = new MessageGate("tarvex://", Server.Origin),
            LoadTimeout = TimeSpan.FromSeconds(3),
            HangTimeout = hangTimeout ?? TimeSpan.FromSeconds(8),
        });
        Backend.SetViewport(new WebViewport(375, 600, 1));
        Backend.MessageReceived += m => Messages.Enqueue(m);
        Backend.DialogOpened += d => Dialogs.Enqueue(d);
    }

    internal PageServer Server { get; }
    public string ProfileFolder => _profile;
    public ChromiumBackend Backend { get; }
    public ConcurrentQueue<WebViewMessage> Messages { get; } = new();
    public ConcurrentQueue<WebViewDialog> Dialogs { get; } = new();

    /// <summary>Waits for real work with a generous bound: the browser runs on its own.</summary>
    public static bool WaitFor(Func<bool> condition, double seconds = 20)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Thread.Sleep(10);
        }
        return condition();
    }

    public string? Evaluate(string script)
    {
        Task<string?> result = Backend.EvaluateAsync(script);
        return result.Wait(TimeSpan.FromSeconds(20)) ? result.Result : null;
    }

    /// <summary>Loads a page and waits until its script has set window.ready.</summary>
    public void Open(string url)
    {
        Messages.Clear();
        Backend.Load(url);
        Assert.True(WaitFor(() => Evaluate("location.href === " + System.Text.Json.JsonSerializer.Serialize(url) + " && window.ready === true") == "true"),
            "the page did not load: " + url);
    }

    public void Dispose()
    {
        Backend.Dispose();
        Server.Dispose();
        try
        {
            Directory.Delete(_profile, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

using System.Text;

namespace Tarvex.Packages.Tests.WebView;

/// <summary>
/// Clearing what a site stored (as a logout does): gone for its pages at once, and gone from the profile on disk,
/// where the browser's own deletion would leave it readable in its storage's log.
/// </summary>
public sealed class ChromiumSiteDataTests : IDisposable
{
    private const string Token = "5e1f0c7a9b3d42e8a6c1f0d2b4e6a8c0";

    // The entry page stores the token from its address in every kind of storage a page has.
    private const string StoringPage =
        "<script>var t = new URLSearchParams(location.search).get('token');" +
        "localStorage.setItem('token', t); sessionStorage.setItem('token', t); document.cookie = 'token=' + t + '; max-age=86400';" +
        "var r = indexedDB.open('app', 1); r.onupgradeneeded = function () { r.result.createObjectStore('s') };" +
        "r.onsuccess = function () { var x = r.result.transaction('s', 'readwrite'); x.objectStore('s').put(t, 'token'); x.oncomplete = function () { r.result.close(); window.ready = true } }</script>";

    private const string PlainPage = "<script>window.ready = true</script><p id='plain'>plain</p>";

    private const string WhatIsStored =
        "(async function () { var dbs = (await indexedDB.databases()).map(function (d) { return d.name }).join(',');" +
        "return [localStorage.getItem('token'), sessionStorage.getItem('token'), document.cookie, dbs].join('|') })()";

    private readonly BrowserFixture _browser = new();

    public void Dispose() => _browser.Dispose();

    private string EntryUrl => _browser.Server.Origin + "/entry?token=" + Token;

    private List<string> FilesHoldingToken()
    {
        byte[] token = Encoding.ASCII.GetBytes(Token);
        var found = new List<string>();
        foreach (string file in Directory.GetFiles(_browser.ProfileFolder, "*", SearchOption.AllDirectories))
        {
            try
            {
                if (File.ReadAllBytes(file).AsSpan().IndexOf(token) >= 0) found.Add(Path.GetRelativePath(_browser.ProfileFolder, file));
            }
            catch (IOException)
            {
                // A file the browser is replacing right now.
            }
        }
        return found;
    }

    /// <summary>Signs the page in and waits until its local storage has written the token to disk.</summary>
    private void StoreToken()
    {
        _browser.Server.Page("/entry", StoringPage);
        _browser.Server.Page("/plain", PlainPage);
        _browser.Open(EntryUrl);
        Assert.True(BrowserFixture.WaitFor(() => FilesHoldingToken().Any(f => f.Contains("Local Storage", StringComparison.Ordinal)), 30),
            "the page's local storage never reached the disk");
    }

    [Fact]
    public void The_sites_storage_is_gone_for_its_pages_and_from_the_disk_and_its_token_page_is_not_loaded_again()
    {
        StoreToken();
        int starts = _browser.Backend.Starts;

        _browser.Backend.ClearSiteData(_browser.Server.Origin + "/index?type=app");

        Assert.True(BrowserFixture.WaitFor(() => _browser.Backend.Starts > starts && _browser.Evaluate("1") == "1", 30), "the browser did not come back");
        // Reloading the entry address would store the token again.
        Assert.Null(_browser.Backend.Url);
        Assert.Equal("\"about:blank\"", _browser.Evaluate("location.href"));
        Assert.Empty(FilesHoldingToken());

        _browser.Open(_browser.Server.Origin + "/plain");
        Assert.Equal("\"|||\"", _browser.Evaluate(WhatIsStored));
    }

    [Fact]
    public void A_page_asked_for_while_the_storage_is_cleared_is_loaded_after_the_restart()
    {
        StoreToken();
        _browser.Backend.ClearSiteData(_browser.Server.Origin);
        string next = _browser.Server.Origin + "/plain";
        _browser.Backend.Load(next);
        Assert.True(BrowserFixture.WaitFor(() => _browser.Evaluate("document.getElementById('plain') ? 'yes' : 'no'") == "\"yes\"" && _browser.Backend.Starts > 1, 30),
            "the page asked for after the clear did not come");
        Assert.Equal(next, _browser.Backend.Url);
        Assert.Empty(FilesHoldingToken());
    }

    [Fact]
    public void A_clear_just_before_the_view_ends_still_leaves_nothing_on_disk()
    {
        StoreToken();
        _browser.Backend.ClearSiteData(_browser.Server.Origin);
        _browser.Backend.Dispose();
        Assert.Empty(FilesHoldingToken());
    }
}

/*
 * Drives the web controller and the page dialogs of a scene built on a headless host, then reads
 * what comes out: loaded addresses, visible objects, recorded helper calls and log lines. Both
 * constructors set the settings and the permission policy, build the scene, show the web view,
 * step a frame and only then take the fake browser from the controller. Page messages go in
 * through Send, which steps a frame before the test asserts; scans go in through QRDelegate.Raise
 * and dialogs through OpenDialog. Settings, log sinks and controller instances are reached through
 * static members, so set-up order matters.
 */
using Tarvex.App.AR;
using Tarvex.App.Config;
using Tarvex.App.Scanning;
using Tarvex.App.Scenes;
using Tarvex.App.Shell;
using Tarvex.Engine;
using Tarvex.Engine.Hosting;
using Tarvex.Engine.Ui;
using Tarvex.Packages.WebView;

namespace Tarvex.App.Tests.Shell;

/// <summary>The web controller on the headless host, with a fake browser and a recording WeChat helper.</summary>
public sealed class UniWebControllerTests : IDisposable
{
    /// <summary>
    /// Also handed to the settings as H5Http, so expected addresses are built on the same base the
    /// controller reads.
    /// </summary>
    private const string H5 = "http://h5.test";
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Shared by the recorders the factory makes, in call order: index 0 is the registration at
    /// start, [^1] the latest call.
    /// </summary>
    private readonly List<(string Method, object?[] Args)> _helperCalls = new();
    private readonly UniWebController _web;
    private readonly FakeWebViewBackend _page;
    private readonly MemoryLog _log = new();

    public UniWebControllerTests()
    {
        // These values come back in the assertions: the AppId in the registration, the payment and
        // the share call, SharePageBase in the shared address.
        AppSettings.Use(new OperatorSettings
        {
            IPConfig = "http://api.test", H5Http = H5, SharePageBase = "https://share.test",
            WeChat = new WeChatSettings { AppId = "wx0123456789abcdef", PartnerId = "1234567890", PackageValue = "Sign=WXPay", Sign = "SIGN" },
        }, _host.Services.Paths);
        Log.AddSink(_log);
        // Start-up asks for the camera first; allowed, it opens the first page and the web view is on screen.
        _host.Services.Permissions.Policy = PermissionPolicy.Allow;
        MainScene.Build(_host.Scene);
        // Registered before the first frame is stepped, so that the controller's first helper
        // call, the registration, is caught.
        _host.Services.Java.Register(UniWebController.HelperClass, _ => new Recorder(_helperCalls));
        _web = UniWebController.instance!;
        _web.ShowWebCanvas();
        _host.StepFrames(1);
        // Read only after the web view has been shown and a frame stepped. The cast stops the
        // whole test if the view has any other backend.
        _page = (FakeWebViewBackend)_web.webView!.Backend;
    }

    public void Dispose()
    {
        // The log is static and outlives the test, so the sink must be taken off or later tests
        // would go on writing to it.
        Log.RemoveSink(_log);
        _host.Dispose();
    }

    /// <summary>
    /// Answers true to every method name and keeps the argument array itself, so tests can compare
    /// single arguments by reference.
    /// </summary>
    private sealed class Recorder(List<(string, object?[])> calls) : IJavaPeer
    {
        public bool Call(string method, object?[] args)
        {
            calls.Add((method, args));
            return true;
        }
    }

    /// <summary>
    /// Keeps the text only; level and time are dropped, so tests can match on wording but not on
    /// severity.
    /// </summary>
    private sealed class MemoryLog : ILogSink
    {
        public List<string> Lines { get; } = new();
        public void Write(LogLevel level, DateTimeOffset time, string message) => Lines.Add(message);
    }

    /// <summary>
    /// The query is put in exactly as written, so a caller must escape special characters itself.
    /// The frame step lets the message be handled before the caller asserts.
    /// </summary>
    private void Send(string query)
    {
        _page.Send("tarvex://app?" + query);
        _host.StepFrames(1);
    }

    /// <summary>
    /// The object's own flag, not that of its parents; the status label test uses ActiveInHierarchy
    /// where real visibility counts.
    /// </summary>
    private bool WebShown => _web.Object.ActiveSelf;
    private bool ScannerShown => _web.QRCanvas!.ActiveSelf;
    /// <summary>
    /// Null while nothing has been loaded, so a comparison fails with a readable mismatch instead
    /// of an index error.
    /// </summary>
    private string? LastLoad => _page.Loads.Count > 0 ? _page.Loads[^1] : null;

    [Fact]
    public void Until_the_first_page_picture_the_view_lets_the_app_background_show_then_shows_the_picture()
    {
        Image page = _web.webView!.Object.GetComponent<Image>()!;
        Assert.True(WebShown);
        // A white box here was a white flash on every start while the browser made its first picture.
        Assert.Equal(0, page.Color.A);
        Assert.Null(page.Texture);

        // Sixteen pixels of four bytes, 64 bytes in all. Their content is not checked, only that a
        // frame's arrival turns the tint from alpha 0 to white and sets a texture.
        _page.NextFrame = new WebViewFrame(4, 4, new byte[4 * 4 * 4]);
        _host.StepFrames(1);
        Assert.Equal(Color32.White, page.Color);
        Assert.NotNull(page.Texture);
    }

    [Fact]
    public void At_start_it_registers_with_the_helper_and_sets_the_view_options()
    {
        Assert.Equal("regToWx", _helperCalls[0].Method);
        Assert.Equal("wx0123456789abcdef", _helperCalls[0].Args[0]);
        Assert.True(WebView.Options.JavaScriptEnabled);
        Assert.True(WebView.Options.AllowsInlineMediaPlayback);
        Assert.False(WebView.Options.MediaPlaybackRequiresUserAction);
    }

    /// <summary>
    /// Three purposes share the manuallyCommit page and differ in title; "my" has its own page and
    /// calls the value equipment. The last row shows the escaping: a&amp;b=c must arrive as
    /// a%26b%3Dc.
    /// </summary>
    public static TheoryData<string, string, string> ScanAddresses => new()
    {
        { "rentalEquipment", "E1", H5 + "/manuallyCommit?id=E1&title=设备租赁&token=tk" },
        { "addEquipment", "E2", H5 + "/manuallyCommit?id=E2&title=设备添加&token=tk" },
        { "repairEquipment", "E3", H5 + "/manuallyCommit?id=E3&title=设备维修&token=tk" },
        { "my", "a&b=c", H5 + "/my?equipment=a%26b%3Dc&token=tk" },
    };

    // Texts a printed code can hold that would change the address if put in as they are; the page must read
    // back exactly the text, and exactly one token: the page's own.
    public static TheoryData<string> HostileScans => new()
    {
        "abc&token=evil",
        "x#frag",
        "abc%26token%3Devil",
        "a b+c",
        "?id=1&title=t",
        "设备/42?x=1",
        "a=b;c",
        "😀",
    };

    [Theory]
    [MemberData(nameof(HostileScans))]
    public void A_scanned_text_reaches_the_page_as_one_query_value(string scanned)
    {
        // One purpose for each address shape: "id" on the commit page, "equipment" on "my".
        foreach (string purpose in new[] { "rentalEquipment", "my" })
        {
            // The token holds &, = and # as well, so it must be escaped just like the scan.
            Uri page = new(UniWebController.EquipmentAddress(purpose, scanned, "tok&en=1#x")!);
            var query = System.Web.HttpUtility.ParseQueryString(page.Query);
            Assert.Equal(scanned, query[purpose == "my" ? "equipment" : "id"]);
            // GetValues returns every token in the query. Were abc&token=evil put in raw, there
            // would be two and the comparison would fail.
            Assert.Equal(new[] { "tok&en=1#x" }, query.GetValues("token"));
            // A raw # would move the rest of the address, token included, into the fragment.
            Assert.Equal("", page.Fragment);
        }
    }

    /// <summary>
    /// White space alone, control characters inside a text, half a surrogate pair, and a text one
    /// character over the limit.
    /// </summary>
    public static TheoryData<string> UnusableScans => new()
    {
        "",
        "   ",
        "\t\n",
        "abc\r\ntoken=evil",
        "a\u0000b",
        "a\u001b[31mb",
        "a\u0085b",
        "\ud800x",
        new string('7', ScannedText.MaxLength + 1),
    };

    [Theory]
    // Not enumerated at discovery: a lone surrogate would not survive the runner's serialisation of the case.
    [MemberData(nameof(UnusableScans), DisableDiscoveryEnumeration = true)]
    public void A_text_no_page_can_use_keeps_the_scanner_open_with_a_message_once(string scanned)
    {
        Send("action=openCamera&title=rentalEquipment&token=tk");
        // Counted after the scanner is open, so that only a load caused by the scan could change
        // it.
        int loads = _page.Loads.Count;
        QRDelegate.Raise(scanned);
        _host.StepFrames(1);
        Assert.True(ScannerShown);
        Assert.False(WebShown);
        Assert.Equal(loads, _page.Loads.Count);
        MessageBoxCtrl box = MessageBoxCtrl.Instance!;
        Assert.Equal(ScannedText.Unusable, box.msg!.Text);
        // Checks the parents too: the message must really be on screen, not just filled in.
        Assert.True(box.box!.Object.ActiveInHierarchy);

        // The code stays in view and is raised on every tick; it is said once.
        int warnings = _log.Lines.Count(l => l.Contains("of no use to a page"));
        QRDelegate.Raise(scanned);
        Assert.Equal(warnings, _log.Lines.Count(l => l.Contains("of no use to a page")));

        // A good code after it still opens its page.
        QRDelegate.Raise("E9");
        // No frame is stepped after Raise, so this also requires the scan to be handled within the
        // call itself.
        Assert.True(WebShown);
        Assert.Equal(H5 + "/manuallyCommit?id=E9&title=设备租赁&token=tk", LastLoad);
    }

    [Fact]
    public void The_longest_usable_text_still_opens_its_page()
    {
        // The upper edge: exactly MaxLength passes here, while MaxLength + 1 is among the unusable
        // scans. Digits need no escaping, so the address holds the text unchanged.
        string longest = new('7', ScannedText.MaxLength);
        Send("action=openCamera&title=my&token=tk");
        QRDelegate.Raise(longest);
        Assert.Equal(H5 + "/my?equipment=" + longest + "&token=tk", LastLoad);
    }

    [Theory]
    [MemberData(nameof(ScanAddresses))]
    public void A_scan_opens_the_equipment_page_of_the_pending_purpose(string title, string scanned, string expected)
    {
        Send($"action=openCamera&title={title}&token=tk");
        Assert.False(WebShown);
        Assert.True(ScannerShown);
        // The label first shows the action's name; after the scan it shows the loaded address.
        Assert.Equal("openCamera", _web.B!.Text);

        QRDelegate.Raise(scanned);
        Assert.True(WebShown);
        Assert.False(ScannerShown);
        Assert.Equal(expected, LastLoad);
        // The browser gets the real token, but the label gets the mask in its place, and the next
        // check keeps the token out of the log as well.
        Assert.Equal(expected.Replace("token=tk", "token=" + Redact.Mask), _web.B.Text);
        Assert.DoesNotContain(_log.Lines, l => l.Contains("token=tk"));
    }

    [Fact]
    public void The_status_label_follows_the_messages_but_stays_off_screen_without_the_development_setting()
    {
        Send("action=getCache&token=tk");
        Assert.Equal("getCache", _web.B!.Text);
        // The text is written even while the label is hidden, which is why other tests can read
        // it.
        Assert.False(_web.B.Object.ActiveInHierarchy);
    }

    [Fact]
    public void OpenCamera_without_title_or_token_keeps_the_earlier_values()
    {
        Send("action=openCamera&title=my&token=first");
        QRDelegate.Raise("X");
        // This message brings a token but no title: "first" is replaced by "second" and "my"
        // stays. The last openCamera brings neither, so the scan of Y uses my and second.
        Send("action=getCache&token=second");
        Send("action=openCamera");
        QRDelegate.Raise("Y");
        Assert.Equal(H5 + "/my?equipment=Y&token=second", LastLoad);
    }

    [Fact]
    public void After_getVersion_the_title_is_a_page_name_and_a_scan_loads_nothing()
    {
        Send("action=openCamera&title=my&token=t");
        QRDelegate.Raise("X");
        int loads = _page.Loads.Count;
        // The title is stored in the same place as a scan purpose, so "version" replaces "my" and
        // the next scan finds no address for it.
        Send("action=getVersion&title=version");
        Assert.Equal(H5 + "/version?data=" + _host.Services.Application.Version + "&system=2", LastLoad);
        Send("action=openCamera");
        QRDelegate.Raise("Z");
        // The one extra load is the version page; the scan of Z adds none. Unlike an unusable
        // text, it still closes the scanner and brings the web view back.
        Assert.Equal(loads + 1, _page.Loads.Count);
        Assert.Equal("", _web.B!.Text);
        Assert.True(WebShown);
        Assert.False(ScannerShown);
    }

    [Fact]
    public void ClearCache_clears_the_package_cache_and_opens_settings_without_a_token_getCache_with_it()
    {
        string cache = _host.Services.Paths.ContentPackageCache;
        Directory.CreateDirectory(cache);
        // 2048 bytes must be reported as 2KB, so a kilobyte is 1024 bytes here.
        File.WriteAllBytes(Path.Combine(cache, "p.bundle"), new byte[2048]);
        string chapter = Path.Combine(_host.Services.Paths.PersistentData, "1001");
        Directory.CreateDirectory(chapter);
        // A downloaded file outside the package cache. It must survive the clearing, and it is not
        // counted, since the size reads 0B while it still exists.
        File.WriteAllBytes(Path.Combine(chapter, "1001.mp4"), new byte[10]);

        Send("action=getCache&token=abc");
        Assert.Equal(H5 + "/setting?data=2KB&token=abc", LastLoad);
        Send("action=clearCache");
        Assert.Equal(H5 + "/setting?data=0B&type=true", LastLoad);
        // The directory itself is gone, not merely emptied, so code that uses the cache afterwards
        // cannot rely on its being there.
        Assert.False(Directory.Exists(cache));
        Assert.True(File.Exists(Path.Combine(chapter, "1001.mp4")));
    }

    [Theory]
    [InlineData("0", false)]
    [InlineData("1", true)]
    public void FirstVisit_is_remembered_only_for_type_1(string type, bool remembered)
    {
        Send("action=firstVisit&type=" + type);
        Assert.Equal(remembered, _host.Services.Preferences.HasKey("FistVisit"));
        // The fallback "absent" would come back if the key were missing, so a stored value can be
        // told from none.
        if (remembered) Assert.Equal("", _host.Services.Preferences.GetString("FistVisit", "absent"));
    }

    /// <summary>
    /// Four known actions each lacking something they need (share has its id and type but no
    /// token), then an unknown action, then a message with no action.
    /// </summary>
    [Theory]
    [InlineData("action=getCache")]
    [InlineData("action=getVersion")]
    [InlineData("action=firstVisit")]
    [InlineData("action=share&id=1&type=1")]
    [InlineData("action=nothing&token=z")]
    [InlineData("title=x")]
    public void A_message_without_its_arguments_or_a_known_action_changes_nothing(string query)
    {
        int loads = _page.Loads.Count;
        Send(query);
        Assert.Equal(loads, _page.Loads.Count);
        Assert.True(WebShown);
        Assert.Null(_web.shareId);
        Assert.False(_host.Services.Preferences.HasKey("FistVisit"));
    }

    [Fact]
    public void Out_quits_and_loginOut_shows_the_screens_and_deletes_the_preferences()
    {
        // Planted so that its removal by loginOut can be seen.
        _host.Services.Preferences.SetString("FistVisit", "");
        SceneObject screens = UIManager.instance!.Object;
        Assert.False(screens.ActiveSelf);
        Send("action=loginOut");
        Assert.True(screens.ActiveSelf);
        Assert.True(WebShown);
        Assert.False(_host.Services.Preferences.HasKey("FistVisit"));

        // Checked between the two messages to show that logging out does not quit by itself.
        Assert.False(_host.Services.Application.QuitRequested);
        Send("action=out");
        Assert.True(_host.Services.Application.QuitRequested);
    }

    [Fact]
    public void OpenAR_hides_the_web_view_and_shows_the_AR_screen_whose_back_control_returns()
    {
        Send("action=openAR");
        SceneObject ar = ARModuleManager.instance!.ARModule!;
        Assert.False(WebShown);
        Assert.True(ar.ActiveSelf);
        // The control is found by its scene path, so renaming or moving it breaks this test. The
        // click takes effect without another frame.
        _host.Ui.Click("Canvas/ARView/Back_btn");
        Assert.True(WebShown);
        Assert.False(ar.ActiveSelf);
    }

    [Theory]
    [InlineData(PermissionPolicy.Allow, false)]
    [InlineData(PermissionPolicy.Deny, true)]
    public void The_AR_view_says_so_when_camera_use_is_refused(PermissionPolicy policy, bool notice)
    {
        // Replaces the Allow under which the constructor ran, so it governs only requests made
        // from here on.
        _host.Services.Permissions.Policy = policy;
        Send("action=openAR");
        _host.StepFrames(1);
        Assert.Equal(notice, _host.Scene.Find("Canvas/ARView/CameraDenied")!.ActiveSelf);
    }

    /// <summary>
    /// In the second row the scheme stands only inside the query, and that is enough to leave the
    /// address as typed.
    /// </summary>
    [Theory]
    [InlineData("www.example.com/a", "http://www.example.com/a")]
    [InlineData("example.com/?r=https://x", "example.com/?r=https://x")]
    [InlineData("https://example.com", "https://example.com")]
    public void OnOpenClick_adds_http_only_when_no_scheme_appears_anywhere(string url, string loaded)
    {
        _web.OnOpenClick(url);
        Assert.Equal(loaded, LastLoad);
    }

    [Fact]
    public void Share_type_3_stores_the_id_and_sends_nothing()
    {
        Send("action=share&id=7&type=3&token=t");
        Assert.Equal("7", _web.shareId);
        // The missing log line is the evidence that no request was begun; the text must match
        // whole.
        Assert.DoesNotContain(_log.Lines, l => l == "Start Data");
    }

    /// <summary>
    /// The first row has a password and the flag set, and its address gains &amp;pwd=9981; the
    /// second has neither, and its address ends at the id.
    /// </summary>
    public static TheoryData<string, bool, string> ShareRecords => new()
    {
        { """{"code":0,"data":{"id":1,"lockPwd":"9981","playCoverImg":"http://c/1.jpg","playScriptName":"古宅"}}""", true, "https://share.test/share?id=5&pwd=9981" },
        { """{"code":0,"data":{"id":1,"lockPwd":"","playCoverImg":"http://c/1.jpg","playScriptName":"古宅"}}""", false, "https://share.test/share?id=5" },
    };

    [Theory]
    [MemberData(nameof(ShareRecords))]
    public void A_share_record_becomes_one_shareWeb_call_with_seven_arguments(string body, bool flag, string address)
    {
        // The address takes its id from here: it ends in 5 although the record's own id is 1.
        _web.shareId = "5";
        _web.DecodeShareInfo(body, flag);
        (string method, object?[] args) = _helperCalls[^1];
        Assert.Equal("shareWeb", method);
        Assert.Equal(7, args.Length);
        Assert.Same(_web.jo, args[0]);
        // The helper reads its arguments by position, so order matters. The first is compared by
        // reference above, the other six by value.
        Assert.Equal(new object?[] { "wx0123456789abcdef", address, "古宅", UniWebController.ShareDescription, "http://c/1.jpg", flag }, args[1..]);
        // The password belongs in the shared address but must not reach the log.
        Assert.DoesNotContain(_log.Lines, l => l.Contains("9981"));
    }

    [Theory]
    [InlineData("""{"code":401,"msg":"未登录"}""")]
    [InlineData("not json")]
    [InlineData(null)]
    public void A_share_answer_without_data_shares_nothing(string? body)
    {
        // The registration is already recorded, so the test compares counts rather than expecting
        // an empty list.
        int calls = _helperCalls.Count;
        _web.DecodeShareInfo(body, true);
        Assert.Equal(calls, _helperCalls.Count);
    }

    [Fact]
    public void WXPayAndroid_passes_the_payment_fields_in_order()
    {
        _web.WXPayAndroid();
        Assert.Equal("weixinPay", _helperCalls[^1].Method);
        // Seven fields by position; AppId, PartnerId, PackageValue and Sign from the settings
        // stand at 0, 1, 3 and 6.
        Assert.Equal(new object?[] { "wx0123456789abcdef", "1234567890", "", "Sign=WXPay", "", "", "SIGN" }, _helperCalls[^1].Args);
    }

    [Fact]
    public void A_missing_helper_class_logs_and_does_nothing()
    {
        // A bridge of its own with no class registered. Create still returns an object, and
        // calling it must log the class name and not throw.
        var bridge = new JavaBridge();
        JavaObject missing = bridge.Create("com.example.Missing");
        missing.Call("anything", "x");
        Assert.Contains(_log.Lines, l => l.Contains("com.example.Missing"));
    }
}

/// <summary>The page's dialogs in the window, with the fake browser.</summary>
public sealed class WebDialogCtrlTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly FakeWebViewBackend _page;
    private readonly SceneObject _box;

    public WebDialogCtrlTests()
    {
        // No WeChat settings and no helper here: these tests touch only the dialogs.
        AppSettings.Use(new OperatorSettings { IPConfig = "http://api.test", H5Http = "http://h5.test" }, _host.Services.Paths);
        _host.Services.Permissions.Policy = PermissionPolicy.Allow;
        MainScene.Build(_host.Scene);
        UniWebController.instance!.ShowWebCanvas();
        _host.StepFrames(1);
        _page = (FakeWebViewBackend)UniWebController.instance.webView!.Backend;
        // The box is the part that is switched on and off, so its flag tells whether a dialog is
        // open.
        _box = _host.Scene.Find("Canvas/WebDialog/Box")!;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void An_alert_is_a_message_box_text_and_asks_nothing()
    {
        _page.OpenDialog("alert", "已保存");
        _host.StepFrames(1);
        Assert.False(_box.ActiveSelf);
        Assert.Equal("已保存", MessageBoxCtrl.Instance!.msg!.Text);
        // An alert has no reply, so nothing may be sent back to the browser.
        Assert.Empty(_page.Answers);
    }

    /// <summary>
    /// Only an accepted prompt returns a text. A confirm returns null even though the same default
    /// is passed to it, and so does a cancelled prompt.
    /// </summary>
    [Theory]
    [InlineData("confirm", "OK_btn", true, null)]
    [InlineData("confirm", "Cancel_btn", false, null)]
    [InlineData("prompt", "OK_btn", true, "默认")]
    [InlineData("prompt", "Cancel_btn", false, null)]
    public void A_confirm_or_prompt_shows_the_dialog_and_sends_the_users_answer(string kind, string button, bool accept, string? text)
    {
        _page.OpenDialog(kind, "继续吗？", "默认");
        _host.StepFrames(1);
        Assert.True(_box.ActiveSelf);
        Assert.Equal(kind == "prompt", _host.Scene.Find("Canvas/WebDialog/Box/Panel/Input")!.ActiveSelf);
        _host.Ui.Click("Canvas/WebDialog/Box/Panel/" + button);
        Assert.False(_box.ActiveSelf);
        // Comparing the whole list also proves that one click sends exactly one answer.
        Assert.Equal([(accept, text)], _page.Answers);
    }
}

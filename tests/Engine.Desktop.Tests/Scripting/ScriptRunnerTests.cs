/*
 * Plays short scripts against a small scene and checks their effect or the exact failure message.
 * The constructor builds a button, a text field and a hidden banner; Play parses a script and runs
 * it through StubHost, which advances the headless host frame by frame. Waits and scheduled
 * callbacks therefore use stepped time, and no test sleeps. Failures surface as
 * ScriptFailedException, carrying the script name, line, step and reason.
 */
using System.Numerics;
using Tarvex.Engine.Desktop.Scripting;
using Tarvex.Engine.Hosting;
using Tarvex.Engine.Ui;

namespace Tarvex.Engine.Desktop.Tests.Scripting;

/// <summary>Scripts played on the headless host: the same runner the window uses, with stepped time.</summary>
public sealed class ScriptRunnerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the host, scene, click list and
    /// commands start fresh each time.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly StubHost _scriptHost;
    private readonly ScriptCommands _commands = new();
    private readonly List<string> _clicks = new();
    private readonly TextInput _input;
    private readonly SceneObject _banner;

    public ScriptRunnerTests()
    {
        _scriptHost = new StubHost(_host);
        Scene scene = _host.Scene;
        SceneObject canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>().Stretch();

        SceneObject ok = Widget("OK_btn", canvas, new Vector2(0, 400));
        ok.AddComponent<Button>().OnClick.AddListener(() => _clicks.Add("ok"));
        // The label is a child of the button, so a click aimed at its text must reach the button's
        // listener.
        Text("Label", ok, "确定");

        SceneObject phone = Widget("Phone", canvas, new Vector2(0, 0));
        _input = phone.AddComponent<TextInput>();
        _input.TextLabel = Text("Text", phone, "");

        _banner = Widget("Banner", canvas, new Vector2(0, -400));
        Text("Msg", _banner, "已发送");
        // The banner starts inactive, which the "not visible" cases and the quit test rely on.
        _banner.SetActive(false);
        _commands.Register("show-banner", arg =>
        {
            _banner.SetActive(true);
            _banner.GetComponentInChildren<Label>()!.Text = arg;
            // Hiding is scheduled on the scene's clock, so the banner disappears after 2 seconds
            // of stepped frames.
            scene.Scheduler.After(2, () => _banner.SetActive(false));
        });
    }

    public void Dispose() => _host.Dispose();

    private SceneObject Widget(string name, SceneObject parent, Vector2 position)
    {
        SceneObject obj = _host.Scene.CreateObject(name, parent);
        // The three widgets sit 400 apart and are 150 high, so they do not overlap and a click
        // meets only the intended one.
        obj.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), position, new Vector2(600, 150));
        obj.AddComponent<Image>();
        return obj;
    }

    private Label Text(string name, SceneObject parent, string text)
    {
        SceneObject obj = _host.Scene.CreateObject(name, parent);
        obj.AddComponent<UiRect>().Stretch();
        Label label = obj.AddComponent<Label>();
        label.Text = text;
        return label;
    }

    /// <summary>
    /// Parser and runner get the same command table, so a test must register its command before
    /// calling this or parsing already fails.
    /// </summary>
    private void Play(string script) =>
        new ScriptRunner(ScriptParser.Parse(script, "t.script", _commands), _scriptHost, _commands, "t.script").Run();

    /// <summary>
    /// Assert.Throws wants the exact type, so a ScriptSyntaxException from a mistyped test script
    /// is not mistaken for a failed step.
    /// </summary>
    private ScriptFailedException Fails(string script) => Assert.Throws<ScriptFailedException>(() => Play(script));

    [Fact]
    public void ClicksByPathAndByVisibleText()
    {
        Play("click Canvas/OK_btn\nclick text:确定");
        Assert.Equal(["ok", "ok"], _clicks);
    }

    [Fact]
    public void QuotedTextTypesItsLeadingAndTrailingSpaces()
    {
        // The second type step appends to the first: " 138 " followed by "手 " gives " 138 手 ".
        Play("click Canvas/Phone\ntype \" 138 \"\ntype \"手 \"\nexpect-text Canvas/Phone \" 138 手 \"");
        Assert.Equal(" 138 手 ", _input.Text);
    }

    [Fact]
    public void TypesIntoTheFocusedFieldAndChecksItsText()
    {
        // Typing leaves 138手机, and Backspace then removes the last character, 机.
        Play("click Canvas/Phone\ntype 138手机\npress Backspace\nexpect-text Canvas/Phone 138手");
        Assert.Equal("138手", _input.Text);
    }

    [Fact]
    public void TypingWithNoFocusedFieldFailsAtThatLine()
    {
        // Typed text is often a password or a code: the failure shows its length, never the text.
        ScriptFailedException e = Fails("wait 1 frame\ntype demo1234");
        Assert.Equal("t.script line 2 (type (8 characters)): no text field has the focus", e.Message);
    }

    [Fact]
    public void ABoxShownByACommandIsVisibleThenHiddenAfterItsTime()
    {
        // The waits add up to the banner's 2 seconds: it must still show at 1.9 and be gone at
        // 2.0.
        Play("""
            run show-banner 手机号格式错误
            expect-visible Canvas/Banner
            expect-text Canvas/Banner/Msg 手机号格式错误
            expect-visible text:手机号格式错误
            wait 1.9s
            expect-visible Canvas/Banner
            wait 0.1s
            expect-hidden Canvas/Banner
            expect-hidden text:手机号格式错误
            """);
    }

    [Theory]
    [InlineData("expect-visible Canvas/Banner", "not visible")]
    [InlineData("expect-hidden Canvas/OK_btn", "visible ('Canvas/OK_btn')")]
    [InlineData("expect-text Canvas/OK_btn 取消", "shows '确定'")]
    [InlineData("expect-text Canvas/Nothing x", "no such object")]
    [InlineData("click Canvas/Banner", "not visible")]
    [InlineData("click text:没有", "not visible")]
    [InlineData("wait-for 1s Canvas/Banner", "still not visible after 1s")]
    public void AFailedCheckNamesTheLineAndWhatWasSeen(string step, string problem)
    {
        ScriptFailedException e = Fails("# first\nwait 1 frame\n" + step + "\nquit");
        Assert.Equal($"t.script line 3 ({step}): {problem}", e.Message);
    }

    [Fact]
    public void WaitForStopsAsSoonAsTheTargetShows()
    {
        _host.Scene.Scheduler.After(0.5, () => _banner.SetActive(true));
        double start = _host.Time.RealTime;
        Play("wait-for 10s Canvas/Banner");
        // The banner appears at 0.5 s. The extra 0.05 s allows about three frames at 60 per
        // second, far below the 10 s limit, so waiting out the whole limit would fail.
        Assert.InRange(_host.Time.RealTime - start, 0.5, 0.55);
    }

    [Fact]
    public void QuitEndsTheScriptThere()
    {
        // The banner is inactive, so the second step would fail if the runner went past quit.
        Play("quit\nexpect-visible Canvas/Banner");
    }

    [Fact]
    public void TheAppQuittingBeforeTheLastCheckIsAFailure()
    {
        // The quit comes 0.1 s into a 1 s wait. A check is still to come, so the run must fail,
        // and it names the interrupted wait rather than the unreached check.
        _host.Scene.Scheduler.After(0.1, () => _host.Services.Application.Quit());
        ScriptFailedException e = Fails("wait 1s\nexpect-visible Canvas/OK_btn");
        Assert.Equal("t.script line 1 (wait 1s): the application quit", e.Message);
    }

    [Fact]
    public void TheAppQuittingWhenOnlyQuitIsLeftIsFine()
    {
        // The wait is cut short as in the test above, but with no check left to miss, Play must
        // return normally.
        _host.Scene.Scheduler.After(0.1, () => _host.Services.Application.Quit());
        Play("wait 1s\nquit");
    }

    [Fact]
    public void ACommandThatThrowsFailsItsLine()
    {
        _commands.Register("boom", _ => throw new InvalidOperationException("no server"));
        ScriptFailedException e = Fails("run boom");
        Assert.Equal("t.script line 1 (run boom): no server", e.Message);
    }

    [Fact]
    public void ScreenshotsAreTakenOfTheNextFrameAtTheFullPath()
    {
        long frame = _host.Time.FrameCount;
        Play("screenshot shots/a.png");
        // The runner hands over an absolute path, since the stub records what it receives, and
        // must not step a frame of its own, or the count would exceed frame + 1.
        Assert.Equal([(Path.GetFullPath("shots/a.png"), frame + 1)], _scriptHost.Screenshots);
    }

    /// <summary>The window's side of a script run, on the headless host.</summary>
    private sealed class StubHost(HeadlessHost host) : IScriptHost
    {
        public List<(string Path, long Frame)> Screenshots { get; } = new();

        public Scene Scene => host.Scene;

        public void StepFrames(int frames)
        {
            // Frames are stepped one at a time so that a quit stops the run right after the frame
            // that requested it, even in the middle of a long wait.
            for (int i = 0; i < frames; i++)
            {
                host.StepFrames(1);
                if (host.Services.Application.QuitRequested) throw new ScriptStoppedException("the application quit");
            }
        }

        public void SaveScreenshot(string path)
        {
            // The frame is stepped before recording, so the picture belongs to the next frame; a
            // quit during that frame throws and records nothing.
            StepFrames(1);
            Screenshots.Add((path, host.Time.FrameCount));
        }
    }
}

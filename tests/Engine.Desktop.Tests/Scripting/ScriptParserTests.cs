/*
 * Pins down the script language by handing ScriptParser.Parse a text and a source name. A good
 * script gives steps in order; a bad one throws a ScriptSyntaxException whose errors read
 * "name:line: problem", one for each wrong line. The command list is optional: without it, any
 * command name after run is accepted here.
 */
using Tarvex.Engine.Desktop.Scripting;
using Tarvex.Engine.Ui;

namespace Tarvex.Engine.Desktop.Tests.Scripting;

public class ScriptParserTests
{
    [Fact]
    public void ReadsEveryKindOfStep()
    {
        const string script = """
            # sign in with a bad number
            click Canvas/Login/Phone_input

            type 1380013 8000
            press enter
            wait 2.5s
            wait 250ms
            wait 10 frames
            wait-for 5s text:登录 成功
            screenshot out/box.png
            expect-text "Canvas/Message Box/Msg" 手机号格式错误
            expect-visible text:手机号格式错误
            expect-hidden Canvas/MessageBox/Box
            run show-error 手机号 格式错误
            run reset
            quit
            """;
        // The raw string drops the indentation of its closing quotes, so each script line starts
        // at its first column.
        IReadOnlyList<ScriptStep> steps = ScriptParser.Parse(script, "t.script");

        // The comment and the blank line give no step: 16 lines make 14 steps.
        Assert.Equal(
            [StepKind.Click, StepKind.Type, StepKind.Press, StepKind.Wait, StepKind.Wait, StepKind.Wait, StepKind.WaitFor, StepKind.Screenshot,
                StepKind.ExpectText, StepKind.ExpectVisible, StepKind.ExpectHidden, StepKind.Run, StepKind.Run, StepKind.Quit],
            steps.Select(s => s.Kind));
        Assert.Equal(2, steps[0].Line);
        Assert.Equal(new ScriptTarget("Canvas/Login/Phone_input", null), steps[0].Target);
        Assert.Equal("1380013 8000", steps[1].Text);
        Assert.Equal(Key.Enter, steps[2].Key);
        Assert.Equal(2.5, steps[3].Duration.Seconds);
        // Milliseconds are stored as seconds, compared to nine decimals.
        Assert.Equal(0.25, steps[4].Duration.Seconds, 9);
        Assert.Equal(10, steps[5].Duration.Frames);
        Assert.Equal((5.0, new ScriptTarget(null, "登录 成功")), (steps[6].Duration.Seconds, steps[6].Target));
        Assert.Equal("out/box.png", steps[7].Text);
        // Quotes let a path contain a space; unquoted, the path would end at the first one.
        Assert.Equal((new ScriptTarget("Canvas/Message Box/Msg", null), "手机号格式错误"), (steps[8].Target, steps[8].Text));
        Assert.Equal(new ScriptTarget(null, "手机号格式错误"), steps[9].Target);
        Assert.Equal(("show-error", "手机号 格式错误"), (steps[11].Command, steps[11].Text));
        // A command without an argument has an empty text, not null.
        Assert.Equal(("reset", ""), (steps[12].Command, steps[12].Text));
    }

    /// <summary>
    /// One pair of quotes is removed when it encloses the whole last argument, and spaces outside
    /// it are dropped. Inner quotes stay, so ""quoted"" keeps one pair, and a lone opening quote is
    /// plain text.
    /// </summary>
    [Theory]
    [InlineData("type \" leading\"", " leading")]
    [InlineData("type trailing \"  \"", "trailing \"  \"")] // quotes only count around the whole text
    [InlineData("type \"a b \"   ", "a b ")]
    [InlineData("type \" \"", " ")]
    [InlineData("type \"\"quoted\"\"", "\"quoted\"")]
    [InlineData("type \"half", "\"half")]
    [InlineData("type  plain text ", "plain text")]
    [InlineData("expect-text Canvas/A \" 12 \"", " 12 ")]
    [InlineData("expect-text Canvas/A \"\"", "")]
    [InlineData("run show-error \"手机号 \"", "手机号 ")]
    public void AQuotedLastArgumentKeepsItsSpaces(string line, string text)
    {
        ScriptStep step = Assert.Single(ScriptParser.Parse(line, "s"));
        Assert.Equal(text, step.Text);
    }

    /// <summary>
    /// The limit of 3600 seconds applies after conversion: 3600000ms is exactly 3600 s and passes,
    /// while 3600001ms fails in the next test.
    /// </summary>
    [Theory]
    [InlineData("wait 4200ms", 4.2)]
    [InlineData("wait 3600000ms", 3600)]
    [InlineData("wait 3600s", 3600)]
    public void TheDurationLimitHoldsForTheDurationNotItsNumber(string line, double seconds) =>
        Assert.Equal(seconds, Assert.Single(ScriptParser.Parse(line, "s")).Duration.Seconds, 9);

    /// <summary>
    /// A number is no key name, although .NET's enum parsing would accept "3". An empty quoted text
    /// is refused for type but allowed for expect-text.
    /// </summary>
    [Theory]
    [InlineData("clik Canvas/A", "unknown step 'clik'")]
    [InlineData("click", "missing a target")]
    [InlineData("press Space", "unknown key 'Space'")]
    [InlineData("press 3", "unknown key '3'")]
    [InlineData("wait 2", "not a duration")]
    [InlineData("wait -1s", "not a duration")]
    [InlineData("wait 3601s", "between 0 and 3600 seconds")]
    [InlineData("wait 3600001ms", "between 0 and 3600 seconds")]
    [InlineData("wait 0 frames", "not a number of frames")]
    [InlineData("wait-for 10 frames text:a", "not a duration such as 2s")]
    [InlineData("expect-text \"Canvas/A text", "a quote is not closed")]
    [InlineData("quit now", "quit takes nothing")]
    [InlineData("type \"\"", "missing the text to type")]
    public void AWrongLineIsNamedWithWhatIsWrong(string line, string problem)
    {
        var e = Assert.Throws<ScriptSyntaxException>(() => ScriptParser.Parse("wait 1 frame\n\n" + line + "\n", "bad.script"));
        string error = Assert.Single(e.Errors);
        Assert.StartsWith("bad.script:3: ", error);
        Assert.Contains(problem, error);
    }

    [Fact]
    public void EveryWrongLineIsListedAtOnce()
    {
        var e = Assert.Throws<ScriptSyntaxException>(() => ScriptParser.Parse("clik a\nquit\npress Nope\r\nwait x", "s"));
        // Cuts each message at its first space, so "s:1: unknown step" becomes "s:1:".
        Assert.Equal(["s:1:", "s:3:", "s:4:"], e.Errors.Select(m => m[..m.IndexOf(' ')]));
    }

    [Fact]
    public void ACommandTheAppDoesNotOfferIsAnError()
    {
        var commands = new ScriptCommands().Register("show-error", _ => { });
        // The registered name must parse without throwing; the handler plays no part.
        ScriptParser.Parse("run show-error x", "s", commands);
        var e = Assert.Throws<ScriptSyntaxException>(() => ScriptParser.Parse("run show-eror x", "s", commands));
        Assert.Contains("s:1: no command 'show-eror'; known: show-error", e.Errors);
    }
}

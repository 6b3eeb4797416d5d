/*
 * Checks what may reach a log: secrets masked by Redact, control characters escaped by
 * Log.EscapeControls, and whole lines kept by the file and console sinks. The masking and escaping
 * tests compare complete strings from tables, so text that should have been kept counts as much as
 * text that should have gone. The sink tests write real files, each in a temporary directory of
 * its own. Those that go through Log share its sink list with other running tests, so they take
 * their sinks off again and look for their own lines instead of counting them all.
 */
namespace Tarvex.Engine.Tests.Logging;

public sealed class RedactTests
{
    /// <summary>
    /// The key decides, in any case and with or without separators, and lockPwd counts while
    /// passwordHint does not. Under a masked key the masking goes down through objects and arrays,
    /// so ttl inside token becomes *** too. Numbers are masked without quotes, true and null are
    /// kept, and code is masked as a string but kept as the number 0. In a URL the value ends at
    /// &amp; or #, and a second ? still opens a parameter. A string cut off before its closing
    /// quote gets one after the mask.
    /// </summary>
    public static TheoryData<string, string> Texts => new()
    {
        // Addresses, page messages and form bodies.
        { "https://h5.example/index?type=app/?token=abc.def-123", "https://h5.example/index?type=app/?token=***" },
        { "https://x/y?title=rent&token=abc&id=9", "https://x/y?title=rent&token=***&id=9" },
        { "tarvex://openCamera?title=rent&token=T0k3n", "tarvex://openCamera?title=rent&token=***" },
        { "https://op/callback?code=4/0AX-sign&state=s1", "https://op/callback?code=***&state=s1" },
        { "grant_type=password&username=C:13800000001&password=q%2Bw%3D%3D&client_secret=cs-1&client_id=app",
          "grant_type=password&username=C:13800000001&password=***&client_secret=***&client_id=app" },
        { "code=123456&phone=13800000001", "code=***&phone=13800000001" },
        { "x-access-token: abc123 refreshToken=r-9", "x-access-token: *** refreshToken=***" },
        { "share sheet: friends, https://s/share?id=5&pwd=9981#top", "share sheet: friends, https://s/share?id=5&pwd=***#top" },
        // JSON: escapes inside values, keys in every spelling, nesting, arrays, numbers.
        { """{"access_token":"ab\"cd-SECRET"}""", """{"access_token":"***"}""" },
        { """{"access_token":"ab\u0022cd-SECRET","n":1}""", """{"access_token":"***","n":1}""" },
        { """{"access_token":"ab\\","x":"kept"}""", """{"access_token":"***","x":"kept"}""" },
        { """{"accessToken":"s1","AccessToken":"s2","access-token":"s3","ACCESS_TOKEN":"s4"}""", """{"accessToken":"***","AccessToken":"***","access-token":"***","ACCESS_TOKEN":"***"}""" },
        { """{"refresh_token":"r","token":"t","password":"p","secret":"s","client_secret":"c","token_type":"bearer"}""",
          """{"refresh_token":"***","token":"***","password":"***","secret":"***","client_secret":"***","token_type":"bearer"}""" },
        { """{"\u0074oken":"abc"}""", """{"\u0074oken":"***"}""" },
        { """{"code":0,"msg":"ok","data":{"user":{"id":7,"token":{"value":"v1","ttl":60}}}}""",
          """{"code":0,"msg":"ok","data":{"user":{"id":7,"token":{"value":"***","ttl":***}}}}""" },
        { """{"token":["a1","b2",{"c":"c3"}],"after":"kept"}""", """{"token":["***","***",{"c":"***"}],"after":"kept"}""" },
        { """{"token":12345,"expires_in":3600,"secret":true,"password":null}""", """{"token":***,"expires_in":3600,"secret":true,"password":null}""" },
        { """{"code":"123456","password":"enc==","phone":"13800000001"}""", """{"code":"***","password":"***","phone":"13800000001"}""" },
        { """{"action":"share","url":"https://h5/index?type=app/?token=abc","id":1}""", """{"action":"share","url":"https://h5/index?type=app/?token=***","id":1}""" },
        { "{\"action\":\"share\",\"token\": \"q w\"}", "{\"action\":\"share\",\"token\": \"***\"}" },
        { """{"id":1,"lockPwd":"9981","lockStatus":1}""", """{"id":1,"lockPwd":"***","lockStatus":1}""" },
        // Not JSON as a whole: JSON inside prose, truncated JSON (an answer cut for the log), script literals.
        { """answer: {"accessToken":"ab\"cd-SECRET"} end""", """answer: {"accessToken":"***"} end""" },
        { "{\"data\":{\"access_token\":\"ab\\\"cd-SECRET", "{\"data\":{\"access_token\":\"***\"" },
        { """{"msg":"ok","access_token":"ab\"cd","refresh_token":"r\u0022-1","expires_in":36""",
          """{"msg":"ok","access_token":"***","refresh_token":"***","expires_in":36""" },
        { "{\"token\":\"abc\\", "{\"token\":\"***\"" },
        { "{token: 'a\\'b', id: 2}", "{token: '***', id: 2}" },
        // Credentials in headers.
        { "Authorization: Bearer abc.def", "Authorization: Bearer ***" },
        { "Basic dGFydmV4OnNlY3JldA==", "Basic ***" },
        // Prose that names a token, and keys that only look alike, stay readable.
        { "the access token was refused; signing in again", "the access token was refused; signing in again" },
        { "token expired after 3600 s, a new token is asked for", "token expired after 3600 s, a new token is asked for" },
        { "tokens=3&statusCode=500&passwordHint=pet", "tokens=3&statusCode=500&passwordHint=pet" },
        { "no secrets here", "no secrets here" },
        { "", "" },
    };

    [Theory, MemberData(nameof(Texts))]
    public void Token_values_are_masked_and_everything_else_kept(string input, string expected) =>
        Assert.Equal(expected, Redact.Tokens(input));

    /// <summary>
    /// Carriage return, line feed and tab get their short escapes, other controls four upper-case
    /// hex digits. U+2028 and U+2029 are separators rather than controls, yet are escaped because
    /// they too can break a line. A backslash already in the text is not doubled, so the escaping
    /// cannot be undone exactly.
    /// </summary>
    public static TheoryData<string, string> ControlCharacters => new()
    {
        { "line\r\nforged", "line\\r\\nforged" },
        { "a\0b\tc", "a\\u0000b\\tc" },
        { "\u001b[31mred", "\\u001B[31mred" },
        { "x\u0085y\u2028z\u2029", "x\\u0085y\\u2028z\\u2029" },
        { "中文 and plain \\n text", "中文 and plain \\n text" },
    };

    [Theory, MemberData(nameof(ControlCharacters))]
    public void Control_characters_are_written_as_escapes(string message, string escaped) =>
        Assert.Equal(escaped, Log.EscapeControls(message));

    [Fact]
    public void A_message_with_a_line_break_stays_one_line_in_the_file_and_on_the_console()
    {
        string path = Path.Combine(Directory.CreateTempSubdirectory("tarvex-log-").FullName, "app.log");
        var file = new FileLogSink(path);
        var output = new StringWriter();
        var errors = new StringWriter();
        var console = new ConsoleLogSink(output, errors);
        Log.AddSink(file);
        Log.AddSink(console);
        // Has the shape of a genuine log line, so it would pass for an entry of its own if the
        // break before it got through.
        string forged = "2099-01-01 00:00:00.000 [error] forged";
        try
        {
            // One message breaks with CR LF and the other with LF alone. The levels differ because
            // the console sink sends Info to the output writer and Error to the errors writer.
            Log.Info("bA-17\r\n" + forged + " 1");
            Log.Error("bA-18\n" + forged + " 2");
        }
        finally
        {
            // Removed even when logging throws, since a sink left in the shared list would go on
            // receiving the lines of later tests.
            Log.RemoveSink(console);
            Log.RemoveSink(file);
        }

        // Other tests log at the same time: only the lines of these two messages are counted.
        foreach ((string where, string text, string[] markers) in new[] { ("file", File.ReadAllText(path), new[] { "bA-17", "bA-18" }), ("console", output.ToString(), ["bA-17"]), ("errors", errors.ToString(), ["bA-18"]) })
        {
            // A line break that got through would leave the forged half as an element of its own
            // here.
            string[] all = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            foreach (string marker in markers) Assert.True(all.Count(l => l.Contains(marker)) == 1, $"{where}: {text}");
            // && binds before ||, so a line fails if it starts with 2099, or if it has the forged
            // text without bA-1, the start shared by both markers.
            Assert.DoesNotContain(all, l => l.StartsWith("2099", StringComparison.Ordinal) || l.Contains("forged") && !l.Contains("bA-1"));
            // Splitting on the line feed would leave a carriage return unnoticed. This also holds
            // the sinks to a bare line feed at the end of a line on every platform.
            Assert.False(text.Contains('\r'), where);
        }
    }

    [Fact]
    public void The_file_log_keeps_every_line_with_its_level()
    {
        // The logs directory does not exist yet, so the sink has to create it.
        string path = Path.Combine(Directory.CreateTempSubdirectory("tarvex-log-").FullName, "logs", "app.log");
        var sink = new FileLogSink(path);
        Log.AddSink(sink);
        Log.Info("hello info");
        Log.Warning("careful");
        Log.Error("broken");
        Log.RemoveSink(sink);
        string[] lines = File.ReadAllLines(path);
        // Only the end is compared because the line opens with the time.
        Assert.Contains(lines, l => l.EndsWith("[info] hello info"));
        Assert.Contains(lines, l => l.EndsWith("[warning] careful"));
        Assert.Contains(lines, l => l.EndsWith("[error] broken"));
    }

    /// <summary>
    /// The length given is that of the whole answer before masking. In the last row 500 + 9 + 100 +
    /// 1 = 610 characters go in, and the logged part is 500 + 9 + 3 = 512 long, so the cut falls
    /// just after the mask and drops the closing quote.
    /// </summary>
    public static TheoryData<string, string> Answers => new()
    {
        { "{\"msg\":\"ok\"}", "{\"msg\":\"ok\"}" },
        { "{\"access_token\":\"zzz\"}", "{\"access_token\":\"***\"}" },
        { new string('x', 600), new string('x', Redact.AnswerPrefix) + "... (600 characters)" },
        // A token that crosses the cut is masked before the cut is made: none of it is left.
        { new string('x', 500) + "\"token\":\"" + new string('s', 100) + "\"", new string('x', 500) + "\"token\":\"***... (610 characters)" },
    };

    [Theory, MemberData(nameof(Answers))]
    public void An_answer_reaches_the_log_as_a_masked_prefix(string answer, string logged) =>
        Assert.Equal(logged, Redact.Answer(answer));

    [Fact]
    public void The_file_log_starts_a_new_file_past_its_limit_and_keeps_one_before_it()
    {
        string path = Path.Combine(Directory.CreateTempSubdirectory("tarvex-log-").FullName, "app.log");
        // Each message has at least 57 characters, so 100 of them pass the limit several times
        // over and the previous file must be replaced more than once.
        using var sink = new FileLogSink(path, maxBytes: 1000);
        for (int i = 0; i < 100; i++) sink.Write(LogLevel.Info, DateTimeOffset.Now, $"line {i} " + new string('.', 50));

        // The current file stays within the limit, while the previous one may exceed it by part of
        // the line that reached it.
        Assert.InRange(new FileInfo(path).Length, 1, 1000);
        Assert.InRange(new FileInfo(sink.PreviousPath).Length, 1000, 1100);
        Assert.EndsWith("line 99 " + new string('.', 50), File.ReadAllLines(path)[^1]);
        Assert.Equal(2, Directory.GetFiles(Path.GetDirectoryName(path)!).Length);
    }

    [Fact]
    public void A_line_that_reaches_a_removed_file_sink_is_dropped_not_thrown()
    {
        string path = Path.Combine(Directory.CreateTempSubdirectory("tarvex-log-").FullName, "app.log");
        var sink = new FileLogSink(path);
        sink.Write(LogLevel.Info, DateTimeOffset.Now, "kept");
        // What a thread still holding the old sink list does after the sink was removed and closed.
        sink.Dispose();
        sink.Write(LogLevel.Warning, DateTimeOffset.Now, "late");
        // Drops everything through the first "] ", the time and level, so that the bare messages
        // can be compared.
        Assert.Equal(["kept"], File.ReadAllLines(path).Select(l => l[(l.IndexOf("] ", StringComparison.Ordinal) + 2)..]));
    }
}

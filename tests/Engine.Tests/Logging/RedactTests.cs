/*
 * Checks that secrets are masked before text is logged, and that the file log keeps, rolls over
 * and closes its file properly. Redact is tested as plain text in, text out. The file tests write
 * into a fresh temporary folder and read the file back, either through the shared Log or by
 * calling the sink directly.
 */
namespace Tarvex.Engine.Tests.Logging;

public sealed class RedactTests
{
    /// <summary>
    /// The cases fix where a masked value ends: at the next &amp; or # in an address, at the
    /// closing quote in JSON, even with a space inside. The key, the quotes and what follows stay
    /// as they were, and a key that merely ends in Pwd counts too.
    /// </summary>
    [Theory]
    [InlineData("https://h5.example/index?type=app/?token=abc.def-123", "https://h5.example/index?type=app/?token=***")]
    [InlineData("https://x/y?title=rent&token=abc&code=9", "https://x/y?title=rent&token=***&code=9")]
    [InlineData("tarvex://openCamera?title=rent&token=T0k3n", "tarvex://openCamera?title=rent&token=***")]
    [InlineData("{\"access_token\":\"zzz\",\"expires_in\":3600}", "{\"access_token\":\"***\",\"expires_in\":3600}")]
    [InlineData("{\"action\":\"share\",\"token\": \"q w\"}", "{\"action\":\"share\",\"token\": \"***\"}")]
    [InlineData("share sheet: friends, https://s/share?id=5&pwd=9981#top", "share sheet: friends, https://s/share?id=5&pwd=***#top")]
    [InlineData("{\"id\":1,\"lockPwd\":\"9981\",\"lockStatus\":1}", "{\"id\":1,\"lockPwd\":\"***\",\"lockStatus\":1}")]
    [InlineData("Authorization: Bearer abc.def", "Authorization: Bearer ***")]
    [InlineData("Basic dGFydmV4OnNlY3JldA==", "Basic ***")]
    [InlineData("no secrets here", "no secrets here")]
    [InlineData("", "")]
    public void Token_values_are_masked_and_everything_else_kept(string input, string expected) =>
        Assert.Equal(expected, Redact.Tokens(input));

    [Fact]
    public void The_file_log_keeps_every_line_with_its_level()
    {
        // The "logs" folder doesn't exist yet, so the sink has to create it.
        string path = Path.Combine(Directory.CreateTempSubdirectory("tarvex-log-").FullName, "logs", "app.log");
        var sink = new FileLogSink(path);
        Log.AddSink(sink);
        Log.Info("hello info");
        Log.Warning("careful");
        Log.Error("broken");
        Log.RemoveSink(sink);
        string[] lines = File.ReadAllLines(path);
        // Searches instead of comparing the whole file, because Log is shared by the process and
        // other lines may have reached this sink.
        Assert.Contains(lines, l => l.EndsWith("[info] hello info"));
        Assert.Contains(lines, l => l.EndsWith("[warning] careful"));
        Assert.Contains(lines, l => l.EndsWith("[error] broken"));
    }

    /// <summary>
    /// In the last case the answer has 500 + 9 + 100 + 1 = 610 characters, and masking leaves 513.
    /// The cut then takes off just the closing quote, while the note still gives the unmasked
    /// length.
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
        using var sink = new FileLogSink(path, maxBytes: 1000);
        // Each message has at least 57 characters, so 100 lines pass the 1000-byte limit several
        // times over.
        for (int i = 0; i < 100; i++) sink.Write(LogLevel.Info, DateTimeOffset.Now, $"line {i} " + new string('.', 50));

        Assert.InRange(new FileInfo(path).Length, 1, 1000);
        // The old file may pass the limit by part of a line, since it is set aside only once the
        // limit is reached.
        Assert.InRange(new FileInfo(sink.PreviousPath).Length, 1000, 1100);
        // The sink is still open here, so the last line must reach the file without waiting for
        // Dispose.
        Assert.EndsWith("line 99 " + new string('.', 50), File.ReadAllLines(path)[^1]);
        // Several files were filled but two remain: a rollover replaces the previous one.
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
        // Cuts away everything up to the first "] " and leaves the bare message, so the time in
        // the line doesn't matter.
        Assert.Equal(["kept"], File.ReadAllLines(path).Select(l => l[(l.IndexOf("] ", StringComparison.Ordinal) + 2)..]));
    }
}

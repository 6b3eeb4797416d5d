using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;

namespace Tarvex.Sandbox.Tests;

/// <summary>
/// What keeps a six-digit code from being guessed: a few wrong answers void it, a new code replaces the last, and a
/// phone gets a new one only after the resend interval. The two roads that take a code (the SMS sign-in and the
/// password reset) are held to the same rules, each phone and purpose on its own.
/// </summary>
public sealed class CodeRulesTests(SandboxFixture sandbox) : IClassFixture<SandboxFixture>
{
    public enum Road { Sms, Reset }

    private const string ForgotCode = "api/open/portal/v1/member/getForgotPasswordCode";
    private const string ResetPath = "api/open/portal/v1/member/forgotPassword";
    private const string WrongCode = "验证码错误或已过期";

    // Every test takes phones no other test used, so one test's codes and limits never meet another's.
    private static int s_phones;

    private static string Purpose(Road road) => road == Road.Sms ? "login" : "reset";

    private TimeSpan Interval => sandbox.Options.CodeResendInterval;

    /// <summary>A phone no test used yet, registered (by an SMS sign-up) when the road needs a user.</summary>
    private async Task<string> FreshPhone(Road road)
    {
        var phone = "139" + Interlocked.Increment(ref s_phones).ToString("D8", CultureInfo.InvariantCulture);
        if (road == Road.Reset)
        {
            await Ask(Road.Sms, phone);
            Assert.True((await Answer(Road.Sms, phone, await sandbox.LatestCode(phone, "login"))).Accepted);
            // The sign-up's code request is not the one a test is about.
            sandbox.Time.Advance(Interval);
        }
        return phone;
    }

    private async Task<(int Code, string Msg, string? RetryAfter)> Ask(Road road, string phone)
    {
        using var request = road == Road.Sms
            ? new HttpRequestMessage(HttpMethod.Get, "auth/open/sendRegisterCode?cellPhone=" + phone)
            : new HttpRequestMessage(HttpMethod.Post, ForgotCode) { Content = Json($"{{\"phone\":\"{phone}\"}}") };
        using var response = await sandbox.Http.SendAsync(request);
        var body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        Assert.Equal(200, (int)response.StatusCode);
        return ((int)body["code"]!, (string)body["msg"]!, response.Headers.RetryAfter?.Delta?.TotalSeconds.ToString(CultureInfo.InvariantCulture));
    }

    private async Task<(bool Accepted, string? Msg)> Answer(Road road, string phone, string code)
    {
        if (road == Road.Sms)
        {
            var (status, body) = await sandbox.PostToken("sms", sandbox.ClientAuth, ("code", code), ("phone", phone));
            return (status == 200 && body?["access_token"] is not null, (string?)body?["msg"]);
        }
        var password = sandbox.Cipher.Encrypt("Changed" + code);
        var (_, reset) = await sandbox.PostJson(ResetPath, $"{{\"code\":\"{code}\",\"password\":\"{password}\",\"phone\":\"{phone}\"}}");
        var msg = (string?)reset?["msg"];
        return (msg == "修改密码成功", msg);
    }

    private static StringContent Json(string text) => new(text, System.Text.Encoding.UTF8, "application/json");

    private static string Other(string code) =>
        ((int.Parse(code, CultureInfo.InvariantCulture) + 1) % 1_000_000).ToString("D6", CultureInfo.InvariantCulture);

    public static TheoryData<Road, int, bool> WrongAnswersFirst => new()
    {
        // road, wrong answers before the right one, whether the right one still signs in or resets
        { Road.Sms, 0, true },
        { Road.Sms, 1, true },
        { Road.Sms, 4, true },
        { Road.Sms, 5, false },
        { Road.Sms, 6, false },
        { Road.Reset, 1, true },
        { Road.Reset, 2, true },
        { Road.Reset, 3, true },
        { Road.Reset, 4, true },
        { Road.Reset, 5, false },
        { Road.Reset, 6, false },
    };

    [Theory, MemberData(nameof(WrongAnswersFirst))]
    public async Task A_code_takes_four_wrong_answers_and_the_fifth_voids_it(Road road, int wrong, bool accepted)
    {
        var phone = await FreshPhone(road);
        Assert.Equal(0, (await Ask(road, phone)).Code);
        var code = await sandbox.LatestCode(phone, Purpose(road));

        for (int i = 0; i < wrong; i++)
            Assert.Equal((false, WrongCode), await Answer(road, phone, Other(code)));
        var right = await Answer(road, phone, code);

        // A void code answers as a wrong one does: nothing tells a guesser the guessing is over.
        Assert.Equal(accepted ? (true, null) : (false, WrongCode), (right.Accepted, right.Accepted ? null : right.Msg));
        Assert.Equal(accepted ? "used" : "void", (string?)(await sandbox.Inbox(phone, Purpose(road)))[0]["state"]);
        if (accepted) return;
        // The limit is the code's, not the phone's: the next code works.
        sandbox.Time.Advance(Interval);
        Assert.Equal(0, (await Ask(road, phone)).Code);
        Assert.True((await Answer(road, phone, await sandbox.LatestCode(phone, Purpose(road)))).Accepted);
    }

    [Fact]
    public async Task Wrong_answers_sent_at_once_are_all_counted()
    {
        var phone = await FreshPhone(Road.Sms);
        await Ask(Road.Sms, phone);
        var code = await sandbox.LatestCode(phone, "login");

        await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => Answer(Road.Sms, phone, Other(code))));

        Assert.False((await Answer(Road.Sms, phone, code)).Accepted);
    }

    [Theory]
    [InlineData(Road.Sms)]
    [InlineData(Road.Reset)]
    public async Task A_new_code_replaces_the_one_before(Road road)
    {
        var phone = await FreshPhone(road);
        await Ask(road, phone);
        var first = await sandbox.LatestCode(phone, Purpose(road));
        string second;
        do
        {
            sandbox.Time.Advance(Interval);
            Assert.Equal(0, (await Ask(road, phone)).Code);
            second = await sandbox.LatestCode(phone, Purpose(road));
        }
        while (second == first);

        Assert.Equal((false, WrongCode), await Answer(road, phone, first));
        Assert.Equal(["valid", "replaced"], (await sandbox.Inbox(phone, Purpose(road))).Select(e => (string?)e["state"]));
        Assert.True((await Answer(road, phone, second)).Accepted);
    }

    public static TheoryData<Road, Road, int?, bool> SecondRequests => new()
    {
        // first road, second road, seconds from the resend interval to the second request (null: at once), allowed
        { Road.Sms, Road.Sms, null, false },
        { Road.Sms, Road.Sms, -1, false },
        { Road.Sms, Road.Sms, 0, true },
        { Road.Reset, Road.Reset, null, false },
        { Road.Reset, Road.Reset, -1, false },
        { Road.Reset, Road.Reset, 0, true },
        // each purpose has its own limit
        { Road.Sms, Road.Reset, null, true },
        { Road.Reset, Road.Sms, null, true },
    };

    [Theory, MemberData(nameof(SecondRequests))]
    public async Task A_phone_gets_one_code_per_purpose_per_resend_interval(Road first, Road second, int? fromInterval, bool allowed)
    {
        var phone = await FreshPhone(Road.Reset);
        Assert.Equal(0, (await Ask(first, phone)).Code);
        var before = (await sandbox.Inbox(phone, Purpose(second))).Count;
        var later = fromInterval is { } s ? Interval + TimeSpan.FromSeconds(s) : TimeSpan.Zero;
        sandbox.Time.Advance(later);

        var (code, msg, retryAfter) = await Ask(second, phone);

        Assert.Equal(before + (allowed ? 1 : 0), (await sandbox.Inbox(phone, Purpose(second))).Count);
        if (allowed)
        {
            Assert.Equal((0, "验证码发送成功", null), (code, msg, retryAfter));
            return;
        }
        var wait = (int)Math.Ceiling((Interval - later).TotalSeconds);
        Assert.Equal((1, $"验证码发送过于频繁，请{wait}秒后再试", wait.ToString(CultureInfo.InvariantCulture)), (code, msg, retryAfter));
    }

    [Fact]
    public async Task Requests_sent_at_once_issue_one_code()
    {
        var phone = await FreshPhone(Road.Sms);

        var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => Ask(Road.Sms, phone)));

        Assert.Single(answers, a => a.Code == 0);
        Assert.Single(await sandbox.Inbox(phone, "login"));
    }

    public static TheoryData<int, int> SessionAges => new()
    {
        // seconds from the session lifetime at which the share record is asked for, the status it answers
        { -1, 200 },
        { 0, 401 },
        { 3600, 401 },
    };

    [Theory, MemberData(nameof(SessionAges))]
    public async Task A_token_opens_the_share_record_for_the_session_lifetime_only(int fromLifetime, int status)
    {
        var (_, answer) = await sandbox.PostToken("password", sandbox.ClientAuth,
            ("username", "C:" + SandboxFixture.Phone), ("password", sandbox.Cipher.Encrypt(SandboxFixture.Password)));
        var token = (string)answer!["access_token"]!;
        Assert.Equal((long)sandbox.Options.SessionLifetime.TotalSeconds, (long)answer["expires_in"]!);

        sandbox.Time.Advance(sandbox.Options.SessionLifetime + TimeSpan.FromSeconds(fromLifetime));
        using var request = new HttpRequestMessage(HttpMethod.Get, "api/portal/v1/sessionMsg/mySessionInfo/1");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var (answered, body) = await sandbox.Send(request);

        Assert.Equal(status, answered);
        if (status == 401) Assert.Equal("未登录或登录已过期", (string)body!["msg"]!);
    }
}

/*
 * Drives DataHandler's sign-in, code, reset, chapter and share calls against the shared sandbox
 * server, inside the headless scene that ServerTest builds for each test. A test starts a call,
 * PumpIdle runs frames until no request is in flight, and only then are the captured callback
 * values, the message box, the preferences and the sandbox's journal read. Tests of damaged
 * answers post through Http with a _fault query and pass the reply to the matching Decode method,
 * while others hand a decoder its text directly. Values registered through Server.Secret are
 * searched for in the log when the test is disposed, so a leak fails there and not in the test
 * body.
 */
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using Tarvex.App.Server;

namespace Tarvex.App.Tests.Server;

/// <summary>
/// Classes of one xUnit collection share the fixture and do not run in parallel, which the journal
/// lookups and counts below rely on.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class DataHandlerTests(ServerFixture server) : ServerTest(server)
{
    /// <summary>
    /// Searches from the end because the journal is shared and earlier tests may have called the
    /// same path. Path carries no query, so the ending can be matched alone. Last throws when
    /// nothing matches, so a request that was never sent fails here.
    /// </summary>
    private Sandbox.JournalEntry LastRequest(string pathEnd) =>
        Server.Sandbox.Journal.Entries.Last(e => e.Path.EndsWith(pathEnd, StringComparison.Ordinal));

    /// <summary>
    /// Splits each pair at its first '=' only, so a value may contain more of them. '+' becomes a
    /// space before unescaping; the other order would also turn an escaped plus into a space:
    /// "a+b%2Bc" gives "a b+c". A repeated field name or a pair without '=' throws.
    /// </summary>
    private static Dictionary<string, string> Form(string body) => body.Split('&')
        .Select(p => p.Split('=', 2)).ToDictionary(p => Uri.UnescapeDataString(p[0]), p => Uri.UnescapeDataString(p[1].Replace('+', ' ')));

    /// <summary>
    /// Registers the token as a secret before the test uses it, so the check at disposal covers it;
    /// null passes through unregistered.
    /// </summary>
    private string? Token(string? token) => token is null ? null : Server.Secret(token);

    [Fact]
    public void Password_login_sends_C_prefix_and_the_cipher_text_the_sandbox_reads_and_hands_back_the_token()
    {
        string? token = null;
        DataHandler.LoginByPassWord(ServerFixture.Phone, ServerFixture.Password, t => token = Token(t));
        PumpIdle();

        Assert.False(string.IsNullOrEmpty(token));
        var sent = Form(LastRequest("/auth/oauth/token").Body);
        // Compares the names in sequence, so an extra, missing or swapped field fails.
        Assert.Equal(["username", "password"], sent.Keys);
        Assert.Equal("C:" + ServerFixture.Phone, sent["username"]);
        // Encrypts the password a second time, which matches only as long as AesEncrypt gives the
        // same text for the same input.
        Assert.Equal(ToolManager.AesEncrypt(ServerFixture.Password), sent["password"]);
        Assert.Null(ShownError);
    }

    [Fact]
    public void A_refused_login_shows_the_servers_msg_and_does_not_call_back()
    {
        bool called = false;
        // The wrong password is registered too: a refused attempt must not reach the log either.
        DataHandler.LoginByPassWord(ServerFixture.Phone, Server.Secret("not-the-password"), _ => called = true);
        PumpIdle();

        Assert.False(called);
        Assert.Equal("用户名或密码错误", ShownError);
    }

    [Fact]
    public void Sms_login_with_the_code_from_the_inbox_sends_the_bare_phone()
    {
        // Not one of the fixture's demo users, so the sign-in rests on the code alone and not on a
        // stored password.
        const string phone = "13612340000";
        DataHandler.GetVerifiCode(phone);
        PumpIdle();
        // The inbox holds the code only once the request has been served, hence the pump before
        // this. The purpose keeps reset codes for the same phone apart.
        string code = Server.LatestCode(phone, "login");
        string? token = null;

        DataHandler.LoginBySms(code, phone, t => token = Token(t));
        PumpIdle();

        Assert.False(string.IsNullOrEmpty(token));
        var sent = Form(LastRequest("/auth/oauth/token").Body);
        Assert.Equal(["code", "phone"], sent.Keys);
        Assert.Equal(phone, sent["phone"]);
        Assert.Null(LastRequest("/sendRegisterCode").Header("Authorization"));
    }

    /// <summary>
    /// Asks the share address with a client of its own, because the app's callbacks hand over only
    /// text and not the status. The send blocks, so no frames need to run.
    /// </summary>
    private HttpStatusCode ShareStatus(string token)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, DataHandler.URL_GetShare + "1");
        // Added without validation so that a forged token goes out as written instead of being
        // rejected by the client's header parser.
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        return http.Send(request).StatusCode;
    }

    [Fact]
    public void Reset_then_automatic_login_with_the_same_cipher_text_opens_the_web_app_and_stores_token_and_time()
    {
        // The password stays changed for the rest of the run, so a test that signs in with a fixed
        // password must not use this user.
        const string phone = ServerFixture.ResetCallPhone;
        DataHandler.ForgetPasswordVerifiCode(phone);
        PumpIdle();
        Assert.Equal($"{{\"phone\":\"{phone}\"}}", LastRequest("/getForgotPasswordCode").Body);
        string code = Server.LatestCode(phone, "reset");
        // Both the plain password and its cipher text are registered, so neither may show up in
        // the log.
        string encrypted = Server.Secret(ToolManager.AesEncrypt(Server.Secret("新的密码1")));

        DateTime before = DateTime.Now;
        DataHandler.ResetPassword(code, encrypted, phone);
        PumpIdle();

        string reset = LastRequest("/forgotPassword").Body;
        // Compared as raw text, which also fixes the order of the fields and shows that the cipher
        // text is passed on unchanged, not encrypted again.
        Assert.Equal($"{{\"code\":\"{code}\",\"password\":\"{encrypted}\",\"phone\":\"{phone}\"}}", reset);
        // The test never asks for this login: ResetPassword leads to it by itself once the reset
        // has succeeded.
        Assert.Equal(encrypted, Form(LastRequest("/auth/oauth/token").Body)["password"]);
        // The stored token must be one the server issued: its share record answers to it, and not to a forged one.
        string token = Server.Secret(Prefs.GetString(DataHandler.TokenKey));
        Assert.Equal(HttpStatusCode.OK, ShareStatus(token));
        Assert.Equal(HttpStatusCode.Unauthorized, ShareStatus(token + "x"));
        Assert.Equal(DataHandler.URL_LoginToken + "/?token=" + token, Assert.Single(Opened));
        // The time of the sign-in, in the current culture's default form (to the second).
        DateTime stored = DateTime.Parse(Prefs.GetString(DataHandler.TimeKey), CultureInfo.CurrentCulture);
        // The stored time has no fraction, so it can lie just before the start: a start at
        // 10:00:05.700 may be stored as 10:00:05. The second of slack covers that.
        Assert.InRange(stored, before.AddSeconds(-1), DateTime.Now.AddSeconds(1));
        // Writes the preferences out so the file can be searched: the token can be read back
        // through Prefs but must not stand in the file as plain text.
        Prefs.Save();
        Assert.DoesNotContain(token, File.ReadAllText(Host.Services.Paths.PreferencesFile));
    }

    /// <summary>
    /// The success text is matched exactly, whatever the code says: the second row adds a "!" to it
    /// and the third lacks its last character, and both count as failures despite code 0.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":1,\"msg\":\"验证码错误或已过期\"}", "验证码错误或已过期")]
    [InlineData("{\"code\":0,\"msg\":\"修改密码成功!\"}", "修改密码成功!")]
    [InlineData("{\"code\":0,\"msg\":\"修改密码成\"}", "修改密码成")]
    public void A_reset_answer_other_than_the_success_text_is_shown_and_no_login_follows(string answer, string shown)
    {
        // The decoder is called directly, so no reset request is journalled and any growth of this
        // count would be a login.
        int before = Server.Sandbox.Journal.Entries.Count;

        DataHandler.DecodeResetPassword(answer, ToolManager.AesEncrypt("x"), ServerFixture.Phone);
        PumpIdle();

        Assert.Equal(shown, ShownError);
        Assert.Equal(before, Server.Sandbox.Journal.Entries.Count);
        Assert.Empty(Opened);
    }

    [Fact]
    public void A_refused_login_after_a_reset_shows_its_msg_and_opens_nothing()
    {
        // The answer has no code, only the success text, and that is enough to start the login.
        // The password differs from the one the fixture gave this user, so the sandbox refuses it.
        DataHandler.DecodeResetPassword("{\"msg\":\"修改密码成功\"}", ToolManager.AesEncrypt("wrong-pass"), "15100000004");
        PumpIdle();

        Assert.Equal("用户名或密码错误", ShownError);
        Assert.Empty(Opened);
        Assert.False(Prefs.HasKey(DataHandler.TokenKey));
    }

    [Theory]
    [InlineData("1001", "1")]
    [InlineData("1002", "2")]
    [InlineData("1003", "3")]
    [InlineData("1004", "1,2")]
    [InlineData("1005", "2,3")]
    [InlineData("1006", "1,2,3")]
    [InlineData("1007", "")]
    [InlineData("1008", null)]
    public void Chapter_lookup_gives_each_demo_record(string id, string? types)
    {
        Rootobject? record = null;
        bool called = false;
        // Sets a flag along with the record, so a callback that brings null can be told from no
        // callback.
        DataHandler.GetARInfo(id, r => (called, record) = (true, r));
        PumpIdle();

        Assert.True(called);
        Assert.Equal(id, record!.data!.recognitionImgId);
        // An empty list joins to "" while an absent one stays null, which keeps 1007 and 1008
        // apart.
        Assert.Equal(types, record.data.typeList is null ? null : string.Join(',', record.data.typeList));
        // Checked only for records whose types include 2; a null types compares as not true and
        // skips it.
        if (types?.Contains('2') == true) Assert.StartsWith(Server.Sandbox.BaseUrl + "/content/", record.data.planeVideoUrl!.Text);
        Assert.Contains("{\"recognitionImgId\":\"" + id + "\"}", File.ReadAllText(Server.LogFile));
    }

    [Theory]
    [InlineData("body=nonjson")]
    [InlineData("body=null")]
    [InlineData("body=array")]
    [InlineData("body=malformed")]
    [InlineData("body=nested")]
    [InlineData("body=empty")]
    [InlineData("status=500")]
    [InlineData("drop")]
    public void Unreadable_chapter_answers_give_no_record(string fault)
    {
        bool called = false;
        // Starts as a record so that the final null must have come from the callback.
        Rootobject? record = new();
        // Posts directly instead of through GetARInfo, because the address needs the fault query;
        // the reply still goes through the same decoder.
        Http.PostJson(DataHandler.URL_GetARInfo + "?_fault=" + fault, "{\"recognitionImgId\":\"1001\"}",
            r => DataHandler.DecodeARInfo(r, x => (called, record) = (true, x)));
        PumpIdle();

        Assert.True(called);
        Assert.Null(record);
    }

    [Fact]
    public void A_chapter_answer_of_wrong_types_gives_a_record_with_those_fields_empty()
    {
        Rootobject? record = null;
        Http.PostJson(DataHandler.URL_GetARInfo + "?_fault=body=wrongtypes", "{\"recognitionImgId\":\"1001\"}",
            r => DataHandler.DecodeARInfo(r, x => record = x));
        PumpIdle();

        Assert.NotNull(record);
        Assert.Equal(0, record.code);
        // A msg of another type is kept as its JSON text, while mistyped numbers fall back to 0
        // and the other members to null.
        Assert.Equal("[1,2]", record.msg!.Text);
        Assert.True(record.data is { id: 0, chapterId: 0, materialName: null, typeList: null, volumeVideoUrl: null });
    }

    [Theory]
    [InlineData("body=nonjson")]
    [InlineData("body=null")]
    [InlineData("body=malformed")]
    [InlineData("body=wrongtypes")]
    [InlineData("body=nested")]
    [InlineData("drop")]
    public void Bad_login_answers_show_nothing_and_call_nothing(string fault)
    {
        bool called = false;
        var form = ToolManager.CreateForm([new("username", "C:" + ServerFixture.Phone), new("password", ToolManager.AesEncrypt(ServerFixture.Password))]);
        // The login address already has a query, so the fault is joined with '&'. The credentials
        // are valid, so only the damaged answer can stop the token.
        Http.PostForm(DataHandler.URL_ForpassWordLogin + "&_fault=" + fault, form, r => DataHandler.DecodeLoginPassWord(r, _ => called = true));
        PumpIdle();

        Assert.False(called);
        Assert.Null(ShownError);
    }

    [Theory]
    [InlineData(3 * 1024 * 1024, true)] // under the 4 MiB limit of an API answer: read whole
    [InlineData(10 * 1024 * 1024, false)] // over it: the call fails as if no answer came
    public void A_large_answer_is_read_whole_up_to_the_limit_and_refused_past_it(int size, bool read)
    {
        Rootobject? record = null;
        bool lookedUp = false;
        Http.PostJson(DataHandler.URL_GetARInfo + $"?_fault=body=huge;size={size}", "{}", r => DataHandler.DecodeARInfo(r, x => (record, lookedUp) = (x, true)));
        PumpIdle();
        var form = ToolManager.CreateForm([new("username", "C:1"), new("password", "x")]);
        bool called = false;
        Http.PostForm(DataHandler.URL_ForpassWordLogin + $"&_fault=body=huge;size={size}", form, r => DataHandler.DecodeLoginPassWord(r, _ => called = true));
        PumpIdle();

        // Checked without handing the long text to an assertion message.
        Assert.True(lookedUp);
        // Reading 3 MiB means 3,145,728 bytes, so a text above 3,000,000 characters shows it was
        // not cut. The next check adds that a refused answer gives no record at all, not merely a
        // shorter one.
        Assert.Equal(read, record is { code: 0, data: null, msg.Text.Length: > 3_000_000 });
        Assert.Equal(read, record is not null);
        // Holds for both sizes: the answer that is read whole carries a message and no token, so
        // it ends in the message box.
        Assert.False(called);
        Assert.Equal(read, ShownError is { Length: > 3_000_000 });
        Assert.Equal(read, ShownError is not null);
    }

    [Fact]
    public void A_401_login_answer_shows_its_msg()
    {
        var form = ToolManager.CreateForm([new("username", "C:1"), new("password", "x")]);
        Http.PostForm(DataHandler.URL_ForpassWordLogin + "&_fault=status=401", form, r => DataHandler.DecodeLoginPassWord(r, _ => { }));
        PumpIdle();

        Assert.Equal("sandbox fault 401", ShownError);
    }

    [Theory]
    [InlineData("{\"msg\":\"账号已锁定\"}", null, "账号已锁定")]
    [InlineData("{\"msg\":\"no access_token for you\"}", null, null)]
    [InlineData("{\"msg\":\"x\",\"access_token\":\"abc123\"}", "abc123", null)]
    [InlineData("{\"msg\":12}", null, "12")]
    [InlineData("{\"code\":1}", null, null)]
    [InlineData("[]", null, null)]
    [InlineData("", null, null)]
    [InlineData(null, null, null)]
    public void Login_answers_decode_by_the_raw_text_test(string? answer, string? token, string? shown)
    {
        string? got = null;
        // Decoding is immediate, so nothing is pumped. The raw text is searched for "access_token"
        // first: a msg that merely mentions it is not shown, though no token comes out, and a
        // numeric msg is shown as its digits.
        DataHandler.DecodeLogin(answer, t => got = t);

        Assert.Equal(token, got);
        Assert.Equal(shown, ShownError);
    }

    [Fact]
    public void Sign_in_code_request_answers_go_to_the_log_only()
    {
        DataHandler.GetVerifiCode("1234");
        PumpIdle();

        Assert.Contains("手机号码格式错误", File.ReadAllText(Server.LogFile));
        Assert.Null(ShownError);
    }

    [Fact]
    public void A_refused_recovery_code_request_is_shown_and_told_to_the_caller_and_a_sent_one_only_logged()
    {
        var refused = new List<string>();
        DataHandler.ForgetPasswordVerifiCode("13700000009", refused.Add);
        PumpIdle();
        Assert.Equal(["该手机号未注册"], refused);
        Assert.Equal("该手机号未注册", ShownError);
        Assert.Contains("该手机号未注册", File.ReadAllText(Server.LogFile));

        // Emptied so that the second half sees only its own refusals. The message box is not
        // closed in between, so the second half checks the list and the log instead.
        refused.Clear();
        DataHandler.ForgetPasswordVerifiCode(ServerFixture.Phone, refused.Add);
        PumpIdle();
        Assert.Empty(refused);
        Assert.Contains("验证码发送成功", File.ReadAllText(Server.LogFile));
    }

    /// <summary>
    /// The code decides and may be a number or a text: 0 and 200 are no refusal, 1 and "500" are. A
    /// refusal also needs a non-empty msg, and unreadable or absent answers give null.
    /// </summary>
    public static TheoryData<string?, string?> RecoveryCodeAnswers => new()
    {
        { """{"code":1,"msg":"该手机号未注册","data":null}""", "该手机号未注册" },
        { """{"code":"500","msg":"系统繁忙"}""", "系统繁忙" },
        { """{"code":0,"msg":"验证码发送成功"}""", null },
        { """{"code":200,"msg":"ok"}""", null },
        // Nothing says it was refused, or nothing to show: only the log has it.
        { """{"msg":"该手机号未注册"}""", null },
        { """{"code":1,"msg":""}""", null },
        { """{"code":1}""", null },
        { "not json", null },
        { null, null },
    };

    [Theory]
    [MemberData(nameof(RecoveryCodeAnswers))]
    public void A_recovery_code_answer_is_a_refusal_only_when_its_code_says_so_and_it_has_a_message(string? answer, string? shown) =>
        Assert.Equal(shown, DataHandler.RefusalMessage(answer));

    [Fact]
    public void A_phone_with_address_characters_cannot_change_the_request_address()
    {
        DataHandler.GetVerifiCode("138&cellPhone=13800000001");
        PumpIdle();

        // '&' and '=' arrive escaped inside one value; left bare, they would have added a second
        // cellPhone field.
        Assert.Equal("?cellPhone=138%26cellPhone%3D13800000001", LastRequest("/sendRegisterCode").Query);
    }

    [Fact]
    public void Share_record_decodes_from_a_get_with_the_pages_token()
    {
        string? token = null;
        DataHandler.LoginByPassWord(ServerFixture.Phone, ServerFixture.Password, t => token = Token(t));
        PumpIdle();
        Session? session = null;

        // The token is handed over explicitly, since a GET does not pick up the stored one.
        Http.GetRequest(DataHandler.URL_GetShare + "2", r => session = Session.FromJson(r), token);
        PumpIdle();

        Assert.Equal("1234", session!.data!.lockPwd);
        Assert.Equal("The Lighthouse Keeper", session.data.playScriptName);
        Assert.Equal("Bearer " + token, LastRequest("/mySessionInfo/2").Header("Authorization"));
    }
}

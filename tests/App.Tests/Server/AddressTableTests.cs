/*
 * Pins every listed server address to its full text, built from the two configurable bases
 * IPConfig and H5Http. The settings are static and shared with the other tests of the collection,
 * so disposal calls the fixture's Use to put its own back.
 */
using Tarvex.App.Config;
using Tarvex.App.Server;

namespace Tarvex.App.Tests.Server;

[Collection(ServerCollection.Name)]
public sealed class AddressTableTests(ServerFixture server) : IDisposable
{
    public void Dispose() => server.Use();

    [Fact]
    public void Every_address_is_its_base_plus_the_fixed_suffix()
    {
        // Both bases come without a trailing slash, because each suffix brings its own. Several
        // suffixes end where a value is to be appended: with phone 138, the code address ends in
        // "cellPhone=138", and the share address takes the record id after its last slash.
        AppSettings.Use(new OperatorSettings { IPConfig = "https://api.example.cn", H5Http = "https://h5.example.cn" });

        Assert.Equal("https://api.example.cn", DataHandler.IPConfig);
        Assert.Equal("https://h5.example.cn", DataHandler.H5Http);
        Assert.Equal("https://api.example.cn/auth/oauth/token?grant_type=sms", DataHandler.URL_ForsmsLogin);
        Assert.Equal("https://api.example.cn/auth/oauth/token?grant_type=password", DataHandler.URL_ForpassWordLogin);
        Assert.Equal("https://api.example.cn/api/open/portal/v1/member/forgotPassword", DataHandler.URL_ResetPassWord);
        Assert.Equal("https://api.example.cn/auth/open/sendRegisterCode?cellPhone=", DataHandler.URL_GetVerifiCode);
        Assert.Equal("https://api.example.cn/api/open/portal/v1/member/getForgotPasswordCode", DataHandler.URL_ForgetPasswordVerifiCode);
        Assert.Equal("https://api.example.cn/api/open/portal/v1/chapter/findChapter", DataHandler.URL_GetARInfo);
        Assert.Equal("https://api.example.cn/api/portal/v1/sessionMsg/mySessionInfo/", DataHandler.URL_GetShare);
        Assert.Equal("https://h5.example.cn/manuallyCommit?id=", DataHandler.openCameraUrl);
        Assert.Equal("https://h5.example.cn/setting?data=", DataHandler.openSetting);
        Assert.Equal("https://h5.example.cn/index?type=app", DataHandler.URL_LoginToken);
        Assert.Equal("https://h5.example.cn/my?equipment=", DataHandler.URL_CheckEqiupment);
        Assert.Equal("https://h5.example.cn", DataHandler.URL_GetVersion);
    }
}

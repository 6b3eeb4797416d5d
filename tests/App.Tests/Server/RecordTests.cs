using Tarvex.App.Server;

namespace Tarvex.App.Tests.Server;

public sealed class RecordTests
{
    [Fact]
    public void Missing_keys_are_empty_nulls_absent_and_unknown_keys_ignored()
    {
        var r = Rootobject.FromJson("""
            {"code":7,"extra":{"deep":[1]},"data":{"id":3,"materialName":null,"planeVideoUrl":12.5,"bookName":{"a":1},
             "typeList":[],"unknown":"x"}}
            """)!;

        Assert.Equal(7, r.code);
        Assert.Null(r.msg);
        Assert.Equal(3, r.data!.id);
        Assert.Equal(0, r.data.chapterId);
        Assert.Null(r.data.materialName);
        Assert.Null(r.data.volumeVideoUrl);
        Assert.Equal("12.5", r.data.planeVideoUrl!.Text);
        Assert.Equal("{\"a\":1}", r.data.bookName!.Text);
        Assert.Empty(r.data.typeList!);
    }

    [Theory]
    [InlineData("{\"data\":{}}", false)]
    [InlineData("{\"data\":{\"typeList\":null}}", false)]
    [InlineData("{\"data\":{\"typeList\":[\"1\",\"3\"]}}", true)]
    public void Absent_and_present_type_lists_differ(string json, bool present)
    {
        Assert.Equal(present, Rootobject.FromJson(json)!.data!.typeList is not null);
    }

    [Theory]
    [InlineData("{\"msg\":\"成功\"}", "成功")]
    [InlineData("{\"msg\":true}", "true")]
    [InlineData("{\"msg\":[1,\"a\"]}", "[1,\"a\"]")]
    [InlineData("{\"msg\":-3}", "-3")]
    public void Any_value_fields_keep_their_text_form(string json, string text)
    {
        Assert.Equal(text, Rootobject.FromJson(json)!.msg!.Text);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("\"text\"")]
    [InlineData("42")]
    [InlineData("{\"code\":")]
    [InlineData("<html></html>")]
    [InlineData("{\"code\":\"zero\"}")]
    [InlineData("{\"code\":1.5}")]
    [InlineData("{\"code\":99999999999}")]
    [InlineData("{\"data\":[]}")]
    [InlineData("{\"data\":{\"typeList\":\"1\"}}")]
    [InlineData("{\"data\":{\"typeList\":[1]}}")]
    [InlineData("{\"data\":{\"volumeVideoUrl\":{}}}")]
    public void Anything_but_a_well_typed_object_gives_no_record(string? json)
    {
        Assert.Null(Rootobject.FromJson(json));
    }

    [Fact]
    public void Deeply_nested_json_gives_no_record()
    {
        string json = "{\"data\":" + new string('[', 100_000) + new string(']', 100_000) + "}";

        Assert.Null(Rootobject.FromJson(json));
        Assert.Null(Session.FromJson(json));
    }

    [Fact]
    public void Session_reads_the_share_fields()
    {
        var s = Session.FromJson("""{"code":0,"msg":"ok","data":{"id":2,"lockPwd":"","playCoverImg":"c","playScriptName":"剧本","sessionDay":"d"}}""")!;

        Assert.Equal("ok", s.msg);
        Assert.Equal("", s.data!.lockPwd);
        Assert.Equal("剧本", s.data.playScriptName);
        Assert.Null(s.data.lockStatus);
    }

    [Theory]
    [InlineData("{\"msg\":5}")]
    [InlineData("{\"data\":{\"id\":\"2\"}}")]
    public void Session_with_a_wrong_type_gives_no_record(string json)
    {
        Assert.Null(Session.FromJson(json));
    }
}

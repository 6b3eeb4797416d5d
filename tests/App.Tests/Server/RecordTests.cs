/*
 * Pins how the two server records, Rootobject and Session, are built from JSON text by their
 * FromJson methods. Input that is not a complete JSON object gives null, while a field of the
 * wrong type inside a valid object reads as its default and leaves its neighbours intact. The
 * any-value fields of Rootobject are checked through their Text, which holds a string's content or
 * another value's JSON form. The tests share no state, so they can run in any order.
 */
using Tarvex.App.Server;

namespace Tarvex.App.Tests.Server;

public sealed class RecordTests
{
    [Fact]
    public void Missing_keys_are_empty_nulls_absent_and_unknown_keys_ignored()
    {
        // planeVideoUrl gets a number and bookName an object because these fields take a value of
        // any kind. materialName is an explicit null, while msg, chapterId and volumeVideoUrl are
        // left out, so both ways of having no value are covered.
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
        // A missing list and an explicit null both read as null. An empty list stays an empty
        // list, as the test above shows, so callers can tell "not given" from "given but empty".
        Assert.Equal(present, Rootobject.FromJson(json)!.data!.typeList is not null);
    }

    [Theory]
    [InlineData("{\"msg\":\"成功\"}", "成功")]
    [InlineData("{\"msg\":true}", "true")]
    [InlineData("{\"msg\":[1,\"a\"]}", "[1,\"a\"]")]
    [InlineData("{\"msg\":-3}", "-3")]
    public void Any_value_fields_keep_their_text_form(string json, string text)
    {
        // A string gives its content without the quotes; other kinds give their JSON text, so the
        // array keeps its brackets and inner quotes.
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
    public void Anything_but_a_json_object_gives_no_record(string? json)
    {
        Assert.Null(Rootobject.FromJson(json));
        Assert.Null(Session.FromJson(json));
    }

    [Theory]
    [InlineData("\"code\":\"0\"")]
    [InlineData("\"code\":1.5")]
    [InlineData("\"code\":99999999999")]
    [InlineData("\"msg\":null")]
    public void A_code_that_is_no_32_bit_integer_reads_as_0_and_the_chapter_stays(string code)
    {
        // The odd code stands before data, so a reader that gave up at it would lose id 4.
        // 99999999999 is beyond the int maximum of 2147483647, and the last row has no code at
        // all.
        var r = Rootobject.FromJson("{" + code + ",\"data\":{\"id\":4,\"volumeVideoUrl\":\"v\"}}")!;

        Assert.Equal(0, r.code);
        Assert.Equal(4, r.data!.id);
        Assert.Equal("v", r.data.volumeVideoUrl);
    }

    /// <summary>
    /// Each row carries its own predicate because the expected values differ in type. 1.0 counts as
    /// the whole number 1, but the string "2" is not converted and leaves id at 0.
    /// </summary>
    public static TheoryData<string, Func<Data, bool>> OddFields => new()
    {
        // one field of the wrong type, and how it reads; "typeList" and "threeVideoUrl" stand beside it untouched
        { "\"id\":1.0", d => d.id == 1 },
        { "\"id\":\"2\"", d => d.id == 0 },
        { "\"chapterId\":true", d => d.chapterId == 0 },
        { "\"volumeVideoUrl\":{}", d => d.volumeVideoUrl is null },
        { "\"materialName\":12", d => d.materialName is null },
        { "\"recognitionImgUrl\":[\"x\"]", d => d.recognitionImgUrl is null },
    };

    [Theory, MemberData(nameof(OddFields))]
    public void A_field_of_the_wrong_type_reads_as_missing_and_the_rest_of_the_chapter_stays(string field, Func<Data, bool> reads)
    {
        var r = Rootobject.FromJson("{\"code\":0,\"data\":{" + field + ",\"typeList\":[\"3\"],\"threeVideoUrl\":\"m.lk\"}}")!;

        Assert.True(reads(r.data!));
        Assert.Equal(["3"], r.data!.typeList!);
        Assert.Equal("m.lk", r.data.threeVideoUrl);
    }

    [Theory]
    [InlineData("\"typeList\":\"1\"")]
    [InlineData("\"typeList\":[1,2]")]
    [InlineData("\"typeList\":[\"1\",2]")]
    [InlineData("\"typeList\":{}")]
    public void A_type_list_that_is_not_a_list_of_texts_is_absent_and_the_urls_stay(string field)
    {
        // One wrong element drops the whole list: ["1",2] gives null, not a list holding just "1".
        var d = Rootobject.FromJson("{\"data\":{" + field + ",\"volumeVideoUrl\":\"v.mp4\"}}")!.data!;

        Assert.Null(d.typeList);
        Assert.Equal("v.mp4", d.volumeVideoUrl);
    }

    [Fact]
    public void Data_that_is_not_an_object_is_absent_and_the_rest_stays()
    {
        var r = Rootobject.FromJson("{\"code\":3,\"data\":[],\"msg\":\"m\"}")!;

        Assert.Null(r.data);
        Assert.Equal(3, r.code);
        Assert.Equal("m", r.msg!.Text);
    }

    [Fact]
    public void Deeply_nested_json_gives_no_record()
    {
        // The brackets balance, so the text is well formed and only its depth can be the reason
        // for null. Unlimited recursion here would overflow the stack, which .NET cannot catch,
        // and end the whole test run.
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

    [Fact]
    public void Session_fields_of_the_wrong_type_read_as_missing()
    {
        // msg must be a string in this record, so 5 reads as null, whereas Rootobject keeps a
        // number as text.
        var s = Session.FromJson("""{"code":0,"msg":5,"data":{"id":"2","lockPwd":"p","playScriptName":["x"]}}""")!;

        Assert.Null(s.msg);
        Assert.Equal(0, s.data!.id);
        Assert.Equal("p", s.data.lockPwd);
        Assert.Null(s.data.playScriptName);
    }
}

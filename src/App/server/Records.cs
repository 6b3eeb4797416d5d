using System.Text.Json;

namespace Tarvex.App.Server;

// The records read from the server, mapped by field name exactly as the server spells its keys. A missing key
// leaves a field empty (0, or absent), a JSON null leaves it absent, unknown keys are ignored. A key holding the
// wrong kind of value is read as if it were missing (and logged): one odd field must not lose a whole chapter.
// Only an answer that is absent, JSON null or not a JSON object gives no record.

/// <summary>The answer of the chapter lookup.</summary>
public sealed class Rootobject
{
    public int code;
    public JsonAny? msg;
    public Data? data;

    /// <summary>The record, or none when the text is absent, JSON null or not a JSON object.</summary>
    public static Rootobject? FromJson(string? json) => RecordReader.Read(json, static o => new Rootobject
    {
        code = RecordReader.Int(o, "code"),
        msg = RecordReader.Any(o, "msg"),
        data = RecordReader.Object(o, "data", Data.From),
    });
}

/// <summary>A chapter.</summary>
public sealed class Data
{
    public int id;
    public string? materialName;
    public int chapterId;
    public JsonAny? bookName;
    public string? platformType;
    public string? volumeVideoUrl;
    public JsonAny? planeVideoUrl;
    public string? threeVideoUrl;
    public string? iosThreeVideoUrl;
    public string? recognitionImgId;
    public string? recognitionImgUrl;
    public string? createTime;
    public string? updateTime;
    /// <summary>"1" volumetric video, "2" plane video, "3" model; absent when the answer has no list.</summary>
    public string[]? typeList;

    internal static Data From(JsonElement o) => new()
    {
        id = RecordReader.Int(o, "id"),
        materialName = RecordReader.Text(o, "materialName"),
        chapterId = RecordReader.Int(o, "chapterId"),
        bookName = RecordReader.Any(o, "bookName"),
        platformType = RecordReader.Text(o, "platformType"),
        volumeVideoUrl = RecordReader.Text(o, "volumeVideoUrl"),
        planeVideoUrl = RecordReader.Any(o, "planeVideoUrl"),
        threeVideoUrl = RecordReader.Text(o, "threeVideoUrl"),
        iosThreeVideoUrl = RecordReader.Text(o, "iosThreeVideoUrl"),
        recognitionImgId = RecordReader.Text(o, "recognitionImgId"),
        recognitionImgUrl = RecordReader.Text(o, "recognitionImgUrl"),
        createTime = RecordReader.Text(o, "createTime"),
        updateTime = RecordReader.Text(o, "updateTime"),
        typeList = RecordReader.TextArray(o, "typeList"),
    };
}

/// <summary>The answer of the share lookup.</summary>
public sealed class Session
{
    public int code;
    public SessionData? data;
    public string? msg;

    public static Session? FromJson(string? json) => RecordReader.Read(json, static o => new Session
    {
        code = RecordReader.Int(o, "code"),
        data = RecordReader.Object(o, "data", SessionData.From),
        msg = RecordReader.Text(o, "msg"),
    });
}

public sealed class SessionData
{
    public int id;
    public string? lockPwd;
    public string? lockStatus;
    public string? playCoverImg;
    public string? playScriptName;
    public string? sessionApplyEndTime;
    public string? sessionDay;

    internal static SessionData From(JsonElement o) => new()
    {
        id = RecordReader.Int(o, "id"),
        lockPwd = RecordReader.Text(o, "lockPwd"),
        lockStatus = RecordReader.Text(o, "lockStatus"),
        playCoverImg = RecordReader.Text(o, "playCoverImg"),
        playScriptName = RecordReader.Text(o, "playScriptName"),
        sessionApplyEndTime = RecordReader.Text(o, "sessionApplyEndTime"),
        sessionDay = RecordReader.Text(o, "sessionDay"),
    };
}

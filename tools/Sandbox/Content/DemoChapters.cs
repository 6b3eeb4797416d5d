/*
 * Holds a table of demo chapters and play sessions and turns an entry into the JSON record handed
 * to a client. Find picks a chapter by its recognition image id, and ToJson joins the caller's
 * base address to the entry's file names. DemoContent walks the same two lists to put files under
 * those names, so renaming one here changes both the address given out and the file written.
 */
using System.Text.Json.Nodes;

namespace Tarvex.Sandbox.Content;

/// <summary>A demo chapter; the marker's recognition image id is what the app looks it up by.</summary>
public sealed record DemoChapter(
    int Id,
    string RecognitionImgId,
    string Name,
    string[]? TypeList,
    string? VolumeFile = null,
    string? PlaneFile = null,
    string? ModelFile = null)
{
    public string MarkerFile => $"marker-{RecognitionImgId}.png";

    /// <summary>The chapter's record as the operator's chapter lookup answers it.</summary>
    public JsonObject ToJson(string contentBase)
    {
        // The base is prepended as it stands, so it must bring its own trailing separator. A file
        // the chapter lacks keeps its key with a JSON null.
        var data = new JsonObject
        {
            ["id"] = Id,
            ["materialName"] = Name,
            ["chapterId"] = Id,
            ["bookName"] = "沙盒故事",
            ["platformType"] = "1",
            ["volumeVideoUrl"] = VolumeFile is null ? null : contentBase + VolumeFile,
            ["planeVideoUrl"] = PlaneFile is null ? null : contentBase + PlaneFile,
            ["threeVideoUrl"] = ModelFile is null ? null : contentBase + ModelFile,
            ["iosThreeVideoUrl"] = ModelFile is null ? null : contentBase + ModelFile,
            ["recognitionImgId"] = RecognitionImgId,
            ["recognitionImgUrl"] = contentBase + MarkerFile,
            ["createTime"] = "2024-03-01 10:00:00",
            ["updateTime"] = "2024-03-02 18:30:00",
        };
        // Absent and empty differ for the app, so an absent list is left out rather than nulled.
        if (TypeList is not null) data["typeList"] = new JsonArray(TypeList.Select(t => (JsonNode?)t).ToArray());
        // Chapter 1007 leaves with an empty typeList array, 1008 without the key.
        return data;
    }
}

public sealed record DemoSession(int Id, string LockPwd, string LockStatus, string Name, string EndTime, string Day)
{
    /// <summary>
    /// Built from the id alone, so two sessions sharing an id would share one cover.
    /// </summary>
    public string CoverFile => $"cover-{Id}.png";

    public JsonObject ToJson(string contentBase) => new()
    {
        ["id"] = Id,
        ["lockPwd"] = LockPwd,
        ["lockStatus"] = LockStatus,
        ["playCoverImg"] = contentBase + CoverFile,
        ["playScriptName"] = Name,
        ["sessionApplyEndTime"] = EndTime,
        ["sessionDay"] = Day,
    };
}

public static class DemoChapters
{
    /// <summary>
    /// In these rows type "1" goes with a volume file, "2" with a plane file and "3" with a model;
    /// nothing enforces the match.
    /// </summary>
    public static IReadOnlyList<DemoChapter> All { get; } =
    [
        new(1001, "1001", "体积视频", ["1"], VolumeFile: "chapter-1001.mp4"),
        new(1002, "1002", "平面视频", ["2"], PlaneFile: "plane-1002.mp4"),
        new(1003, "1003", "模型", ["3"], ModelFile: "model-1003.lk"),
        new(1004, "1004", "体积视频与平面视频", ["1", "2"], VolumeFile: "chapter-1004.mp4", PlaneFile: "plane-1004.mp4"),
        new(1005, "1005", "平面视频与模型", ["2", "3"], PlaneFile: "plane-1005.mp4", ModelFile: "model-1005.lk"),
        new(1006, "1006", "全部内容", ["1", "2", "3"], VolumeFile: "chapter-1006.mp4", PlaneFile: "plane-1006.mp4", ModelFile: "model-1006.lk"),
        new(1007, "1007", "空类型列表", []),
        new(1008, "1008", "无类型列表", null),
    ];

    public static IReadOnlyList<DemoSession> Sessions { get; } =
    [
        new(1, "8866", "1", "雾港谜案", "2024-12-31 23:59:59", "2024-06-01"),
        new(2, "1234", "0", "The Lighthouse Keeper", "2025-01-31 20:00:00", "2025-01-15"),
    ];

    /// <summary>
    /// Exact, case-sensitive match; a null or unknown id gives null.
    /// </summary>
    public static DemoChapter? Find(string? recognitionImgId) =>
        All.FirstOrDefault(c => c.RecognitionImgId == recognitionImgId);
}

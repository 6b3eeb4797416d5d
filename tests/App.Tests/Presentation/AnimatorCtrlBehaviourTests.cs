/*
 * Checks how the JSON settings of an AnimatorCtrl inside a model package become a component, or
 * refuse the package. Package puts them into the scene extras of a generated cube, and
 * AssetPackage reads them with the application's behaviour kinds. Good settings are instantiated
 * into a headless scene and compared field by field; bad ones must already fail in FromBytes,
 * before any object is made.
 */
using System.Text.Json.Nodes;
using Tarvex.App.Presentation;
using Tarvex.Engine.Assets;
using Tarvex.Engine.Hosting;
using Tarvex.Sandbox.Content;

namespace Tarvex.App.Tests.Presentation;

public sealed class AnimatorCtrlBehaviourTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The text must parse as JSON but need not be an object, which lets "[3]" reach the package
    /// reader. The array has one entry, hence the index 0 in the expected messages.
    /// </summary>
    private static byte[] Package(string settings) => ModelGlb.Cube(sceneExtras: new JsonObject
    {
        ["tarvex"] = new JsonObject { ["behaviours"] = new JsonArray(new JsonObject { ["type"] = "AnimatorCtrl", ["settings"] = JsonNode.Parse(settings) }) },
    });

    /// <summary>
    /// The type may be given by name or by number, so 3 is 蝴蝶妈妈. Missing keys leave the first type
    /// and zero times, a null sound counts as none, and 3600 is still in range.
    /// </summary>
    public static TheoryData<string, AnimatorType, float, float, float> Good() => new()
    {
        { "{}", AnimatorType.罗盘, 0, 0, 0 },
        { "{\"animatorType\":\"吊脚楼\",\"triggerTime\":1.5,\"exitTime\":2,\"endTime\":3600}", AnimatorType.吊脚楼, 1.5f, 2, 3600 },
        { "{\"animatorType\":3,\"sound\":null}", AnimatorType.蝴蝶妈妈, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void Its_settings_become_the_components_fields(string settings, AnimatorType type, float trigger, float exit, float end)
    {
        var model = AssetPackage.FromBytes(Package(settings), "m.lk", PackageBehaviourKinds.All).Instantiate(_host.Scene, null);
        var ctrl = model.GetComponent<AnimatorCtrl>()!;
        Assert.Equal((type, trigger, exit, end), (ctrl.animatorType, ctrl.triggerTime, ctrl.exitTime, ctrl.endTime));
        Assert.Null(ctrl.AS);
    }

    /// <summary>
    /// The second value is a part of the expected message. 3601 and 4 lie just above their ranges.
    /// </summary>
    public static TheoryData<string, string> Bad() => new()
    {
        { "{\"triggerTime\":-1}", "\"triggerTime\" is -1, outside 0..3600" },
        { "{\"exitTime\":3601}", "outside 0..3600" },
        { "{\"endTime\":\"soon\"}", "\"endTime\" is not a number" },
        { "{\"animatorType\":4}", "outside 0..3" },
        { "{\"animatorType\":1.5}", "not a whole number" },
        { "{\"animatorType\":\"鹰\"}", "none of 罗盘, 树, 吊脚楼, 蝴蝶妈妈" },
        { "{\"sound\":\"https://example.com/a.mp3\"}", "the sound \"https://example.com/a.mp3\" is not in the package" },
        { "{\"AS\":\"a.wav\"}", "unknown key \"AS\"" },
        { "[3]", "settings is not a JSON object" },
    };

    [Theory]
    [MemberData(nameof(Bad))]
    public void Bad_settings_refuse_the_package_saying_where(string settings, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => AssetPackage.FromBytes(Package(settings), "m.lk", PackageBehaviourKinds.All));
        Assert.Contains("tarvex.behaviours[0].settings", e.Message);
        Assert.Contains(reason, e.Message);
    }
}

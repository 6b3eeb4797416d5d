/*
 * Builds one label that can be seen and three that cannot, then checks that GlyphCollector.Collect
 * offers only the first one's text.
 */
using Tarvex.Engine.Desktop.Text;
using Tarvex.Engine.Hosting;
using Tarvex.Engine.Ui;

namespace Tarvex.Engine.Desktop.Tests.Text;

public class GlyphCollectorTests
{
    [Fact]
    public void OffersTheTextsOfLiveLabelsOnly()
    {
        using var host = new HeadlessHost();
        Scene scene = host.Scene;
        SceneObject canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        Label Add(string name, string text, SceneObject parent)
        {
            SceneObject obj = scene.CreateObject(name, parent);
            obj.AddComponent<UiRect>();
            Label label = obj.AddComponent<Label>();
            label.Text = text;
            return label;
        }
        Add("Shown", "手机号", canvas);
        SceneObject hidden = scene.CreateObject("Hidden", canvas);
        // This label and its own object stay active; only the parent is switched off.
        Add("Inside", "隐藏", hidden);
        hidden.SetActive(false);
        // Here the object stays active and just the component is disabled.
        Add("Off", "关闭", canvas).Enabled = false;
        SceneObject offCanvas = scene.CreateObject("NotOnACanvas");
        // Active and enabled, but with no Canvas above it.
        Add("Loose", "外面", offCanvas);

        var offered = new List<string>();
        GlyphCollector.Collect(scene.Ui, new List<Label>(), offered.Add);
        Assert.Equal(["手机号"], offered);
    }
}

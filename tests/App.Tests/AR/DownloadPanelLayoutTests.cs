/*
 * Measures the laid-out rectangles of the download panel's parts in canvas coordinates, first
 * against the panel and then against one another.
 */
using Tarvex.App.Tests.Server;
using Tarvex.Engine;
using Tarvex.Engine.Ui;

namespace Tarvex.App.Tests.AR;

/// <summary>What the download panel shows while a chapter comes in can all be seen: no part of it covers another.</summary>
[Collection(ServerCollection.Name)]
public sealed class DownloadPanelLayoutTests(ServerFixture server) : ARTest(server)
{
    [Fact]
    public void The_title_the_progress_bar_its_percentage_and_the_cancel_button_lie_apart()
    {
        M.downloadModule!.SetActive(true);
        M.ARModule!.SetActive(true);
        // Layout needs a frame after activation before the rectangles can be read.
        Host.StepFrames(1);
        SceneObject panel = M.downloadModule;
        var parts = new[] { panel.FindChild("Title")!, M.load_slider!.Object, M.load_text!.Object, M.loadCancel_btn!.Object };

        Rect inside = panel.GetComponent<UiRect>()!.CanvasRect;
        foreach (SceneObject part in parts)
        {
            Rect r = part.GetComponent<UiRect>()!.CanvasRect;
            Assert.True(r.IsInside(inside), $"{part.Name} leaves the panel: {r} in {inside}");
        }
        // Starting j at i + 1 compares each pair once and no part with itself: four parts give six
        // pairs.
        for (int i = 0; i < parts.Length; i++)
        for (int j = i + 1; j < parts.Length; j++)
        {
            Rect a = parts[i].GetComponent<UiRect>()!.CanvasRect, b = parts[j].GetComponent<UiRect>()!.CanvasRect;
            Assert.False(a.Overlaps(b), $"{parts[i].Name} {a} and {parts[j].Name} {b} overlap in {inside}");
        }
    }
}

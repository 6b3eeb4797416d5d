using Tarvex.Engine.Ui;

namespace Tarvex.Engine.Desktop.Text;

/// <summary>
/// Offers the text of every live label to the font atlas once per frame, before layout, so all characters that
/// appeared during the frame are rasterised in one rebuild instead of one per measured line.
/// </summary>
internal static class GlyphCollector
{
    public static void Collect(UiSystem ui, List<Label> scratch, Action<string> require)
    {
        IReadOnlyList<Canvas> canvases = ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            scratch.Clear();
            canvases[i].Object.GetComponentsInChildren(scratch);
            foreach (Label label in scratch)
                if (label.IsActiveAndEnabled) require(label.Text);
        }
        scratch.Clear();
    }
}

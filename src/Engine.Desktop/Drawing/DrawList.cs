using System.Runtime.InteropServices;
using Tarvex.Engine.Ui;

namespace Tarvex.Engine.Desktop.Drawing;

/// <summary>
/// A frame's widget drawing as a list of commands, made by <see cref="UiRecorder"/> without touching the GPU and
/// played by <see cref="DrawListPlayer"/>. The window compares a frame's list with the one it last drew: what is
/// compared is exactly what would be drawn, so no change to a widget can go unseen.
/// </summary>
internal sealed class DrawList
{
    private readonly List<DrawCommand> _commands = new();

    public int Count => _commands.Count;

    public ReadOnlySpan<DrawCommand> Commands => CollectionsMarshal.AsSpan(_commands);

    public void Clear() => _commands.Clear();

    public void Fill(float x, float y, float width, float height, Color32 tint) =>
        _commands.Add(new DrawCommand(DrawOp.Fill, x, y, width, height, tint));

    public void RoundedFill(float x, float y, float width, float height, float roundness, Color32 tint) =>
        _commands.Add(new DrawCommand(DrawOp.RoundedFill, x, y, width, height, tint, roundness));

    public void Picture(Tarvex.Engine.Graphics.Texture2D texture, float x, float y, float width, float height, Color32 tint) =>
        _commands.Add(new DrawCommand(DrawOp.Picture, x, y, width, height, tint, subject: texture, version: texture.Version));

    public void Text(string line, float penX, float penY, float pixels, Color32 tint) =>
        _commands.Add(new DrawCommand(DrawOp.Text, penX, penY, 0, 0, tint, pixels, line));

    public void ClipBegin(int x, int y, int width, int height) =>
        _commands.Add(new DrawCommand(DrawOp.ClipBegin, x, y, width, height, default));

    public void ClipEnd() => _commands.Add(new DrawCommand(DrawOp.ClipEnd, 0, 0, 0, 0, default));

    public bool SameAs(DrawList other) => Commands.SequenceEqual(other.Commands);
}

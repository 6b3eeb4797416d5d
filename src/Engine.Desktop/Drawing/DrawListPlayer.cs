/*
 * Replays a recorded frame in list order, so later commands paint over earlier ones. Play turns
 * each command into a Raylib call and hands text to DrawLine, which walks a pen along the line
 * glyph by glyph. Both need the window's graphics context, so Play runs on the thread that owns
 * it, while a frame is being drawn.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using Tarvex.Engine.Desktop.Text;
using Tarvex.Engine.Ui;

namespace Tarvex.Engine.Desktop.Drawing;

/// <summary>Draws a <see cref="DrawList"/> into the window: pictures through the texture cache, text from the glyph atlas.</summary>
internal sealed class DrawListPlayer
{
    private readonly GlyphAtlas _atlas;
    private readonly TextureCache _textures;

    public DrawListPlayer(GlyphAtlas atlas, TextureCache textures)
    {
        _atlas = atlas;
        _textures = textures;
    }

    public void Play(DrawList list)
    {
        // The span looks straight into the list's storage, so the list must not be added to or
        // cleared during the loop.
        foreach (ref readonly DrawCommand c in list.Commands)
        {
            var box = new Rectangle(c.X, c.Y, c.Width, c.Height);
            switch (c.Op)
            {
                case DrawOp.Fill:
                    Raylib.DrawRectangleRec(box, ToColor(c.Tint));
                    break;
                case DrawOp.RoundedFill:
                    Raylib.DrawRectangleRounded(box, c.Size, 12, ToColor(c.Tint));
                    break;
                case DrawOp.Picture:
                    // The cast relies on DrawList.Picture storing a texture as the subject. The
                    // source rectangle spans the whole GPU texture, so the picture stretches to
                    // the box whatever its own size.
                    Raylib_cs.Texture2D gpu = _textures.Get((Tarvex.Engine.Graphics.Texture2D)c.Subject!);
                    Raylib.DrawTexturePro(gpu, new Rectangle(0, 0, gpu.Width, gpu.Height), box, Vector2.Zero, 0, ToColor(c.Tint));
                    break;
                case DrawOp.Text:
                    DrawLine((string)c.Subject!, new Vector2(c.X, c.Y), c.Size, ToColor(c.Tint));
                    break;
                case DrawOp.ClipBegin:
                    // Raylib keeps one scissor rectangle, not a stack: a second begin replaces the
                    // first, and an end lifts clipping entirely.
                    Raylib.BeginScissorMode((int)c.X, (int)c.Y, (int)c.Width, (int)c.Height);
                    break;
                case DrawOp.ClipEnd:
                    Raylib.EndScissorMode();
                    break;
            }
        }
    }

    /// <summary>One line from its pen's start, the glyphs scaled from the atlas's size to <paramref name="pixels"/>.</summary>
    private void DrawLine(string line, Vector2 pen, float pixels, Color tint)
    {
        // Text at half of BaseSize gives 0.5, which halves glyph offsets, sizes and advances
        // alike.
        float factor = pixels / GlyphAtlas.BaseSize;
        // Runes, not chars, so a surrogate pair looks up one glyph.
        foreach (Rune rune in line.EnumerateRunes())
        {
            Glyph glyph = _atlas.Get(rune.Value);
            if (rune.Value != ' ' && glyph.Source.Width > 0)
            {
                var dst = new Rectangle(pen.X + glyph.Offset.X * factor, pen.Y + glyph.Offset.Y * factor,
                    glyph.Source.Width * factor, glyph.Source.Height * factor);
                Raylib.DrawTexturePro(_atlas.Texture(glyph.Face), glyph.Source, dst, Vector2.Zero, 0, tint);
            }
            // Advances for undrawn glyphs too, which is how a space leaves its gap.
            pen.X += glyph.Advance * factor;
        }
    }

    internal static Color ToColor(Color32 c) => new(c.R, c.G, c.B, c.A);
}

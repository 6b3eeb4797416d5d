using Tarvex.Engine.Ui;

namespace Tarvex.Engine.Desktop.Drawing;

internal enum DrawOp : byte
{
    /// <summary>A filled rectangle.</summary>
    Fill,

    /// <summary>A filled rectangle with rounded corners; <see cref="DrawCommand.Size"/> is the roundness (0..1).</summary>
    RoundedFill,

    /// <summary>A texture stretched over the rectangle; <see cref="DrawCommand.Subject"/> is the engine texture.</summary>
    Picture,

    /// <summary>
    /// One line of text whose pen starts at (<see cref="DrawCommand.X"/>, <see cref="DrawCommand.Y"/>);
    /// <see cref="DrawCommand.Subject"/> is the line, <see cref="DrawCommand.Size"/> the font size in pixels.
    /// </summary>
    Text,

    /// <summary>Later commands draw only inside the rectangle, until <see cref="ClipEnd"/>.</summary>
    ClipBegin,

    ClipEnd,
}

/// <summary>
/// One drawing call of a frame, in window pixels (origin top left, Y down), with everything the call's picture depends
/// on: for a texture its identity and version, for text the line itself. Two frames with equal commands put the
/// same picture in the window, which is what lets the window leave the second one undrawn.
/// </summary>
internal readonly struct DrawCommand : IEquatable<DrawCommand>
{
    public DrawCommand(DrawOp op, float x, float y, float width, float height, Color32 tint, float size = 0, object? subject = null, int version = 0)
    {
        Op = op;
        X = x;
        Y = y;
        Width = width;
        Height = height;
        Tint = tint;
        Size = size;
        Subject = subject;
        Version = version;
    }

    public DrawOp Op { get; }
    public float X { get; }
    public float Y { get; }
    public float Width { get; }
    public float Height { get; }

    /// <summary>The colour, with the widget's opacity already in its alpha.</summary>
    public Color32 Tint { get; }

    public float Size { get; }
    public object? Subject { get; }

    /// <summary>The texture's version when the command was made: a new picture in the same texture is a new command.</summary>
    public int Version { get; }

    public bool Equals(DrawCommand other) =>
        Op == other.Op && X == other.X && Y == other.Y && Width == other.Width && Height == other.Height
        && Tint == other.Tint && Size == other.Size && Version == other.Version
        // Lines are compared by their characters: a label given an equal text anew looks the same.
        && (ReferenceEquals(Subject, other.Subject) || Subject is string a && other.Subject is string b && string.Equals(a, b, StringComparison.Ordinal));

    public override bool Equals(object? obj) => obj is DrawCommand other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Op, X, Y, Width, Height, Tint, Version);

    public override string ToString() => $"{Op} {X:0.#},{Y:0.#} {Width:0.#}x{Height:0.#} {Tint} {Subject}";
}

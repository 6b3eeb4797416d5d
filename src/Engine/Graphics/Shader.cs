namespace Tarvex.Engine.Graphics;

/// <summary>A shader named for the host, which holds the program behind each name it knows.</summary>
public sealed class Shader(string name)
{
    public string Name { get; } = name;
}

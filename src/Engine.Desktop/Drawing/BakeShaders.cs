namespace Tarvex.Engine.Desktop.Drawing;

/// <summary>
/// The volumetric bake (GLSL 3.30): one full-screen triangle; texel (x, y) of a W-wide target takes vertex
/// y × W + x from the buffer textures and writes its position, normal and texture coordinate into the three colour
/// targets. Texels past the vertex count get zeros (alpha 0 marks them empty).
/// </summary>
internal static class BakeShaders
{
    public const string Name = "Tarvex/VolumetricBake";

    public static readonly string[] Buffers = ["_VertexArray", "_NormalArray", "_UVArray"];

    public const string Vertex = """
        #version 330
        void main()
        {
            vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
            gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        uniform samplerBuffer _VertexArray;
        uniform samplerBuffer _NormalArray;
        uniform samplerBuffer _UVArray;
        uniform int _VertexCount;
        uniform vec4 _TextureSize;
        layout(location = 0) out vec4 position;
        layout(location = 1) out vec4 normal;
        layout(location = 2) out vec4 uv;
        void main()
        {
            int i = int(gl_FragCoord.y) * int(_TextureSize.x) + int(gl_FragCoord.x);
            if (i >= _VertexCount)
            {
                position = vec4(0.0);
                normal = vec4(0.0);
                uv = vec4(0.0);
                return;
            }
            position = vec4(texelFetch(_VertexArray, 3 * i).r, texelFetch(_VertexArray, 3 * i + 1).r, texelFetch(_VertexArray, 3 * i + 2).r, 1.0);
            normal = vec4(texelFetch(_NormalArray, 3 * i).r, texelFetch(_NormalArray, 3 * i + 1).r, texelFetch(_NormalArray, 3 * i + 2).r, 1.0);
            uv = vec4(texelFetch(_UVArray, 2 * i).r, texelFetch(_UVArray, 2 * i + 1).r, 0.0, 1.0);
        }
        """;
}

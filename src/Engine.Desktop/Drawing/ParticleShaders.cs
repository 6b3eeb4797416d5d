namespace Tarvex.Engine.Desktop.Drawing;

/// <summary>
/// Particles over a baked position map (GLSL 3.30): point k picks a filled texel by a hash of k, sits at the
/// position stored there and drifts upwards, fading, before it starts over.
/// </summary>
internal static class ParticleShaders
{
    public const string Vertex = """
        #version 330
        uniform sampler2D positionMap;
        uniform int filled;
        uniform mat4 mvp;
        uniform float time;
        uniform float pointSize;
        uniform float drift;
        uniform vec4 colDiffuse;
        out vec4 color;
        uint hash(uint x)
        {
            x ^= x >> 16; x *= 0x7feb352dU; x ^= x >> 15; x *= 0x846ca68bU; x ^= x >> 16;
            return x;
        }
        void main()
        {
            ivec2 size = textureSize(positionMap, 0);
            uint k = uint(gl_VertexID);
            int i = int(hash(k) % uint(max(filled, 1)));
            vec4 p = texelFetch(positionMap, ivec2(i % size.x, i / size.x), 0);
            float age = fract(time * 0.3 + float(hash(k + 7u) % 1000u) / 1000.0);
            color = vec4(colDiffuse.rgb, colDiffuse.a * (1.0 - age));
            gl_PointSize = pointSize;
            // An empty texel (alpha 0) puts its point outside the view.
            gl_Position = p.a > 0.0 ? mvp * vec4(p.xyz + vec3(0.0, age * drift, 0.0), 1.0) : vec4(2.0, 2.0, 2.0, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec4 color;
        out vec4 finalColor;
        void main()
        {
            vec2 c = gl_PointCoord * 2.0 - 1.0;
            if (dot(c, c) > 1.0) discard;
            finalColor = color;
        }
        """;
}

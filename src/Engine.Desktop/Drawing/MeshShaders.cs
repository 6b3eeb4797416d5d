namespace Tarvex.Engine.Desktop.Drawing;

/// <summary>GLSL 3.30 for meshes: one program for lit and unlit materials, switched by a uniform, with an optional mask.</summary>
internal static class MeshShaders
{
    // Attribute names Raylib binds to its default locations: position 0, texture coordinate 1, normal 2.
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 model;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragNormal = mat3(model) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Lit: a light from over the viewer's shoulder, both faces lit (scanned figures are open surfaces), and an
    // ambient floor so the unlit side still shows its texture.
    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform int lit;
        uniform sampler2D mask;
        uniform int masked;
        uniform vec4 maskPlace;
        out vec4 finalColor;
        void main()
        {
            vec4 color = texture(texture0, fragTexCoord) * colDiffuse;
            if (lit == 1)
            {
                float facing = abs(dot(normalize(fragNormal), -lightDirection));
                color.rgb *= 0.35 + 0.65 * facing;
            }
            if (masked == 1)
            {
                // Held at the edge texels' centres, so a mask moved off the surface neither repeats nor blends in
                // its opposite edge.
                vec2 inset = 0.5 / vec2(textureSize(mask, 0));
                color.a *= texture(mask, clamp(fragTexCoord * maskPlace.xy + maskPlace.zw, inset, 1.0 - inset)).a;
                // Left out of the depth buffer too, so what lies behind a masked-away part still draws.
                if (color.a < 0.004) discard;
            }
            finalColor = color;
        }
        """;
}

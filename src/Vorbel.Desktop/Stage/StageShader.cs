/*
 * Holds the two GLSL 3.30 stages of one program, joined by name: each `out` of the vertex stage
 * must match an `in` of the fragment stage, and the attribute, matrix, `texture0` and `colDiffuse`
 * names are those raylib looks up by default.
 */
namespace Vorbel.Desktop.Stage;

/// <summary>The stage's lighting: Lambert diffuse from one directional light plus ambient, two-sided, textured, in the vertex colours (white where a mesh has none).</summary>
internal static class StageShader
{
    /// <summary>
    /// The normal gets w = 0 so that no translation in `matNormal` can shift it.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Interpolation shortens normals, hence the second normalize. `lightDir` points from the light
    /// towards the surface and must have unit length, or the diffuse term scales with it. With
    /// ambient 0.3 and a dot product of 0.5, the colour is multiplied by 0.3 + 0.7 * 0.5 = 0.65;
    /// alpha stays unlit.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform float ambient;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float diffuse = max(dot(n, -lightDir), 0.0);
            finalColor = vec4(base.rgb * (ambient + (1.0 - ambient) * diffuse), base.a);
        }
        """;
}

namespace Scalo.Engine.Rendering;

/// <summary>
/// GLSL of the window's own shaders: the lit material (colour × texture × (ambient + diffuse of one directional
/// light)), its variants for merged meshes, the scene's copy and the UI's.
/// </summary>
/// <remarks>Untextured draws sample the library's white texture, so the colour shows as it is.</remarks>
internal static class LitShader
{
    // One source for the lit material and its variant for merged meshes, whose vertices carry their renderer's
    // colour: the same light, the colour taken per vertex where VERTEX_COLOR is defined.
    private const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        #ifdef VERTEX_COLOR
        in vec4 vertexColor;
        out vec4 fragColor;
        #endif
        void main()
        {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragTexCoord = vertexTexCoord;
        #ifdef VERTEX_COLOR
            fragColor = vertexColor;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string LitFragmentBody = """
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec4 finalColor;
        #ifdef VERTEX_COLOR
        in vec4 fragColor;
        #define TINT (colDiffuse * fragColor)
        #else
        #define TINT colDiffuse
        #endif
        void main()
        {
            float diffuse = max(dot(normalize(fragNormal), -normalize(lightDir)), 0.0);
            vec4 base = TINT * texture(texture0, fragTexCoord);
            vec3 lit = base.rgb * (ambient + lightColor * diffuse);
            finalColor = vec4(min(lit, vec3(1.0)), base.a);
        }
        """;

    private const string Version = "#version 330\n";
    private const string Colored = Version + "#define VERTEX_COLOR\n";

    public const string Vertex = Version + LitVertexBody;

    public const string Fragment = Version + LitFragmentBody;

    /// <summary>The lit material of merged meshes, whose vertices carry their renderer's colour.</summary>
    public const string ColoredVertex = Colored + LitVertexBody;

    /// <inheritdoc cref="ColoredVertex"/>
    public const string ColoredFragment = Colored + LitFragmentBody;

    /// <summary>
    /// The lit material of merged boxes and planes: the light of <see cref="Fragment"/> worked out at each corner.
    /// A flat face's corners share its normal and a directional light shades the face evenly, so this is the
    /// per-pixel picture; the pixels only take the corners' colour (<see cref="VertexColor"/>). Under the software
    /// rasteriser, 150 lit boxes at 640x360 took 4.1-4.5 ms lit this way and 10.0-10.4 ms lit per pixel.
    /// </summary>
    public const string FlatVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec4 fragColor;
        void main()
        {
            vec3 normal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            float diffuse = max(dot(normal, -normalize(lightDir)), 0.0);
            vec4 base = colDiffuse * vertexColor;
            fragColor = vec4(min(base.rgb * (ambient + lightColor * diffuse), vec3(1.0)), base.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The UI is drawn through the library's batch, which sets the material colour to white: the vertex colour alone
    // is the tint. Measured under the software rasteriser on 400,000 blended pixels of plain quads: 3.7 ms with the
    // library's default shader (a read of its 1x1 white texture and two colour products per pixel), 1.9-2.2 ms with
    // the vertex colour alone.

    /// <summary>Fragment shader that shows the vertex colour: the UI's plain quads, merged boxes and planes.</summary>
    public const string VertexColor = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    /// <summary>Fragment shader of the UI's pictures and glyphs: the texture times the vertex colour.</summary>
    public const string UiTextured = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord) * fragColor; }
        """;

    /// <summary>Fragment shader that copies its texture, opaque, untinted (the vertex stage is the library's default).</summary>
    public const string Copy = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = vec4(texture(texture0, fragTexCoord).rgb, 1.0); }
        """;
}

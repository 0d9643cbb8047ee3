namespace Platform.Backends.Raylib;

/// <summary>
/// The world's shaders: vertex colour × material × texture, sun and ambient light, a glint,
/// distance haze. Surfaces without a picture use the same source built without the texture,
/// so they neither carry texture coordinates nor sample anything.
/// </summary>
internal static class RaylibShaders
{
    public static readonly string WorldVertex = Build(VertexSource, textured: true);
    public static readonly string WorldFragment = Build(FragmentSource, textured: true);
    public static readonly string PlainVertex = Build(VertexSource, textured: false);
    public static readonly string PlainFragment = Build(FragmentSource, textured: false);

    private static string Build(string source, bool textured) =>
        "#version 330\n" + (textured ? "#define TEXTURED\n" : "") + source;

    // Attribute and matrix names are raylib's defaults, so it binds them for us.
    private const string VertexSource = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef TEXTURED
        in vec2 vertexTexCoord;
        out vec2 fragTexCoord;
        uniform float textureTile;   // metres per repeat laid from above; 0 takes the mesh's coordinates
        #endif

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform float backdrop;      // 1: pushed to the far end of the view, behind everything

        out vec3 fragPosition;
        out vec4 fragColor;
        out vec3 fragNormal;

        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
        #ifdef TEXTURED
            fragTexCoord = textureTile > 0.0 ? fragPosition.xz / textureTile : vertexTexCoord;
        #endif
            fragColor = vertexColor;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            // Just inside the far plane: the depth test then keeps it wherever the world was drawn.
            if (backdrop > 0.5) gl_Position.z = gl_Position.w * 0.999999;
        }
        """;

    private const string FragmentSource = """
        in vec3 fragPosition;
        in vec4 fragColor;
        in vec3 fragNormal;
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        #endif

        uniform vec4 colDiffuse;

        uniform vec3 sunDirection;   // the way the light travels
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 fogColor;
        uniform vec2 fogRange;       // start, end
        uniform vec3 viewPosition;
        uniform float gloss;
        uniform float unlit;

        out vec4 finalColor;

        void main()
        {
        #ifdef TEXTURED
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        #else
            vec4 base = colDiffuse * fragColor;
        #endif
            vec3 color = base.rgb;
            vec3 toEye = viewPosition - fragPosition;
            float dist = length(toEye);
            if (unlit < 0.5)
            {
                vec3 n = normalize(fragNormal);
                vec3 l = -sunDirection;
                float diffuse = max(dot(n, l), 0.0);
                color = base.rgb * (ambientColor + sunColor * diffuse);
                if (gloss > 0.0 && diffuse > 0.0)
                {
                    vec3 h = normalize(l + toEye / max(dist, 0.0001));
                    float shine = pow(max(dot(n, h), 0.0), mix(12.0, 90.0, gloss));
                    color += sunColor * shine * gloss * min(diffuse * 4.0, 1.0);
                }
            }
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(color, fogColor, fog), base.a);
        }
        """;
}

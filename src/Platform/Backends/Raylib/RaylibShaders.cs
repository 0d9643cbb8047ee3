namespace Platform.Backends.Raylib;

/// <summary>
/// The world's shaders: vertex colour × material × texture, sun and ambient light, a glint,
/// distance haze. Surfaces without a picture use the same source built without the texture,
/// so they neither carry texture coordinates nor sample anything.
///
/// Matte surfaces are lit at their corners: the light, the faint glint and the haze are worked
/// out once a vertex and blended across the triangle, which leaves a rasteriser on the processor
/// one multiply (and a texture read) a pixel instead of the whole light sum. Glossy ones (paint,
/// water) keep the light worked out at every pixel, so a sharp highlight stays round.
/// </summary>
internal static class RaylibShaders
{
    public static readonly string WorldVertex = Build(VertexSource, textured: true, perVertex: false);
    public static readonly string WorldFragment = Build(FragmentSource, textured: true, perVertex: false);
    public static readonly string PlainVertex = Build(VertexSource, textured: false, perVertex: false);
    public static readonly string PlainFragment = Build(FragmentSource, textured: false, perVertex: false);
    public static readonly string MatteVertex = Build(VertexSource, textured: true, perVertex: true);
    public static readonly string MatteFragment = Build(FragmentSource, textured: true, perVertex: true);
    public static readonly string MattePlainVertex = Build(VertexSource, textured: false, perVertex: true);
    public static readonly string MattePlainFragment = Build(FragmentSource, textured: false, perVertex: true);

    private static string Build(string source, bool textured, bool perVertex) =>
        "#version 330\n" + (textured ? "#define TEXTURED\n" : "") + (perVertex ? "#define PER_VERTEX\n" : "") + Light + source;

    // The light of a point: what multiplies its colour, and what is added on top (the glint).
    private const string Light = """
        uniform vec3 sunDirection;   // the way the light travels
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 fogColor;
        uniform vec2 fogRange;       // start, end
        uniform vec3 viewPosition;
        uniform float gloss;
        uniform float unlit;

        void lightAt(vec3 position, vec3 normal, out vec3 times, out vec3 plus, out float fog)
        {
            vec3 toEye = viewPosition - position;
            float dist = length(toEye);
            times = vec3(1.0);
            plus = vec3(0.0);
            if (unlit < 0.5)
            {
                vec3 n = normalize(normal);
                vec3 l = -sunDirection;
                float diffuse = max(dot(n, l), 0.0);
                times = ambientColor + sunColor * diffuse;
                if (gloss > 0.0 && diffuse > 0.0)
                {
                    vec3 h = normalize(l + toEye / max(dist, 0.0001));
                    float shine = pow(max(dot(n, h), 0.0), mix(12.0, 90.0, gloss));
                    plus = sunColor * shine * gloss * min(diffuse * 4.0, 1.0);
                }
            }
            fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
        }

        """;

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

        #ifdef PER_VERTEX
        uniform vec4 colDiffuse;
        out vec4 fragColor;          // what the picture is multiplied by: colour, light, and what the haze leaves
        #ifdef TEXTURED
        out vec3 fragAdd;            // what is added: the glint under the haze, and the haze
        #endif
        #else
        out vec3 fragPosition;
        out vec4 fragColor;
        out vec3 fragNormal;
        #endif

        void main()
        {
            vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
        #ifdef TEXTURED
            fragTexCoord = textureTile > 0.0 ? world.xz / textureTile : vertexTexCoord;
        #endif
        #ifdef PER_VERTEX
            vec3 times, plus;
            float fog;
            lightAt(world, vec3(matNormal * vec4(vertexNormal, 0.0)), times, plus, fog);
            vec4 base = colDiffuse * vertexColor;
        #ifdef TEXTURED
            fragColor = vec4(base.rgb * times * (1.0 - fog), base.a);
            fragAdd = plus * (1.0 - fog) + fogColor * fog;
        #else
            fragColor = vec4(mix(base.rgb * times + plus, fogColor, fog), base.a);
        #endif
        #else
            fragPosition = world;
            fragColor = vertexColor;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            // Just inside the far plane: the depth test then keeps it wherever the world was drawn.
            if (backdrop > 0.5) gl_Position.z = gl_Position.w * 0.999999;
        }
        """;

    private const string FragmentSource = """
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        #endif
        in vec4 fragColor;
        out vec4 finalColor;

        #ifdef PER_VERTEX
        #ifdef TEXTURED
        in vec3 fragAdd;
        #endif

        void main()
        {
        #ifdef TEXTURED
            vec4 picture = texture(texture0, fragTexCoord);
            finalColor = vec4(picture.rgb * fragColor.rgb + fragAdd, picture.a * fragColor.a);
        #else
            finalColor = fragColor;
        #endif
        }
        #else
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;

        void main()
        {
        #ifdef TEXTURED
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        #else
            vec4 base = colDiffuse * fragColor;
        #endif
            vec3 times, plus;
            float fog;
            lightAt(fragPosition, fragNormal, times, plus, fog);
            finalColor = vec4(mix(base.rgb * times + plus, fogColor, fog), base.a);
        }
        #endif
        """;
}

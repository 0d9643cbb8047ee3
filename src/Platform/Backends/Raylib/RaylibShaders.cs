namespace Platform.Backends.Raylib;

/// <summary>The world's shaders: vertex colour × material × texture, sun and ambient light, a glint, distance haze.</summary>
internal static class RaylibShaders
{
    // Attribute and matrix names are raylib's defaults, so it binds them for us.
    public const string WorldVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;

        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string WorldFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;

        uniform sampler2D texture0;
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
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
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

    // The same without a picture: no texture coordinates to carry and nothing to sample.
    public const string PlainVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;

        out vec3 fragPosition;
        out vec4 fragColor;
        out vec3 fragNormal;

        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragColor = vertexColor;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string PlainFragment = """
        #version 330
        in vec3 fragPosition;
        in vec4 fragColor;
        in vec3 fragNormal;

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
            vec4 base = colDiffuse * fragColor;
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

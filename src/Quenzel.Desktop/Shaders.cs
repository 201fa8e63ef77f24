namespace Quenzel.Desktop;

/// <summary>
/// GLSL 330 sources. The attribute and matrix names are raylib's defaults, so raylib binds the
/// vertex streams and fills mvp, matModel and matNormal itself on every draw.
/// </summary>
internal static class Shaders
{
    public const string LitVertex =
        """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = mat3(matNormal) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Lambert plus ambient, with a small Blinn highlight and a faint rim so the bricks read as
    // glossy plastic rather than chalk.
    public const string LitFragment =
        """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 baseColor;
        uniform vec3 toLight;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = baseColor * texture(texture0, fragTexCoord);
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPosition);
            float lambert = dot(n, toLight);
            float diffuse = max(lambert, 0.0);
            vec3 h = normalize(toLight + v);
            float highlight = lambert > 0.0 ? pow(max(dot(n, h), 0.0), 48.0) * 0.35 : 0.0;
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.15;
            vec3 rgb = albedo.rgb * (ambient + lightColor * diffuse) + lightColor * highlight + vec3(rim) * (ambient + lightColor * 0.5);
            finalColor = vec4(rgb, albedo.a);
        }
        """;

    // Flat colour; a gradient material blends its two colours over the mesh's own height.
    public const string FlatVertex =
        """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform vec2 heightRange;
        out vec2 fragTexCoord;
        out float fragDown;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragDown = clamp((heightRange.y - vertexPosition.y) / max(heightRange.y - heightRange.x, 1e-5), 0.0, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string FlatFragment =
        """
        #version 330
        in vec2 fragTexCoord;
        in float fragDown;
        uniform sampler2D texture0;
        uniform vec4 colorTop;
        uniform vec4 colorBottom;
        out vec4 finalColor;
        void main()
        {
            finalColor = mix(colorTop, colorBottom, fragDown) * texture(texture0, fragTexCoord);
        }
        """;
}

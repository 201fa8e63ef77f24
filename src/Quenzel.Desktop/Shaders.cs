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
        out vec3 fragLocal;
        void main()
        {
            fragLocal = vertexPosition;
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = mat3(matNormal) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Lambert plus ambient, with a sharp and a soft Blinn highlight and a faint rim so the bricks
    // read as glossy plastic rather than chalk. A material with a pattern colour (the walls) gets
    // diagonal stripes fixed to the piece (its own coordinates, so they turn with it) and a
    // brighter sheen: a cue that does not rest on darkness alone.
    public const string LitFragment =
        """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec3 fragLocal;
        uniform sampler2D texture0;
        uniform int textured;
        uniform vec4 baseColor;
        uniform vec4 patternColor;
        uniform vec3 toLight;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        out vec4 finalColor;
        void main()
        {
            // Most pieces have no picture: sampling raylib's white texture for them only cost time.
            vec4 albedo = textured != 0 ? baseColor * texture(texture0, fragTexCoord) : baseColor;
            float sheen = 1.0;
            if (patternColor.a > 0.0)
            {
                // Along the outer arc plus the height: bands slanting across the wall's face.
                float arc = atan(fragLocal.z, fragLocal.x) * length(fragLocal.xz);
                float k = fract((arc + fragLocal.y * 1.4) * 5.0);
                float w = fwidth(k) + 0.02;
                float band = smoothstep(0.5 - w, 0.5 + w, k) * (1.0 - smoothstep(1.0 - w, 1.0, k));
                albedo.rgb = mix(albedo.rgb, patternColor.rgb, band * patternColor.a);
                sheen = 2.2;
            }
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPosition);
            float lambert = dot(n, toLight);
            float diffuse = max(lambert, 0.0);
            vec3 h = normalize(toLight + v);
            float nh = max(dot(n, h), 0.0);
            // The sharp highlight's power is the soft one's to the fourth: one pow for both.
            float soft = pow(nh, 12.0);
            float sharp = (soft * soft) * (soft * soft);
            float highlight = lambert > 0.0 ? (sharp * 0.35 + soft * 0.12) * sheen : 0.0;
            float edge = 1.0 - max(dot(n, v), 0.0);
            float rim = edge * edge * edge * 0.15;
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

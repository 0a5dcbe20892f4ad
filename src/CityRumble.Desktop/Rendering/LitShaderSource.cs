namespace CityRumble.Desktop.Rendering;

/// <summary>GLSL for the one lit look (lit per pixel, or per vertex at the lowest level; with or without a texture), its instanced twin and the sky.</summary>
internal static class LitShaderSource
{
    // raylib binds vertexPosition/TexCoord/Normal/Color, mvp, matModel, matNormal, colDiffuse and texture0 by name.
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        #ifdef VERTEX_LIGHT
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        out vec3 fragLight;
        #else
        out vec3 fragNormal;
        #endif
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            vec3 normal = vec3(matNormal * vec4(vertexNormal, 0.0));
            #ifdef VERTEX_LIGHT
            fragLight = ambientColor + sunColor * max(dot(normalize(normal), -sunDirection), 0.0);
            #else
            fragNormal = normal;
            #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // mvp is view * projection here; each instance matrix carries its colour in the unused bottom row.
    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 uvTransform;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        #ifdef VERTEX_LIGHT
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        out vec3 fragLight;
        #else
        out vec3 fragNormal;
        #endif
        void main()
        {
            mat4 model = instanceTransform;
            vec3 tint = vec3(model[0][3], model[1][3], model[2][3]);
            model[0][3] = 0.0;
            model[1][3] = 0.0;
            model[2][3] = 0.0;
            model[3][3] = 1.0;
            vec4 world = model * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor * vec4(tint, 1.0);
            // For rotation x scale, inverse-transpose is the matrix with each column divided by its squared length.
            mat3 basis = mat3(model);
            vec3 inverseScaleSquared = vec3(1.0 / dot(basis[0], basis[0]), 1.0 / dot(basis[1], basis[1]), 1.0 / dot(basis[2], basis[2]));
            vec3 normal = basis * (vertexNormal * inverseScaleSquared);
            #ifdef VERTEX_LIGHT
            fragLight = ambientColor + sunColor * max(dot(normalize(normal), -sunDirection), 0.0);
            #else
            fragNormal = normal;
            #endif
            gl_Position = mvp * world;
        }
        """;

    // Fog without branches (software GL runs both sides of a branch for every pixel): visibility is
    // min(clamp(fog.x + fog.y * d), exp(-(fog.z * d + fog.w * d * d))); the host sets the terms of the mode
    // in force and zeroes the others.
    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        #ifdef VERTEX_LIGHT
        in vec3 fragLight;
        #else
        in vec3 fragNormal;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        #endif
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float unlit;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec4 fogParams;
        uniform float additive;
        out vec4 finalColor;
        void main()
        {
            #ifdef NO_TEXTURE
            vec4 base = colDiffuse * fragColor;
            #else
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            #endif
            #ifdef VERTEX_LIGHT
            vec3 lit = base.rgb * fragLight;
            #else
            vec3 n = normalize(fragNormal);
            float lambert = max(dot(n, -sunDirection), 0.0);
            vec3 lit = base.rgb * (ambientColor + sunColor * lambert);
            #endif
            vec3 color = mix(lit, base.rgb, unlit) + emission;
            float dist = length(fragPosition - viewPos);
            float visibility = min(clamp(fogParams.x + fogParams.y * dist, 0.0, 1.0),
                                   exp(-(fogParams.z * dist + fogParams.w * dist * dist)));
            // Added light fades into the fog instead of adding the fog's colour on top of it.
            finalColor = vec4(mix(fogColor * (1.0 - additive), color, visibility), base.a);
        }
        """;

    /// <summary>
    /// The source as it is, or with the sunlight worked out per vertex (VERTEX_LIGHT), and for materials
    /// without a texture, without the texture read (NO_TEXTURE): on software GL a filtered read is among the
    /// dearest things a pixel does, and the plain white texture it would read changes nothing.
    /// </summary>
    public static string Variant(string source, bool perVertexLight, bool textured = true)
    {
        string defines = (perVertexLight ? "\n#define VERTEX_LIGHT" : string.Empty) + (textured ? string.Empty : "\n#define NO_TEXTURE");
        return defines.Length == 0 ? source : source.Replace("#version 330", "#version 330" + defines, StringComparison.Ordinal);
    }

    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragPosition;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            // Just inside the far plane, so drawn last it fills only what nothing else covered.
            gl_Position.z = gl_Position.w * 0.99999;
        }
        """;

    // The colour follows the height of the view ray, so the horizon stays put as the camera pitches.
    public const string SkyFragment = """
        #version 330
        in vec3 fragPosition;
        uniform vec3 viewPos;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyBottom;
        out vec4 finalColor;
        void main()
        {
            float h = normalize(fragPosition - viewPos).y;
            vec3 color = h >= 0.0
                ? mix(skyHorizon, skyTop, pow(clamp(h, 0.0, 1.0), 0.55))
                : mix(skyHorizon, skyBottom, pow(clamp(-h, 0.0, 1.0), 0.4));
            finalColor = vec4(color, 1.0);
        }
        """;
}

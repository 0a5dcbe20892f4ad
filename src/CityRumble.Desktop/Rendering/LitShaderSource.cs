namespace CityRumble.Desktop.Rendering;

/// <summary>GLSL for the one lit look, its instanced twin and the sky.</summary>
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
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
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
        out vec3 fragNormal;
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
            fragNormal = basis * (vertexNormal * inverseScaleSquared);
            gl_Position = mvp * world;
        }
        """;

    // fogParams: mode (0 off, 1 linear, 2 exp, 3 exp2), density, start, end.
    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float unlit;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec4 fogParams;
        uniform float additive;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            float lambert = max(dot(n, -sunDirection), 0.0);
            vec3 lit = base.rgb * (ambientColor + sunColor * lambert);
            vec3 color = mix(lit, base.rgb, unlit) + emission;
            float dist = length(fragPosition - viewPos);
            float visibility = 1.0;
            if (fogParams.x > 2.5)
            {
                float d = fogParams.y * dist;
                visibility = exp(-d * d);
            }
            else if (fogParams.x > 1.5)
            {
                visibility = exp(-fogParams.y * dist);
            }
            else if (fogParams.x > 0.5)
            {
                visibility = clamp((fogParams.w - dist) / max(fogParams.w - fogParams.z, 0.0001), 0.0, 1.0);
            }
            // Added light fades into the fog instead of adding the fog's colour on top of it.
            finalColor = vec4(mix(fogColor * (1.0 - additive), color, visibility), base.a);
        }
        """;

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

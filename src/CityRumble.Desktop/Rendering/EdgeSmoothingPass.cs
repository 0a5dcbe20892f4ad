using System.Numerics;
using Raylib_cs;

namespace CityRumble.Desktop.Rendering;

/// <summary>
/// Smooths edges after the fact: the cameras draw into a plain target of the screen's size and one
/// full-screen quad copies it out, blended along the edges it finds. Six texture reads a pixel and no
/// branches, where 4x multisampling on software GL shades and resolves four samples a pixel.
/// </summary>
internal sealed class EdgeSmoothingPass : IDisposable
{
    // Four half-pixel taps (each the bilinear mean of a 2x2 block, together the pixel's 3x3 neighbourhood)
    // give the luma gradient; two taps a short way along the edge it crosses give the blend. Where there is
    // no edge the direction is zero and both taps read the pixel itself. Software GL runs both sides of a
    // branch, so an early way out for flat areas would save nothing: six reads a pixel, always.
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        const vec3 toLuma = vec3(0.299, 0.587, 0.114);
        const float reduceMin = 1.0 / 128.0;
        const float reduceMul = 1.0 / 8.0;
        const float spanMax = 8.0;
        void main()
        {
            float nw = dot(texture(texture0, fragTexCoord + vec2(-0.5, -0.5) * texel).rgb, toLuma);
            float ne = dot(texture(texture0, fragTexCoord + vec2(0.5, -0.5) * texel).rgb, toLuma);
            float sw = dot(texture(texture0, fragTexCoord + vec2(-0.5, 0.5) * texel).rgb, toLuma);
            float se = dot(texture(texture0, fragTexCoord + vec2(0.5, 0.5) * texel).rgb, toLuma);
            vec2 dir = vec2((sw + se) - (nw + ne), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * 0.25 * reduceMul, reduceMin);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-spanMax), vec2(spanMax)) * texel * (1.0 / 6.0);
            vec3 blend = 0.5 * (texture(texture0, fragTexCoord - dir).rgb + texture(texture0, fragTexCoord + dir).rgb);
            finalColor = vec4(blend, 1.0);
        }
        """;

    private readonly Shader shader;
    private readonly int texelSlot;
    private RenderTexture2D? target;

    public EdgeSmoothingPass()
    {
        // raylib's own vertex shader passes the quad's texture coordinates through.
        shader = Raylib.LoadShaderFromMemory(null, Fragment);
        if (!Raylib.IsShaderValid(shader))
        {
            throw new InvalidOperationException("The edge smoothing shader did not compile; see raylib's log.");
        }

        texelSlot = Raylib.GetShaderLocation(shader, "texel");
    }

    /// <summary>The target the cameras draw into, made or remade to the given size.</summary>
    public RenderTexture2D Target(int width, int height)
    {
        if (target is { } t && t.Texture.Width == width && t.Texture.Height == height)
        {
            return t;
        }

        if (target is { } old)
        {
            Raylib.UnloadRenderTexture(old);
        }

        RenderTexture2D made = Raylib.LoadRenderTexture(width, height);

        // The half-pixel taps read four pixels at once through the bilinear filter.
        Raylib.SetTextureFilter(made.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(made.Texture, TextureWrap.Clamp);
        target = made;
        return made;
    }

    /// <summary>Draws the target's image, smoothed, over the whole of the current framebuffer.</summary>
    public void Apply(RenderTexture2D scene, int width, int height)
    {
        var texel = new Vector2(1f / scene.Texture.Width, 1f / scene.Texture.Height);
        Raylib.SetShaderValue(shader, texelSlot, texel, ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(shader);
        Rlgl.DisableColorBlend();

        // Render targets keep their bottom row first: a negative source height turns the image upright.
        var source = new Rectangle(0, 0, scene.Texture.Width, -scene.Texture.Height);
        Raylib.DrawTexturePro(scene.Texture, source, new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (target is { } t)
        {
            Raylib.UnloadRenderTexture(t);
            target = null;
        }

        Raylib.UnloadShader(shader);
    }
}

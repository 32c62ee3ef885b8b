/*
 * Holds the GLSL sources that Renderer compiles in vertex and fragment pairs: lit surfaces, sky
 * and depth only. Renderer looks uniforms up by name, so a name changed here must change there
 * too, and each pair's out and in variables must agree. The lit pair also reads a shadow map,
 * through the light-space position its vertex stage passes on.
 */
namespace Stuntway.Platform.Desktop;

/// <summary>The game's GLSL shaders (OpenGL 3.3 core).</summary>
internal static class Shaders
{
    /// <summary>
    /// The texture transform works with the origin at the bottom-left, so V is flipped only after
    /// it: v 0.25 with scale 2 and offset 0.1 becomes 0.6, then 0.4. The normal goes in with w = 0,
    /// which keeps translation out of it. The light position starts from the world position because
    /// lightVP holds no model matrix, while mvp already does.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform vec4 uvTransform;   // offset xy, scale zw (texture origin at the bottom-left)
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec4 fragLightPos;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            vec2 uv = vertexTexCoord * uvTransform.zw + uvTransform.xy;
            fragTexCoord = vec2(uv.x, 1.0 - uv.y);
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragLightPos = lightVP * world;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// A point outside the shadow square counts as lit. Inside, (2 * shadowTaps + 1) squared
    /// samples are averaged, so 1 gives 9 taps; with 3 of them lit and strength 0.6 the sun keeps
    /// 0.6 of its light before the edge fade. The bias grows as the surface turns from the sun, to
    /// stop it shadowing itself. Faces with no sunlight skip the lookup. Linear fog from 50 to 150
    /// is half strength at distance 100, and the 0.001 floor prevents division by zero when start
    /// equals end. Fog leaves alpha alone.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec4 fragLightPos;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;        // the way the light travels
        uniform vec3 sunColor;      // colour times intensity
        uniform vec3 ambSky;
        uniform vec3 ambEquator;
        uniform vec3 ambGround;
        uniform vec3 emission;
        uniform vec3 viewPos;
        uniform vec4 fogColor;      // rgb, a = 1 when fog is on
        uniform vec4 fogParams;     // mode (0 linear, 1 exp, 2 exp2), density, start, end
        uniform int lit;
        uniform int twoSided;
        uniform int shadowsOn;
        uniform sampler2D shadowMap;
        uniform float shadowStrength;
        uniform float shadowTexel;
        uniform int shadowTaps;
        out vec4 finalColor;

        float shadowAt(vec3 n)
        {
            vec3 p = fragLightPos.xyz / fragLightPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = max(0.0025 * (1.0 - dot(n, -sunDir)), 0.0006);
            float litTaps = 0.0;
            float taps = 0.0;
            for (int x = -shadowTaps; x <= shadowTaps; x++)
                for (int y = -shadowTaps; y <= shadowTaps; y++)
                {
                    float d = texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r;
                    litTaps += (p.z - bias > d) ? 0.0 : 1.0;
                    taps += 1.0;
                }
            // Fade out towards the edge of the shadowed square, so its border never shows as a line.
            float edge = min(min(p.x, 1.0 - p.x), min(p.y, 1.0 - p.y));
            float fade = smoothstep(0.0, 0.1, edge);
            return mix(1.0, mix(1.0 - shadowStrength, 1.0, litTaps / taps), fade);
        }

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            if (twoSided == 1 && !gl_FrontFacing) n = -n;
            vec3 col;
            if (lit == 1)
            {
                float up = n.y;
                vec3 amb = up >= 0.0 ? mix(ambEquator, ambSky, up) : mix(ambEquator, ambGround, -up);
                float ndl = max(dot(n, -sunDir), 0.0);
                float sh = (shadowsOn == 1 && ndl > 0.0) ? shadowAt(n) : 1.0;
                // Faces turned from the sun are in shadow anyway; keep them a touch darker than lit ground in shade.
                col = base.rgb * (amb + sunColor * ndl * sh) + emission;
            }
            else col = base.rgb + emission;
            float f = 0.0;
            if (fogColor.a > 0.5)
            {
                float d = length(viewPos - fragPosition);
                if (fogParams.x < 0.5) f = clamp((d - fogParams.z) / max(fogParams.w - fogParams.z, 0.001), 0.0, 1.0);
                else if (fogParams.x < 1.5) f = 1.0 - exp(-fogParams.y * d);
                else { float k = fogParams.y * d; f = 1.0 - exp(-k * k); }
            }
            finalColor = vec4(mix(col, fogColor.rgb, f), base.a);
        }
        """;

    /// <summary>
    /// The direction is the box's own vertex position, so the model matrix cannot turn the sky.
    /// Setting z to 0.99999 of w fixes the depth after the divide, whatever the size of the box.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 dir;
        void main()
        {
            dir = vertexPosition;
            // At the far plane (just inside it): drawn after the opaque meshes, the depth test then skips every
            // pixel they cover, which on a software renderer is most of the sky's cost.
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = vec4(p.xy, p.w * 0.99999, p.w);
        }
        """;

    /// <summary>
    /// Both gradient halves meet at skyHorizon when y is 0, so no seam shows. The texture is read
    /// as a longitude and latitude map: -Z lands on u 0.5, straight up on v 0 and the horizon on v
    /// 0.5. The clamp keeps rounding from pushing acos out of its range. Fog is mixed in after the
    /// sun, so it veils the sun too, at 0.85 on the horizon and fading to nothing by a height of
    /// 0.3.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        in vec3 dir;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyBottom;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec4 fogColor;
        uniform int hasTexture;
        out vec4 finalColor;
        void main()
        {
            vec3 d = normalize(dir);
            float y = d.y;
            vec3 col = y >= 0.0 ? mix(skyHorizon, skyTop, pow(y, 0.6)) : mix(skyHorizon, skyBottom, pow(-y, 0.4));
            if (hasTexture == 1)
            {
                vec2 uv = vec2(atan(d.x, -d.z) / 6.2831853 + 0.5, acos(clamp(y, -1.0, 1.0)) / 3.1415926);
                col *= texture(texture0, uv).rgb;
            }
            col *= colDiffuse.rgb;
            float s = max(dot(d, -sunDir), 0.0);
            col += sunColor * (pow(s, 900.0) * 1.5 + pow(s, 12.0) * 0.18);
            if (fogColor.a > 0.5) col = mix(col, fogColor.rgb, (1.0 - smoothstep(0.0, 0.3, abs(y))) * 0.85);
            finalColor = vec4(col, 1.0);
        }
        """;

    /// <summary>
    /// Only the position matters here, so meshes need no normals or texture coordinates for this
    /// pass.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The depth comes from gl_Position, not from this colour. No texture is read and nothing is
    /// discarded, so transparent texels write depth like solid ones.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}

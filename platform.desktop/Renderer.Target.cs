using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Stuntway.Platform.Desktop;

// The 3D view drawn into a texture at a share of the window, then brought up to the window with bilinear filtering
// (and, when asked, with edge smoothing); the interface is drawn over it at the window's own resolution.
public sealed unsafe partial class Renderer
{
    // One texture of the window's size: a smaller view is drawn into its lower-left corner, so a change of scale
    // costs nothing (only a change of the window's size makes it again).
    RenderTexture2D view, smoothed;
    int viewWidth, viewHeight;
    // Two shaders for bringing the view up: a plain one and one that smooths edges. (One shader with a switch would
    // cost the smoothing everywhere on a software rasteriser, which runs both sides of a branch.)
    Shader plain, smooth;
    bool presentLoaded;
    int plainUvMax, smoothUvMax, smoothTexel;

    /// <summary>The size in pixels the last 3D view was drawn at, and whether it went through the texture and
    /// whether its edges were smoothed (for benchmarks and tests).</summary>
    public int viewDrawnWidth, viewDrawnHeight;
    public bool viewThroughTarget, edgesSmoothed;

    /// <summary>The shadow map follows the view's resolution: half its side when the view is under
    /// <see cref="ShadowHalfUnder"/> of the window (the benchmark's comparison turns it off).</summary>
    public bool shadowsFollowView = true;
    public const float ShadowHalfUnder = 0.75f;

    int ShadowResolution(int quality, float scale)
    {
        int res = Stuntway.Platform.Engine.QualitySettings.ShadowResolutionAt(quality);
        return shadowsFollowView && scale < ShadowHalfUnder ? Math.Max(256, res / 2) : res;
    }

    /// <summary>The view's size at <paramref name="scale"/> of a window (at least one pixel each way).</summary>
    public static (int width, int height) ViewSize(int width, int height, float scale)
    {
        scale = Math.Clamp(scale, 0.05f, 1f);
        return (Math.Max(1, (int)MathF.Round(width * scale)), Math.Max(1, (int)MathF.Round(height * scale)));
    }

    /// <summary>Starts drawing the view into the texture at <paramref name="vw"/> x <paramref name="vh"/>.</summary>
    void BeginView(int width, int height, int vw, int vh)
    {
        if (view.Id == 0 || viewWidth != width || viewHeight != height)
        {
            if (view.Id != 0) Raylib.UnloadRenderTexture(view);
            view = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(view.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(view.Texture, TextureWrap.Clamp);
            viewWidth = width; viewHeight = height;
        }
        if (!presentLoaded)
        {
            presentLoaded = true;
            plain = Raylib.LoadShaderFromMemory(PresentVertex, PlainFragment);
            smooth = Raylib.LoadShaderFromMemory(PresentVertex, SmoothFragment);
            plainUvMax = Raylib.GetShaderLocation(plain, "uvMax");
            smoothUvMax = Raylib.GetShaderLocation(smooth, "uvMax");
            smoothTexel = Raylib.GetShaderLocation(smooth, "texel");
        }
        Raylib.BeginTextureMode(view);
        Rlgl.Viewport(0, 0, vw, vh);
        // Only the part in use is cleared and drawn.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, vw, vh);
    }

    /// <summary>Ends the view and draws it over the whole window. Edges are smoothed at the view's own size: into a
    /// second texture when the view is smaller than the window (fewer pixels to smooth, and the smoothing sees the
    /// view's own pixels), straight on the way up at full size.</summary>
    void EndView(int width, int height, int vw, int vh, bool smoothEdges)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Raylib.EndTextureMode();
        var texel = new Vector2(1f / viewWidth, 1f / viewHeight);
        // Samples stay half a texel inside the part drawn, so the filter never reaches what is beyond it.
        var uvMax = new Vector2((vw - 0.5f) * texel.X, (vh - 0.5f) * texel.Y);
        var source = view;
        bool scaled = vw < width || vh < height;
        if (smoothEdges && scaled)
        {
            if (smoothed.Id == 0 || smoothed.Texture.Width != width || smoothed.Texture.Height != height)
            {
                if (smoothed.Id != 0) Raylib.UnloadRenderTexture(smoothed);
                smoothed = Raylib.LoadRenderTexture(width, height);
                Raylib.SetTextureFilter(smoothed.Texture, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(smoothed.Texture, TextureWrap.Clamp);
            }
            Raylib.BeginTextureMode(smoothed);
            Rlgl.Viewport(0, 0, vw, vh);   // the whole target's area maps onto its lower-left corner, as in the view
            Present(view, smooth, smoothUvMax, uvMax, texel, vw, vh, width, height);
            Rlgl.DrawRenderBatchActive();
            Raylib.EndTextureMode();
            source = smoothed;
            smoothEdges = false;
        }
        if (smoothEdges) Present(source, smooth, smoothUvMax, uvMax, texel, vw, vh, width, height);
        else Present(source, plain, plainUvMax, uvMax, texel, vw, vh, width, height);
    }

    /// <summary>Draws the lower-left <paramref name="vw"/> x <paramref name="vh"/> of a target over the current
    /// target's <paramref name="width"/> x <paramref name="height"/>, through a shader.</summary>
    void Present(RenderTexture2D from, Shader shader, int locUvMax, Vector2 uvMax, Vector2 texel, int vw, int vh, int width, int height)
    {
        Raylib.BeginShaderMode(shader);
        Raylib.SetShaderValue(shader, locUvMax, uvMax, ShaderUniformDataType.Vec2);
        if (shader.Id == smooth.Id) Raylib.SetShaderValue(shader, smoothTexel, texel, ShaderUniformDataType.Vec2);
        // A target's rows run from the bottom: a negative height turns them the right way up.
        Raylib.DrawTexturePro(from.Texture, new Rectangle(0, 0, vw, -vh), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, new RColor(255, 255, 255, 255));
        Raylib.EndShaderMode();
    }

    void UnloadView()
    {
        if (view.Id != 0) Raylib.UnloadRenderTexture(view);
        if (smoothed.Id != 0) Raylib.UnloadRenderTexture(smoothed);
        view = default; smoothed = default;
        if (presentLoaded) { Raylib.UnloadShader(plain); Raylib.UnloadShader(smooth); }
        presentLoaded = false;
    }

    const string PresentVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string PlainFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 uvMax;
        out vec4 finalColor;
        void main() { finalColor = vec4(texture(texture0, min(fragTexCoord, uvMax)).rgb, 1.0); }
        """;

    // Edge smoothing: where the four diagonal neighbours (in the view's own texels) differ in brightness, the pixel
    // is blended along the edge they show, from two or four samples on that line; flat areas take one sample.
    const string SmoothFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform vec2 uvMax;
        out vec4 finalColor;
        vec3 at(vec2 uv) { return texture(texture0, clamp(uv, vec2(0.0), uvMax)).rgb; }
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = min(fragTexCoord, uvMax);
            vec3 m = texture(texture0, uv).rgb;
            float nw = luma(at(uv + vec2(-1.0, -1.0) * texel)), ne = luma(at(uv + vec2(1.0, -1.0) * texel));
            float sw = luma(at(uv + vec2(-1.0, 1.0) * texel)), se = luma(at(uv + vec2(1.0, 1.0) * texel));
            float lm = luma(m);
            float lo = min(lm, min(min(nw, ne), min(sw, se))), hi = max(lm, max(max(nw, ne), max(sw, se)));
            if (hi - lo < max(0.05, hi * 0.12)) { finalColor = vec4(m, 1.0); return; }
            vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * 0.03125, 1.0 / 128.0);
            float shortest = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * shortest, vec2(-6.0), vec2(6.0)) * texel;
            vec3 a = 0.5 * (at(uv + dir * (1.0 / 3.0 - 0.5)) + at(uv + dir * (2.0 / 3.0 - 0.5)));
            vec3 b = a * 0.5 + 0.25 * (at(uv - dir * 0.5) + at(uv + dir * 0.5));
            float lb = luma(b);
            finalColor = vec4((lb < lo || lb > hi) ? a : b, 1.0);
        }
        """;
}

/*
 * Renders the depth of the shadow casters, seen from the sun through an orthographic camera, into
 * a texture the lit shader samples. Draw calls DrawShadowMap before it begins its own view target,
 * then passes on the lightVP, shadowDepth and shadowRes left here. The target is kept between
 * frames and made again when the resolution changes.
 */
using System.Numerics;
using Raylib_cs;
using Stuntway.Platform.Engine;
using EColor = Stuntway.Platform.Engine.Color;
using EMaterial = Stuntway.Platform.Engine.Material;
using EMesh = Stuntway.Platform.Engine.Mesh;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;

namespace Stuntway.Platform.Desktop;

// The sun's shadow map.
public sealed unsafe partial class Renderer
{
    void DrawShadowMap(RenderWorld world, Camera cam, Light sun, int res)
    {
        if (res != shadowRes)
        {
            if (shadowFbo != 0) { Rlgl.UnloadFramebuffer(shadowFbo); Rlgl.UnloadTexture(shadowDepth); }
            shadowFbo = Rlgl.LoadFramebuffer();
            shadowDepth = Rlgl.LoadTextureDepth(res, res, false);
            Rlgl.FramebufferAttach(shadowFbo, shadowDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            shadowRes = res;
        }
        // There is no colour texture, but its width and height still matter: BeginTextureMode sets
        // the viewport from them.
        var target = new RenderTexture2D
        {
            Id = shadowFbo,
            Texture = new Raylib_cs.Texture2D { Id = 0, Width = res, Height = res },
            Depth = new Raylib_cs.Texture2D { Id = shadowDepth, Width = res, Height = res },
        };
        // A square around the part of the course in front of the camera, snapped to whole texels so it does not shimmer.
        var dir = Vector3.Normalize(sun.direction);
        var camT = cam.transform;
        // Looking straight up or down leaves no level direction to normalise, so Z is used.
        var fwd = camT.forward; fwd.Y = 0; fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        var focus = camT.position + fwd * (shadowDistance * 0.35f);
        // A nearly vertical sun is almost parallel to Y, so Z serves as the up hint.
        var lrot = Mathf.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var lr = Vector3.Transform(Vector3.UnitX, lrot); var lu = Vector3.Transform(Vector3.UnitY, lrot);
        float texel = shadowDistance / res;
        // Only the sideways axes are snapped; moving along the light does not shift texels. With
        // texels of 0.1, 12.34 becomes 12.3.
        float a = MathF.Round(Vector3.Dot(focus, lr) / texel) * texel, b = MathF.Round(Vector3.Dot(focus, lu) / texel) * texel, c = Vector3.Dot(focus, dir);
        focus = lr * a + lu * b + dir * c;
        const float back = 150f;
        var eye = Gl(focus - dir * back);
        var lightCam = new Camera3D(eye, Gl(focus), Gl(lu), shadowDistance, CameraProjection.Orthographic);

        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new RColor(255, 255, 255, 255));
        // Set before BeginMode3D, which builds its projection from these planes. The focus lies
        // 150 from the eye, halfway to the far plane.
        Rlgl.SetClipPlanes(1.0, back * 2.0);
        Raylib.BeginMode3D(lightCam);
        // Read inside the 3D mode, while the current matrices are the light's.
        lightVP = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.DisableBackfaceCulling();
        foreach (var sb in staticBatches)
        {
            if (!sb.castShadows || sb.material.isTransparent) continue;
            for (int i = 0; i < sb.parts.Length; i++) { Raylib.DrawMesh(sb.parts[i], depthMat, Matrix4x4.Identity); drawCalls++; }
        }
        var renderers = world.Renderers;
        // The square's corners lie about 0.71 of shadowDistance from the focus, so 0.75 takes them
        // in.
        float reach = shadowDistance * 0.75f;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.isStatic || !r.castShadows || r.mesh == null || r.sharedMaterial == null || r.sharedMaterial.isTransparent) continue;
            // The same interpolated pose as in the view, so shadows stay with their meshes.
            var m = DrawMatrix(r);
            var bb = r.mesh.bounds.Transformed(m);
            if (Vector3.Distance(bb.center, focus) - bb.extents.Length() > reach) continue;
            ref readonly var g = ref cache.Get(r.mesh);
            var gm = GlModel(m);
            for (int p = 0; p < g.count; p++) { Raylib.DrawMesh(g.Part(p), depthMat, gm); drawCalls++; }
        }
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }
}

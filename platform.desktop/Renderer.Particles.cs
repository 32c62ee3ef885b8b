/*
 * Draws each system's particles as quads written vertex by vertex into Rlgl's batch, worked out in
 * engine space until Vertex flips Z for the GL view. Draw calls DrawParticles inside its 3D mode
 * once the see-through meshes are done, so quads are tested against the scene's depth but write
 * none. Particles go in array order, with no sorting by distance.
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

// Particles, drawn as camera-facing quads after the meshes.
public sealed unsafe partial class Renderer
{
    // ---- Particles ----

    void DrawParticles(RenderWorld world, Camera cam, RenderSettingsData settings)
    {
        var systems = world.ParticleSystems;
        if (systems.Count == 0) return;
        var camT = cam.transform;
        var camPos = camT.position;
        var right = camT.right; var up = camT.up;
        // Flushed first, because depth and culling state applies when a batch is drawn, not when
        // its vertices are queued.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            var parts = ps.Particles;
            if (parts.Length == 0) continue;
            bool additive = ps.blend == ParticleBlend.Additive;
            if (additive) Raylib.BeginBlendMode(BlendMode.Additive);
            var m = ps.simulationSpace == ParticleSpace.Local ? ps.transform.localToWorldMatrix : Matrix4x4.Identity;
            bool local = ps.simulationSpace == ParticleSpace.Local;
            var rot = ps.transform.rotation;
            var tex = cache.Get(ps.texture);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i < parts.Length; i++)
            {
                ref readonly var p = ref parts[i];
                var pos = local ? Vector3.Transform(p.position, m) : p.position;
                float life = p.life;
                var col = ps.ColorAt(life);
                float fog = settings.FogAmount(Vector3.Distance(pos, camPos));
                // Additive particles fade out through alpha, since adding fog colour would
                // brighten the fog; others blend towards the fog colour and keep their alpha.
                if (additive) col.a *= 1f - fog; else col = new EColor(col.r + (settings.fogColor.r - col.r) * fog, col.g + (settings.fogColor.g - col.g) * fog, col.b + (settings.fogColor.b - col.b) * fog, col.a);
                float half = p.size * ps.SizeScaleAt(life) * 0.5f;
                Vector3 ax, ay;
                if (ps.look == ParticleLook.Stretched)
                {
                    // Rotation only: a local system's scale moves the positions but does not
                    // lengthen the streak.
                    var vel = local ? Vector3.Transform(p.velocity, rot) : p.velocity;
                    var along = vel * ps.stretch;
                    // A streak shorter than the particle's size falls back to the camera's up;
                    // otherwise it is halved, as ay is a half-length. With half 0.1, speed 10 and
                    // stretch 0.05, along is 0.5, over 0.2, so ay becomes 0.25.
                    if (along.LengthSquared() < half * half * 4f) along = up * half;
                    else along *= 0.5f;
                    var side = Vector3.Cross(along, pos - camPos);
                    // Motion along the line of sight gives a cross product near zero, which cannot
                    // be normalised.
                    side = side.LengthSquared() > 1e-10f ? Vector3.Normalize(side) * half * 0.5f : right * half;
                    ax = side; ay = along;
                }
                else { ax = right * half; ay = up * half; }
                Rlgl.Color4ub(ToByte(col.r), ToByte(col.g), ToByte(col.b), ToByte(col.a));
                Vertex(pos - ax - ay, 0, 1); Vertex(pos + ax - ay, 1, 1); Vertex(pos + ax + ay, 1, 0); Vertex(pos - ax + ay, 0, 0);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            particlesDrawn += parts.Length;
            if (additive) Raylib.EndBlendMode();
            drawCalls++;
        }
        // Draws the queued quads while culling and depth writes are still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    static void Vertex(Vector3 p, float u, float v) { Rlgl.TexCoord2f(u, v); Rlgl.Vertex3f(p.X, p.Y, -p.Z); }
}

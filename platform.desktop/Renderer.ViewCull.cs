/*
 * Tests a sphere around a mesh's bounds against the camera's view volume. The constructor takes
 * the camera's pose and side slopes once and Visible reuses them, so a moved camera needs a new
 * ViewCull. A sphere that only touches the volume counts as visible.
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

/// <summary>Visibility against the camera's view volume, for one frame (the renderer's test, which the benchmarks'
/// bare side uses too so both sides leave out the same meshes).</summary>
public readonly struct ViewCull
{
    readonly Vector3 pos;
    readonly Quaternion inv;
    readonly float near, far, tanH, tanV, kH, kV;

    public ViewCull(Camera cam)
    {
        pos = cam.transform.position;
        inv = Quaternion.Inverse(cam.transform.rotation);
        near = cam.nearClipPlane; far = cam.farClipPlane;
        tanV = MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
        tanH = tanV * cam.aspect;
        kH = MathF.Sqrt(1f + tanH * tanH); kV = MathF.Sqrt(1f + tanV * tanV);
    }

    public bool Visible(in Bounds local, in Matrix4x4 m, out float distance)
    {
        var c = Vector3.Transform(local.center, m);
        // The largest axis scale keeps the sphere around an unevenly stretched mesh.
        float scale = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
        float r = local.extents.Length() * scale;
        var v = Vector3.Transform(c - pos, inv);
        distance = v.Length();
        if (v.Z + r < near || v.Z - r > far) return false;
        // Dividing by kH turns the sideways offset into true distance from the side plane: at
        // slope 1, X 10 and Z 5 give 5 / 1.414 = 3.54, hidden when r is smaller.
        if ((MathF.Abs(v.X) - v.Z * tanH) / kH > r) return false;
        if ((MathF.Abs(v.Y) - v.Z * tanV) / kV > r) return false;
        return true;
    }
}

using System.Numerics;
using Stuntway.Platform.Desktop;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;

namespace Stuntway.Tests.Desktop;

/// <summary>The renderer's conversions, checked without a window.</summary>
[Collection("engine")]
public class RendererMathTests
{
    static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>A model matrix handed to Raylib (column vectors, GL frame) moves a GL-frame point where our
    /// transform moves the same point in our frame.</summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(30f, 0f, 0f, 1f)]
    [InlineData(10f, -75f, 20f, 2.5f)]
    public void Model_matrices_match_our_transforms_in_the_gl_frame(float pitch, float yaw, float roll, float scale)
    {
        var m = Matrix4x4.CreateScale(scale, 1f, 0.5f) * Matrix4x4.CreateFromQuaternion(Mathf.Euler(pitch, yaw, roll)) * Matrix4x4.CreateTranslation(3, -2, 7);
        var gl = Renderer.GlModel(m);
        foreach (var p in new[] { Vector3.Zero, Vector3.UnitX, new Vector3(1, 2, 3), new Vector3(-4, 0.5f, -2) })
        {
            var q = Flip(p);
            var moved = new Vector3(
                gl.M11 * q.X + gl.M12 * q.Y + gl.M13 * q.Z + gl.M14,
                gl.M21 * q.X + gl.M22 * q.Y + gl.M23 * q.Z + gl.M24,
                gl.M31 * q.X + gl.M32 * q.Y + gl.M33 * q.Z + gl.M34);
            var expected = Flip(Vector3.Transform(p, m));
            Assert.True(Vector3.Distance(expected, moved) < 1e-4f, $"{p}: expected {expected}, got {moved}");
        }
    }

    [Fact]
    public void Uploaded_triangles_wind_counter_clockwise_for_gl_when_ours_face_the_viewer()
    {
        // A quad facing -Z (towards a camera at -Z looking forward) in our frame.
        var b = new MeshBuilder();
        b.AddRect(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, Vector2.One);
        var mesh = b.ToMesh();
        var order = Renderer.GlTriangleOrder(mesh);
        var v = mesh.vertices;
        for (int i = 0; i < order.Length; i += 3)
        {
            // In GL the camera sits at +Z looking down -Z; a front face there has its normal towards +Z by the right-hand rule.
            var n = Vector3.Cross(Flip(v[order[i + 1]]) - Flip(v[order[i]]), Flip(v[order[i + 2]]) - Flip(v[order[i]]));
            Assert.True(n.Z > 0, $"triangle {i / 3} would be culled");
        }
    }

    [Fact]
    public void Renderers_on_a_rigid_body_are_drawn_at_its_interpolated_pose()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("car");
        var rb = go.AddComponent<RigidBody>();
        rb.useGravity = false;
        go.AddComponent<BoxCollider>().size = Vector3.One;
        var wheel = new GameObject("wheel", go.transform);
        wheel.transform.localPosition = new Vector3(1, 0, 0);
        var r = wheel.AddComponent<MeshRenderer>();
        r.mesh = MeshGen.Box(Vector3.One);
        host.Frame(0.02);
        rb.velocity = new Vector3(0, 0, 10);
        host.Frame(0.025);     // two and a half steps: drawn half way between the last two states
        var clock = host.Engine.Clock;
        Assert.InRange(clock.fixedAlpha, 0.3f, 0.7f);
        var drawn = Renderer.DrawMatrix(r).Translation;
        var expected = rb.InterpolatedPosition + new Vector3(1, 0, 0);
        Assert.True(Vector3.Distance(expected, drawn) < 1e-3f, $"expected {expected}, drawn at {drawn}");
        Assert.True(drawn.Z < wheel.transform.position.Z - 0.01f, "drawn behind the latest physics state");

        // Without a body the transform is drawn as it is.
        var plain = new GameObject("plain").AddComponent<MeshRenderer>();
        plain.transform.position = new Vector3(5, 6, 7);
        Assert.Equal(new Vector3(5, 6, 7), Renderer.DrawMatrix(plain).Translation);
    }
}

using System.Numerics;
using Stuntway.Platform.Engine;

namespace Stuntway.Platform.Vehicle;

/// <summary>
/// Turns a <see cref="CarDescription"/> into a drivable car: a root object carrying the rigid body, a constant-force
/// component (off), the chassis collider and the <see cref="CarController"/>, with the body, cabin, windows, lights,
/// spoiler and four wheels as children. Car-local frame: origin on the ground under the middle, +Z forward.
/// </summary>
public static class CarBuilder
{
    /// <summary>Builds the car. Its painted panels use <paramref name="bodyMaterial"/> when given (so one material
    /// recolours the car), else a new material of the description's body colour.</summary>
    public static CarController Build(CarDescription d, Vector3 position, Quaternion rotation, string? name = null,
        Material? bodyMaterial = null, Transform? parent = null)
    {
        var root = new GameObject(name ?? d.name, parent);
        root.transform.rotation = rotation;
        root.transform.position = position;
        var rb = root.AddComponent<RigidBody>();
        var cf = root.AddComponent<ConstantForce>();
        cf.enabled = false;
        var hull = root.AddComponent<ConvexHullCollider>();
        hull.points = HullPoints(d);
        hull.friction = 0.35f;
        var car = root.AddComponent<CarController>();
        car.description = d;
        rb.mass = d.mass;
        car.Configure(d);
        root.AddComponent<CarAudio>();
        root.AddComponent<CarEffects>();

        var (paint, details) = BodyMeshes(d);
        AddRenderer(root.transform, "Body", paint, bodyMaterial ?? new Material(d.bodyColor, name: d.name + " paint"));
        AddRenderer(root.transform, "Details", details, new Material(Color.white, name: d.name + " details"));
        AddLights(root.transform, d);
        var wheelMesh = WheelMesh(d);
        var wheelMat = new Material(Color.white, name: d.name + " wheels");
        string[] names = { "Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR" };
        for (int i = 0; i < 4; i++)
        {
            var w = new GameObject(names[i], root.transform);
            w.transform.localPosition = d.WheelPosition(i);
            // Right-hand wheels are the left ones turned round, so the rim faces outward on both sides.
            var holder = new GameObject("Tyre", w.transform);
            if (i % 2 == 1) holder.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            AddRenderer(holder.transform, "Tyre", wheelMesh, wheelMat, self: true);
            car.wheels[i].visual = w.transform;
        }
        return car;
    }

    static MeshRenderer AddRenderer(Transform parent, string name, Mesh mesh, Material mat, bool self = false)
    {
        var go = self ? parent.gameObject : new GameObject(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = mat;
        return r;
    }

    // ---- Shape ----

    /// <summary>Corners of the lower body: bottom ring then top ring (front-left, front-right, rear-right, rear-left).</summary>
    static Vector3[] LowerBody(CarDescription d)
    {
        float hw = d.size.X / 2f, hl = d.size.Z / 2f, y0 = d.floorHeight, y1 = d.waistHeight;
        float nose = Math.Min(0.35f, d.size.Z * 0.08f);
        return new[]
        {
            new Vector3(-hw + 0.05f, y0, hl - 0.05f), new Vector3(hw - 0.05f, y0, hl - 0.05f), new Vector3(hw - 0.05f, y0, -hl + 0.05f), new Vector3(-hw + 0.05f, y0, -hl + 0.05f),
            new Vector3(-hw + 0.1f, y1 - 0.12f, hl - nose), new Vector3(hw - 0.1f, y1 - 0.12f, hl - nose), new Vector3(hw - 0.08f, y1, -hl + 0.1f), new Vector3(-hw + 0.08f, y1, -hl + 0.1f),
        };
    }

    /// <summary>Corners of the cabin (glass house), bottom ring then roof ring.</summary>
    static Vector3[] Cabin(CarDescription d)
    {
        float hw = d.size.X / 2f, len = d.size.Z * d.cabinLength, mid = -d.cabinOffset * d.size.Z;
        float y0 = d.waistHeight - 0.02f, y1 = d.size.Y;
        float bw = hw * 0.86f, tw = hw * 0.7f;
        float front = mid + len / 2f, back = mid - len / 2f;
        float topFront = front - len * 0.34f, topBack = back + len * 0.18f;
        return new[]
        {
            new Vector3(-bw, y0, front), new Vector3(bw, y0, front), new Vector3(bw, y0, back), new Vector3(-bw, y0, back),
            new Vector3(-tw, y1, topFront), new Vector3(tw, y1, topFront), new Vector3(tw, y1, topBack), new Vector3(-tw, y1, topBack),
        };
    }

    static Vector3[] HullPoints(CarDescription d)
    {
        var pts = new List<Vector3>(LowerBody(d));
        pts.AddRange(Cabin(d));
        return pts.ToArray();
    }

    /// <summary>Adds a six-faced solid from its bottom ring (0..3) and top ring (4..7), each face flat and facing out.</summary>
    static void AddSolid(MeshBuilder b, Vector3[] c, Color color, Color? top = null, Color? sides = null)
    {
        var centre = Vector3.Zero;
        foreach (var p in c) centre += p;
        centre /= c.Length;
        void Face(int i0, int i1, int i2, int i3, Color col)
        {
            var n = Vector3.Cross(c[i1] - c[i0], c[i2] - c[i0]);
            if (n.LengthSquared() < 1e-10f) n = Vector3.Cross(c[i2] - c[i0], c[i3] - c[i0]);
            var faceCentre = (c[i0] + c[i1] + c[i2] + c[i3]) / 4f;
            if (Vector3.Dot(n, faceCentre - centre) < 0f) n = -n;
            b.AddQuad(c[i0], c[i1], c[i2], c[i3], n, new(0, 0), new(0, 1), new(1, 1), new(1, 0), col);
        }
        Face(0, 1, 2, 3, color);                    // bottom
        Face(4, 5, 6, 7, top ?? color);             // top
        Face(0, 1, 5, 4, sides ?? color);           // front
        Face(2, 3, 7, 6, sides ?? color);           // back
        Face(1, 2, 6, 5, sides ?? color);           // right
        Face(3, 0, 4, 7, sides ?? color);           // left
    }

    static void AddBox(MeshBuilder b, Vector3 centre, Vector3 size, Color color) => MeshGen.AddBox(b, size, centre, Vector2.One, color);

    /// <summary>The body in two meshes: the painted panels (white, coloured by the paint material) and the details
    /// (glass, trim, and the stripes unless the body colour is white) in their own vertex colours.</summary>
    public static (Mesh paint, Mesh details) BodyMeshes(CarDescription d)
    {
        var p = new MeshBuilder();
        var b = new MeshBuilder();
        var white = Color.white;
        var lower = LowerBody(d);
        AddSolid(p, lower, white);
        var cabin = Cabin(d);
        AddSolid(b, cabin, d.windowColor);
        // Roof panel and pillars in the body colour over the glass.
        var roof = new Vector3[8];
        for (int i = 0; i < 4; i++)
        {
            var c = cabin[4 + i];
            roof[i] = new Vector3(c.X * 1.04f, c.Y - 0.03f, c.Z);
            roof[4 + i] = new Vector3(c.X * 1.02f, c.Y + 0.03f, c.Z);
        }
        AddSolid(p, roof, white);
        float pillar = 0.07f;
        foreach (var (lo, hi) in new[] { (0, 4), (1, 5), (2, 6), (3, 7) })
        {
            var a = cabin[lo]; var c = cabin[hi];
            var q = new Vector3[8];
            var side = new Vector3(pillar, 0, 0); var fw = new Vector3(0, 0, pillar);
            q[0] = a - side - fw; q[1] = a + side - fw; q[2] = a + side + fw; q[3] = a - side + fw;
            q[4] = c - side - fw; q[5] = c + side - fw; q[6] = c + side + fw; q[7] = c - side + fw;
            for (int i = 0; i < 8; i++) q[i] += new Vector3(MathF.Sign(a.X) * 0.015f, 0, 0);
            AddSolid(p, q, white);
        }
        // Racing stripes over the bonnet, roof and boot. A white body means the car is painted by its material;
        // its stripes are then a shade of that paint (drawn with it), else they have their own colour.
        var stripes = d.bodyColor == Color.white ? p : b;
        float hl = d.size.Z / 2f;
        var hoodFront = lower[4]; var hoodBack = cabin[0];
        AddStripe(stripes, new Vector3(0, hoodFront.Y + 0.006f, hoodFront.Z), new Vector3(0, hoodBack.Y + 0.006f + 0.1f, hoodBack.Z), 0.34f, d.stripeColor);
        AddStripe(stripes, new Vector3(0, cabin[4].Y + 0.035f, cabin[4].Z), new Vector3(0, cabin[7].Y + 0.035f, cabin[7].Z), 0.34f, d.stripeColor);
        AddStripe(stripes, new Vector3(0, cabin[3].Y + 0.1f, cabin[3].Z), new Vector3(0, lower[7].Y + 0.006f, lower[7].Z), 0.34f, d.stripeColor);
        // Bumpers, sills and wheel arches in dark trim.
        var trim = new Color(0.13f, 0.13f, 0.14f);
        AddBox(b, new Vector3(0, d.floorHeight + 0.1f, hl - 0.02f), new Vector3(d.size.X - 0.1f, 0.2f, 0.14f), trim);
        AddBox(b, new Vector3(0, d.floorHeight + 0.12f, -hl + 0.03f), new Vector3(d.size.X - 0.1f, 0.22f, 0.14f), trim);
        foreach (var s in new[] { -1f, 1f })
        {
            AddBox(b, new Vector3(s * (d.size.X / 2f - 0.03f), d.floorHeight + 0.05f, 0), new Vector3(0.08f, 0.1f, d.wheelbase - 2f * d.wheelRadius - 0.1f), trim);
            for (int axle = 0; axle < 2; axle++)
            {
                float z = (axle == 0 ? 0.5f : -0.5f) * d.wheelbase;
                AddBox(b, new Vector3(s * (d.size.X / 2f - 0.06f), d.wheelRadius * 2f + 0.03f, z), new Vector3(0.1f, 0.06f, d.wheelRadius * 2.3f), trim);
            }
            // Side mirror.
            AddBox(p, new Vector3(s * (d.size.X / 2f - 0.02f), d.waistHeight + 0.06f, cabin[0].Z - 0.1f), new Vector3(0.14f, 0.08f, 0.1f), white);
        }
        // Grille.
        AddBox(b, new Vector3(0, d.floorHeight + 0.27f, hl - 0.04f), new Vector3(d.size.X * 0.45f, 0.12f, 0.05f), new Color(0.05f, 0.05f, 0.05f));
        if (d.spoiler)
        {
            float z = -hl + 0.22f, y = d.waistHeight;
            foreach (var s in new[] { -0.55f, 0.55f }) AddBox(b, new Vector3(s * d.size.X / 2f, y + 0.1f, z), new Vector3(0.06f, 0.2f, 0.08f), trim);
            AddBox(p, new Vector3(0, y + 0.22f, z - 0.03f), new Vector3(d.size.X * 0.9f, 0.04f, 0.3f), white);
        }
        return (p.ToMesh(d.name + " paint"), b.ToMesh(d.name + " details"));
    }

    static void AddStripe(MeshBuilder b, Vector3 from, Vector3 to, float width, Color color)
    {
        var dir = to - from;
        if (dir.LengthSquared() < 1e-6f) return;
        var n = Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitX));
        if (n.Y < 0) n = -n;
        var h = new Vector3(width / 2f, 0, 0);
        b.AddQuad(from - h, to - h, to + h, from + h, n, new(0, 0), new(0, 1), new(1, 1), new(1, 0), color);
    }

    static void AddLights(Transform root, CarDescription d)
    {
        float hw = d.size.X / 2f, hl = d.size.Z / 2f;
        var head = new MeshBuilder();
        var tail = new MeshBuilder();
        float nose = Math.Min(0.35f, d.size.Z * 0.08f);
        foreach (var s in new[] { -1f, 1f })
        {
            AddBox(head, new Vector3(s * (hw - 0.32f), d.waistHeight - 0.2f, hl - nose * 0.55f), new Vector3(0.34f, 0.11f, 0.12f), Color.white);
            AddBox(tail, new Vector3(s * (hw - 0.28f), d.waistHeight - 0.12f, -hl + 0.08f), new Vector3(0.36f, 0.1f, 0.06f), Color.white);
        }
        AddRenderer(root, "Headlights", head.ToMesh("headlights"), new Material(new Color(1f, 0.97f, 0.8f), name: "headlight") { kind = MaterialKind.Unlit });
        AddRenderer(root, "Taillights", tail.ToMesh("taillights"), new Material(new Color(0.95f, 0.08f, 0.06f), name: "taillight") { kind = MaterialKind.Unlit });
    }

    /// <summary>A tyre with a rim and five spokes (so its turning shows), axle along X, rim facing -X (the left side).</summary>
    public static Mesh WheelMesh(CarDescription d)
    {
        var b = new MeshBuilder();
        float r = d.wheelRadius, w = d.wheelWidth;
        b.Append(MeshGen.Cylinder(r, w, 20), Matrix4x4.Identity, d.tyreColor);
        b.Append(MeshGen.Cylinder(r * 0.64f, w * 0.2f, 20), Matrix4x4.CreateTranslation(-w * 0.42f, 0, 0), d.rimColor);
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.Tau / 5f;
            var m = Matrix4x4.CreateScale(1f, 1f, 1f) * Matrix4x4.CreateRotationX(a) * Matrix4x4.CreateTranslation(-w * 0.53f, 0, 0);
            b.Append(MeshGen.Box(new Vector3(0.03f, r * 0.6f, 0.07f), new Vector3(0, r * 0.3f, 0)), m, d.rimColor * 0.8f);
        }
        b.Append(MeshGen.Cylinder(r * 0.14f, w * 0.3f, 10), Matrix4x4.CreateTranslation(-w * 0.5f, 0, 0), new Color(0.3f, 0.3f, 0.32f));
        return b.ToMesh(d.name + " wheel");
    }
}

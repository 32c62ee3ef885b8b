/*
 * Turns a CarSpec into a hierarchy of objects. Build sets up the physics on the root, then merges
 * the boxes that share a material into one mesh and hands each mesh to Part, which hangs it on a
 * child object with a renderer. The parts share one frame: the root's origin is at ground level
 * under the middle of the car, Y is up, +Z is the nose and X runs across. Only the spec's name,
 * mass, trim and measurements are read here; power, top speed, grip, suspension and body colours
 * are not.
 */
using System.Numerics;
using Stuntway.Game.Gameplay;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Content.Cars;

/// <summary>
/// Makes a car object from its spec: the main object tagged "Player" with the rigid body, the collider and the
/// car controller, and a body of boxes and wheels painted with the given body material.
/// </summary>
public static class CarBuilder
{
    /// <summary>
    /// Made by the first Build and reused by later ones, so a change to one of these shows on the
    /// cars already built with it.
    /// </summary>
    static Material? glass, rubber, rim, lamp, tail;

    public static GameObject Build(CarSpec spec, Material body, string name, Transform? parent = null)
    {
        glass ??= new Material(new Color(0.1f, 0.14f, 0.2f), null, "car glass") { emission = new Color(0.02f, 0.03f, 0.05f) };
        rubber ??= new Material(new Color(0.08f, 0.08f, 0.09f), null, "tyre");
        rim ??= new Material(new Color(0.75f, 0.76f, 0.8f), null, "rim");
        lamp ??= new Material(new Color(1f, 0.97f, 0.85f), null, "head lamp") { kind = MaterialKind.Unlit };
        tail ??= new Material(new Color(0.9f, 0.08f, 0.05f), null, "tail lamp") { kind = MaterialKind.Unlit };
        // Made anew on each call, since its colour and name come from the spec.
        var trim = new Material(spec.trim, null, spec.name + " trim");

        var car = new GameObject(name, parent) { tag = "Player" };
        // The size vector is not in axis order: its X is the length (along Z here), Y the width
        // (along X) and Z the height (along Y).
        float L = spec.size.X, W = spec.size.Y, H = spec.size.Z;
        float bodyBottom = spec.rideHeight, bodyTop = bodyBottom + H;

        var rb = car.AddComponent<RigidBody>();
        rb.mass = spec.mass;
        // About a third of the way up the body, below its middle, which makes the car harder to
        // roll over. Rookie: 0.35 + 0.72 * 0.35 = 0.602 m.
        rb.centerOfMass = new Vector3(0, bodyBottom + H * 0.35f, 0);
        rb.enableCcd = true;
        var box = car.AddComponent<BoxCollider>();
        // The box reaches from the ground to 60% of the cabin's height, so it fills the clearance
        // under the body too. Rookie: 1.07 + 0.36 = 1.43 m high, centred at 0.715 m.
        box.size = new Vector3(W, bodyTop + spec.cabinHeight * 0.6f, L);
        box.center = new Vector3(0, box.size.Y / 2f, 0);
        VehicleKit.MakeDrivable(car);

        // Body: a main block with a lower, wider skirt and a bonnet slope made from a wedge at the nose.
        var b = new MeshBuilder();
        MeshGen.AddBox(b, new Vector3(W, H * 0.62f, L), new Vector3(0, bodyBottom + H * 0.31f, 0), Vector2.One);
        // Starts where the lower block ends, at 62% of H, and stops short of it by 7% of L at the
        // nose and 3% at the tail.
        MeshGen.AddBox(b, new Vector3(W * 0.96f, H * 0.38f, L * 0.9f), new Vector3(0, bodyBottom + H * 0.81f, -L * 0.02f), Vector2.One);
        Part(car, "Body", b.ToMesh(spec.name + " body"), body);

        // Cabin and its windows.
        float cabinLen = L * spec.cabinShare, cabinZ = -L * spec.cabinShift;
        var cab = new MeshBuilder();
        MeshGen.AddBox(cab, new Vector3(W * 0.82f, spec.cabinHeight, cabinLen), new Vector3(0, bodyTop + spec.cabinHeight / 2f, cabinZ), Vector2.One);
        Part(car, "Cabin", cab.ToMesh(spec.name + " cabin"), body);
        var win = new MeshBuilder();
        // Wider than the cabin but shorter, so it shows only as side glass; the next box is
        // narrower but longer, and shows only at the front and back.
        MeshGen.AddBox(win, new Vector3(W * 0.84f, spec.cabinHeight * 0.62f, cabinLen * 0.86f), new Vector3(0, bodyTop + spec.cabinHeight * 0.48f, cabinZ), Vector2.One);
        MeshGen.AddBox(win, new Vector3(W * 0.74f, spec.cabinHeight * 0.6f, cabinLen * 1.02f), new Vector3(0, bodyTop + spec.cabinHeight * 0.46f, cabinZ), Vector2.One);
        Part(car, "Windows", win.ToMesh(spec.name + " windows"), glass);

        // Bumpers and lamps.
        var bump = new MeshBuilder();
        MeshGen.AddBox(bump, new Vector3(W * 1.02f, H * 0.22f, 0.18f), new Vector3(0, bodyBottom + H * 0.15f, L / 2f + 0.05f), Vector2.One);
        MeshGen.AddBox(bump, new Vector3(W * 1.02f, H * 0.22f, 0.18f), new Vector3(0, bodyBottom + H * 0.15f, -L / 2f - 0.05f), Vector2.One);
        Part(car, "Bumpers", bump.ToMesh(spec.name + " bumpers"), trim);
        var heads = new MeshBuilder();
        // Centred 1 cm beyond the nose, so 4 cm of the lamp's 6 stand out of the body.
        MeshGen.AddBox(heads, new Vector3(W * 0.22f, H * 0.16f, 0.06f), new Vector3(-W * 0.33f, bodyBottom + H * 0.5f, L / 2f + 0.01f), Vector2.One);
        MeshGen.AddBox(heads, new Vector3(W * 0.22f, H * 0.16f, 0.06f), new Vector3(W * 0.33f, bodyBottom + H * 0.5f, L / 2f + 0.01f), Vector2.One);
        Part(car, "Head lamps", heads.ToMesh(spec.name + " head lamps"), lamp);
        var tails = new MeshBuilder();
        MeshGen.AddBox(tails, new Vector3(W * 0.24f, H * 0.14f, 0.06f), new Vector3(-W * 0.34f, bodyBottom + H * 0.55f, -L / 2f - 0.01f), Vector2.One);
        MeshGen.AddBox(tails, new Vector3(W * 0.24f, H * 0.14f, 0.06f), new Vector3(W * 0.34f, bodyBottom + H * 0.55f, -L / 2f - 0.01f), Vector2.One);
        Part(car, "Tail lamps", tails.ToMesh(spec.name + " tail lamps"), tail);

        // Wheels: the cylinder runs along X, across the car.
        var tyre = MeshGen.Cylinder(spec.wheelRadius, spec.wheelWidth, 18, spec.name + " tyre");
        // Two centimetres wider than the tyre, so its ends stand 1 cm proud of the tyre's faces
        // and are not hidden in them.
        var hub = MeshGen.Cylinder(spec.wheelRadius * 0.55f, spec.wheelWidth + 0.02f, 12, spec.name + " hub");
        float wx = W / 2f - spec.wheelWidth * 0.35f, wz = L * 0.34f, wy = spec.wheelRadius;
        int n = 0;
        // Wheels 0 and 1 are the front pair, 2 and 3 the rear, the -X side first in each.
        foreach (var (x, z) in new[] { (-wx, wz), (wx, wz), (-wx, -wz), (wx, -wz) })
        {
            var wheel = new GameObject($"Wheel {n++}", car.transform);
            wheel.transform.localPosition = new Vector3(x, wy, z);
            Part(wheel, "Tyre", tyre, rubber);
            Part(wheel, "Hub", hub, rim);
        }
        return car;
    }

    static GameObject Part(GameObject parent, string name, Mesh mesh, Material mat)
    {
        var go = new GameObject(name, parent.transform);
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = mesh;
        mr.sharedMaterial = mat;
        return go;
    }
}

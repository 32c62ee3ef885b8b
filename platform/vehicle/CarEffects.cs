using System.Numerics;
using Stuntway.Platform.Engine;

namespace Stuntway.Platform.Vehicle;

/// <summary>
/// What shows of the car beside its body: nitrous flames from the exhausts while a boost runs, and at the cheapest
/// picture quality (which draws no shadows) a soft dark patch on the ground under the car, so it does not look
/// afloat. The patch is an object of its own that follows the car's drawn position.
/// </summary>
public sealed class CarEffects : Behaviour
{
    CarController? car;
    readonly List<ParticleSystem> flames = new();
    GameObject? shadow;
    MeshRenderer? shadowRenderer;
    Material? shadowMaterial;
    bool flaming;

    static Texture2D? blob, puff;
    static Mesh? quad;

    /// <summary>Whether the flames are burning now.</summary>
    public bool flamesOn => flaming;
    /// <summary>The ground patch, while it shows.</summary>
    public GameObject? contactShadow => shadowRenderer != null && shadowRenderer.enabled && shadow != null && shadow.activeSelf ? shadow : null;

    protected override void Awake()
    {
        car = GetComponent<CarController>();
        var d = car?.description ?? new CarDescription();
        foreach (var side in new[] { -1f, 1f })
        {
            var go = new GameObject("Nitrous flame", transform);
            go.transform.localPosition = new Vector3(side * d.size.X * 0.25f, d.floorHeight + 0.14f, -d.size.Z / 2f - 0.05f);
            go.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); // blowing backwards
            var ps = go.AddComponent<ParticleSystem>();
            ps.playOnEnable = false;
            ps.shape = ParticleShape.Cone;
            ps.radius = 0.07f;
            ps.coneAngle = 9f;
            ps.emissionRate = 220f;
            ps.maxParticles = 160;
            ps.startLifetime = new FloatRange(0.14f, 0.26f);
            ps.startSpeed = new FloatRange(8f, 12f);
            ps.startSize = new FloatRange(0.45f, 0.7f);
            ps.endSizeScale = 0.3f;
            ps.startColor = new Color(1f, 0.9f, 0.45f, 0.95f); // yellow-white at the nozzle
            ps.endColor = new Color(1f, 0.28f, 0.04f, 0f);     // orange-red as it dies
            ps.blend = ParticleBlend.Alpha;
            ps.texture = puff ??= Puff();
            ps.simulationSpace = ParticleSpace.Local;
            ps.Stop(); // it began playing as it was added, before it was told not to
            ps.Clear();
            flames.Add(ps);
        }

        shadow = new GameObject(gameObject.name + " contact shadow");
        shadowRenderer = shadow.AddComponent<MeshRenderer>();
        shadowRenderer.mesh = quad ??= Quad();
        shadowMaterial = new Material(new Color(0f, 0f, 0f, 0.8f), blob ??= Blob(), "contact shadow") { kind = MaterialKind.Unlit, doubleSided = true };
        shadowRenderer.sharedMaterial = shadowMaterial;
        shadowRenderer.castShadows = false;
        shadow.transform.localScale = new Vector3(d.size.X * 1.6f, 1f, d.size.Z * 1.3f);
        shadow.SetActive(false);
    }

    protected override void OnDisable() { if (shadow != null && !shadow.destroyed) shadow.SetActive(false); }
    protected override void OnDestroy() { if (shadow != null && !shadow.destroyed) Destroy(shadow); }

    protected override void LateUpdate()
    {
        if (car == null) return;
        bool boost = car.boosting && isActiveAndEnabled;
        if (boost != flaming)
        {
            flaming = boost;
            foreach (var f in flames) { if (boost) f.Play(); else f.Stop(); }
        }
        PlaceShadow();
    }

    void PlaceShadow()
    {
        if (shadow == null || shadowRenderer == null || car == null) return;
        bool cheap = RenderWorld.For(gameObject.engine).quality == 0;
        var body = car.body;
        var at = body != null ? body.InterpolatedPosition : transform.position;
        var rot = body != null ? body.InterpolatedRotation : transform.rotation;
        const float reach = 6f;
        if (!cheap || !Physics.Raycast(at + Vector3.UnitY * 1f, -Vector3.UnitY, reach + 1f, out var hit, body) || hit.normal.Y < 0.3f)
        {
            if (shadow.activeSelf) shadow.SetActive(false);
            return;
        }
        if (!shadow.activeSelf) shadow.SetActive(true);
        // Fainter and smaller the higher the car flies.
        float height = Math.Max(0f, at.Y - hit.point.Y);
        float k = Math.Clamp(1f - height / reach, 0f, 1f);
        var c = shadowMaterial!.color;
        shadowMaterial.color = new Color(c.r, c.g, c.b, 0.8f * k);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        fwd -= hit.normal * Vector3.Dot(fwd, hit.normal);
        if (fwd.LengthSquared() < 1e-6f) fwd = Vector3.UnitZ;
        var d = car.description;
        shadow.transform.position = hit.point + hit.normal * 0.035f;
        shadow.transform.rotation = Mathf.LookRotation(Vector3.Normalize(fwd), hit.normal);
        float s = 0.75f + 0.25f * k;
        shadow.transform.localScale = new Vector3(d.size.X * 1.6f * s, 1f, d.size.Z * 1.3f * s);
    }

    /// <summary>A 1 m square lying flat, facing up.</summary>
    static Mesh Quad()
    {
        var b = new MeshBuilder();
        b.AddQuad(new Vector3(-0.5f, 0, -0.5f), new Vector3(-0.5f, 0, 0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(0.5f, 0, -0.5f), Vector3.UnitY,
            new(0, 0), new(0, 1), new(1, 1), new(1, 0));
        return b.ToMesh("contact shadow");
    }

    /// <summary>A soft round puff for the flame's particles: bright in the middle, gone at the rim.</summary>
    static Texture2D Puff()
    {
        const int n = 32;
        var t = new Texture2D(n, n, "flame puff");
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = (x + 0.5f) / n * 2f - 1f, v = (y + 0.5f) / n * 2f - 1f;
                float a = Math.Clamp(1f - MathF.Sqrt(u * u + v * v), 0f, 1f);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a * a));
            }
        t.Apply();
        return t;
    }

    /// <summary>A soft rounded patch: opaque in the middle, fading out to the edges.</summary>
    static Texture2D Blob()
    {
        const int n = 64;
        var t = new Texture2D(n, n, "contact shadow");
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = (x + 0.5f) / n * 2f - 1f, v = (y + 0.5f) / n * 2f - 1f;
                // A rounded rectangle's distance, so a long car gets a long patch.
                float dx = Math.Max(0f, MathF.Abs(u) - 0.55f) / 0.45f, dy = Math.Max(0f, MathF.Abs(v) - 0.62f) / 0.38f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1f - r, 0f, 1f);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a * a * (3f - 2f * a)));
            }
        t.Apply();
        return t;
    }
}

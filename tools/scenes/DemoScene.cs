/*
 * Builds a demonstration scene in code, with its meshes, textures and widgets generated or
 * assembled here. Build hands the work to the engine, which runs BuildNow: environment first, then
 * camera, sun, props, particles and sound, and the widgets last. That order matters for the fog
 * slider, which takes its starting value from the density set at the beginning. Once built, the
 * scene is kept moving by animation clips, particle systems and two behaviours, one scrolling the
 * road's texture and the other refreshing the statistics text.
 */
using System.Numerics;
using Stuntway.Platform.Desktop;
using Stuntway.Platform.Engine;

namespace Stuntway.Tools.Scenes;

/// <summary>Scrolls a renderer's own material texture (the demo's moving road markings, a conveyor, a river).</summary>
public sealed class TextureScroller : Behaviour
{
    /// <summary>
    /// Measured in texture repeats a second, not metres; the road replaces this default.
    /// </summary>
    public Vector2 speed = new(0f, -0.5f);
    protected override void Update()
    {
        var r = GetComponent<MeshRenderer>();
        if (r == null) return;
        var m = r.material;
        // Adds to the stored offset instead of computing it from the clock, so a change of speed
        // carries on from the present position without a jump.
        m.SetTextureOffset("_MainTex", m.GetTextureOffset("_MainTex") + speed * Time.deltaTime);
    }
}

/// <summary>Shows frames a second and what the renderer drew, twice a second.</summary>
internal sealed class DemoOverlay : Behaviour
{
    public Text? label;
    public DesktopHost? host;
    /// <summary>
    /// Unscaled seconds and frames since the last refresh; the two are reset together, or the rate
    /// would be wrong.
    /// </summary>
    float acc; int frames;
    readonly char[] buffer = new char[160];

    protected override void Update()
    {
        acc += Time.unscaledDeltaTime; frames++;
        // While there is no label the counters go on growing, so the first text shown would
        // average over all the time until then.
        if (acc < 0.5f || label == null) return;
        // Without a host the rate and the quality are still shown, and both renderer counts read
        // 0.
        var r = host?.Renderer;
        // For example, 30 frames in 0.5 s give 60.
        int fps = (int)MathF.Round(frames / acc);
        var q = QualitySettings.names[QualitySettings.GetQualityLevel()];
        label.text = string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{fps} fps  \u2022  quality {q}\n{r?.drawCalls ?? 0} draw calls  \u2022  {r?.particlesDrawn ?? 0} particles");
        acc = 0; frames = 0;
    }
}

/// <summary>
/// A small scene that shows what the renderer can do: lit geometry fading into fog, a sky, a road whose markings
/// scroll, particles (a spark fountain, drifting dust, confetti), animated props, and a few widgets.
/// </summary>
public static class DemoScene
{
    /// <summary>Where the demo's red cube stands (its centre), for tests that look for it on screen.</summary>
    public static readonly Vector3 RedCubeCentre = new(-3.2f, 1.2f, 6f);
    public static readonly Color RedCubeColour = new(0.85f, 0.08f, 0.06f);

    /// <summary>
    /// The scene may not exist yet when this returns, as the building is passed to BuildDeferred.
    /// The host serves only the overlay's counts and may be null.
    /// </summary>
    public static void Build(GameEngine engine, DesktopHost? host = null)
    {
        engine.BuildDeferred(() => BuildNow(engine, host));
    }

    static void BuildNow(GameEngine engine, DesktopHost? host)
    {
        var rs = RenderWorld.For(engine).settings;
        // Shared by the sky's horizon and the fog, so that distant geometry fades into the colour
        // behind it; change both together.
        var horizon = new Color(0.78f, 0.84f, 0.9f);
        rs.skybox = Material.Sky(new Color(0.18f, 0.38f, 0.78f), horizon, new Color(0.42f, 0.4f, 0.36f));
        rs.fog = true;
        rs.fogMode = FogMode.ExponentialSquared;
        rs.fogDensity = 0.011f;
        rs.fogColor = horizon;
        rs.ambientSkyColor = new Color(0.46f, 0.54f, 0.68f);
        rs.ambientEquatorColor = new Color(0.4f, 0.4f, 0.4f);
        rs.ambientGroundColor = new Color(0.22f, 0.2f, 0.16f);

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.farClipPlane = 400f;
        cam.fieldOfView = 55f;
        camGo.transform.position = new Vector3(0f, 4.2f, -9f);
        camGo.transform.LookAt(new Vector3(0f, 1.2f, 8f));

        var sunGo = new GameObject("Sun");
        var sun = sunGo.AddComponent<Light>();
        sun.intensity = 1.05f;
        sun.color = new Color(1f, 0.95f, 0.85f);
        sunGo.transform.localEulerAngles = new Vector3(48f, -35f, 0f);

        // Ground and road.
        var grass = new Material(new Color(0.45f, 0.62f, 0.32f), Checker(64, new Color(0.92f, 0.95f, 0.9f), new Color(0.8f, 0.86f, 0.78f), 8), "grass");
        Renderer("Ground", MeshGen.Plane(400, 400, 8, 50), grass, Vector3.Zero, isStatic: true);

        var road = new Material(Color.white, RoadTexture(), "road");
        var b = new MeshBuilder();
        var left = new List<Vector3>(); var right = new List<Vector3>();
        // Sixty-one cross-sections 4 m apart, from z = -20 to z = 220, follow a sine curve that
        // swings 10 m to either side.
        for (int i = 0; i <= 60; i++)
        {
            float z = -20 + i * 4f;
            float x = MathF.Sin(z * 0.018f) * 10f;
            // The slope of the curve: the derivative of 10 * sin(0.018 z) is 0.18 * cos(0.018 z).
            float dx = MathF.Cos(z * 0.018f) * 0.18f;
            // The road runs along (dx, 0, 1), and (1, 0, -dx) is at right angles to it.
            // Normalising before scaling by 3.5 keeps the road 7 m wide through the bends.
            var across = Vector3.Normalize(new Vector3(1f, 0f, -dx)) * 3.5f;
            // Raised 2 cm above the ground plane, since surfaces at the same height would flicker
            // through each other.
            var c = new Vector3(x, 0.02f, z);
            left.Add(c - across); right.Add(c + across);
        }
        b.AddStrip(left, right, vPerMetre: 0.125f);
        var roadR = Renderer("Road", b.ToMesh("road"), road, Vector3.Zero);
        // At 0.125 repeats a metre one repeat covers 8 m, so 0.6 repeats a second move the
        // markings at 4.8 m a second.
        roadR.gameObject.AddComponent<TextureScroller>().speed = new Vector2(0f, 0.6f);

        // Props: the red cube (tests look for it), a blue ramp, wheels, pillars fading into the fog.
        var red = new Material(RedCubeColour, name: "red");
        // The cube is 2.4 m high and its centre is at 1.2 m, so it rests on the ground.
        Renderer("Red Cube", MeshGen.Box(new Vector3(2.4f, 2.4f, 2.4f)), red, RedCubeCentre);
        var ramp = new Material(new Color(0.15f, 0.4f, 0.9f), Checker(32, Color.white, new Color(0.82f, 0.86f, 0.95f), 4), "ramp");
        Renderer("Ramp", MeshGen.Wedge(new Vector3(4.5f, 1.6f, 7f)), ramp, new Vector3(4.2f, 0.8f, 11f)).transform.localEulerAngles = new Vector3(0, -12, 0);

        var spinner = new GameObject("Spinner");
        spinner.transform.position = new Vector3(0.8f, 0.55f, 3.5f);
        var tyre = new Material(new Color(0.12f, 0.12f, 0.13f), name: "tyre");
        var wheel = MeshGen.Cylinder(0.55f, 0.4f, 24);
        for (int i = 0; i < 2; i++)
        {
            var w = Renderer($"Wheel {i}", wheel, tyre, Vector3.Zero);
            // The parent is set before the local position, which places the wheels 0.9 m to either
            // side of the spinner and lets them turn with it.
            w.transform.SetParent(spinner.transform, false);
            w.transform.localPosition = new Vector3(i == 0 ? -0.9f : 0.9f, 0, 0);
        }
        var spin = new AnimationClip("spin") { wrapMode = WrapMode.Loop };
        // One turn in four seconds. The halfway key fixes the way round, as 0 and 360 degrees are
        // the same orientation; the last key stops 0.1 degree short of it, so the loop closes
        // without a visible step.
        spin.AddRotationKey(0, new Vector3(0, 0, 0)).AddRotationKey(2, new Vector3(0, 180, 0)).AddRotationKey(4, new Vector3(0, 359.9f, 0));
        spinner.AddComponent<Animation>().clip = spin;

        var gold = new Material(new Color(1f, 0.78f, 0.15f), name: "gold") { emission = new Color(0.25f, 0.16f, 0f) };
        var coin = Renderer("Coin", MeshGen.Cylinder(0.5f, 0.12f, 24), gold, new Vector3(-1.2f, 1.4f, 1.5f));
        var bob = new AnimationClip("bob") { wrapMode = WrapMode.PingPong };
        // Position keys are whole positions, so x and z repeat the coin's own. Height runs from
        // 1.1 to 1.7 in a second and back again; moving the coin means changing these keys too.
        bob.AddPositionKey(0, new Vector3(-1.2f, 1.1f, 1.5f)).AddPositionKey(1, new Vector3(-1.2f, 1.7f, 1.5f));
        bob.tracks[0].smooth = true;
        coin.gameObject.AddComponent<Animation>().clip = bob;
        coin.transform.localEulerAngles = new Vector3(0, 0, 90);

        var stone = new Material(new Color(0.8f, 0.78f, 0.74f), name: "stone");
        var pillar = MeshGen.Box(new Vector3(1.6f, 7f, 1.6f));
        for (int i = 0; i < 40; i++)
        {
            float z = 12 + i * 7f;
            float side = (i & 1) == 0 ? -1f : 1f;
            // Uses the road's own curve, so the pillars stay 9 m to the left (even i) or right
            // (odd i) of its centre line. The last stands at z = 285, beyond the road's end.
            float x = MathF.Sin(z * 0.018f) * 10f + side * 9f;
            Renderer($"Pillar {i}", pillar, stone, new Vector3(x, 3.5f, z), isStatic: true);
        }
        var glass = new Material(new Color(0.6f, 0.85f, 1f, 0.45f), name: "glass");
        Renderer("Glass", MeshGen.Box(new Vector3(3f, 2f, 0.2f)), glass, new Vector3(-5.5f, 1f, 12f));

        // Particles: sparks (additive), drifting dust and a confetti burst that repeats.
        var dot = SoftDot(32);
        var sparks = Particles("Sparks", new Vector3(2.6f, 0.2f, 5.5f), Mathf.Euler(-90, 0, 0));
        sparks.texture = dot; sparks.blend = ParticleBlend.Additive;
        // With 120 a second living at most 1.1 s, about 132 sparks are alive at once.
        sparks.emissionRate = 120; sparks.startSpeed = new FloatRange(4f, 6.5f); sparks.coneAngle = 18;
        sparks.startLifetime = new FloatRange(0.6f, 1.1f); sparks.startSize = new FloatRange(0.12f, 0.22f);
        sparks.gravity = new Vector3(0, -9.81f, 0);
        sparks.startColor = new Color(1f, 0.75f, 0.3f); sparks.endColor = new Color(1f, 0.25f, 0.05f, 0f);

        var dust = Particles("Dust", new Vector3(0, 1.5f, 12f), Quaternion.Identity);
        dust.texture = dot; dust.shape = ParticleShape.Box; dust.boxSize = new Vector3(24, 3, 30);
        // Few but long-lived: 30 a second for up to 6 s comes to about 180 at most.
        dust.emissionRate = 30; dust.startSpeed = new FloatRange(0.1f, 0.4f); dust.startLifetime = new FloatRange(4, 6);
        dust.startSize = new FloatRange(0.15f, 0.35f); dust.endSizeScale = 2f;
        dust.startColor = new Color(1f, 0.97f, 0.9f, 0.5f); dust.endColor = new Color(1f, 1f, 1f, 0f);

        var confetti = Particles("Confetti", new Vector3(-3.2f, 2.8f, 6f), Mathf.Euler(-90, 0, 0));
        // With no steady emission, the confetti comes only from the burst of 80, 0.05 s into each
        // 2.5 s run. It starts at 2.8 m, just over the red cube's top at 2.4 m.
        confetti.emissionRate = 0; confetti.duration = 2.5f; confetti.bursts.Add(new ParticleBurst(0.05f, 80));
        confetti.startSpeed = new FloatRange(3f, 6f); confetti.coneAngle = 35; confetti.startLifetime = new FloatRange(1.5f, 2.5f);
        confetti.startSize = new FloatRange(0.1f, 0.16f); confetti.gravity = new Vector3(0, -4f, 0); confetti.drag = 0.6f;
        confetti.startColor = new Color(1f, 0.3f, 0.6f); confetti.endColor = new Color(0.3f, 0.9f, 1f, 0.2f);

        // A quiet engine hum, heard while the listener is on.
        camGo.AddComponent<AudioListener>();
        var hum = camGo.AddComponent<AudioStream>();
        hum.volume = 0.15f; hum.frequency = 55f; hum.loudness = 0.6f;
        hum.PlayStream();

        BuildWidgets(host);
    }

    /// <summary>
    /// Must run after the fog density is set, because the slider starts from it. Rows in the
    /// 248-high panel are placed by hand: text at 12 to 60, buttons at 66 to 118 and 128 to 180,
    /// the fog row from 200.
    /// </summary>
    static void BuildWidgets(DesktopHost? host)
    {
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        WidgetRect.Of(canvasGo);
        var panelTex = RoundedPanel(48, 14);
        // The 16-pixel border is wider than the 14-pixel corner radius, so the curves stay whole
        // in the corners and only the plain middle stretches. The picture is white, letting each
        // widget tint it.
        var panelSprite = new Sprite(panelTex) { border = (16, 16, 16, 16) };

        var title = Widget<Text>(canvasGo, "Title");
        title.widgetRect.Place(new Vector2(0, 0), new Vector2(900, 70), new Vector2(32, 22));
        title.text = "STUNTWAY  \u2022  renderer demo";
        title.fontSize = 44; title.bold = true; title.color = Color.white; title.outline = true; title.outlineColor = new Color(0.05f, 0.1f, 0.2f, 0.9f);

        var panel = Widget<Image>(canvasGo, "Panel");
        panel.widgetRect.Place(new Vector2(1, 1), new Vector2(380, 248), new Vector2(-24, -24));
        panel.sprite = panelSprite; panel.color = new Color(0.06f, 0.09f, 0.16f, 0.78f);

        var info = Widget<Text>(panel.gameObject, "Stats");
        info.widgetRect.Place(new Vector2(0, 0), new Vector2(340, 48), new Vector2(20, 12));
        info.fontSize = 18; info.color = new Color(0.85f, 0.92f, 1f);
        info.text = "measuring\u2026";
        var overlay = panel.gameObject.AddComponent<DemoOverlay>();
        overlay.label = info; overlay.host = host;

        var button = MakeButton(panel.gameObject, "Quality Button", "Change quality", new Vector2(20, 66), panelSprite, new Color(0.98f, 0.62f, 0.1f));
        // Steps through levels 0, 1 and 2, then back to 0.
        button.onClick.AddListener(() => QualitySettings.SetQualityLevel((QualitySettings.GetQualityLevel() + 1) % 3));
        var locked = MakeButton(panel.gameObject, "Locked Button", "Locked", new Vector2(20, 128), panelSprite, new Color(0.98f, 0.62f, 0.1f));
        locked.interactable = false;

        var label = Widget<Text>(panel.gameObject, "Fog Label");
        label.widgetRect.Place(new Vector2(0, 0), new Vector2(80, 28), new Vector2(20, 200));
        label.text = "Fog"; label.fontSize = 20; label.color = Color.white;
        var slider = MakeSlider(panel.gameObject, new Vector2(90, 202), panelSprite);
        slider.minValue = 0f; slider.maxValue = 0.03f;
        // Set after the range it must fit in, and before the listener is added, so filling in the
        // starting value does not write the density back.
        slider.value = RenderSettings.fogDensity;
        slider.onValueChanged.AddListener(v => RenderSettings.fogDensity = v);
    }

    /// <summary>
    /// The image, the button and the click area share one object, with the caption as a child
    /// stretched over it. The caller adds the click handler to the button returned.
    /// </summary>
    static Button MakeButton(GameObject parent, string name, string caption, Vector2 at, Sprite sprite, Color color)
    {
        var img = Widget<Image>(parent, name);
        img.widgetRect.Place(new Vector2(0, 0), new Vector2(340, 52), at);
        img.sprite = sprite; img.color = color;
        var btn = img.gameObject.AddComponent<Button>();
        var text = Widget<Text>(img.gameObject, "Caption");
        text.widgetRect.Stretch();
        text.text = caption; text.fontSize = 24; text.bold = true; text.alignment = TextAnchor.MiddleCenter; text.color = new Color(0.12f, 0.08f, 0.02f);
        return btn;
    }

    /// <summary>
    /// Builds a track that carries the Slider, with a fill and a handle as children that are handed
    /// to it at the end.
    /// </summary>
    static Slider MakeSlider(GameObject parent, Vector2 at, Sprite sprite)
    {
        var track = Widget<Image>(parent, "Fog Slider");
        track.widgetRect.Place(new Vector2(0, 0), new Vector2(260, 24), at);
        track.sprite = sprite; track.color = new Color(0.25f, 0.3f, 0.4f);
        var slider = track.gameObject.AddComponent<Slider>();
        var fill = Widget<Image>(track.gameObject, "Fill");
        // Neither the fill nor the handle takes pointer hits, so these reach the track, where the
        // Slider is.
        fill.sprite = sprite; fill.color = new Color(0.4f, 0.75f, 1f); fill.raycastTarget = false;
        // With the anchors apart and no extra size, the fill covers exactly the span between them,
        // here the left half of the track.
        var fr = fill.widgetRect; fr.anchorMin = new Vector2(0, 0); fr.anchorMax = new Vector2(0.5f, 1); fr.sizeDelta = Vector2.Zero; fr.anchoredPosition = Vector2.Zero;
        var handle = Widget<Image>(track.gameObject, "Handle");
        handle.sprite = sprite; handle.color = Color.white; handle.raycastTarget = false;
        // Both anchors meet at one point, so the size is absolute: at 34 high the handle stands 5
        // beyond the 24-high track above and below.
        var hr = handle.widgetRect; hr.anchorMin = new Vector2(0.5f, 0.5f); hr.anchorMax = new Vector2(0.5f, 0.5f); hr.sizeDelta = new Vector2(30, 34);
        slider.fillRect = fr; slider.handleRect = hr;
        return slider;
    }

    /// <summary>
    /// The WidgetRect is put on the object before the component, and callers position the result
    /// through it straight away.
    /// </summary>
    static T Widget<T>(GameObject parent, string name) where T : Component, new()
    {
        var go = new GameObject(name, parent.transform);
        WidgetRect.Of(go);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Pass isStatic only for things that stay where they are put, as the ground and pillars do;
    /// the animated props and the scrolling road leave it false.
    /// </summary>
    static MeshRenderer Renderer(string name, Mesh mesh, Material material, Vector3 position, bool isStatic = false)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh; r.sharedMaterial = material; r.isStatic = isStatic;
        return r;
    }

    static ParticleSystem Particles(string name, Vector3 position, Quaternion rotation)
    {
        var go = new GameObject(name);
        go.transform.position = position; go.transform.rotation = rotation;
        return go.AddComponent<ParticleSystem>();
    }

    // ---- Generated pictures ----

    static Texture2D Checker(int size, Color a, Color c, int cells)
    {
        var t = new Texture2D(size, size, "checker");
        // Whole-number division, so size should be a multiple of cells (64 / 8 gives 8 pixels).
        // More cells than pixels would give 0 and a division by zero below.
        int cell = size / cells;
        // Squares alternate by the parity of column plus row: with 8-pixel cells, pixel (9, 3) is
        // in column 1, row 0, an odd sum, and takes the second colour.
        for (int y = 0; y < size; y++) for (int x = 0; x < size; x++) t.SetPixel(x, y, ((x / cell + y / cell) & 1) == 0 ? a : c);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Here x runs across the road and y along it.
    /// </summary>
    static Texture2D RoadTexture()
    {
        var t = new Texture2D(128, 128, "road");
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
            {
                // Hashes the pixel's position into noise, so the grain is the same on every run.
                // The products overflow int for larger coordinates and rely on wrapping; checked
                // arithmetic would throw.
                uint h = (uint)(x * 73856093) ^ (uint)(y * 19349663);
                h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
                // The low eight bits become 0 to 0.06, added equally to all three channels, so the
                // asphalt varies in brightness and not in hue.
                float n = (h & 255) / 255f * 0.06f;
                var c = new Color(0.24f + n, 0.24f + n, 0.26f + n);
                // The edge lines take five pixels on each side. The centre line is drawn for 36 of
                // every 64 rows, giving two dashes a repeat; 64 divides 128, so the pattern tiles
                // without a break.
                if (x < 5 || x > 122) c = new Color(0.92f, 0.92f, 0.9f);                   // edge lines
                else if (x >= 61 && x <= 66 && (y % 64) < 36) c = new Color(0.98f, 0.82f, 0.2f); // dashed centre
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    static Texture2D SoftDot(int size)
    {
        var t = new Texture2D(size, size, "dot") { wrap = TextureWrap.Clamp };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Maps pixel centres to the range -1 to 1, which keeps the dot symmetrical for
                // even sizes.
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float a = Mathf.Clamp01(1f - MathF.Sqrt(dx * dx + dy * dy));
                // Squaring makes the falloff softer: halfway out alpha is 0.25 instead of 0.5.
                // From a distance of 1 outwards, corners included, it is 0.
                t.SetPixel(x, y, new Color(1, 1, 1, a * a));
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// The radius must not exceed half the size, or Math.Clamp gets a minimum above its maximum and
    /// throws.
    /// </summary>
    static Texture2D RoundedPanel(int size, int radius)
    {
        var t = new Texture2D(size, size, "panel") { wrap = TextureWrap.Clamp };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // The nearest point of the inner rectangle, inset by the radius. Along the sides
                // only one coordinate differs from the pixel's, so the distance below bends the
                // outline only at the corners.
                float cx = Math.Clamp(x + 0.5f, radius, size - radius), cy = Math.Clamp(y + 0.5f, radius, size - radius);
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                // The half-pixel shift blends the rim over about one pixel. For size 48 and radius
                // 14, the middle of an edge has d = 13.5 and alpha 1, while the corner pixel has d
                // of about 19.1 and alpha 0.
                t.SetPixel(x, y, new Color(1, 1, 1, Mathf.Clamp01(radius - d + 0.5f)));
            }
        t.Apply();
        return t;
    }
}

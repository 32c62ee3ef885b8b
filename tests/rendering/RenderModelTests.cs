/*
 * Pins down the rendering model without a window: materials, camera choice and projection, fog
 * amounts and quality levels. The tests that need engine state open a HeadlessHost first and then
 * build GameObjects or set the static settings, so the host has to exist before them and is
 * disposed with the test. The fog test works on a plain RenderSettingsData and needs no host.
 */
using System.Numerics;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;

namespace Stuntway.Tests.Rendering;

/// <summary>
/// Camera.current, RenderWorld.Current and QualitySettings are static, so these tests share a
/// collection, whose tests xUnit runs one after another.
/// </summary>
[Collection("engine")]
public class RenderModelTests
{
    [Fact]
    public void Material_of_a_renderer_is_its_own_copy_while_shared_changes_reach_every_user()
    {
        using var host = new HeadlessHost();
        var paint = new Material(new Color(0.2f, 0.4f, 0.6f), name: "paint");
        paint.SetTextureOffset("_MainTex", new Vector2(0.1f, 0));
        var a = new GameObject("a").AddComponent<MeshRenderer>();
        var b = new GameObject("b").AddComponent<MeshRenderer>();
        a.sharedMaterial = paint; b.sharedMaterial = paint;

        // Reading material swaps a private copy into this renderer, while b goes on holding paint.
        // That is why paint's later change to blue reaches b and leaves a red.
        var own = a.material;
        Assert.NotSame(paint, own);
        Assert.Same(own, a.material);            // made once
        Assert.Same(own, a.sharedMaterial);      // and from then on what the renderer draws
        own.color = Color.red;
        own.SetTextureOffset("_MainTex", new Vector2(0.5f, 0.25f));
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f), paint.color);
        Assert.Equal(new Vector2(0.1f, 0), paint.GetTextureOffset("_MainTex"));
        Assert.Equal(new Vector2(0.5f, 0.25f), own.mainTextureOffset);

        paint.color = Color.blue;
        Assert.Equal(Color.blue, b.sharedMaterial!.color);
        Assert.Equal(Color.red, a.sharedMaterial.color);

        // A copy made by hand is independent too, named properties included.
        paint.SetColor("_Glow", Color.green);
        var copy = new Material(paint);
        copy.SetColor("_Glow", Color.black);
        copy.SetTextureScale("_MainTex", new Vector2(4, 4));
        Assert.Equal(Color.green, paint.GetColor("_Glow"));
        Assert.Equal(Vector2.One, paint.GetTextureScale("_MainTex"));
    }

    [Fact]
    public void The_highest_depth_enabled_camera_on_an_active_object_draws()
    {
        using var host = new HeadlessHost();
        var low = new GameObject("low").AddComponent<Camera>();
        var high = new GameObject("high").AddComponent<Camera>();
        high.depth = 5;
        var off = new GameObject("off").AddComponent<Camera>();
        off.depth = 10; off.enabled = false;
        var hidden = new GameObject("hidden").AddComponent<Camera>();
        hidden.depth = 20; hidden.gameObject.SetActive(false);
        // Depth 10 is disabled and depth 20 sits on an inactive object, so depth 5 is the highest
        // left.
        Assert.Same(high, Camera.current);
        high.gameObject.SetActive(false);
        Assert.Same(low, Camera.current);
        off.enabled = true;
        Assert.Same(off, Camera.current);
        low.tag = "MainCamera";
        // Camera.main goes by tag: low is found here although off, at depth 10, still outranks it
        // as the current camera.
        Assert.Same(low, Camera.main);
    }

    /// <summary>
    /// At depth 10 the 60° view reaches 10 x tan 30° = 5.7735 up and 5.7735 x 16 / 9 = 10.264 to
    /// the side. The second row is therefore 0.5 + 0.5 x 5.7735 / 10.264 = 0.78125.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 0.5f, 0.5f)]      // straight ahead: the middle
    [InlineData(5.7735f, 0, 10, 0.78125f, 0.5f)] // tan 30° * 10 to the right, 16:9 view
    [InlineData(0, 5.7735f, 10, 0.5f, 1f)]  // top edge at half the 60° field of view
    public void Camera_puts_world_points_where_its_view_shows_them(float x, float y, float z, float vx, float vy)
    {
        using var host = new HeadlessHost();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, 0);
        var p = cam.WorldToViewportPoint(new Vector3(x, y, z));
        Assert.Equal(vx, p.X, 3);
        Assert.Equal(vy, p.Y, 3);
        Assert.Equal(z, p.Z, 3);
        // Turning the camera right by 90° brings a point at +X to the middle.
        cam.transform.localEulerAngles = new Vector3(0, 90, 0);
        Assert.Equal(0.5f, cam.WorldToViewportPoint(new Vector3(10, 0, 0)).X, 3);
    }

    /// <summary>
    /// Linear fog from 50 to 300 gives (175 - 50) / 250 = 0.5, and 400 is held at 1. Both
    /// exponential rows reach an exponent of 1 (0.02 x 50, and 0.01 x 100 squared), so they expect
    /// 1 - 1/e = 0.632.
    /// </summary>
    [Theory]
    [InlineData(FogMode.Linear, 0.01f, 50f, 0f)]
    [InlineData(FogMode.Linear, 0.01f, 175f, 0.5f)]
    [InlineData(FogMode.Linear, 0.01f, 400f, 1f)]
    [InlineData(FogMode.ExponentialSquared, 0.01f, 100f, 0.632f)]
    [InlineData(FogMode.Exponential, 0.02f, 50f, 0.632f)]
    public void Fog_thickens_with_distance(FogMode mode, float density, float distance, float expected)
    {
        var s = new RenderSettingsData { fog = true, fogMode = mode, fogDensity = density, fogStartDistance = 50, fogEndDistance = 300 };
        Assert.Equal(expected, s.FogAmount(distance), 2);
        s.fog = false;
        Assert.Equal(0f, s.FogAmount(distance));
    }

    [Fact]
    public void Quality_levels_clamp_and_report_what_each_level_draws()
    {
        using var host = new HeadlessHost();
        var seen = new List<(int, bool)>();
        RenderWorld.Current.QualityChanged += (l, now) => seen.Add((l, now));
        QualitySettings.SetQualityLevel(0, false);
        Assert.Equal(0, QualitySettings.GetQualityLevel());
        Assert.False(QualitySettings.shadows);
        Assert.Equal(0, QualitySettings.antiAliasing);
        QualitySettings.SetQualityLevel(7);
        Assert.Equal(2, QualitySettings.GetQualityLevel());
        Assert.True(QualitySettings.shadows);
        Assert.True(QualitySettings.antiAliasing > 0);
        // The event carries the level after clamping, 2 for the requested 7, and the second
        // argument left out arrives as true.
        Assert.Equal(new[] { (0, false), (2, true) }, seen);
    }
}

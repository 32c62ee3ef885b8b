/*
 * Checks the visible signs of the car's state in the sandbox scene: nitrous flames, the patch
 * under the car, the field of view and the reversing camera. Each test takes a running host and
 * car from Sandboxed, changes one thing, lets frames pass and compares with a value it measured
 * beforehand or with a fixed limit. The order matters, because reference values such as the
 * cruising view or the resting camera gap have to be read before the change.
 */
using Stuntway.Tools.Scenes;
using System.Numerics;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using Stuntway.Platform.Vehicle;

namespace Stuntway.Tests.Vehicle;

/// <summary>What the player sees of the car's state: flames while boosting, a patch under the car at the cheap
/// quality, a wider view with speed, and the car kept in view while it reverses.</summary>
[Collection("engine")]
public class CarFeedbackTests
{
    /// <summary>
    /// Hands over a live host, which the calling test has to dispose.
    /// </summary>
    static (HeadlessHost host, CarController car) Sandboxed()
    {
        var host = new HeadlessHost();
        var car = Sandbox.Build(host.Engine);
        host.AdvanceGame(0.5);
        return (host, car);
    }

    [Fact]
    public void Nitrous_flames_burn_exactly_while_the_boost_runs_and_the_view_widens()
    {
        var (host, car) = Sandboxed();
        using var _ = host;
        var fx = car.GetComponent<CarEffects>()!;
        var cam = host.Engine.FindObjectOfType<ChaseCamera>()!;
        var view = cam.GetComponentInChildren<Camera>()!;
        car.body.position = new Vector3(0, 0.1f, -250f);
        host.Input.Hold(Key.Up);
        host.AdvanceGame(2.0);
        Assert.False(fx.flamesOn);
        var flames = car.gameObject.GetComponentsInChildren<ParticleSystem>().Where(p => p.gameObject.name == "Nitrous flame").ToList();
        Assert.Equal(2, flames.Count);
        Assert.All(flames, f => Assert.False(f.isEmitting || f.particleCount > 0, "no flame without a boost"));
        // Read after two seconds of driving, so the widening that came with that speed is already
        // in the reference and the 8 degrees asked for below must come on top.
        float cruising = view.fieldOfView;
        car.Boost(1f, 1.5f);
        host.AdvanceGame(0.5);
        Assert.True(fx.flamesOn);
        Assert.All(flames, f => Assert.True(f.isEmitting && f.particleCount > 0));
        Assert.True(view.fieldOfView > cruising + 8f, $"the view widens while boosting ({cruising} -> {view.fieldOfView})");
        // Now 1.7 s after a boost of 1.5 s began. Emission must have stopped, but particles
        // already out may still be fading, so their number is not checked.
        host.AdvanceGame(1.2);
        Assert.False(fx.flamesOn);
        Assert.All(flames, f => Assert.False(f.isEmitting));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    public void Only_the_cheap_quality_draws_a_patch_under_the_car_and_it_lies_on_the_ground(int quality, bool patch)
    {
        var (host, car) = Sandboxed();
        using var _ = host;
        RenderWorld.For(host.Engine).SetQuality(quality, false);
        // The patch is looked at only after a frame has run under the new quality.
        host.Frame();
        var fx = car.GetComponent<CarEffects>()!;
        Assert.Equal(patch, fx.contactShadow != null);
        if (!patch) return;
        var s = fx.contactShadow!.transform;
        Assert.InRange(s.position.Y, 0.01f, 0.08f); // just above the field
        Assert.True(new Vector2(s.position.X - car.transform.position.X, s.position.Z - car.transform.position.Z).Length() < 0.3f, "under the car");
        // Off the ground it fades with height.
        var mat = fx.contactShadow.GetComponent<MeshRenderer>()!.sharedMaterial!;
        // A copy of the alpha on the ground; mat itself is the live material, so reading it again
        // after the lift gives the faded value.
        float onGround = mat.color.a;
        car.body.position = car.transform.position + Vector3.UnitY * 3f;
        host.Frame();
        Assert.True(mat.color.a < onGround * 0.7f, $"fainter in the air ({onGround} -> {mat.color.a})");
    }

    [Fact]
    public void Reversing_the_camera_keeps_the_car_in_front_of_it_and_farther_out()
    {
        var (host, car) = Sandboxed();
        using var _ = host;
        var cam = host.Engine.FindObjectOfType<ChaseCamera>()!;
        car.body.position = new Vector3(0, 0.1f, -150f);
        // Lets the camera settle first, since the gap measured next is the yardstick for the whole
        // reverse.
        host.AdvanceReal(1.0);
        float forwardGap = Vector3.Distance(cam.transform.position, car.transform.position);
        host.Input.Hold(Key.Down);
        float nearest = float.MaxValue, worstAim = 1f;
        // Five seconds that include the change from standing to reversing, so a camera that swung
        // past or through the car on its way would show up in the two extremes.
        for (int i = 0; i < 60 * 5; i++)
        {
            host.Frame();
            var toCar = car.transform.position - cam.transform.position;
            nearest = Math.Min(nearest, toCar.Length());
            worstAim = Math.Min(worstAim, Vector3.Dot(Vector3.Normalize(toCar), cam.transform.forward));
        }
        Assert.True(car.forwardSpeed < -8f, $"it really reverses ({car.forwardSpeed} m/s)");
        Assert.True(nearest > forwardGap * 0.9f, $"the camera keeps its distance (nearest {nearest} m, {forwardGap} m when still)");
        // 0.93 is a cone of about 22 degrees round the view axis.
        Assert.True(worstAim > 0.93f, $"the car stays near the middle of the view (worst aim {worstAim})");
    }
}

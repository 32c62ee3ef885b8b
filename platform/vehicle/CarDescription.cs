using System.Numerics;
using Stuntway.Platform.Engine;

namespace Stuntway.Platform.Vehicle;

/// <summary>Which wheels the engine drives.</summary>
public enum Drivetrain { Rear, Front, All }

/// <summary>
/// Everything that makes one car different from another: its build, its engine, its tyres and springs, and its
/// paint. <see cref="CarBuilder"/> turns it into a drivable, good-looking car. Lengths in metres, speeds in m/s.
/// </summary>
public sealed record CarDescription
{
    public string name { get; init; } = "car";
    /// <summary>Mass in kg.</summary>
    public float mass { get; init; } = 1200f;
    /// <summary>Outer size: width (X), roof height (Y), length (Z).</summary>
    public Vector3 size { get; init; } = new(1.9f, 1.35f, 4.2f);
    /// <summary>Peak engine power in kW.</summary>
    public float power { get; init; } = 210f;
    /// <summary>Highest speed on the flat without nitrous, m/s.</summary>
    public float topSpeed { get; init; } = 52f;
    /// <summary>Tyre grip: the friction coefficient of the tyres at their best (about 1 for a road tyre).</summary>
    public float grip { get; init; } = 1.25f;
    public Drivetrain drivetrain { get; init; } = Drivetrain.Rear;

    public float wheelRadius { get; init; } = 0.36f;
    public float wheelWidth { get; init; } = 0.28f;
    /// <summary>Suspension travel, m.</summary>
    public float suspensionTravel { get; init; } = 0.3f;
    /// <summary>Spring stiffness as the body's bounce frequency, Hz (higher is stiffer).</summary>
    public float suspensionFrequency { get; init; } = 1.9f;
    /// <summary>Damping as a share of critical damping (0.3 bouncy .. 1 dead).</summary>
    public float suspensionDamping { get; init; } = 0.55f;
    /// <summary>Gap between the ground and the underside of the body at rest, m.</summary>
    public float groundClearance { get; init; } = 0.28f;
    /// <summary>Height of the centre of mass as a share of the way from the floor to the waist line (0 on the floor,
    /// 1 at the waist): lower sits flatter in the turns and is harder to tip over.</summary>
    public float centerOfMassHeight { get; init; } = 0.3f;
    /// <summary>Centre of mass ahead of the middle, m (negative: towards the rear, the nose lifts in the air).</summary>
    public float centerOfMassForward { get; init; }
    /// <summary>Anti-roll bars as a share of one corner's spring rate (0 none, 1.5 stiff): higher leans less.</summary>
    public float antiRoll { get; init; } = 1.1f;

    /// <summary>Share of the length taken by the cabin (0.3 .. 0.6), and how far back it sits (0 centred, + towards the rear).</summary>
    public float cabinLength { get; init; } = 0.45f;
    public float cabinOffset { get; init; } = 0.08f;
    /// <summary>Roof height above the body's waist as a share of the total height.</summary>
    public float cabinHeight { get; init; } = 0.36f;
    /// <summary>Rear wing on the boot.</summary>
    public bool spoiler { get; init; } = true;

    /// <summary>Paint. White means the car is painted by the material given to the builder, and the stripes are
    /// then a shade of that paint (their colour is multiplied into it).</summary>
    public Color bodyColor { get; init; } = new(0.85f, 0.12f, 0.1f);
    public Color stripeColor { get; init; } = new(0.96f, 0.96f, 0.96f);
    public Color windowColor { get; init; } = new(0.12f, 0.16f, 0.22f);
    public Color tyreColor { get; init; } = new(0.09f, 0.09f, 0.1f);
    public Color rimColor { get; init; } = new(0.78f, 0.78f, 0.8f);

    // ---- Derived layout (car-local, origin on the ground under the centre at rest, +Z forward) ----

    /// <summary>Distance between the axles.</summary>
    public float wheelbase => size.Z - 2f * (0.45f + wheelRadius);
    /// <summary>Distance between the left and right wheel centres.</summary>
    public float track => size.X - wheelWidth - 0.08f;
    /// <summary>How far the springs sink under the car's weight.</summary>
    public float staticSag => 9.81f / MathF.Pow(MathF.Tau * suspensionFrequency, 2f);
    /// <summary>Height of the suspension mounts: where each wheel's ray starts.</summary>
    public float mountHeight => wheelRadius + suspensionTravel - staticSag;
    /// <summary>Underside of the body.</summary>
    public float floorHeight => groundClearance;
    /// <summary>Top of the lower body (the waist line), where the cabin starts.</summary>
    public float waistHeight => size.Y * (1f - cabinHeight);
    public Vector3 centerOfMass => new(0f, floorHeight + (waistHeight - floorHeight) * centerOfMassHeight, centerOfMassForward);

    /// <summary>Wheel centre at rest: front-left, front-right, rear-left, rear-right.</summary>
    public Vector3 WheelPosition(int i)
    {
        float x = (i % 2 == 0 ? -0.5f : 0.5f) * track;
        float z = (i < 2 ? 0.5f : -0.5f) * wheelbase;
        return new Vector3(x, wheelRadius, z);
    }
}

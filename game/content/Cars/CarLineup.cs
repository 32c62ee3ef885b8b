using System.Numerics;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Content.Cars;

/// <summary>How one of the game's cars looks and drives.</summary>
public sealed record CarSpec
{
    public string name = "";
    /// <summary>One line for the garage: what the car is like to drive.</summary>
    public string blurb = "";
    public float mass = 1200f;
    /// <summary>Body length, width and height (without the cabin), metres.</summary>
    public Vector3 size = new(4.2f, 1.8f, 0.7f);
    /// <summary>Cabin length as a share of the body, and its height, metres.</summary>
    public float cabinShare = 0.5f, cabinHeight = 0.55f;
    /// <summary>How far back the cabin sits (0 centred, positive towards the tail), as a share of the length.</summary>
    public float cabinShift = 0.05f;
    public float wheelRadius = 0.36f, wheelWidth = 0.26f;
    /// <summary>Ground clearance under the body, metres.</summary>
    public float rideHeight = 0.35f;
    /// <summary>Peak engine power, kW, and top speed, km/h.</summary>
    public float power = 110f, topSpeed = 190f;
    /// <summary>Tyre grip (1 ordinary road tyres), and the rear axle's share of it (below 1 the tail slides out).</summary>
    public float grip = 1f, rearGrip = 1f;
    /// <summary>Suspension stiffness (1 ordinary) and travel, metres.</summary>
    public float stiffness = 1f, travel = 0.2f;
    /// <summary>Body colours, the first is the car's own; the colour-change zone picks among the first three.</summary>
    public Color[] colors = Array.Empty<Color>();
    public Color trim = new(0.12f, 0.12f, 0.14f);
}

/// <summary>The seven cars of the game, by car number (car 0 is free, the others are bought with coins).</summary>
public static class CarLineup
{
    static Color Hex(string s) => Color.TryParseHex(s, out var c) ? c : Color.white;

    public static readonly CarSpec[] Cars =
    {
        new()
        {
            name = "Rookie", blurb = "A forgiving hatchback: steady, easy to land, nothing fancy.",
            mass = 1150f, size = new(4.0f, 1.8f, 0.72f), cabinShare = 0.55f, cabinHeight = 0.6f, cabinShift = 0.08f,
            power = 105f, topSpeed = 180f, grip = 1f, rearGrip = 1f, stiffness = 1f, travel = 0.22f,
            colors = new[] { Hex("#E8452C"), Hex("#2C7BE8"), Hex("#F2C230"), Hex("#FFFFFF") },
        },
        new()
        {
            name = "Sprite", blurb = "A feather-light roadster: quick off the line and twitchy in the air.",
            mass = 820f, size = new(3.7f, 1.7f, 0.6f), cabinShare = 0.36f, cabinHeight = 0.42f, cabinShift = 0.12f,
            wheelRadius = 0.32f, rideHeight = 0.28f,
            power = 120f, topSpeed = 200f, grip = 1.05f, rearGrip = 0.97f, stiffness = 1.2f, travel = 0.16f,
            colors = new[] { Hex("#38D16A"), Hex("#FF7A1A"), Hex("#B45CFF"), Hex("#FFE14D") },
        },
        new()
        {
            name = "Brute", blurb = "A heavy muscle car: slow to turn, hard to upset, lands like a brick.",
            mass = 1850f, size = new(4.9f, 2.0f, 0.78f), cabinShare = 0.42f, cabinHeight = 0.55f, cabinShift = 0.1f,
            wheelRadius = 0.4f, wheelWidth = 0.32f,
            power = 250f, topSpeed = 215f, grip = 1f, rearGrip = 0.95f, stiffness = 0.95f, travel = 0.2f,
            colors = new[] { Hex("#1E1E24"), Hex("#C8102E"), Hex("#E8E8E8"), Hex("#1F5F3A") },
        },
        new()
        {
            name = "Gripper", blurb = "A rally car on sticky tyres: corners as if on rails.",
            mass = 1250f, size = new(4.1f, 1.85f, 0.72f), cabinShare = 0.5f, cabinHeight = 0.6f, cabinShift = 0.06f,
            wheelRadius = 0.36f, rideHeight = 0.42f,
            power = 180f, topSpeed = 195f, grip = 1.35f, rearGrip = 1.05f, stiffness = 1.15f, travel = 0.26f,
            colors = new[] { Hex("#0F4C9E"), Hex("#F5F5F5"), Hex("#FFB400"), Hex("#00A3A3") },
        },
        new()
        {
            name = "Drifter", blurb = "Rear-heavy and loose: the tail steps out at the slightest excuse.",
            mass = 1300f, size = new(4.4f, 1.85f, 0.62f), cabinShare = 0.4f, cabinHeight = 0.5f, cabinShift = 0.14f,
            wheelRadius = 0.35f, wheelWidth = 0.3f, rideHeight = 0.3f,
            power = 210f, topSpeed = 205f, grip = 0.95f, rearGrip = 0.72f, stiffness = 1.05f, travel = 0.18f,
            colors = new[] { Hex("#FF3C8E"), Hex("#3CE0FF"), Hex("#C0FF3C"), Hex("#8A3CFF") },
        },
        new()
        {
            name = "Hauler", blurb = "A pickup on long springs: soaks up bad landings, sways in the turns.",
            mass = 2100f, size = new(5.1f, 2.05f, 0.95f), cabinShare = 0.38f, cabinHeight = 0.75f, cabinShift = -0.18f,
            wheelRadius = 0.46f, wheelWidth = 0.34f, rideHeight = 0.55f,
            power = 230f, topSpeed = 175f, grip = 1.05f, rearGrip = 1f, stiffness = 0.75f, travel = 0.34f,
            colors = new[] { Hex("#6B8E23"), Hex("#D2691E"), Hex("#4682B4"), Hex("#F0E6D2") },
        },
        new()
        {
            name = "Rocket", blurb = "A low supercar: the fastest thing here, and it knows it.",
            mass = 1400f, size = new(4.6f, 2.0f, 0.55f), cabinShare = 0.34f, cabinHeight = 0.42f, cabinShift = 0.02f,
            wheelRadius = 0.37f, wheelWidth = 0.32f, rideHeight = 0.24f,
            power = 400f, topSpeed = 260f, grip = 1.15f, rearGrip = 0.92f, stiffness = 1.3f, travel = 0.14f,
            colors = new[] { Hex("#FFD400"), Hex("#E0115F"), Hex("#00C2FF"), Hex("#F5F5F5") },
        },
    };

    public static int Count => Cars.Length;
}

/*
 * Holds the fixed table of playable cars as data, with no behaviour beyond parsing colours and
 * counting entries. Each entry pairs a physical and visual description with a set of body colours
 * and a blurb. The table is filled once, during static initialisation, from the colour helper and
 * the two shared shades declared above it. Code that reads it picks a car by its index and gets
 * the same shared instance each time.
 */
using System.Numerics;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Vehicle;

namespace Stuntway.Game.Content.Cars;

/// <summary>One of the game's cars: how it is built and drives, its body colours and a line about it.</summary>
public sealed record CarModel(CarDescription description, Color[] colors, string blurb)
{
    /// <summary>
    /// Read through from the description, so a car's name is entered in one place and the two
    /// cannot differ.
    /// </summary>
    public string name => description.name;
}

/// <summary>
/// The seven cars of the game, by car number (car 0 is free, the others are bought with coins). Their
/// descriptions are painted white: the body colour is the colour of the car's material, so the colour-change
/// zone can repaint it; stripes and trim are shades multiplied into it.
/// </summary>
public static class CarLineup
{
    /// <summary>
    /// Text that does not parse gives white instead of an exception, so a mistyped colour in the
    /// table shows up only as a white car and does not stop the class from initialising.
    /// </summary>
    static Color Hex(string s) => Color.TryParseHex(s, out var c) ? c : Color.white;
    /// <summary>
    /// These must stay above Cars. Static fields are initialised in the order they are written, so
    /// if they came later the table would copy their default values. As multipliers, white leaves
    /// the material's colour unchanged, while Stripe darkens it: a red channel of 1 becomes 0.42
    /// and a blue channel of 0.5 becomes 0.22.
    /// </summary>
    static readonly Color Paint = Color.white, Stripe = new(0.42f, 0.42f, 0.44f);

    /// <summary>
    /// A car's position here is its number, so inserting or reordering entries renumbers the cars
    /// after that point; adding at the end leaves the existing numbers alone. Sizes are width,
    /// height and length, as in 1.8, 1.42, 4.0 for the first car. Properties an entry leaves out
    /// keep the defaults of CarDescription: Rookie, for one, sets no wheel radius, wheel width or
    /// forward shift of the centre of mass, so a change to those defaults alters its handling too.
    /// The readonly keyword protects the array reference, not its elements.
    /// </summary>
    public static readonly CarModel[] Cars =
    {
        new(new CarDescription
        {
            name = "Rookie", mass = 1150f, size = new(1.8f, 1.42f, 4.0f), power = 130f, topSpeed = 47f, grip = 1.2f, drivetrain = Drivetrain.Front,
            suspensionTravel = 0.3f, suspensionFrequency = 1.9f, suspensionDamping = 0.6f, groundClearance = 0.28f,
            centerOfMassHeight = 0.16f, antiRoll = 1.45f,
            cabinLength = 0.52f, cabinOffset = 0.1f, cabinHeight = 0.4f, spoiler = false, bodyColor = Paint, stripeColor = Stripe,
        }, new[] { Hex("#E8452C"), Hex("#2C7BE8"), Hex("#F2C230"), Hex("#F4F4F4") },
            "A forgiving hatchback: steady, easy to land, nothing fancy."),
        new(new CarDescription
        {
            name = "Sprite", mass = 820f, size = new(1.7f, 1.2f, 3.7f), power = 165f, topSpeed = 52f, grip = 1.35f, drivetrain = Drivetrain.All,
            wheelRadius = 0.32f, suspensionTravel = 0.24f, suspensionFrequency = 2.4f, suspensionDamping = 0.5f, groundClearance = 0.22f,
            centerOfMassHeight = 0.3f, centerOfMassForward = 0.12f, antiRoll = 0.8f,
            cabinLength = 0.36f, cabinOffset = 0.14f, cabinHeight = 0.34f, spoiler = false, bodyColor = Paint, stripeColor = Stripe,
        }, new[] { Hex("#38D16A"), Hex("#FF7A1A"), Hex("#B45CFF"), Hex("#FFE14D") },
            "A feather-light roadster: quick off the line and twitchy in the air."),
        new(new CarDescription
        {
            name = "Brute", mass = 1850f, size = new(2.0f, 1.35f, 4.9f), power = 300f, topSpeed = 57f, grip = 1.2f, drivetrain = Drivetrain.Rear,
            wheelRadius = 0.4f, wheelWidth = 0.34f, suspensionTravel = 0.3f, suspensionFrequency = 1.7f, suspensionDamping = 0.75f, groundClearance = 0.26f,
            centerOfMassHeight = 0.2f, centerOfMassForward = 0.2f, antiRoll = 1.3f,
            cabinLength = 0.42f, cabinOffset = 0.12f, cabinHeight = 0.36f, spoiler = true, bodyColor = Paint, stripeColor = Stripe,
        }, new[] { Hex("#2A2A33"), Hex("#C8102E"), Hex("#E8E8E8"), Hex("#1F5F3A") },
            "A heavy muscle car: slow to turn, hard to upset, lands like a brick."),
        new(new CarDescription
        {
            name = "Gripper", mass = 1250f, size = new(1.85f, 1.45f, 4.1f), power = 220f, topSpeed = 53f, grip = 1.6f, drivetrain = Drivetrain.All,
            suspensionTravel = 0.36f, suspensionFrequency = 2.0f, suspensionDamping = 0.6f, groundClearance = 0.34f,
            centerOfMassHeight = 0.26f, antiRoll = 1.25f,
            cabinLength = 0.5f, cabinOffset = 0.06f, cabinHeight = 0.4f, spoiler = true, bodyColor = Paint, stripeColor = Stripe,
        }, new[] { Hex("#1457B8"), Hex("#F5F5F5"), Hex("#FFB400"), Hex("#00A3A3") },
            "A rally car on sticky tyres: corners as if on rails."),
        new(new CarDescription
        {
            name = "Drifter", mass = 1300f, size = new(1.85f, 1.3f, 4.4f), power = 260f, topSpeed = 55f, grip = 0.95f, drivetrain = Drivetrain.Rear,
            wheelWidth = 0.3f, suspensionTravel = 0.26f, suspensionFrequency = 2.1f, suspensionDamping = 0.5f, groundClearance = 0.24f,
            centerOfMassHeight = 0.3f, centerOfMassForward = -0.12f, antiRoll = 1.0f,
            cabinLength = 0.4f, cabinOffset = 0.14f, cabinHeight = 0.36f, spoiler = true, bodyColor = Paint, stripeColor = Stripe,
        }, new[] { Hex("#FF3C8E"), Hex("#3CE0FF"), Hex("#C0FF3C"), Hex("#8A3CFF") },
            "Loose at the back: the tail steps out at the slightest excuse."),
        new(new CarDescription
        {
            name = "Hauler", mass = 2100f, size = new(2.05f, 1.75f, 5.1f), power = 280f, topSpeed = 46f, grip = 1.25f, drivetrain = Drivetrain.All,
            wheelRadius = 0.46f, wheelWidth = 0.34f, suspensionTravel = 0.45f, suspensionFrequency = 1.4f, suspensionDamping = 0.45f, groundClearance = 0.45f,
            centerOfMassHeight = 0.46f, antiRoll = 0.7f,
            cabinLength = 0.38f, cabinOffset = -0.14f, cabinHeight = 0.42f, spoiler = false, bodyColor = Paint, stripeColor = Stripe,
        }, new[] { Hex("#6B8E23"), Hex("#D2691E"), Hex("#4682B4"), Hex("#F0E6D2") },
            "A pickup on long springs: soaks up bad landings, sways in the turns."),
        new(new CarDescription
        {
            name = "Rocket", mass = 1400f, size = new(2.0f, 1.15f, 4.6f), power = 450f, topSpeed = 70f, grip = 1.45f, drivetrain = Drivetrain.Rear,
            wheelRadius = 0.37f, wheelWidth = 0.33f, suspensionTravel = 0.2f, suspensionFrequency = 2.6f, suspensionDamping = 0.65f, groundClearance = 0.2f,
            centerOfMassHeight = 0.14f, centerOfMassForward = 0.05f, antiRoll = 1.5f,
            cabinLength = 0.34f, cabinOffset = 0.02f, cabinHeight = 0.34f, spoiler = true, bodyColor = Paint, stripeColor = Stripe,
        }, new[] { Hex("#FFD400"), Hex("#E0115F"), Hex("#00C2FF"), Hex("#F5F5F5") },
            "A low supercar: the fastest thing here, and it knows it."),
    };

    /// <summary>
    /// Taken from the table, so a new entry needs no second edit. Valid car numbers run from 0 to
    /// Count - 1, which is 0 to 6 with the present seven cars; indexing Cars with Count itself
    /// throws.
    /// </summary>
    public static int Count => Cars.Length;
}

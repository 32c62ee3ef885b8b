using Stuntway.Platform.Vehicle;

namespace Stuntway.Game.AutoDrive;

/// <summary>
/// A deliberately poor driver, for measuring the driving assists: it takes what the autopilot would do on the road
/// and does it badly, the same way every run. Its steering is jerky: the wheel is thrown to full lock or let go,
/// and looked at again only every <see cref="SteerEvery"/> frames. It brakes late: the accelerator stays down until
/// the autopilot has wanted the brakes for <see cref="BrakeLate"/> frames, and then it stands on them. Set
/// <see cref="Apply"/> as the autopilot's <see cref="Autopilot.hands"/>.
/// </summary>
public sealed class PoorDriver
{
    /// <summary>Frames between two looks at the steering (0.3 s at 60 frames a second).</summary>
    public const int SteerEvery = 18;
    /// <summary>Frames of wanted braking before it brakes (a second).</summary>
    public const int BrakeLate = 60;
    /// <summary>Less steering than this share of a full lock is no steering at all.</summary>
    public const float SteerThreshold = 0.2f;

    int frame, brakeWanted;
    float wheel;

    public DriveInput Apply(DriveInput pilot)
    {
        if (frame++ % SteerEvery == 0) wheel = MathF.Abs(pilot.steer) > SteerThreshold ? MathF.Sign(pilot.steer) : 0f;
        var d = pilot;
        d.steer = wheel;
        brakeWanted = pilot.brake > 0f ? brakeWanted + 1 : 0;
        if (brakeWanted >= BrakeLate) { d.brake = 1f; d.throttle = 0f; }
        else
        {
            d.throttle = pilot.throttle > 0f || pilot.brake > 0f ? 1f : 0f;
            d.brake = 0f;
        }
        return d;
    }
}

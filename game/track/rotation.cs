using Stuntway.Platform.Engine;

namespace Stuntway.Game.Track;

/// <summary>
/// Spins its object by fixed angle steps about sixty times a game second (a repeating call on game time, so it stands
/// still while time is slowed), from its start on. <see cref="clickOff"/> stops it and <see cref="clickOn"/> starts it
/// again from the angle it reached; each <see cref="clickOn"/> adds a further timer, so calling it while spinning
/// doubles the rate. Disabling stops it; enabling again does not (only <see cref="clickOn"/> does).
/// </summary>
#pragma warning disable IDE1006, CA1716, CS8981 // the game's own lower-case name
public sealed class rotation : Behaviour
#pragma warning restore IDE1006, CA1716, CS8981
{
    /// <summary>Game seconds between steps.</summary>
    public const float StepSeconds = 0.0167f;

    /// <summary>Degrees added to the local Euler angles at every step.</summary>
    public float xRotation, yRotation, zRotation;

    protected override void Start() => InvokeRepeating(nameof(rotate), 0f, StepSeconds);

    public void clickOn() => InvokeRepeating(nameof(rotate), 0f, StepSeconds);

    public void clickOff() => CancelInvoke();

    protected override void OnDisable() => CancelInvoke();

    public void rotate()
    {
        var t = transform;
        var e = t.localEulerAngles;
        e.X += xRotation; e.Y += yRotation; e.Z += zRotation;
        t.localEulerAngles = e;
    }
}

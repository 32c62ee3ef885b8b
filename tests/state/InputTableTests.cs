using Stuntway.Game.State;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Vehicle;

namespace Stuntway.Tests.State;

/// <summary>
/// The game's table of input actions as a whole: what is live together never shares a key or pad button, every
/// action can be checked and stored, and the driving controls the README lists reach the car's input reader.
/// </summary>
[Collection("engine")]
public sealed class InputTableTests
{
    [Fact]
    public void No_key_or_pad_button_works_two_actions_that_are_live_at_the_same_moment()
    {
        var defaults = new InputActionMap();
        var clashes = GameActions.Groups.SelectMany(g => g.Clashes(defaults)).ToList();
        Assert.True(clashes.Count == 0, string.Join("\n", clashes));

        // The check finds a clash a rebinding would make: nitrous on R resets the car too; a ghost on the pad's Y
        // on the pause screen would restart the level as well.
        var bad = new InputActionMap();
        bad.Bind(DrivingActions.Nitrous, bad[DrivingActions.Nitrous].WithKeys(Key.R));
        bad.Bind(GameActions.Ghost, bad[GameActions.Ghost].WithButtons(GamepadButton.North));
        Assert.Contains("driving: R works both Nitrous and Reset", GameActions.Driving.Clashes(bad));
        Assert.Contains("pause and result screens: pad Y works both Restart and Ghost", GameActions.ResultScreens.Clashes(bad));
        // The ghost's toggle works while driving too, where the pad's Y resets the car (the restart's pad Y, live
        // only on those screens, shares it with the reset by design and is no clash).
        Assert.Contains("driving: pad Y works both Reset and Ghost", GameActions.Driving.Clashes(bad));
    }

    [Fact]
    public void Every_action_has_a_name_of_its_own_is_bound_and_belongs_to_a_group_that_is_in_the_table()
    {
        // Names are where stored rebindings will be kept: two actions under one name would share a binding.
        var names = GameActions.All.GroupBy(a => a.name).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.Empty(names);
        var defaults = new InputActionMap();
        foreach (var a in GameActions.All)
        {
            var b = defaults[a];
            Assert.True(b.Keys.Length + b.Buttons.Length + b.Axes.Length > 0, $"{a.name} is bound to nothing");
            // An action in no group escapes the clash check, and a rebinding could not tell whom to swap with.
            Assert.True(GameActions.Groups.Any(g => g.Contains(a)), $"{a.name} is in no group of actions live together");
        }
        var strays = GameActions.Groups.SelectMany(g => g.Actions).Except(GameActions.All).Select(a => a.name).ToList();
        Assert.Empty(strays);
    }

    public enum Does { SteerLeft, SteerRight, Throttle, Brake, Handbrake, Nitrous, Reset, Camera, Nothing }

    /// <summary>The README's driving rows, each device input through the car's reader, on the default bindings.</summary>
    [Theory]
    [InlineData("key Left", Does.SteerLeft)]
    [InlineData("key A", Does.SteerLeft)]
    [InlineData("key Right", Does.SteerRight)]
    [InlineData("key D", Does.SteerRight)]
    [InlineData("key Up", Does.Throttle)]
    [InlineData("key W", Does.Throttle)]
    [InlineData("key Down", Does.Brake)]
    [InlineData("key S", Does.Brake)]
    [InlineData("key Space", Does.Handbrake)]
    [InlineData("key LeftShift", Does.Nitrous)]
    [InlineData("key RightShift", Does.Nitrous)]
    [InlineData("key N", Does.Nitrous)]
    [InlineData("key R", Does.Reset)]
    [InlineData("key C", Does.Camera)]
    [InlineData("key G", Does.Nothing)]
    [InlineData("key Enter", Does.Nothing)]
    [InlineData("pad DpadLeft", Does.SteerLeft)]
    [InlineData("pad DpadRight", Does.SteerRight)]
    [InlineData("pad DpadUp", Does.Throttle)]
    [InlineData("pad DpadDown", Does.Brake)]
    [InlineData("pad South", Does.Handbrake)]
    [InlineData("pad West", Does.Nitrous)]
    [InlineData("pad North", Does.Reset)]
    [InlineData("pad RightShoulder", Does.Camera)]
    [InlineData("pad LeftShoulder", Does.Nothing)]
    [InlineData("axis LeftX -1", Does.SteerLeft)]
    [InlineData("axis LeftX 1", Does.SteerRight)]
    [InlineData("axis LeftX 0.1", Does.Nothing)]   // inside the stick's dead zone
    [InlineData("axis RightTrigger 1", Does.Throttle)]
    [InlineData("axis LeftTrigger 1", Does.Brake)]
    public void Each_default_driving_control_does_what_the_readme_says_and_nothing_else(string input, Does expected)
    {
        var s = new InputState();
        var parts = input.Split(' ');
        s.BeginFrame();
        switch (parts[0])
        {
            case "key": s.SetKey(Enum.Parse<Key>(parts[1]), true); break;
            case "pad": s.gamepadConnected = true; s.SetPadButton(Enum.Parse<GamepadButton>(parts[1]), true); break;
            case "axis": s.gamepadConnected = true; s.SetAxis(Enum.Parse<GamepadAxis>(parts[1]), float.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture)); break;
        }
        var d = DriverInput.Read(s);
        var done = new List<Does>();
        if (d.steer < 0) done.Add(Does.SteerLeft);
        if (d.steer > 0) done.Add(Does.SteerRight);
        if (d.throttle > 0) done.Add(Does.Throttle);
        if (d.brake > 0) done.Add(Does.Brake);
        if (d.handbrake) done.Add(Does.Handbrake);
        if (DriverInput.NitrousPressed(s)) done.Add(Does.Nitrous);
        if (DriverInput.ResetPressed(s)) done.Add(Does.Reset);
        if (DriverInput.CameraPressed(s)) done.Add(Does.Camera);
        Assert.Equal(expected == Does.Nothing ? Array.Empty<Does>() : new[] { expected }, done);
        // A full push is a full amount (an axis at its end, a key or button down).
        if (expected is Does.SteerLeft or Does.SteerRight) Assert.Equal(1f, MathF.Abs(d.steer));
        if (expected == Does.Throttle) Assert.Equal(1f, d.throttle);
        if (expected == Does.Brake) Assert.Equal(1f, d.brake);
    }

    [Fact]
    public void A_prompt_names_the_keys_in_force()
    {
        var map = new InputActionMap();
        Assert.Equal("Press ENTER or UP (pad: A) to start the engine", GameActions.EnginePrompt(map));
        Assert.Equal("BACKSPACE: TRY AGAIN", GameActions.RestartHint(map));
        map.Bind(GameActions.StartEngine, map[GameActions.StartEngine].WithKeys(Key.K, Key.Num1).WithButtons(GamepadButton.Start));
        Assert.Equal("Press K or 1 (pad: START) to start the engine", GameActions.EnginePrompt(map));
        map.Reset(GameActions.StartEngine);
        Assert.Equal("Press ENTER or UP (pad: A) to start the engine", GameActions.EnginePrompt(map));
    }
}

using Stuntway.Platform.Engine;

// Stand-ins for the shared state and the sound manager while their own code is on its way into the game.
// Only the gameplay code uses this namespace; when game/state and game/audio are in, this file goes and
// the gameplay files switch their using lines to Stuntway.Game.State and Stuntway.Game.Audio.
namespace Stuntway.Game.Gameplay.Pending;

public static class GameConstant
{
    public static int vehicleNo = 0;
    public static int screenNo = 0;
    public static int nosCount = 1;
    public static int respawnCount = 1;
    public static int selectedMode = 0;

    internal static void ResetStatics() { vehicleNo = 0; screenNo = 0; nosCount = 1; respawnCount = 1; selectedMode = 0; }

#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Hook() => Engine.StaticsReset += ResetStatics;
#pragma warning restore CA2255
}

public static class PrefKeys
{
    public const string Selected_level = "Selected_level";
    public const int Selected_levelDefault = 1;
    public const string selectedCar = "selectedCar";
    public const int selectedCarDefault = 0;
}

public sealed class SoundManager_Script : Behaviour
{
    public static SoundManager_Script? _instance;
    public AudioClip? gpSound;
    public AudioListener? listener => GetComponent<AudioListener>();
    public AudioSource musicSource => transform.GetChild(0).gameObject.GetComponent<AudioSource>()!;
    public void playMusic_Sound(AudioClip? temp, float volume) { }
    public void buttonClickSound() { }
    public void CountDownEffect() { }
    public void CarStartSound() { }
}

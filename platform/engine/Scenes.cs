/*
 * Passes scene requests to the current engine's SceneManager, which holds all the state.
 */
namespace Stuntway.Platform.Engine;

/// <summary>Scenes of the current engine.</summary>
public static class Scenes
{
    public static void LoadScene(int buildIndex) => GameEngine.Current.Scenes.LoadScene(buildIndex);
    public static int activeSceneIndex => GameEngine.Current.Scenes.activeSceneIndex;
}

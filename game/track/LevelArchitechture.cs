using System.Collections;
using Stuntway.Game.Gameplay;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Track;

/// <summary>
/// The course's own settings record on its root object: lighting, sky, weather and the opening cut scene.
/// The gameplay controller reads it at start-up and runs its cut-scene routine.
/// </summary>
public sealed class LevelArchitechture : Behaviour
{
    public GameObject? spawnPoint;
    public bool containsCutScene;
    public bool isFirstLevel;
    /// <summary>How long a single-shot cut scene plays, game seconds.</summary>
    public float delay = 5f;
    public GameObject? cutscene;
    public GameObject? endCamera1;
    public Color skycolor = new(0.55f, 0.65f, 0.8f);
    public Color equatorcolr = new(0.5f, 0.5f, 0.5f);
    public Color groundcolor = new(0.3f, 0.27f, 0.22f);
    public Color fog_Color = new(0.7f, 0.78f, 0.86f);
    public Material? skyBox;
    public GameObject? directional_light;
    public bool isNosAvailable;
    public bool isRain;

    // The first level's four shots, 3, 5, 3 and 5 game seconds: the last waits fall in play, so they are made with the course.
    readonly WaitInstruction shortShot = Wait.GameSeconds(3f), longShot = Wait.GameSeconds(5f);

    /// <summary>The opening cut scene. It runs on the gameplay controller, so it goes on when the course is switched off.</summary>
    public IEnumerator cutSceneInitilized()
    {
        var skip = GamePlayScript_Handler.gph?.skipbutton;
        cutscene?.SetActive(true);
        skip?.SetActive(true);
        if (isFirstLevel)
        {
            var shots = cutscene!.transform;
            yield return shortShot;
            shots.GetChild(1).gameObject.SetActive(true);
            shots.GetChild(0).gameObject.SetActive(false);
            yield return longShot;
            shots.GetChild(2).gameObject.SetActive(true);
            shots.GetChild(1).gameObject.SetActive(false);
            yield return shortShot;
            shots.GetChild(3).gameObject.SetActive(true);
            shots.GetChild(2).gameObject.SetActive(false);
            yield return longShot;
            cutscene.SetActive(false);
        }
        else
        {
            yield return Wait.GameSeconds(delay);
            cutscene?.SetActive(false);
        }
    }
}

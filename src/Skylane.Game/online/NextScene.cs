using System.Collections;
using Skylane.Engine;

namespace Skylane.Game.Online;

/// <summary>Loads another scene a set time after this one starts.</summary>
public class NextScene : Behaviour
{
    public string nextSceneName = "";
    public float toNextSceneInSeconds;

    protected override void Start() => StartCoroutine(LoadScene());

    /// <summary>Wait <see cref="toNextSceneInSeconds"/> of game time, then load <see cref="nextSceneName"/>.</summary>
    public IEnumerator LoadScene()
    {
        yield return new WaitForSeconds(toNextSceneInSeconds);
        if (!SceneManager.IsRegistered(nextSceneName))
        {
            Log.Error($"Next scene: no scene named \"{nextSceneName}\" is registered; staying in this one");
            yield break;
        }
        SceneManager.LoadScene(nextSceneName);
    }
}

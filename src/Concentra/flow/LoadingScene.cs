/*
 * Fills in missing Store settings while a label animates, then moves on to the main scene. Start
 * launches two independent coroutines: one cycles the text, the other waits and then loads.
 */
using System.Collections;
using Concentra.Platform;

namespace Concentra.Flow;

/// <summary>The loading scene: writes the store's defaults, animates its label and loads "Main" after a delay.</summary>
public sealed class LoadingScene : Component
{
    public Text LoadingText = null!;

    protected internal override bool WantsUpdate => false;

    protected internal override void Start()
    {
        StartCoroutine(LoadingTextAnim());
        StartCoroutine(LoadAsyncScene("Main", 2f));
        Engine.App.SetSleepTimeout(ApplicationServices.NeverSleep);
        // Defaults are written only for absent keys, so a returning player's choices survive.
        if (!Store.HasKey("RateUs"))
        {
            Store.SetInt("RateUs", 0);
            Store.Save();
        }

        if (!Store.HasKey("RateUsCount"))
        {
            Store.SetInt("RateUsCount", 0);
            Store.Save();
        }

        if (!Store.HasKey("isSoundOn"))
        {
            // Sound starts on; GameManager.CheckSound would otherwise read the missing key as
            // muted.
            Store.SetInt("isSoundOn", 1);
            Store.Save();
        }
    }

    public IEnumerator LoadAsyncScene(string SceneName, float Time)
    {
        yield return new WaitForSeconds(Time);
        var op = Engine.LoadSceneAsync(SceneName);
        // Checks once per frame until the load completes.
        while (!op.isDone)
        {
            yield return null;
        }
    }

    private IEnumerator LoadingTextAnim()
    {
        var wait = new WaitForSeconds(0.3f);
        // Has no exit of its own. Four texts at 0.3 s each repeat every 1.2 s, and unexpected text
        // restarts at "Loading".
        while (true)
        {
            yield return wait;
            LoadingText.text = LoadingText.text switch
            {
                "Loading" => "Loading.",
                "Loading." => "Loading..",
                "Loading.." => "Loading...",
                _ => "Loading",
            };
        }
    }
}

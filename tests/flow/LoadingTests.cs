/*
 * Runs the loading scene on a TestGame and checks the stored defaults, the cycling label, the
 * two-second hand-over to the main scene and the sleep setting. Time is counted in frames of 1/60
 * s, so results don't depend on the machine's speed. Building the game already runs the first
 * frame, and the frame counts below start from there.
 */
using Concentra.Flow;
using Concentra.Platform;
using Concentra.Scenes;
using Concentra.Tests.Fixtures;
using Xunit;

namespace Concentra.Tests.Flow;

public sealed class LoadingTests
{
    private static TestGame Loading(KeyValueStore? store = null) => new(store: store, scene: LoadingSceneSetup.Name);

    private static Text Label(TestGame g) => g.Engine.Scene.Find("LoadingText")!.GetComponent<Text>()!;

    [Fact]
    public void FirstStartWritesTheDefaultsAndLaterStartsKeepThePlayersValues()
    {
        var store = KeyValueStore.InMemory();
        Loading(store);
        // The fallback of -1 is neither 0 nor 1, so a default that was not written can't pass for
        // one that was.
        Assert.Equal(0, store.GetInt("RateUs", -1));
        Assert.Equal(0, store.GetInt("RateUsCount", -1));
        Assert.Equal(1, store.GetInt("isSoundOn", -1));

        store.SetInt("isSoundOn", 0);
        store.SetInt("RateUsCount", 7);
        Loading(store);
        Assert.Equal(0, store.GetInt("isSoundOn", -1));
        Assert.Equal(7, store.GetInt("RateUsCount", -1));
    }

    [Fact]
    public void TheLabelCyclesEveryThreeTenthsOfASecond()
    {
        var g = Loading();
        var label = Label(g);
        var seen = new List<string>();
        // 0.3 s at 1/60 s is 18 frames, counted from the start step in the first frame.
        for (var i = 0; i < 4; i++)
        {
            // 17 frames must leave the previous text standing and the 18th must change it, so a
            // step that comes early fails as surely as a late one.
            g.Frames(17);
            Assert.Equal(i == 0 ? "Loading" : seen[^1], label.text);
            g.Frames(1);
            seen.Add(label.text);
        }

        Assert.Equal(["Loading.", "Loading..", "Loading...", "Loading"], seen);
    }

    [Fact]
    public void AnUnknownLabelTextBecomesLoading()
    {
        var g = Loading();
        Label(g).text = "Please wait";
        g.Frames(18);
        Assert.Equal("Loading", Label(g).text);
    }

    [Fact]
    public void MainIsLoadedAfterTwoSecondsAndNotBefore()
    {
        var g = Loading();
        var frames = 1;
        // The limit of 400 frames ends the loop if the main scene never arrives; the name check
        // after it then fails.
        while (g.Engine.Scene.Name != MainScene.Name && frames < 400)
        {
            g.Frames(1);
            frames++;
        }

        // The wait ends at frame 121 (2 s), the load is committed at the end of that frame.
        Assert.Equal(MainScene.Name, g.Engine.Scene.Name);
        Assert.InRange(frames, 121, 123);
        Assert.True(g.Engine.Time.time >= 2.0);
    }

    [Fact]
    public void TheScreenIsKeptAwake()
    {
        var g = Loading();
        Assert.Equal(ApplicationServices.NeverSleep, g.Engine.App.sleepTimeout);
    }
}

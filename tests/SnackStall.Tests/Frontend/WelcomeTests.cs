/*
 * Starts the game on the welcome scene with an in-memory profile and follows the consent dialog
 * when it is accepted, was accepted earlier, or is refused. Accepting, now or earlier, leads
 * through the intro into the game scene; refusing requests a quit. The store decides whether the
 * dialog stands in the way, so a test fills it before calling Welcome. Game time moves only as the
 * script or the test advances it.
 */
using SnackStall.Frontend;
using SnackStall.Platform;
using SnackStall.Scenario;

namespace SnackStall.Tests.Frontend;

public class WelcomeTests
{
    /// <summary>
    /// The caller keeps the store, and so can read afterwards what the game wrote to it.
    /// </summary>
    private static Game Welcome(IProfileStore store)
    {
        GameScope.Ensure();
        return GameSetup.Create(GameServices.Headless(store, assets: new MemoryAssets()));
    }

    [Fact]
    public void FreshProfileSeesTheConsentDialogAndAcceptingPlaysTheIntroIntoTheGame()
    {
        var store = new MemoryProfileStore();
        var game = Welcome(store);
        var result = new ScenarioRunner(game).Run(ScenarioScript.Parse("""
            wait 0.5
            expect WelCome.IntroStarted == false
            tap Canvas/YSZC/Panel/Yes
            expect profile.yszc == 1
            wait 2.9
            expect WelCome.IntroStarted == true
            """));
        Assert.True(result.Passed, result.Failure);
        Assert.Equal(GameSetup.WelcomeScene, game.Scene.Name);
        // Built a part per frame while the logo showed: the load at the intro's end only swaps it in.
        Assert.True(game.IsPrepared(GameSetup.GameScene));
        // The scene is still the welcome one 2.9 seconds after the tap and must have changed by
        // 3.1.
        game.Advance(0.2f);
        Assert.Equal(GameSetup.GameScene, game.Scene.Name);
        Assert.Contains(WelCome.WelcomeSound, ((RecordingAudio)game.Services.Audio).Played);
    }

    [Fact]
    public void AcceptedProfileSkipsTheDialog()
    {
        var store = new MemoryProfileStore();
        store.SetInt(WelCome.ConsentKey, 1);
        var game = Welcome(store);
        game.Advance(0.05f);
        // The Yes button is still in the scene, but the tap must be turned down because the dialog
        // is not open.
        Assert.NotNull(game.Tap(game.Scene.Find("Canvas/YSZC/Panel/Yes")!));
        // 62 steps of 0.05 make 3.1 seconds, the same span the intro gets after a fresh consent.
        for (var i = 0; i < 62; i++)
            game.Advance(0.05f);
        Assert.Equal(GameSetup.GameScene, game.Scene.Name);
    }

    [Fact]
    public void RefusingQuitsWithoutWritingAndTheLinkShowsThePrivacyTermsInTheGame()
    {
        var store = new MemoryProfileStore();
        var game = Welcome(store);
        game.Advance(0.5f);
        Assert.Null(game.Tap(game.Scene.Find("Canvas/YSZC/Panel/Link")!));
        game.Advance(0.5f);
        var privacy = game.Scene.ComponentsOf<InfoPanel>().Single();
        Assert.True(privacy.IsOpen);
        Assert.Null(game.Tap(game.Scene.Find("Canvas/Privacy/Panel/Close")!));
        game.Advance(0.5f);
        Assert.False(privacy.IsOpen);
        Assert.Null(game.Tap(game.Scene.Find("Canvas/YSZC/Panel/No")!));
        Assert.True(game.Services.Lifecycle.QuitRequested);
        // The store began empty, so a missing key shows that refusing recorded no answer.
        Assert.False(store.HasKey(WelCome.ConsentKey));
        // The project has no page of its own for the terms: no browser is asked to open one.
        Assert.Empty(((RecordingLinks)game.Services.Links).Opened);
    }
}

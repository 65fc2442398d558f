/*
 * Runs a headless game and checks that stored settings, taps and debug switches reach what the
 * player sees and hears. Most tests build a game through GameSceneFixture, act by tapping scene
 * paths or calling a component, step time with Advance or Wait, then read the profile store, the
 * recorded audio or the nodes. Game time moves only in those steps, so an assertion on an
 * animation or timer has to follow one. The later tests cover the stall keeper's shake, a rotating
 * element, the frame rate and error overlays, and the scratch card, which gets a small scene of
 * its own.
 */
using System.Numerics;
using SnackStall.Calendar;
using SnackStall.Frontend;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.Stall;

namespace SnackStall.Tests.Frontend;

public class SettingTests
{
    /// <summary>
    /// The cast holds because the fixture's game runs on the recording audio service; Played lists
    /// the clips in playing order, so its last entry is the newest.
    /// </summary>
    private static RecordingAudio Audio(GameSceneFixture f) => (RecordingAudio)f.Game.Services.Audio;

    /// <summary>
    /// Taps the node at a scene path as a player would. A missing node fails with its path in the
    /// message, and Tap has to return null, so a tap that reports a problem fails here and not in a
    /// later assertion.
    /// </summary>
    private static void Tap(GameSceneFixture f, string path)
    {
        var node = f.Game.Scene.Find(path) ?? throw new InvalidOperationException(path + " is absent");
        Assert.Null(f.Game.Tap(node));
    }

    [Fact]
    public void AFreshProfileGetsMusicAndSoundOnAndIdlePlayOff()
    {
        var f = GameSceneFixture.Create();
        Assert.Equal(1, f.Store.GetInt(Setting.MusicKey));
        Assert.Equal(1, f.Store.GetInt(Setting.SoundEffectKey));
        // HasKey shows that the 0 read next was really stored as the default for idle play.
        Assert.True(f.Store.HasKey(Setting.GuajiKey));
        Assert.Equal(0, f.Store.GetInt(Setting.GuajiKey));
        var s = f.One<Setting>();
        Assert.True(s.MusicOpen!.ActiveSelf);
        Assert.False(s.MusicClose!.ActiveSelf);
        Assert.True(s.SoundEffectOpen!.ActiveSelf);
        Assert.True(s.GuajiClose!.ActiveSelf);
        Assert.False(s.GuajiOpen!.ActiveSelf);
        Assert.Equal("music", Audio(f).Music);
        Assert.Equal(1f, Audio(f).MusicVolume);
    }

    /// <summary>
    /// Each stored value is the opposite of its default, so a default written over any of them
    /// would show.
    /// </summary>
    [Fact]
    public void StoredSettingsAreKeptNotOverwrittenByTheDefaults()
    {
        var store = new MemoryProfileStore();
        store.SetInt(Setting.MusicKey, 0);
        store.SetInt(Setting.SoundEffectKey, 0);
        store.SetInt(Setting.GuajiKey, 1);
        var f = GameSceneFixture.Create(store);
        var s = f.One<Setting>();
        Assert.Equal(0, store.GetInt(Setting.MusicKey));
        Assert.True(s.MusicClose!.ActiveSelf);
        Assert.True(s.SoundEffectClose!.ActiveSelf);
        Assert.True(s.GuajiOpen!.ActiveSelf);
        Assert.Equal(0f, Audio(f).MusicVolume);
        Assert.Equal(0f, f.Game.SoundVolume);
    }

    /// <summary>
    /// Each switch is a pair of nodes of which the active one shows the state: tapping MusicOpen
    /// turns music off and brings up MusicClose, and tapping MusicClose turns it on again.
    /// </summary>
    [Fact]
    public void TheMenuOpensThePanelAndItsSwitchesActOnTheAudioAtOnce()
    {
        var f = GameSceneFixture.Create();
        var s = f.One<Setting>();
        Tap(f, "Canvas/Menu/ButtonContent/Setting");
        f.Game.Advance(0.25f);
        Assert.True(s.IsOpen);

        Tap(f, "Canvas/SettingPanel/Panel/Music/MusicOpen");
        Assert.Equal(0, f.Store.GetInt(Setting.MusicKey));
        Assert.Equal(0f, Audio(f).MusicVolume);
        Assert.True(s.MusicClose!.ActiveSelf);

        Tap(f, "Canvas/SettingPanel/Panel/SoundEffect/SoundEffectOpen");
        // These two sources carry a volume of their own, so the switch has to reach them as well
        // as sounds started through SoundEffect.Play.
        Assert.Equal(0f, s.PotSound!.Volume);
        Assert.Equal(0f, s.ChengguanLock!.Volume);
        // Counted once sound effects are off: neither the next tap nor the turntable sound may add
        // an entry, while the music volume still returns to 1.
        var played = Audio(f).Played.Count;
        Tap(f, "Canvas/SettingPanel/Panel/Music/MusicClose");
        SoundEffect.Play(f.Game, SoundEffect.Turntable);
        Assert.Equal(played, Audio(f).Played.Count);
        Assert.Equal(1f, Audio(f).MusicVolume);

        Tap(f, "Canvas/SettingPanel/Panel/SoundEffect/SoundEffectClose");
        SoundEffect.Play(f.Game, SoundEffect.Turntable);
        Assert.Equal("wheel", Audio(f).Played[^1]);

        Tap(f, "Canvas/SettingPanel/Panel/Guaji/GuajiClose");
        Assert.Equal(1, f.Store.GetInt(Setting.GuajiKey));
        Tap(f, "Canvas/SettingPanel/Panel/Close");
        f.Game.Advance(0.25f);
        Assert.False(s.IsOpen);
    }

    /// <summary>
    /// With the time scale at 0 the panel must still open to full scale and close within 0.25
    /// seconds each. Back closes the settings alone, and the game stays paused behind them.
    /// </summary>
    [Fact]
    public void ThePausePanelOpensTheSettingsWhileTheGameStandsStill()
    {
        var f = GameSceneFixture.Create(mode: GameMode.Endless);
        f.NewRun(1);
        f.Game.Advance(0.3f);
        Tap(f, "Canvas/TopBar/Pause");
        Tap(f, "Canvas/PausePanel/Panel/Setting");
        f.Game.Advance(0.25f);
        var s = f.One<Setting>();
        Assert.Equal(Vector3.One, s.SettingPanel!.LocalScale);
        Tap(f, "Canvas/SettingPanel/Panel/Guaji/GuajiClose");
        f.Game.Back();
        f.Game.Advance(0.25f);
        Assert.False(s.IsOpen);
        Assert.Equal(0f, f.Game.Time.TimeScale);

        // The switch turned on from the pause panel takes effect on the next return from the background.
        var life = (ScriptedLifecycle)f.Game.Services.Lifecycle;
        // The clock has to move between leaving and returning, so that there are 60 seconds away
        // to catch up on.
        life.RaisePaused(true);
        ((FakeClock)f.Game.Services.Clock).UtcSeconds += 60;
        life.RaisePaused(false);
        Assert.True(f.One<SleepController>().IsCatchingUp);
    }

    [Fact]
    public void ASaleSoundsThePotAndACreditorsNoticeTheBoard()
    {
        var f = GameSceneFixture.Create(mode: GameMode.HundredDays);
        f.NewRun(1);
        var sell = f.One<Sell>();
        sell.PlaceMeal(0, 5);
        f.Run.AddMaterial(1, 50);
        f.Run.AddMaterial(7, 50);
        f.Wait(9f);
        Assert.Equal(f.Run.mealsCount[5], Audio(f).Played.Count(p => p == "coin"));
        // Without this lower bound the comparison above would also pass with no sale and no coin
        // sound, as 0 equals 0.
        Assert.True(f.Run.mealsCount[5] >= 2);
        f.One<Date>().ShowOverTips(50);
        Assert.Equal("chime", Audio(f).Played[^1]);
    }

    [Fact]
    public void TheWelcomeSoundFollowsTheStoredSwitch()
    {
        // The store is filled before the game is created, so the welcome scene's first step
        // already finds sound effects off and consent given.
        var store = new MemoryProfileStore();
        store.SetInt(Setting.SoundEffectKey, 0);
        store.SetInt(WelCome.ConsentKey, 1);
        GameScope.Ensure();
        var game = GameSetup.Create(GameServices.Headless(store), GameSetup.WelcomeScene);
        game.Advance(0.05f);
        Assert.DoesNotContain(WelCome.WelcomeSound, ((RecordingAudio)game.Services.Audio).Played);
    }

    [Fact]
    public void TappingTheStallKeeperShakesItAndPutsItBack()
    {
        var f = GameSceneFixture.Create(mode: GameMode.Endless);
        f.NewRun(1);
        var portrait = f.One<Sell>().PlayIcon!.Node;
        var shake = portrait.GetComponent<ShakeObject>()!;
        // Home is read before the first tap, while the portrait is at rest; read during a shake it
        // would be an offset position.
        var home = portrait.LocalPosition;
        Assert.Null(f.Game.Tap(portrait));
        Assert.Equal("tap", Audio(f).Played[^1]);
        Assert.Single(Audio(f).Played, p => p == "tap");
        f.Game.Advance(0.3f);
        Assert.NotEqual(home, portrait.LocalPosition);
        // A second tap starts a second shake on top of the first; both end back at home.
        shake.Tap();
        f.Game.Advance(1.1f);
        Assert.Equal(home, portrait.LocalPosition);
        Assert.False(shake.IsShaking);
    }

    /// <summary>
    /// Stopping freezes the portrait in mid-shake and does not send it home. The further second
    /// would expose a shake still running, and the comparison with home proves the portrait had
    /// moved at all.
    /// </summary>
    [Fact]
    public void StoppingAShakeLeavesTheElementWhereItIs()
    {
        var f = GameSceneFixture.Create(mode: GameMode.Endless);
        f.NewRun(1);
        var portrait = f.One<Sell>().PlayIcon!.Node;
        var shake = portrait.GetComponent<ShakeObject>()!;
        var home = portrait.LocalPosition;
        shake.Tap();
        f.Game.Advance(0.3f);
        shake.StopShakeAnimation();
        var stopped = portrait.LocalPosition;
        f.Game.Advance(1f);
        Assert.NotEqual(home, stopped);
        Assert.Equal(stopped, portrait.LocalPosition);
    }

    [Fact]
    public void TheRotationPicksANewAngleEveryIntervalOfGameTimeOnly()
    {
        var f = GameSceneFixture.Create();
        var star = f.One<RotateObject>();
        // It turns while its notice is shown (an inactive element does not tick).
        star.Node.Parent!.SetActive(true);
        f.Game.Advance(0.05f);
        var angles = new HashSet<float>();
        for (var i = 0; i < 10; i++)
        {
            f.Game.Advance(0.2f);
            Assert.InRange(star.Node.Rotation, 0f, 360f);
            angles.Add(star.Node.Rotation);
        }
        // Ten steps of 0.2 seconds should give about ten angles; nine distinct ones leave room for
        // a single repeat.
        Assert.True(angles.Count >= 9);
        f.Game.Time.TimeScale = 0f;
        var still = star.Node.Rotation;
        f.Game.Advance(1f);
        Assert.Equal(still, star.Node.Rotation);
    }

    /// <summary>
    /// The fraction is cut off: 1 / 0.3 is 3.33 and shows as 3. A frame time of 0 has no rate and
    /// shows dashes.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, "FPS: 60")]
    [InlineData(0.3f, "FPS: 3")]
    [InlineData(0f, "FPS: --")]
    public void TheFrameRateIsTheWholePartOfOneOverTheFrameTime(float frame, string text) =>
        Assert.Equal(text, FPS.Format(frame));

    [Fact]
    public void TheDebugKeyUncapsTheFramesOnlyWhileTheOverlayShows()
    {
        var f = GameSceneFixture.Create();
        var life = (ScriptedLifecycle)f.Game.Services.Lifecycle;
        var fps = f.One<FPS>();
        Assert.False(fps.IsShown);
        Assert.False(life.UncappedFrames);
        f.Game.ToggleDebugOverlay();
        Assert.True(fps.IsShown);
        Assert.True(life.UncappedFrames);
        Assert.Equal(FPS.Uncapped, life.TargetFrameRate);
        // One step of half a second counts as one frame, so the overlay reads 1 / 0.5 = 2.
        f.Game.Advance(0.5f);
        Assert.Equal("FPS: 2", fps.Text!.Value);
        f.Game.ToggleDebugOverlay();
        Assert.False(fps.IsShown);
        Assert.False(life.UncappedFrames);
        Assert.Equal(60, life.TargetFrameRate);
    }

    /// <summary>
    /// Errors logged while the overlay is hidden are not kept for later: "before" never appears,
    /// and "after" leaves the earlier text in place. Warnings and infos do not replace the shown
    /// error either.
    /// </summary>
    [Fact]
    public void TheErrorOverlayShowsTheLastErrorOnlyWhileShown()
    {
        var f = GameSceneFixture.Create();
        var log = f.Game.Services.Log;
        var errors = f.One<ErrorLogger>();
        log.Write(LogKind.Error, "before");
        Assert.Equal(ErrorLogger.NoError, errors.Text!.Value);
        f.Game.ToggleDebugOverlay();
        log.Write(LogKind.Exception, "boom", "at Stall.Sell()");
        log.Write(LogKind.Warning, "ignored");
        log.Write(LogKind.Info, "ignored too");
        Assert.Equal("Error: boom\nStackTrace: at Stall.Sell()\n", errors.Text.Value);
        f.Game.ToggleDebugOverlay();
        log.Write(LogKind.Error, "after");
        Assert.Equal("Error: boom\nStackTrace: at Stall.Sell()\n", errors.Text.Value);
    }

    /// <summary>
    /// Builds a one-ticket scene and returns its parts. The locals are filled when the scene
    /// factory runs, so they may be read only after the scene is loaded. The Image starts without a
    /// picture, so whatever it shows later was set by the ticket.
    /// </summary>
    private static (Game Game, Image Image, LotteryTicket Ticket) Ticket(Picture card, Picture mask)
    {
        var game = new Game(GameServices.Headless(assets: new MemoryAssets()));
        Image? image = null;
        LotteryTicket? ticket = null;
        game.RegisterScene("T", g =>
        {
            var scene = new Scene("T", g);
            var node = Layout.Ui.Node(Layout.Ui.Canvas(scene), "Ticket", 0, 0, 300, 200);
            image = node.AddComponent(new Image());
            ticket = node.AddComponent(new LotteryTicket { scratchTexture = card, scratchMask = mask });
            return scene;
        });
        game.LoadSceneNow("T");
        game.Advance(0.05f);
        return (game, image!, ticket!);
    }

    [Fact]
    public void AScratchCardIsCoveredByTheMasksPixelsInRowOrderWithTheirAlpha()
    {
        var card = Picture.Paint(3, 2, (_, _) => Rgba.White);
        // A wider mask: its first six pixels, in row order, cover the 3 × 2 card.
        var mask = Picture.Paint(4, 2, (x, y) => new Rgba((byte)(x + 10 * y), 7, 9, (byte)(100 + x)));
        var (_, image, ticket) = Ticket(card, mask);
        var covering = ticket.Covering!;
        Assert.Same(covering, image.Picture);
        Assert.Equal((3, 2), (covering.Width, covering.Height));
        Assert.Equal(mask.Pixels.Take(6), covering.Pixels);
        // Pixels are copied by running index, not by coordinates. Position (0, 1) of the 3-wide
        // card is index 3, which in the 4-wide mask is (3, 0): red 3 + 10 * 0 = 3, alpha 100 + 3 =
        // 103. Copying by coordinates would give red 10 and alpha 100.
        Assert.Equal(new Rgba(3, 7, 9, 103), covering[0, 1]);
    }

    /// <summary>
    /// The mask's 9 pixels cannot cover the card's 16, so no covering is made, the bare card is
    /// shown and an error is logged; the game carries on without an exception.
    /// </summary>
    [Fact]
    public void AMaskSmallerThanTheCardLeavesTheCardAndSaysWhy()
    {
        var card = Picture.Paint(4, 4, (_, _) => Rgba.White);
        var (game, image, ticket) = Ticket(card, Picture.Paint(3, 3, (_, _) => Rgba.Black));
        Assert.Null(ticket.Covering);
        Assert.Same(card, image.Picture);
        Assert.Contains(((ListLog)game.Services.Log).Entries, e => e.Kind == LogKind.Error && e.Message.Contains("scratch mask"));
    }
}

/*
 * Drives the game scene from the menu into a run and back. Choosing a mode sets which save slot
 * counts: the new-run and continue entries look for that slot and either go straight on or open a
 * panel first. Both paths end in NewGame or ContinueGame, which fill the shared PlayerAttribute
 * through SaveAndReload, switch the autosave flags on and enter the selling tab. The menu hides by
 * scaling its own node to zero, and InRun reads that same scale, so the scale is state and not
 * just looks. BackToMenu leaves a run by loading the scene again.
 */
using System.Globalization;
using System.Numerics;
using SnackStall.Calendar;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.Stall;
using SnackStall.State;

namespace SnackStall.Frontend;

/// <summary>
/// The main menu of the game scene: mode and character choice, new and continued runs with the characters'
/// start bonuses, pause, back to the menu, the about links, and the background that drifts with the tilt.
/// </summary>
public sealed class Menu : Component
{
    /// <summary>
    /// Range takes a start and a count, so this part gives 12 to 35, next to 1, 2 and 10.
    /// </summary>
    public static readonly int[] FreeCharacters = [1, 2, 10, .. Enumerable.Range(12, 24)];

    public Node? NewGamePanel;
    public Node? ContinueGamePanel;
    public Node? AboutPanel;
    public Node? Background;
    public Text? DebugText;
    public CGView? CGView;
    public Node? SelectPlayerView;
    public Node? PlayerDetail;
    public Node? PausePanel;
    public SpeedUp? SpeedUp;
    public ModuleViewManager? ModuleViewManager;
    public Node? ShopView;
    public Node? SelectModePanel;
    public Sell? Sell;
    public Node? SixSell;
    public Node? ButtonContent;
    public LinkSettings Links = LinkSettings.Default;

    public float shakeSpeed = 4f;
    public float shakeIntensity = 40f;
    public float shakeSensitivity = 0.02f;
    public float offectX;
    public float offectY;
    public Vector2 startPosition;
    /// <summary>
    /// The time scale Pause found, kept for Continue to give back.
    /// </summary>
    public float currentSpeed = 1f;

    private SaveAndReload? _saver;
    /// <summary>
    /// NaN differs from every number, so the first frame's tilt always counts as changed and is
    /// written.
    /// </summary>
    private Vector2 _shownTilt = new(float.NaN, float.NaN);

    /// <summary>Whether the pause panel is showing.</summary>
    public bool IsPaused => PausePanel != null && PausePanel.LocalScale != Vector3.Zero;

    public override void Start()
    {
        ShowButton();
        _saver = SaveAndReload.Find(Game);
        // The resting place is read once, so the drift is measured from it and cannot add up over
        // frames.
        if (Background != null)
            startPosition = new Vector2(Background.LocalPosition.X, Background.LocalPosition.Y);
        var store = Services.Store;
        foreach (var id in FreeCharacters)
        {
            // Only a stored 0 is raised to 1; any other value stays, however often the scene is
            // loaded.
            if (store.GetInt(Profile.SelectPlayer.Key(id)) == 0)
                store.SetInt(Profile.SelectPlayer.Key(id), 1);
        }
    }

    // The tilted backdrop only shows: it follows once a frame.
    public override void FrameUpdate(float dt)
    {
        if (Background == null)
            return;
        var (ax, ay) = Services.Accelerometer.Tilt;
        // The string is formatted only when the tilt moved or the text is empty, not on each
        // frame.
        if (DebugText != null && (ax != _shownTilt.X || ay != _shownTilt.Y || DebugText.Value.Length == 0))
        {
            DebugText.Value = ax.ToString(CultureInfo.InvariantCulture) + "," + ay.ToString(CultureInfo.InvariantCulture);
            _shownTilt = new Vector2(ax, ay);
        }
        // A dead zone against jitter: with offectX at 0.10, a reading of 0.11 is ignored and 0.13
        // is taken. The comparison is with the last reading taken, so a slow drift still gets
        // through once it adds up.
        if (MathF.Abs(ax - offectX) > shakeSensitivity)
            offectX = ax;
        if (MathF.Abs(ay - offectY) > shakeSensitivity)
            offectY = ay;
        // A tilt of 0.5 moves the goal 20 units from the resting place.
        var target = new Vector2(startPosition.X + offectX * shakeIntensity, startPosition.Y + offectY * shakeIntensity);
        var current = Background.LocalPosition;
        // Settled where the tilt puts it (always, on a machine without one): nothing to ease.
        if (current.X == target.X && current.Y == target.Y && current.Z == 0f)
            return;
        // Covers a share of the remaining distance: about 0.067 of it at 60 frames a second. The
        // clamp makes a frame longer than 0.25 s land on the goal instead of overshooting it.
        var t = Math.Clamp(dt * shakeSpeed, 0f, 1f);
        Background.LocalPosition = new Vector3(current.X + (target.X - current.X) * t, current.Y + (target.Y - current.Y) * t, 0f);
    }

    public void ShowButton()
    {
        if (ButtonContent == null)
            return;
        // Starts at zero width and full height, so the buttons unfold sideways.
        ButtonContent.LocalScale = new Vector3(0, 1, 0);
        ButtonContent.ScaleTo(Vector3.One, 0.3f);
    }

    public void BeginGame() => SelectGameMode();

    public void SelectGameMode()
    {
        if (SelectModePanel == null)
            return;
        SelectModePanel.FadeTo(1f, 0.2f);
        // The fade is given only an alpha; whether the panel catches clicks is a separate flag and
        // has to be set as well.
        if (SelectModePanel.GetComponent<CanvasGroup>() is { } group)
            group.BlocksRaycasts = true;
        SelectModePanel.GetComponent<SelectMode>()?.RefreshLock();
    }

    /// <summary>
    /// Null stands for a mode without a slot; both panel entries below then do nothing.
    /// </summary>
    public static string? SlotKey(int mode) => SaveAndReload.SlotKey(mode);

    public void EnterNewGamePanel()
    {
        if (SlotKey(GameMode.gameMode) is not { } key)
            return;
        // With no saved run in this mode there is nothing to ask about, so the character choice
        // opens at once.
        if (!Services.Store.HasKey(key))
            SelectPlayer();
        else
            NewGamePanel?.ScaleTo(Vector3.One, 0.3f);
    }

    public void ExitNewGamePanel() => NewGamePanel?.ScaleTo(Vector3.Zero, 0.3f);

    public void EnterContinueGamePanel()
    {
        if (SlotKey(GameMode.gameMode) is not { } key)
            return;
        // The mirror of EnterNewGamePanel: a saved run is continued at once, and the panel appears
        // only when there is none.
        if (Services.Store.HasKey(key))
            ContinueGame();
        else
            ContinueGamePanel?.ScaleTo(Vector3.One, 0.3f);
    }

    public void ExitContinueGamePanel() => ContinueGamePanel?.ScaleTo(Vector3.Zero, 0.3f);

    public void SelectPlayer()
    {
        if (SelectPlayerView == null)
            return;
        // Refreshed before the fade starts, so the view does not appear with old entries.
        SelectPlayerView.GetComponent<Profile.SelectPlayer>()?.RefreshAllPlayer();
        SelectPlayerView.FadeTo(1f, 0.2f);
        if (SelectPlayerView.GetComponent<CanvasGroup>() is { } group)
            group.BlocksRaycasts = true;
    }

    /// <summary>The endless mode skips the story.</summary>
    public void ShowCG()
    {
        if (GameMode.gameMode == GameMode.Endless || CGView == null)
        {
            NewGame();
            return;
        }
        CGView.Node.LocalScale = Vector3.One;
        CGView.ShowCG1();
    }

    /// <summary>The last story panel's control: the story closes and the run starts.</summary>
    public void FinishCG()
    {
        CGView?.ResetCG();
        NewGame();
    }

    /// <summary>
    /// Starts a run in a fixed order: close the choice panels, initialise the data, grant the
    /// character's bonus, then enter the views, which so draw the finished state.
    /// </summary>
    public void NewGame()
    {
        if (PlayerDetail != null)
        {
            // A tween still running would write its own scale over this one on its next step, so
            // it is stopped first. The same holds for the two panels below.
            PlayerDetail.KillTweens();
            PlayerDetail.LocalScale = Vector3.Zero;
        }
        if (SelectPlayerView?.GetComponent<CanvasGroup>() is { } group)
        {
            SelectPlayerView.KillTweens();
            group.Alpha = 0f;
            group.BlocksRaycasts = false;
        }
        if (NewGamePanel != null)
        {
            NewGamePanel.KillTweens();
            NewGamePanel.LocalScale = Vector3.Zero;
        }
        SelectModePanel?.GetComponent<SelectMode>()?.Reset();
        // Looked up again if Start has not run or found none.
        _saver ??= SaveAndReload.Find(Game);
        // Comes before the bonus is granted, so nothing it sets can overwrite the bonus.
        _saver?.InitData();
        if (_saver != null)
        {
            _saver.saveCycle = true;
            _saver.runGoing = true;
        }
        var run = PlayerAttribute.getInstance();
        // Falls back to 1 when the selection view or its component is missing.
        var buff = SelectPlayerView?.GetComponent<Profile.SelectPlayer>()?.playerBuffId ?? 1;
        run.playerBuff.Add(buff);
        ApplyStartBonus(run, buff);
        ModuleViewManager?.EnterSell();
        ModuleViewManager?.RefreshMarket();
        Sell?.RefreshPlayer();
        Node.LocalScale = Vector3.Zero;
        if (GameMode.gameMode == GameMode.Inspector)
            Sell?.ShowChengguanRule();
    }

    /// <summary>
    /// The ids tested are all different, so at most one branch runs, and an id not listed gets
    /// nothing here. ContinueGame does not call this, so a continued run is not granted its money
    /// or meals a second time.
    /// </summary>
    private void ApplyStartBonus(PlayerAttribute run, int buff)
    {
        if (buff == 8)
            run.maxLevelUpCount = 3;
        if (buff == 10)
        {
            // The card entry and the flag are set as a pair, here and for 23 and 32; a change to
            // one place likely concerns all three.
            run.buffCards[1] = 1;
            run.canSpeedUp = true;
        }
        if (buff == 11)
            run.capacityMax = 99999999;
        if (buff == 12 && Sell?.Meals != null)
        {
            // The list's height, the sixth slot's node and the slot limit change together; with
            // the limit alone, the extra slot would count without being seen. The width is kept.
            Sell.Meals.Size = new Vector2(Sell.Meals.Size.X, 1420);
            if (SixSell != null)
            {
                SixSell.SetActive(true);
                SixSell.LocalScale = Vector3.One;
            }
            Sell.maxSell = 6;
        }
        // The amount replaces the run's money and is not added to it, as for 29 and 35.
        if (buff == 13)
            run.money = 3000;
        if (buff == 16)
        {
            run.marketFreeRefreshCount = 4;
            foreach (var id in new[] { 59, 60, 61 })
                run.AddMeal(id);
        }
        if (buff == 17)
            Sell?.RefreshSelectMealPanelAtBegin();
        if (buff == 21)
            Sell?.Get3ChickenMeal();
        if (buff == 22)
            run.turnTableMaxTime = 10;
        if (buff == 23)
        {
            run.buffCards[1] = 1;
            run.canSpeedUp = true;
            run.AddMeal(56);
        }
        if (buff == 29)
            run.money = 200000;
        if (buff == 32)
        {
            run.buffCards[1] = 1;
            run.canSpeedUp = true;
        }
        if (buff == 35)
            run.money = 10100;
    }

    public void ContinueGame()
    {
        // Hidden before the load is tried; the failure branch below shows the menu again.
        Node.LocalScale = Vector3.Zero;
        _saver ??= SaveAndReload.Find(Game);
        // A damaged slot changes nothing and keeps the player on the menu; the slot itself stays as it was.
        // The autosave turns on only once the whole slot has been checked and applied.
        if (_saver == null || !_saver.ReloadData())
        {
            // Keeps the autosave from writing over the slot that could not be loaded.
            if (_saver != null)
                _saver.saveCycle = false;
            Node.LocalScale = Vector3.One;
            return;
        }
        _saver.saveCycle = true;
        _saver.runGoing = true;
        ModuleViewManager?.EnterSell();
        SelectModePanel?.GetComponent<SelectMode>()?.Reset();
        // Idle play goes on while the game is closed: the time since the slot was saved is replayed.
        SpeedUp?.Sleep?.ReplaySinceSaved(_saver.SavedAt());
    }

    /// <summary>The question Esc asks on the menu: 确定 quits the game, 取消 goes back.</summary>
    public Node? QuitPanel;

    public void EnterQuitPanel() => QuitPanel?.ScaleTo(Vector3.One, 0.3f);

    public void ExitQuitPanel() => QuitPanel?.ScaleTo(Vector3.Zero, 0.3f);

    public void QuitGame()
    {
        if (QuitPanel != null)
            QuitPanel.LocalScale = Vector3.Zero;
        Services.Lifecycle.Quit();
    }

    public void EnterAboutPanel() => AboutPanel?.ScaleTo(Vector3.One, 0.3f);

    public void ExitAboutPanel() => AboutPanel?.ScaleTo(Vector3.Zero, 0.3f);

    public void EnterShopView()
    {
        if (ShopView != null)
        {
            ShopView.LocalScale = Vector3.One;
            ShopView.GetComponent<Profile.Shop>()?.Refresh();
        }
    }

    public void ExitShopView()
    {
        if (ShopView != null)
            ShopView.LocalScale = Vector3.Zero;
    }

    public void Pause()
    {
        if (PausePanel != null)
            PausePanel.LocalScale = Vector3.One;
        // Has to be read before the scale is zeroed: a run going at 2 stops at 0 and resumes at 2.
        currentSpeed = Game.Time.TimeScale;
        Game.Time.TimeScale = 0f;
    }

    public void Continue()
    {
        if (PausePanel != null)
            PausePanel.LocalScale = Vector3.Zero;
        // A replay of the time away that started under the pause panel keeps its pace.
        Game.Time.TimeScale = SpeedUp?.Sleep is { IsCatchingUp: true } ? SleepController.CatchUpScale : currentSpeed;
    }

    public void BackToMenu()
    {
        // The time scale belongs to the game and not to the scene, so it is put back here; a run
        // left from the pause panel would otherwise hand its 0 on.
        if (SpeedUp != null)
            SpeedUp.Reset();
        else
            Game.Time.TimeScale = 1f;
        // The menu lives in the same scene as the run, so loading that scene anew brings the menu
        // back.
        Game.LoadScene(GameSetup.GameScene);
    }

    public void LinkB() => OpenLink(Links.Channel);

    public void LinkQQ() => OpenLink(Links.ChatGroup);

    public void LinkGame1() => OpenLink(Links.GameOne);

    public void LinkGame2() => OpenLink(Links.GameTwo);

    public const string NoBrowser = "无法打开浏览器";

    /// <summary>Opens an address; where no browser starts, a toast says so instead of nothing happening.</summary>
    public static void OpenLink(Game game, string address)
    {
        // An address the project does not have opens nothing (its button is not shown either).
        if (address.Length == 0)
            return;
        if (!game.Services.Links.Open(address))
            Widgets.Tips.Find(game)?.ShowTips(NoBrowser);
    }

    private void OpenLink(string address) => OpenLink(Game, address);

    /// <summary>Whether a run is on screen (the menu itself is hidden).</summary>
    public bool InRun => Node.LocalScale == Vector3.Zero;
}

using System.Numerics;
using SnackStall.Frontend;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.State;

namespace SnackStall.Calendar;

/// <summary>
/// The creditor's deadline: notices on certain days, the offer to repay early, and the end of the run after
/// day 100 with its achievements, reward and result panel. The endless mode never shows any of it.
/// </summary>
public sealed partial class Date
{
    public const string Player7Key = "Player7";

    /// <summary>Character achievements of a won run: achievement id and the character buff it asks for.</summary>
    public static readonly (int Achievement, int Buff)[] CharacterWins =
    [
        (15, 2), (16, 3), (17, 4), (18, 5), (19, 7), (20, 8), (21, 10), (22, 11),
        (23, 12), (24, 13), (25, 14), (26, 15), (27, 16), (28, 17), (29, 18), (30, 19),
        (31, 20), (32, 21), (33, 22), (34, 23), (35, 24), (36, 25), (37, 26), (38, 27),
        (39, 28), (40, 29), (41, 30), (42, 31), (45, 32), (46, 33), (47, 34), (48, 35),
    ];

    public Node? OverTips;
    public Text? OverTipsText;
    public Node? TipsButtonContent;
    public Node? TipsButtonContentEnough;
    public Image? ResultPanel;
    public string winBG = "ui/result-win";
    public string loseBG = "ui/result-lose";
    public Text? ResultDesc;
    public Vector3 OverGameDescOriginPos;
    public Node? OverGameDesc;
    public Node? ResultBack;
    public Node? ResultContinue;
    public SpeedUp? Speedup;

    /// <summary>The notice board's sound, played as a creditor's notice opens.</summary>
    public AudioSource? BoardSound;

    /// <summary>Whether the last notice shown was the early-repayment one (for scripts and the bot).</summary>
    public bool IsOverTipsOpen => OverTips != null && OverTips.LocalScale != Vector3.Zero;

    /// <summary>The run on this scene has ended; until the scene reloads nothing can end it again.</summary>
    public bool IsRunOver { get; private set; }

    public bool IsResultShown => ResultPanel != null && ResultPanel.Node.LocalScale != Vector3.Zero;

    /// <summary>The notice for a new day (or -1 for the early-repayment offer), if that day has one.</summary>
    public void ShowOverTips(int day)
    {
        if (GameMode.gameMode == GameMode.Endless)
            return;
        TipsButtonContent?.SetActive(true);
        TipsButtonContentEnough?.SetActive(false);
        var run = PlayerAttribute.getInstance();
        string? text = day switch
        {
            5 => (Sell?.GetMealCount() ?? 0) <= 1 ? "还是只有一个摊位？希望你到时候能还完债款!" : null,
            50 => "时间已经过半了，你最好能找到快速赚钱的路子！",
            70 => "还有30天了，你可要抓抓紧！",
            80 => "还有20天了，你可要抓抓紧！",
            90 => "还有10天了，你可要抓抓紧！",
            95 => "还有5天了，到期限时你需要准备一百万的资金给我！",
            100 => "最后一天了，你需要准备一百万的资金给我！",
            101 => run.money < OneMillion ? "就知道你还不上！" : "没想到你还真能还上这一百万！",
            -1 => "想不到你能提前筹集完一百万，要立即还款吗？",
            _ => null,
        };
        if (text == null)
            return;
        BoardSound?.Play();
        if (day == 101)
            UnlockCharacterSeven();
        if (day == -1)
        {
            TipsButtonContent?.SetActive(false);
            TipsButtonContentEnough?.SetActive(true);
        }
        if (OverTipsText != null)
        {
            OverTipsText.Node.KillTweens();
            OverTipsText.Value = "";
            OverTipsText.TypeText(text, 1f);
        }
        ShowOverTipsPanel();
    }

    public void ShowOverTipsPanel()
    {
        if (OverTips == null)
            return;
        OverTips.KillTweens();
        OverTips.ScaleTo(new Vector3(1.2f, 1.2f, 1f), 0.2f).Then().ScaleTo(Vector3.One, 0.2f);
    }

    /// <summary>Closes the notice; after day 100 closing it ends the run, won with at least one million.</summary>
    public void ExitOverTipsPanel()
    {
        var run = PlayerAttribute.getInstance();
        if (run.day > 100 && !IsRunOver)
        {
            if (OverTips != null)
                OverTips.LocalScale = Vector3.One;
            // Ending the run closes the notice.
            OverGame(run.money > OneMillion - 1);
            return;
        }
        CloseOverTips();
    }

    private void CloseOverTips()
    {
        if (OverTips == null)
            return;
        OverTips.KillTweens();
        OverTips.ScaleTo(new Vector3(1.2f, 1.2f, 1f), 0.2f).Then().ScaleTo(Vector3.Zero, 0.2f).OnComplete(() =>
        {
            TipsButtonContentEnough?.SetActive(false);
            TipsButtonContent?.SetActive(true);
        });
    }

    /// <summary>Ends the run: achievements, the chanchan reward, the result panel, then a fresh stopped run state.</summary>
    public void OverGame(bool isWin)
    {
        // A run ends once: a second tap on 立即还款 while the notice closes pays nothing more.
        if (IsRunOver)
            return;
        IsRunOver = true;
        CloseOverTips();
        ResetSpeed();
        var store = Services.Store;
        var tips = Widgets.Tips.Find(Game);
        var run = PlayerAttribute.getInstance();
        UnlockCharacterSeven();
        Achievements.Complete(store, 2, "成就【初出茅庐】达成", tips);
        if (isWin)
        {
            if (run.HasBuff(1) && run.buffCards.GetValueOrDefault(2) == 0 && run.buffCards.GetValueOrDefault(3) == 0)
                Achievements.Complete(store, 8, "成就【白手起家】达成", tips);
            if (GameMode.gameMode == GameMode.Inspector)
                Achievements.Complete(store, 43, "成就【城管来了】达成", tips);
            if (GameMode.gameMode == GameMode.Inspector && run.chengguanLockTime == 0)
                Achievements.Complete(store, 44, "成就【眼观六路】达成", tips);
            foreach (var (achievement, buff) in CharacterWins)
            {
                if (run.HasBuff(buff))
                    Achievements.Complete(store, achievement, tips);
            }
            if (run.day <= 60)
                Achievements.Complete(store, 9, "成就【提前还款】达成", tips);
        }
        var reward = isWin ? 200 : 50;
        if (Chanchan.Instance is { } currency)
            currency.GetChanchanReward(reward, true);
        else
            store.SetInt(Chanchan.Key, PlayerAttribute.SaturatingAdd(store.GetInt(Chanchan.Key), reward));
        if (ResultPanel != null)
            ResultPanel.Sprite = isWin ? winBG : loseBG;
        if (ResultDesc != null)
        {
            ResultDesc.Value = isWin ? "摆摊成功！" : "摆摊失败！";
            var desc = ResultDesc.Node;
            desc.KillTweens();
            desc.LocalPosition = new Vector3(0, 1000, 0);
            desc.MoveTo(OverGameDescOriginPos + new Vector3(0, -30, 0), 0.8f).Then().MoveTo(OverGameDescOriginPos, 0.2f);
        }
        if (ResultPanel != null)
            ResultPanel.Node.LocalScale = Vector3.One;
        // The result panel's charts show the run that just ended, not the fresh run state behind it; a run repaid
        // during a day gets that day's point with the money it repaid with.
        if (run.day <= 100)
            run.history.EndDay(run.day, run.money, run.mealsCount, keepEveryDay: true);
        EndedHistory = run.history;
        var saver = SaveAndReload.Find(Game);
        saver?.InitData();
        if (saver != null)
        {
            saver.saveCycle = false;
            saver.runGoing = false;
        }
        (Services.Store as IBackedUpStore)?.BackUp("run end");
    }

    private void UnlockCharacterSeven()
    {
        var store = Services.Store;
        if (store.GetInt(Player7Key) == 0)
            store.SetInt(Player7Key, 1);
    }

    /// <summary>Hides the result panel; the game stays stopped with the fresh run state behind it.</summary>
    public void ContinueGame()
    {
        if (ResultPanel != null)
            ResultPanel.Node.LocalScale = Vector3.Zero;
    }

    public void OverAndBackMenu() => ReloadGameScene();

    /// <summary>The history of the run that ended in this scene, for the result panel's charts.</summary>
    public State.RunHistory? EndedHistory { get; private set; }

    public void ReloadGameScene()
    {
        ResetSpeed();
        Game.LoadScene(GameSetup.GameScene);
    }

    /// <summary>Back to ×1: a run's end and the menu never keep a chosen speed.</summary>
    private void ResetSpeed()
    {
        if (Speedup != null)
            Speedup.Reset();
        else
            Game.Time.TimeScale = 1f;
    }
}

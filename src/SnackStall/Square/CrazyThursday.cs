using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.Stall;
using SnackStall.State;
using SnackStall.Tables;
using SnackStall.Widgets;

namespace SnackStall.Square;

/// <summary>
/// The weekly food festival. A festival is drawn on the turn to every Thursday and ends on the turn to Friday;
/// its buffs reach the row while <see cref="isPlaying"/> with a <see cref="buffID"/>. The component's node is the
/// festival panel of the square.
/// </summary>
public sealed class CrazyThursday : RunComponent
{
    public const string CountKey = "crazyCount";
    public const int Achievement = 13;
    public const int AchievementGoal = 100;

    public int buffID;
    public bool isPlaying;
    public int spend = 1000;

    public Node? Buff;
    public Text? BuffName;
    public Text? BuffDesc;
    public Node? PlayButton;
    public Sell? Sell;
    public Tips? Tips;

    protected override void OnCreate()
    {
        Tips ??= Widgets.Tips.Find(Game);
        Sell ??= Game.Scene.FindWithTag(Stall.Sell.Tag)?.GetComponent<Sell>();
    }

    /// <summary>The week's festival: a uniform pick over the festival table in table order.</summary>
    public void GetTodayBuff()
    {
        var ids = LoadCrazyData.getInstance().dbDictionary.Keys.ToList();
        if (ids.Count == 0)
            return;
        buffID = ids[Services.Random.Range(0, ids.Count)];
    }

    public void Play()
    {
        EnsureCreated();
        if (isPlaying)
        {
            Tips?.ShowTips("正在参与美食节");
            return;
        }
        // A Thursday whose festival was never drawn (a run saved before the draw existed) has nothing to join.
        if (buffID == 0)
        {
            Tips?.ShowTips(Square.Closed);
            return;
        }
        var run = Run;
        if (run.money < spend)
        {
            Tips?.ShowTips("资金不足");
            return;
        }
        run.AddMoney(-(long)spend);
        isPlaying = true;
        Sell?.RefreshAllMealAttribute();
        Tips?.ShowTips("成功参与美食节~！");
        var store = Services.Store;
        var count = PlayerAttribute.SaturatingAdd(store.GetInt(CountKey), 1);
        store.SetInt(CountKey, count);
        if (count >= AchievementGoal)
            Achievements.Complete(store, Achievement, "成就【美食传奇】达成", Tips);
        Refresh();
    }

    public void Refresh()
    {
        var table = LoadCrazyData.getInstance().dbDictionary;
        table.TryGetValue(buffID, out var record);
        if (BuffName != null)
            BuffName.Value = record?.name ?? "";
        if (BuffDesc != null)
            BuffDesc.Value = record?.desc ?? "";
        if (Buff?.GetComponent<BreathEffect>() is { } breath)
        {
            // A redraw after joining starts the pulse over instead of running a second one against it.
            Buff.KillTweens();
            breath.isBreath = true;
            breath.Reset();
            breath.BreathOn();
        }
        if (PlayButton?.Child("Text")?.GetComponent<Text>() is { } label)
            label.Value = isPlaying ? "参与中" : "参与";
    }

    public void Exit()
    {
        if (Buff?.GetComponent<BreathEffect>() is { } breath)
        {
            breath.isBreath = false;
            Buff.KillTweens();
            breath.Reset();
        }
        Node.KillTweens();
        Node.LocalScale = System.Numerics.Vector3.Zero;
    }

    /// <summary>Friday: the festival and its buffs are gone.</summary>
    public void OverGame()
    {
        EnsureCreated();
        isPlaying = false;
        buffID = 0;
        Sell?.RefreshAllMealAttribute();
        Exit();
    }
}

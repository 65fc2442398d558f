using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.State;
using SnackStall.Widgets;

namespace SnackStall.Frontend;

/// <summary>The money read-out; it also keeps the "maxMoney" record and its achievement.</summary>
public sealed class PlayerInformation : Component
{
    public const string MaxMoneyKey = "maxMoney";

    public Text? Money;
    public Tips? Tips;

    private long _shown = long.MinValue;
    private long _checked = long.MinValue;

    public override void Start() => Tips ??= Widgets.Tips.Find(Game);

    // The record follows every change of the money; the read-out is written once a frame.
    public override void Update(float dt) => CheckRecord();

    public override void FrameUpdate(float dt) => ShowMoney();

    public void Refresh()
    {
        ShowMoney();
        CheckRecord();
    }

    private void ShowMoney()
    {
        var money = PlayerAttribute.getInstance().money;
        if (Money != null && money != _shown)
        {
            Money.Value = Yuan.Format(money);
            _shown = money;
        }
    }

    private void CheckRecord()
    {
        var money = PlayerAttribute.getInstance().money;
        // The record and its achievement can only move when the money has.
        if (money == _checked)
            return;
        _checked = money;
        var store = Services.Store;
        // The record is an integer key: a fortune past its range is kept at the largest value it holds.
        var record = (int)Math.Clamp(money, int.MinValue, int.MaxValue);
        if (record > store.GetInt(MaxMoneyKey))
            store.SetInt(MaxMoneyKey, record);
        if (store.GetInt(MaxMoneyKey) > 99999999)
            Achievements.Complete(store, 3, "成就【小目标】达成", Tips);
    }
}

/// <summary>The cook-point read-out.</summary>
public sealed class CookPoint : Component
{
    public Text? CookPointText;

    private long _shown = long.MinValue;

    public override void FrameUpdate(float dt) => Refresh();

    public void Refresh()
    {
        var points = PlayerAttribute.getInstance().cookPoint;
        if (CookPointText != null && points != _shown)
        {
            CookPointText.Value = points.ToString(System.Globalization.CultureInfo.InvariantCulture);
            _shown = points;
        }
    }
}

using SnackStall.Calendar;
using SnackStall.Platform;
using SnackStall.Stall;
using SnackStall.State;

namespace SnackStall.Frontend;

/// <summary>
/// Rent the player can see coming: on the day before a Monday the top bar names tomorrow's rent and says when
/// the money does not cover it. When the money is below zero and no slot can sell, a notice says what can
/// still be done.
/// </summary>
public sealed class RentNotice : Component
{
    public const string StuckText = "钱不够进货了。可以到仓库卖回食材，\n用道具卡，或领成就奖励的铲铲去商店换道具卡。";

    public static readonly Rgba Covered = Widgets.Theme.Money;
    public static readonly Rgba Short = Layout.DateLayout.Rent;

    public Date? Date;
    public Sell? Sell;
    public Text? Due;
    public Node? Stuck;

    private SaveAndReload? _saver;
    private string? _shown;

    /// <summary>Tomorrow's rent warning, or null when tomorrow is no Monday or there is nothing to pay.</summary>
    public static (string Text, bool Covered)? Warning(int day, long money, int openSlots, int costAWeek)
    {
        // Day 1 is a Monday, so the day before a Monday is a multiple of seven.
        var rent = (long)openSlots * costAWeek;
        if (day % 7 != 0 || rent <= 0)
            return null;
        var covered = money >= rent;
        return ("明日房租 " + Yuan.Format(rent) + (covered ? "" : "，钱不够"), covered);
    }

    /// <summary>Stuck: in debt with no slot selling and nothing for one to sell.</summary>
    public static bool IsStuck(long money, IEnumerable<Meal> slots) =>
        money < 0 && !slots.Any(s => !s.isLock && !s.isEmpty && !s.isUnlocking && !s.isChengGuan && !s.stop);

    public override void Start() => _saver = SaveAndReload.Find(Game);

    public override void FrameUpdate(float dt)
    {
        var run = PlayerAttribute.getInstance();
        if (Due != null && Date != null && Sell != null)
        {
            var warning = Warning(run.day, run.money, Sell.GetMealCount(), Date.costAWeek);
            var text = warning?.Text ?? "";
            if (text != _shown)
            {
                _shown = text;
                Due.Value = text;
                Due.Color = warning is { Covered: false } ? Short : Covered;
            }
        }
        if (Stuck != null && Sell != null)
        {
            var stuck = _saver is { saveCycle: true } && IsStuck(run.money, Sell.Slots);
            if (Stuck.ActiveSelf != stuck)
                Stuck.SetActive(stuck);
        }
    }
}

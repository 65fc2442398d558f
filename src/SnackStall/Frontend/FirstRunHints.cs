using SnackStall.Platform;
using SnackStall.Stall;
using SnackStall.State;

namespace SnackStall.Frontend;

/// <summary>
/// Three short hints for a new player, each at the moment it matters and each once per profile: put a meal on a
/// slot, buy its materials in 市场, rent is due on Mondays. "知道了" puts one away, "跳过提示" all of them; a
/// hint whose moment has passed (the meal is on the slot, the materials are bought) goes away by itself.
/// A profile that has sold before is not new and sees none.
/// </summary>
public sealed class FirstRunHints : Component, Platform.IShapeAware
{
    public const string KeyPrefix = "FirstRunHint";
    public const int Count = 3;

    public static readonly string[] Texts =
    [
        "点击摊位上的“+”，摆上一道小吃开卖。",
        "食材不够了！去「市场」买齐食材，摊位会接着卖。",
        "每周一按已解锁的摊位交房租，记得留够钱。",
    ];

    public Node? Panel;
    public Text? Message;
    public Menu? Menu;
    public Sell? Sell;

    /// <summary>The hint on screen, 1 to 3, or 0.</summary>
    public int Showing { get; private set; }

    public static string Key(int hint) => KeyPrefix + hint.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public override void Start()
    {
        var store = Services.Store;
        if (store.GetInt(Meal.TotalSellCountKey) > 0)
        {
            for (var i = 1; i <= Count; i++)
            {
                if (!store.HasKey(Key(i)))
                    store.SetInt(Key(i), 1);
            }
        }
        Panel?.SetActive(false);
    }

    /// <summary>Whether a panel of the selling view (the meal picker, the start choice) is up.</summary>
    private static bool Open(Node? panel) => panel != null && panel.ActiveInHierarchy && panel.LocalScale != System.Numerics.Vector3.Zero
        && panel.GetComponent<CanvasGroup>() is not { Alpha: <= 0.01f };

    private bool Seen(int hint) => Services.Store.GetInt(Key(hint)) != 0;

    /// <summary>Whether hint <paramref name="hint"/>'s moment is now.</summary>
    private bool Due(int hint)
    {
        var slots = Sell?.Slots;
        return hint switch
        {
            1 => slots != null && slots.TrueForAll(s => s.isEmpty || s.isLock),
            2 => slots != null && slots.Exists(s => !s.isEmpty && !s.isLock && !s.isUnlocking && !s.isChengGuan && s.stop),
            3 => PlayerAttribute.getInstance().day >= 7,
            _ => false,
        };
    }

    /// <summary>Where the card sits: above the tab bar, or under the top bar when a sixth slot fills that space.</summary>
    public System.Numerics.Vector3 LowPosition;
    public System.Numerics.Vector3 HighPosition;

    /// <summary>The same two places in the wide shape, over the stall's column.</summary>
    public System.Numerics.Vector3 WideLowPosition;
    public System.Numerics.Vector3 WideHighPosition;

    private bool _wide;

    public void ShapeChanged(Platform.Shape shape) => _wide = shape == Platform.Shape.Wide;

    public override void FrameUpdate(float dt)
    {
        // Hints belong to the selling view: on another tab they wait, so they never cover its controls.
        // The wide stall never hides, so there the selling tab is what counts.
        var sellShown = Sell != null && (_wide
            ? Menu?.ModuleViewManager?.Current == Sell.Node.Name
            : Sell.Node.LocalScale != System.Numerics.Vector3.Zero);
        var inRun = Menu is { InRun: true } && Sell != null && sellShown
            && !Open(Sell.SelectMeal) && !Open(Sell.SelectMealPanel);
        if (Panel != null)
            Panel.LocalPosition = (Sell?.SixSell is { ActiveSelf: true }, _wide) switch
            {
                (true, false) => HighPosition,
                (false, false) => LowPosition,
                (true, true) => WideHighPosition,
                (false, true) => WideLowPosition,
            };
        if (Showing != 0)
        {
            // Its moment has passed: it has done its work. On another tab it only waits.
            if (Menu is { InRun: true } && Showing != 3 && !Due(Showing))
                Dismiss();
            else
                Panel?.SetActive(inRun);
            return;
        }
        if (!inRun)
            return;
        for (var hint = 1; hint <= Count; hint++)
        {
            if (!Seen(hint) && Due(hint))
            {
                Show(hint);
                return;
            }
        }
    }

    private void Show(int hint)
    {
        Showing = hint;
        if (Message != null)
            Message.Value = Texts[hint - 1];
        Panel?.SetActive(true);
    }

    /// <summary>"知道了": this hint is not shown again.</summary>
    public void Dismiss()
    {
        if (Showing != 0)
            Services.Store.SetInt(Key(Showing), 1);
        Showing = 0;
        Panel?.SetActive(false);
    }

    /// <summary>"跳过提示": no hint is shown again.</summary>
    public void SkipAll()
    {
        for (var i = 1; i <= Count; i++)
            Services.Store.SetInt(Key(i), 1);
        Showing = 0;
        Panel?.SetActive(false);
    }
}

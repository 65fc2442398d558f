using SnackStall.Platform;
using SnackStall.State;

namespace SnackStall.Stall;

/// <summary>
/// The city inspector on one stall slot (its parent). When it arrives the player has to tap it
/// <see cref="clickCount"/> times before its countdown bar is full; a full bar seizes the slot: the meal is
/// taken off and the slot is blocked until its seizure bar runs out. The countdown runs on real time, so the
/// speed control does not make the inspector any faster, and a paused game holds it.
/// </summary>
public sealed class ChengGuan : RunComponent
{
    /// <summary>The come time of a slot with no inspector due (also what an arrival leaves behind).</summary>
    public const float Quiet = 999f;

    /// <summary>Name of the element whose sound plays when a slot is seized.</summary>
    public const string LockSoundName = "ChengguanLock";

    public const int FewestTaps = 5;
    public const int MostTapsExclusive = 15;

    public float progressSpeed = 0.1f;
    public bool isBegin;
    public int clickCount;
    public Image? Target;
    public Image? full;
    public Text? ClickCount;
    public Node? ChengguanLockSound;

    private int _tapsAsked;
    private float _fill;
    private Meal? _slot;

    /// <summary>How full the countdown bar is, 0 to 1.</summary>
    public float Fill => _fill;

    protected override void OnCreate()
    {
        _slot = Node.GetComponentInParent<Meal>();
        ChengguanLockSound ??= Game.Scene.Root.SelfAndDescendants().FirstOrDefault(n => n.Name == LockSoundName && !n.IsDestroyed);
    }

    /// <summary>The inspector arrives: an empty bar, and 5 to 14 taps to chase it away.</summary>
    public void Init()
    {
        EnsureCreated();
        _fill = 0f;
        if (full != null)
            full.FillAmount = 0f;
        if (Target != null)
            Target.FillAmount = 0f;
        isBegin = true;
        Node.SetActive(true);
        clickCount = Services.Random.Range(FewestTaps, MostTapsExclusive);
        _tapsAsked = clickCount;
        RefreshClickCount();
    }

    public override void Update(float dt)
    {
        if (!isBegin)
            return;
        // The scaled step divided by the scale is the real step; a paused game (scale 0) holds the bar.
        var scale = Game.Time.TimeScale;
        if (scale <= 0f)
            return;
        _fill += progressSpeed * (dt / scale);
        if (Target != null)
            Target.FillAmount = Math.Min(_fill, 1f);
        if (_fill >= 1f)
            Seize();
    }

    /// <summary>One tap on the inspector; the last one chases it away and the slot sells on.</summary>
    public void Clcik()
    {
        // A tap that lands after the contest is over (a double tap on the last one) counts for nothing.
        if (!isBegin)
            return;
        clickCount--;
        if (clickCount <= 0)
        {
            clickCount = 0;
            End();
            return;
        }
        RefreshClickCount();
    }

    public void RefreshClickCount()
    {
        if (ClickCount != null)
            ClickCount.Value = clickCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The second bar shows how far the chasing has got.
        if (full != null)
            full.FillAmount = _tapsAsked > 0 ? (_tapsAsked - clickCount) / (float)_tapsAsked : 0f;
    }

    /// <summary>Takes the inspector off the slot without a seizure (chased away, or a run rebuilt from its save).</summary>
    public void End()
    {
        isBegin = false;
        Node.SetActive(false);
    }

    private void Seize()
    {
        ChengguanLockSound?.GetComponent<AudioSource>()?.Play();
        End();
        if (_slot is { } slot)
        {
            var hadMeal = !slot.isEmpty;
            slot.isEmpty = true;
            slot.isChengGuan = true;
            if (slot.ChengGuanProgress != null)
                slot.ChengGuanProgress.time = 0f;
            slot.RefreshState();
            // The meal has left the row, so its own buffs no longer reach the other slots.
            if (hadMeal)
                slot.Sell.RefreshAllMealAttribute();
        }
        var run = PlayerAttribute.getInstance();
        run.chengguanLockTime = PlayerAttribute.SaturatingAdd(run.chengguanLockTime, 1);
        SaveAndReload.Find(Game)?.SaveData();
    }
}

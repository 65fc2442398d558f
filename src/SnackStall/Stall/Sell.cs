/*
 * Runs the stall's row of slots and the panels that fill it. Opening the picker lists the owned
 * meals, and choosing an entry leads to PlaceMeal, which fills the slot and recomputes the row.
 * The recompute works in strict phases: clear the slots, hand out buffs, evaluate, apply the late
 * buffs, then record the top price and the memo that RefreshAfterSale checks. The rule panel and
 * the start-of-run choice both hold the run's clock through saveCycle, and two flags make sure it
 * restarts only when neither is open.
 */
using System.Numerics;
using SnackStall.Calendar;
using SnackStall.Frontend;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.Square;
using SnackStall.State;
using SnackStall.Tables;
using SnackStall.Widgets;

namespace SnackStall.Stall;

/// <summary>
/// The selling row: owns the six stall slots, the meal picker, the row-wide recompute of every slot's buffs,
/// and the start-of-run meal grants of some characters.
/// </summary>
public sealed partial class Sell : RunComponent
{
    public const string Tag = "Sell";
    public const string MaxMealPriceKey = "maxMealPrice";
    /// <summary>
    /// This meal is left out of the picker while it already stands on the row.
    /// </summary>
    public const int SoloMeal = 104;

    /// <summary>
    /// Refresh shows the row as full when the number of unlocked slots equals this.
    /// </summary>
    public int maxSell = 5;
    public Node? Meals;
    /// <summary>The character buff that brings the sixth slot.</summary>
    public const int SixthSlotBuff = 12;

    public Node? SixSell;
    public Node? Add;
    public Node? Full;
    public Node? SelectMeal;
    public Node? SelectMealContent;
    public Template? MealInSelectPrefab;
    public int countEachPage = 8;
    public int pageCount;
    /// <summary>
    /// The ids the picker pages through, gathered by AddMeal; turning a page reads this list again,
    /// not the run.
    /// </summary>
    public List<int> meals = new();
    public int currentPage = 1;
    public Node? NextPageArrow;
    public Node? PreviousPageArrow;
    /// <summary>
    /// Index of the slot being filled. CreateEntry copies it into the entries, so it must be set
    /// before AddMeal builds them.
    /// </summary>
    public int currentOrder;
    public Node? Event;
    public Node? CrazyThursday;
    public Node? SpeedUp;

    /// <summary>The sale's pot: sounds once per sale of any slot.</summary>
    public AudioSource? PotSound;
    public Tips? Tips;
    public Vector3 OriginPos;
    public Image? PlayIcon;
    public Node? SelectMealPanel;
    public Node? SelectMealContentAtBegin;
    public Template? MealSelectAtBeginPrefab;
    public Node? ConfirmSelectMeal;
    /// <summary>
    /// Ids ticked in the start-of-run choice, at most ten; ToggleSelectAtBegin keeps them in step
    /// with the entries' isSelected.
    /// </summary>
    public List<int> selectMeals = new();
    public Node? ChengguanRulePanel;

    private readonly List<Meal> _slots = new(6);
    /// <summary>
    /// Whether the rule panel still holds the clock. Closing one of the two panels restarts the
    /// clock only if the other's flag is down.
    /// </summary>
    private bool _ruleOpen;
    private bool _choiceOpen;

    /// <summary>The six slots in row order; child index of <see cref="Meals"/> is the slot's order.</summary>
    public List<Meal> Slots
    {
        get
        {
            // Filled on first use and then kept. While Meals is unset the list stays empty and the
            // next read tries again.
            if (_slots.Count == 0 && Meals != null)
            {
                foreach (var child in Meals.Children)
                {
                    if (child.GetComponent<Meal>() is { } meal)
                    {
                        // A slot learns its row here, before a caller can get hold of it through
                        // this list.
                        meal.AttachRow(this);
                        _slots.Add(meal);
                    }
                }
            }
            return _slots;
        }
    }

    /// <summary>Index of the last slot on the visible row: the sixth slot shows for character buff 12.</summary>
    public int LastVisibleIndex => Run.HasBuff(12) ? 5 : 4;

    protected override void OnCreate()
    {
        Tips ??= Widgets.Tips.Find(Game);
        // Remembers the resting place that FlyShow later passes on, so it has to be read before
        // the row is moved.
        OriginPos = Node.LocalPosition;
        foreach (var slot in Slots)
            slot.EnsureCreated();
    }

    // ---- the picker ----

    public void AddMeal()
    {
        currentPage = 1;
        if (SelectMeal != null)
        {
            SelectMeal.KillTweens();
            SelectMeal.ScaleTo(new Vector3(1.1f, 1.1f, 1f), 0.2f).Then().ScaleTo(Vector3.One, 0.2f);
        }
        meals.Clear();
        ClearEntries();
        // Takes a copy of the owned ids, so removing the solo meal below does not touch what the
        // run owns.
        meals.AddRange(Run.meals.Keys);
        if (ifHaveMeal(SoloMeal))
            meals.Remove(SoloMeal);
        for (var i = countEachPage * (currentPage - 1); i < Math.Min(countEachPage, meals.Count); i++)
            CreateEntry(meals[i]);
        // Rounds up: 17 meals at 8 a page give (17 + 7) / 8 = 3 pages. With no meals there is
        // still one, empty page.
        pageCount = Math.Max(1, (meals.Count + countEachPage - 1) / countEachPage);
        RefreshArrows();
        ArrangeEntries();
    }

    public void NextPage() => ShowPage(currentPage + 1);

    public void PreviousPage() => ShowPage(currentPage - 1);

    /// <summary>
    /// Expects a page from 1 to pageCount; the arrows keep to that by hiding at either end. With 8
    /// a page, page 2 covers list positions 8 to 15, cut short at the end of the list.
    /// </summary>
    private void ShowPage(int page)
    {
        currentPage = page;
        ClearEntries();
        for (var i = countEachPage * (currentPage - 1); i < Math.Min(countEachPage * currentPage, meals.Count); i++)
            CreateEntry(meals[i]);
        RefreshArrows();
        ArrangeEntries();
    }

    private void RefreshArrows()
    {
        NextPageArrow?.SetActive(currentPage < pageCount);
        PreviousPageArrow?.SetActive(pageCount >= currentPage && currentPage != 1);
    }

    // Entries of a page the picker showed before, kept hidden to show another meal: opening the picker
    // (once for every meal a player places) then builds nothing.
    private Node? _spareEntries;

    private void ClearEntries()
    {
        if (SelectMealContent == null)
            return;
        var children = SelectMealContent.Children;
        // Goes backwards because both branches take the child out of the list being walked.
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            // Only picker entries can be reused, so other children are destroyed.
            if (child.GetComponent<MealInSelect>() == null)
            {
                child.DestroyNow();
                continue;
            }
            _spareEntries ??= Node.AddChild(new Node("SpareEntries"));
            _spareEntries.SetActive(false);
            child.KillTweens();
            child.SetParent(_spareEntries);
        }
    }

    private void CreateEntry(int mealId)
    {
        if (SelectMealContent == null || MealInSelectPrefab == null)
            return;
        Node node;
        if (_spareEntries is { Children.Count: > 0 } spare)
        {
            // Takes the last spare, which leaves the positions of the others alone. Its scale is
            // reset because parking may have stopped a tween halfway.
            node = spare.Children[^1];
            node.SetParent(SelectMealContent);
            node.LocalScale = Vector3.One;
        }
        else
        {
            node = Game.Scene.Instantiate(MealInSelectPrefab, SelectMealContent);
        }
        var entry = node.RequireComponent<MealInSelect>();
        // The id and order go in before Bind, since Bind refreshes the entry at once from its id.
        // A reused entry would otherwise show its previous meal.
        entry.id = mealId;
        entry.order = currentOrder;
        entry.Bind(this);
    }

    private void ArrangeEntries() => SelectMealContent?.GetComponent<GridLayout>()?.Arrange();

    public void ExitSelectMeal()
    {
        if (SelectMeal == null)
            return;
        // Stops the opening bounce first, so that it cannot scale the panel back up while this one
        // shrinks it to nothing.
        SelectMeal.KillTweens();
        SelectMeal.ScaleTo(new Vector3(1.1f, 1.1f, 1f), 0.2f).Then().ScaleTo(Vector3.Zero, 0.2f);
    }

    /// <summary>Puts a meal on a slot; the slot starts by itself once its materials are there.</summary>
    public void PlaceMeal(int slotIndex, int mealId)
    {
        // Expects an index within Slots. The slot's fields are all set before the refreshes,
        // because the row recompute skips the own buffs of slots still marked empty. That
        // recompute covers the whole row, as a new meal can change what its neighbours get.
        var slot = Slots[slotIndex];
        slot.id = mealId;
        slot.time = 0f;
        slot.isEmpty = false;
        slot.stop = true;
        slot.Refresh();
        slot.RefreshState();
        RefreshAllMealAttribute();
    }

    // ---- the recompute ----

    /// <summary>Recomputes every slot: distribute event, festival, character and own buffs, then evaluate.</summary>
    public void RefreshAllMealAttribute()
    {
        EnsureCreated();
        var slots = Slots;
        if (slots.Count == 0)
        {
            // With no slots there is no result to keep, so the next sale must try a full
            // recompute.
            _memo.Forget();
            return;
        }
        var run = Run;
        // Cleared before the slots run, because they add to both while being evaluated and the
        // memo reads both at the end. Leftovers would make it remember the wrong inputs or repeat
        // old log lines.
        Reads = RowReads.None;
        RecomputeLog.Clear();
        // The whole row is cleared before anything is handed out; clearing a slot later would wipe
        // buffs it had just been given.
        foreach (var slot in slots)
        {
            slot.Refresh();
            slot.ClearSelfBuff();
        }
        // Row-wide buffs are handed out through the first slot, with a target code saying who
        // receives them: 1000 reaches all slots, as the weekend case of character buff 28 shows.
        var first = slots[0];

        var eventId = Event?.GetComponent<Calendar.Event>()?.eventId ?? 0;
        if (eventId != 0 && LoadEventlData.getInstance().dbDictionary.TryGetValue(eventId, out var ev))
            first.AnalysisBuff(ev.buffTarget, ev.buffId);

        var festival = CrazyThursday?.GetComponent<Square.CrazyThursday>();
        if (festival is { buffID: not 0, isPlaying: true }
            && LoadCrazyData.getInstance().dbDictionary.TryGetValue(festival.buffID, out var crazy))
        {
            // Character buff 27 applies the festival's buffs four times over. Targets and buffs
            // are parallel lists, so two pairs make eight calls with it and two without.
            var times = run.HasBuff(27) ? 4 : 1;
            var n = BarText.Count(crazy.buffTarget);
            for (var i = 0; i < n; i++)
            {
                var target = BarText.IntAt(crazy.buffTarget, i);
                var buff = BarText.IntAt(crazy.buffId, i);
                for (var k = 0; k < times; k++)
                    first.AnalysisBuff(target, buff);
            }
        }

        DistributeCharacterBuffs(run, slots);

        // While meal 88 is on the row, meals whose table row has isDoufu at 1 do not add their own
        // buffs.
        var has88 = ifHaveMeal(88);
        foreach (var slot in slots)
        {
            if (slot.isEmpty)
                continue;
            if (has88 && slot.Row?.isDoufu == 1)
                continue;
            slot.AnalysisSelfbuff();
        }

        // Buffs 36 and 43 take effect once per row, on the last slot that holds them, however many
        // do; -1 means no slot does. Their step waits until this loop ends, so that all slots have
        // been evaluated by then.
        var last36 = -1;
        var last43 = -1;
        for (var i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            if (slot.buffs.Contains(36))
                last36 = i;
            if (slot.buffs.Contains(43))
                last43 = i;
            slot.GetValueChangeOfAllBuff();
            slot.RefreshView();
        }
        if (last36 >= 0)
        {
            slots[last36].RefreshAtrributeOfBuff(18, 0f);
            slots[last36].RefreshView();
        }
        if (last43 >= 0)
        {
            slots[last43].RefreshAtrributeOfBuff(19, 0f);
            slots[last43].RefreshView();
        }
        // These buffs come last, on top of the evaluated values and the two single-slot steps
        // above. Unlike those, they apply on all slots holding them.
        foreach (var slot in slots)
        {
            if (slot.buffs.Contains(50))
            {
                slot.RefreshAtrributeOfBuff(31, 0.4f);
                slot.RefreshView();
            }
            if (slot.buffs.Contains(70))
            {
                slot.RefreshAtrributeOfBuff(38, 9f);
                slot.RefreshView();
            }
            if (slot.buffs.Contains(71))
            {
                slot.RefreshAtrributeOfBuff(39, 9f);
                slot.RefreshView();
            }
            if (slot.buffs.Contains(88))
                slot.RefreshAtrributeOfBuff(42, 0f);
            if (slot.buffs.Contains(105))
                slot.RefreshAtrributeOfBuff(77, 0f);
        }

        // Read after the late buffs so that the final prices count. The stored record only rises,
        // and the achievement goes by the record, not today's row: 99 is not enough, 100 is.
        var top = GetMaxMealPrice();
        var store = Services.Store;
        if (store.GetInt(MaxMealPriceKey) < top)
            store.SetInt(MaxMealPriceKey, top);
        if (store.GetInt(MaxMealPriceKey) > 99)
            Achievements.Complete(store, 7, "成就【顶级小吃】达成", Tips);
        // Has to stay last: the memo copies the slots' final values, and a change made after it
        // would make the next sale recompute the row.
        _memo.Take(this, run, Reads, eventId, festival);
    }

    private static void DistributeCharacterBuffs(PlayerAttribute run, List<Meal> slots)
    {
        var first = slots[0];
        if (run.HasBuff(4))
            first.AnalysisBuff(1001, 888001);
        if (run.HasBuff(3))
            first.AnalysisBuff(1000, 888002);
        if (run.HasBuff(10))
            first.AnalysisBuff(1008, 888003);
        if (run.HasBuff(12))
        {
            // Pairs targets and buffs in step, from 3001 with 888004 up to 3006 with 888009.
            for (var i = 0; i < 6; i++)
                first.AnalysisBuff(3001 + i, 888004 + i);
        }
        if (run.HasBuff(14))
            first.AnalysisBuff(1000, 888010);
        if (run.HasBuff(15))
        {
            first.AnalysisBuff(1000, 888011);
            first.AnalysisBuff(1000, 888012);
        }
        if (run.HasBuff(19))
            first.AnalysisBuff(1000, 888013);
        if (run.HasBuff(20))
        {
            first.AnalysisBuff(1000, 888014);
            first.AnalysisBuff(1000, 888015);
        }
        if (run.HasBuff(21))
            first.AnalysisBuff(1005, 888016);
        if (run.HasBuff(25))
        {
            first.AnalysisBuff(1009, 888017);
            first.AnalysisBuff(1000, 888018);
        }
        if (run.HasBuff(28))
        {
            // Monday's pair goes to slot 0 … Friday's to slot 4; at weekends every slot gets it.
            var d = run.day % 7;
            // Day 10 gives 10 % 7 = 3, so the pair goes to slot 2. Target 0 means the slot the
            // call is made on. A weekday whose slot does not exist hands out nothing.
            if (d is >= 1 and <= 5 && d - 1 < slots.Count)
            {
                slots[d - 1].AnalysisBuff(0, 888022);
                slots[d - 1].AnalysisBuff(0, 888023);
            }
            else if (d is 0 or 6)
            {
                first.AnalysisBuff(1000, 888022);
                first.AnalysisBuff(1000, 888023);
            }
        }
        if (run.HasBuff(31))
        {
            first.AnalysisBuff(1002, 888019);
            first.AnalysisBuff(1002, 888020);
            first.AnalysisBuff(1002, 888021);
        }
        if (run.HasBuff(33))
        {
            first.AnalysisBuff(1000, 888024);
            first.AnalysisBuff(1000, 888025);
        }
        if (run.HasBuff(35))
            first.AnalysisBuff(1010, 888026);
    }

    // ---- questions about the row ----

    public int GetMealCount()
    {
        var n = 0;
        foreach (var slot in Slots)
        {
            if (!slot.isLock)
                n++;
        }
        return n;
    }

    public int GetMaxMealPrice()
    {
        // Empty slots are passed over, so a row without meals gives 0.
        var top = 0;
        foreach (var slot in Slots)
        {
            if (!slot.isEmpty && slot.price > top)
                top = slot.price;
        }
        return top;
    }

    public bool ifHaveMeal(int mealId)
    {
        foreach (var slot in Slots)
        {
            // The id alone proves nothing: Reset marks a slot empty without clearing its id here,
            // so isEmpty is checked as well.
            if (!slot.isEmpty && slot.id == mealId)
                return true;
        }
        return false;
    }

    // ---- start-of-run grants ----

    /// <summary>Character buff 17: pick ten meals to own. The run's clock waits while the panel is open.</summary>
    public void RefreshSelectMealPanelAtBegin()
    {
        if (SaveAndReload.Find(Game) is { } saver)
            saver.saveCycle = false;
        // Raised here so that closing the rule panel first does not start the clock.
        _choiceOpen = true;
        if (SelectMealContentAtBegin != null)
        {
            // Walks a copy, because destroying a child changes the list it came from.
            foreach (var child in SelectMealContentAtBegin.Children.ToArray())
                child.DestroyNow();
        }
        var run = Run;
        var count = 0;
        foreach (var meal in LoadMealData.getInstance().dbDictionary.Values)
        {
            // Offers only meals the run does not own yet and that IsAvailable accepts, which
            // leaves out dark meals and packs not owned.
            if (run.meals.ContainsKey(meal.id) || !MealAvailability.IsAvailable(meal, run, Services.Store))
                continue;
            if (SelectMealContentAtBegin != null && MealSelectAtBeginPrefab != null)
            {
                var entry = Game.Scene.Instantiate(MealSelectAtBeginPrefab, SelectMealContentAtBegin).RequireComponent<MealSelectAtBegin>();
                entry.id = meal.id;
                entry.Bind(this);
            }
            count++;
        }
        if (SelectMealContentAtBegin != null)
        {
            // The division drops the remainder: 210 for each full four entries and 210 more for
            // the rest. Ten entries give 2 * 210 + 210 = 630.
            SelectMealContentAtBegin.Size = new Vector2(SelectMealContentAtBegin.Size.X, count / 4 * 210 + 210);
            SelectMealContentAtBegin.GetComponent<GridLayout>()?.Arrange();
            SelectMealContentAtBegin.Parent?.GetComponent<ScrollView>()?.ScrollToTop();
        }
        ConfirmSelectMeal?.SetActive(false);
        if (SelectMealPanel?.GetComponent<CanvasGroup>() is { } group)
        {
            SelectMealPanel.FadeTo(1f, 0.2f);
            group.BlocksRaycasts = true;
        }
    }

    public void ToggleSelectAtBegin(MealSelectAtBegin entry)
    {
        // Only an eleventh pick is refused; an entry already ticked can still be taken back when
        // ten are chosen.
        if (selectMeals.Count >= 10 && !entry.isSelected)
        {
            Tips?.ShowTips("小吃数量已满");
            return;
        }
        entry.isSelected = !entry.isSelected;
        entry.Selected?.SetActive(entry.isSelected);
        if (entry.isSelected)
            selectMeals.Add(entry.id);
        else
            selectMeals.Remove(entry.id);
        // The confirm button shows at exactly ten, so taking one back hides it again.
        ConfirmSelectMeal?.SetActive(selectMeals.Count == 10);
    }

    public void ConfirmSelectMealAtBegin()
    {
        var run = Run;
        foreach (var mealId in selectMeals)
            run.AddMeal(mealId);
        // Lowered before the clock check, while the rule panel's own flag decides whether the
        // clock may start now or must wait for ConfirmChengguanRule.
        _choiceOpen = false;
        // The inspector rules may still be up in front of the choice: the clock waits for both.
        if (!_ruleOpen && SaveAndReload.Find(Game) is { } saver)
            saver.saveCycle = true;
        if (SelectMealPanel?.GetComponent<CanvasGroup>() is { } group)
        {
            group.Alpha = 0f;
            group.BlocksRaycasts = false;
        }
    }

    /// <summary>Character buff 21: three random chicken meals. With fewer available, all of them.</summary>
    public void Get3ChickenMeal()
    {
        var run = Run;
        var candidates = new List<int>();
        foreach (var meal in LoadMealData.getInstance().dbDictionary.Values)
        {
            // Category code 5 marks chicken; owned meals are left out so that a draw is not wasted
            // on one.
            if (!run.meals.ContainsKey(meal.id) && MealAvailability.IsAvailable(meal, run, Services.Store) && BarText.HasCode(meal.type, 5))
                candidates.Add(meal.id);
        }
        // A drawn meal leaves the candidates, so none comes up twice, and the loop ends early when
        // they run out.
        for (var k = 0; k < 3 && candidates.Count > 0; k++)
        {
            var index = Services.Random.Range(0, candidates.Count);
            run.AddMeal(candidates[index]);
            candidates.RemoveAt(index);
        }
        SaveAndReload.Find(Game)?.SaveData();
    }

    // ---- view duties ----

    public void RefreshPlayer()
    {
        var run = Run;
        if (PlayIcon != null && run.playerBuff.Count > 0)
        {
            // The first character buff doubles as the character's id, for the picture as well as
            // for the name whose first character becomes the glyph.
            PlayIcon.Sprite = "Sprites/player/" + run.playerBuff[0];
            var players = LoadPlayerData.getInstance().dbDictionary;
            PlayIcon.Glyph = players.TryGetValue(run.playerBuff[0], out var p) && p.name.Length > 0 ? p.name[..1] : null;
        }
        SixSell?.SetActive(run.HasBuff(12));
    }

    public void RefreshSpeedUp()
    {
        if (SpeedUp == null)
            return;
        SpeedUp.KillTweens();
        // Collapsed first in all cases, so a run that cannot speed up is left with the button
        // hidden.
        SpeedUp.LocalScale = Vector3.Zero;
        if (Run.canSpeedUp)
            SpeedUp.ScaleTo(Vector3.One, 0.3f);
    }

    public void FlyShow()
    {
        // Makes sure OnCreate has recorded OriginPos before it is used as the place to fly to.
        EnsureCreated();
        Popup.FlyIn(Node, OriginPos, new Vector3(1000, 1000, 0));
    }

    /// <summary>A new run: every slot empty, every slot but the first locked.</summary>
    public void Reset()
    {
        var slots = Slots;
        for (var i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            if (slot.UnlockProgress != null)
                slot.UnlockProgress.time = 0f;
            slot.isEmpty = true;
            // The first slot's lock is left as it is; the others are locked again.
            if (i != 0)
                slot.isLock = true;
            slot.isChengGuan = false;
            if (slot.ChengGuanProgress != null)
                slot.ChengGuanProgress.time = 0f;
            slot.chengguanComeTime = ChengGuan.Quiet;
            slot.Inspector?.End();
            // Refreshed only after the flags above are set, so that the slot works from its
            // emptied state. The row's buffs are not recomputed here.
            slot.Refresh();
            slot.RefreshState();
        }
    }

    /// <summary>The inspector rule panel that opens a run in the inspector mode; the run waits while it is open.</summary>
    public void ShowChengguanRule()
    {
        if (ChengguanRulePanel == null)
            return;
        if (SaveAndReload.Find(Game) is { } saver)
            saver.saveCycle = false;
        // Marks the panel as up; ConfirmChengguanRule does nothing without it, and the meal choice
        // will not start the clock while it is set.
        _ruleOpen = true;
        Popup.Open(ChengguanRulePanel);
    }

    /// <summary>Closes the rule panel and lets the run's first day start.</summary>
    public void ConfirmChengguanRule()
    {
        // Only the open panel starts the run: a second tap while it closes, or a call with no panel up, does nothing.
        if (!_ruleOpen || ChengguanRulePanel == null)
            return;
        _ruleOpen = false;
        Popup.Close(ChengguanRulePanel);
        // Character 17's choice of ten meals opens with the rules: the clock waits until it is made too.
        if (!_choiceOpen && SaveAndReload.Find(Game) is { } saver)
            saver.saveCycle = true;
    }

    public void Refresh()
    {
        // Exactly one of the two signs is shown, and locked slots do not count towards a full row.
        var full = GetMealCount() == maxSell;
        Full?.SetActive(full);
        Add?.SetActive(!full);
    }
}

/*
 * Checks the premium balance kept in the profile store under Chanchan.Key: it never drops below
 * zero, and changes start from the stored value. Stall spending is tested one short of the price
 * and at exactly the price. Other cases change the balance through the currency component and
 * watch the store, the read-out, the log and the flush count. An animated reward separates the two
 * sides: the store is paid at once, while the read-out waits for the flying icon.
 */
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.Tests.Stall;

namespace SnackStall.Tests.Profile;

public sealed class ChanchanTests
{
    /// <summary>
    /// Names the two stall actions that spend the balance: finishing an unlock early costs 10,
    /// freeing a seized slot costs 20.
    /// </summary>
    public enum SpendPath { FinishUnlock, FreeSeizedSlot }

    /// <summary>Each spending path of the stall with a balance one short of its price, and exactly its price.</summary>
    [Theory]
    [InlineData(SpendPath.FinishUnlock, 10)]
    [InlineData(SpendPath.FreeSeizedSlot, 20)]
    public void SpendingNeverTakesTheBalanceBelowZero(SpendPath path, int price)
    {
        var f = StallFixture.Create(StallFixture.Meal(1));
        var slot = f.Slot(1);
        // Plenty of ordinary money, so the unlock can start and only the other balance decides the
        // outcome.
        f.Run.money = 1_000_000;
        slot.ClickUnlock();
        if (path == SpendPath.FreeSeizedSlot)
        {
            slot.isChengGuan = true;
            slot.ChengGuanProgress!.time = 0f;
        }
        void Spend()
        {
            if (path == SpendPath.FinishUnlock)
                slot.ADComplete();
            else
                slot.ADComplete1();
        }
        // Reads whichever flag the chosen path clears, so both paths share the same assertions.
        bool Done() => path == SpendPath.FinishUnlock ? !slot.isUnlocking : !slot.isChengGuan;

        // One short of the price, 9 or 19: the spend must be refused whole, with its toast and an
        // untouched balance.
        f.Store.SetInt(Chanchan.Key, price - 1);
        Spend();
        f.Game.Advance(0.05f);
        Assert.Contains("铲铲不足", f.Game.ToastLog);
        Assert.Equal(price - 1, f.Store.GetInt(Chanchan.Key));
        Assert.False(Done());

        f.Store.SetInt(Chanchan.Key, price);
        Spend();
        f.Game.Advance(0.05f);
        Assert.Equal(0, f.Store.GetInt(Chanchan.Key));
        Assert.True(Done());

        // Spending again with the action already done and nothing left must not push the balance
        // to a negative number.
        Spend();
        Assert.Equal(0, f.Store.GetInt(Chanchan.Key));
    }

    [Fact]
    public void AChangeThatWouldGoBelowZeroIsRefusedAndLogged()
    {
        var f = ProfileFixture.Create();
        f.Balance = 5;
        // 5 - 6 would be -1, so the change is dropped entirely instead of being cut to 0. The
        // later change of -5 lands exactly on 0 and is allowed.
        f.Currency.ChanchanValueChange(-6);
        Assert.Equal(5, f.Balance);
        Assert.Contains(((ListLog)f.Game.Services.Log).Entries, e => e.Kind == LogKind.Error);
        f.Currency.ChanchanValueChange(-5);
        Assert.Equal(0, f.Balance);
        Assert.True(f.Currency.ifEnoughChanchan(0));
        Assert.False(f.Currency.ifEnoughChanchan(1));
    }

    [Fact]
    public void TheBalanceIsReadFromTheStoreAndRedrawnOnEveryChange()
    {
        var f = ProfileFixture.Create();
        var text = f.Game.Scene.Find("Canvas/TopBar/Chanchan/Value")!.GetComponent<Text>()!;
        // The balance is set without going through the currency component, so a sum of 30 + 12 =
        // 42 shows that it adds to the stored value and not to a copy of its own.
        f.Balance = 30;
        Assert.True(f.Currency.ifEnoughChanchan(30));
        f.Currency.ChanchanValueChange(12);
        Assert.Equal(42, f.Balance);
        Assert.Equal("42", text.Value);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void AChangeSavesAtOnceOnlyWhileAutosaveIsOn(bool autosave, int flushes)
    {
        var f = ProfileFixture.Create();
        f.Saver.saveCycle = autosave;
        // Flushes are counted from here, so those made during set-up do not affect the result.
        var before = f.Store.Flushes;
        f.Currency.ChanchanValueChange(3);
        Assert.Equal(flushes, f.Store.Flushes - before);
    }

    [Fact]
    public void AnAnimatedRewardPaysAtOnceAndItsIconOnlyMovesTheReadOut()
    {
        var f = ProfileFixture.Create();
        var text = f.Game.Scene.Find("Canvas/TopBar/Chanchan/Value")!.GetComponent<Text>()!;
        f.Currency.GetChanchanReward(20, true);
        Assert.Equal("获得20铲铲奖励！", f.Game.ToastLog[^1]);
        Assert.Equal(20, f.Balance);
        var icon = f.Game.Scene.Find("Canvas/ChanchanIcon")!;
        Assert.Equal(System.Numerics.Vector3.One, icon.LocalScale);

        // With the time scale at 0 the icon must not progress, however long the frame: the
        // read-out still says 0 although the store already holds 20.
        f.Game.Time.TimeScale = 0f;
        f.Game.Advance(5f);
        Assert.Equal("0", text.Value);

        f.Game.Time.TimeScale = 1f;
        // After 0.9 seconds the icon is within 40 units of its target but has not landed; another
        // 0.15 seconds takes it past its arrival, when the read-out changes and the icon is
        // destroyed.
        f.Wait(0.9f);
        Assert.Equal("0", text.Value);
        var target = f.Game.Scene.Find("Canvas/TopBar/Chanchan/Icon")!.Position;
        Assert.True(System.Numerics.Vector3.Distance(target, icon.Position) < 40f, "the icon is nearly at the balance");
        f.Wait(0.15f);
        Assert.Equal("20", text.Value);
        Assert.Equal(20, f.Balance);
        Assert.True(icon.IsDestroyed);
    }

    [Fact]
    public void ARewardWithoutItsToastShowsNone()
    {
        var f = ProfileFixture.Create();
        f.Currency.GetChanchanReward(5, false);
        // Long enough for the icon's whole flight, so a toast shown on arrival would be caught
        // too.
        f.Wait(1.1f);
        Assert.Equal(5, f.Balance);
        Assert.Empty(f.Game.ToastLog);
    }
}

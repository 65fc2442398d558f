using SnackStall.Stall;

namespace SnackStall.Calendar;

/// <summary>The day clock's part in the inspector mode: it books inspectors for the day and lets them arrive.</summary>
public sealed partial class Date
{
    /// <summary>
    /// At the turn to a day from day 6 on: each slot that is bought, open and not seized gets an inspector
    /// with a chance of <see cref="chengguanPro"/> percent. A slot whose draw fails keeps the come time it had.
    /// </summary>
    public void ScheduleChengguan()
    {
        if (Sell == null)
            return;
        var random = Services.Random;
        foreach (var slot in Sell.Slots)
        {
            if (slot.isLock || slot.isUnlocking || slot.isChengGuan)
                continue;
            if (random.Range(0, 100) < chengguanPro)
                slot.ChengguanComeTime();
        }
    }

    /// <summary>Every tick of a running day: an inspector whose time has come arrives on its slot, empty or not.</summary>
    public void CheckAllChengguan()
    {
        if (Sell == null)
            return;
        foreach (var slot in Sell.Slots)
        {
            if (time < slot.chengguanComeTime)
                continue;
            slot.chengguanComeTime = ChengGuan.Quiet;
            slot.ChengGuanCome();
        }
    }
}

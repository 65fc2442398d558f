using SnackStall.Platform;
using SnackStall.State;

namespace SnackStall.Economy;

/// <summary>The capacity read-out: used units over the maximum, or over "∞" for the character without a limit.</summary>
public sealed class Capacity : Component
{
    public const int UnlimitedBuff = 11;

    public int capacityMax;
    public int capacityCurrent;
    public Text? CapacityShow;

    public override void Update(float dt) => Refresh();

    public void Refresh()
    {
        var run = PlayerAttribute.getInstance();
        capacityMax = run.capacityMax;
        capacityCurrent = GetCurrentCapacity();
        if (CapacityShow == null)
            return;
        var text = run.HasBuff(UnlimitedBuff) ? capacityCurrent + "/∞" : capacityCurrent + "/" + capacityMax;
        if (CapacityShow.Value != text)
            CapacityShow.Value = text;
    }

    public int GetCurrentCapacity() => PlayerAttribute.getInstance().UsedCapacity();
}

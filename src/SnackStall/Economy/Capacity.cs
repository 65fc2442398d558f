/*
 * Copies the run's capacity limit and used units into a text once a frame, and rewrites that text
 * only when it differs from the last drawn state held in the _shown fields.
 */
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

    /// <summary>
    /// With this start value the first Refresh that has a text draws it, even at 0/0.
    /// </summary>
    private int _shownCurrent = int.MinValue;
    private int _shownMax = int.MinValue;
    private bool _shownUnlimited;
    private string? _shownText;

    public override void FrameUpdate(float dt) => Refresh();

    public void Refresh()
    {
        var run = PlayerAttribute.getInstance();
        capacityMax = run.capacityMax;
        capacityCurrent = GetCurrentCapacity();
        if (CapacityShow == null)
            return;
        var unlimited = run.HasBuff(UnlimitedBuff);
        // The text is rebuilt only when one of its numbers changed.
        if (_shownCurrent == capacityCurrent && _shownMax == capacityMax && _shownUnlimited == unlimited && ReferenceEquals(CapacityShow.Value, _shownText))
            return;
        var text = unlimited ? capacityCurrent + "/∞" : capacityCurrent + "/" + capacityMax;
        if (CapacityShow.Value != text)
            CapacityShow.Value = text;
        // Reads the instance back because an equal text is not reassigned; storing the new string
        // would fail the reference check above every frame.
        _shownText = CapacityShow.Value;
        _shownCurrent = capacityCurrent;
        _shownMax = capacityMax;
        _shownUnlimited = unlimited;
    }

    /// <summary>
    /// Capped before the cast, so a total of 2147483648 shows as 2147483647.
    /// </summary>
    public int GetCurrentCapacity() => (int)Math.Min(int.MaxValue, PlayerAttribute.getInstance().UsedCapacity());
}

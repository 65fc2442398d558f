using System.Globalization;

namespace SnackStall.Economy;

/// <summary>
/// A stock count as a small chip shows it: exact below ten thousand, then in 万 (ten thousands) and 亿 (hundred
/// millions) with at most four figures, so a warehouse without a limit keeps its chip's text at a readable size.
/// A count is cut, never rounded up: 19999 reads 1.9万, so a chip never promises more than the warehouse holds.
/// </summary>
public static class StockCount
{
    private const long Wan = 10_000, Yi = 100_000_000;

    public static string Short(long count)
    {
        if (count < Wan)
            return count.ToString(CultureInfo.InvariantCulture);
        var (unit, name) = count < Yi ? (Wan, "万") : (Yi, "亿");
        // One decimal while the whole part is a single figure (1.2万), whole units from ten on (12万, 9999万).
        var tenths = count / (unit / 10);
        if (tenths < 100)
            return tenths % 10 == 0
                ? (tenths / 10).ToString(CultureInfo.InvariantCulture) + name
                : (tenths / 10).ToString(CultureInfo.InvariantCulture) + "." + (tenths % 10).ToString(CultureInfo.InvariantCulture) + name;
        return (count / unit).ToString(CultureInfo.InvariantCulture) + name;
    }
}

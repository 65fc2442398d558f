using System.Globalization;

namespace SnackStall.Frontend;

/// <summary>The one way the game writes an amount of money: thousands grouped, then 元 ("12,500元").</summary>
public static class Yuan
{
    public static string Format(long yuan) => yuan.ToString("#,0", CultureInfo.InvariantCulture) + "元";
}

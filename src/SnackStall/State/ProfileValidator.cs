using System.Globalization;
using SnackStall.Calendar;
using SnackStall.Frontend;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.Tables;

namespace SnackStall.State;

/// <summary>
/// The profile's number keys against what the game writes into them: balances and counters are never below 0,
/// achievements are 0, 1 or 2, switches 0 or 1. A run is not continued on a profile that breaks one; the first
/// broken key is named with its value.
/// </summary>
public static class ProfileValidator
{
    private const int Most = int.MaxValue;

    /// <summary>Every number key the game keeps, with its range (an absent key reads 0, inside every range).</summary>
    public static IEnumerable<(string Key, int Min, int Max)> Keys()
    {
        yield return (Chanchan.Key, 0, Most);
        for (var id = AchievementItem.FirstId; id <= AchievementItem.LastId; id++)
            yield return ("achievement" + id.ToString(CultureInfo.InvariantCulture), 0, 2);
        foreach (var key in AchievementItem.CounterKeys.Values)
            yield return (key, 0, Most);
        foreach (var id in LoadPlayerData.getInstance().dbDictionary.Keys)
            yield return ("Player" + id.ToString(CultureInfo.InvariantCulture), 0, Most);
        foreach (var card in LoadCardData.getInstance().dbDictionary.Values)
        {
            yield return (Shop.CardKey(card.id), 0, Most);
            if (card.unlockForever != "0" && card.unlockForever.Length > 0)
                yield return (card.unlockForever, 0, Most);
        }
        yield return (Setting.MusicKey, 0, 1);
        yield return (Setting.SoundEffectKey, 0, 1);
        yield return (SleepController.GuajiKey, 0, 1);
        yield return (WelCome.ConsentKey, 0, 1);
    }

    /// <summary>The first key out of its range, as "key = value: rule", or null.</summary>
    public static string? Check(IProfileStore store)
    {
        foreach (var (key, min, max) in Keys())
        {
            if (!store.HasKey(key) || store.GetString(key) != null)
                continue;
            var v = store.GetInt(key);
            if (v < min || v > max)
                return $"profile key \"{key}\" = {v.ToString(CultureInfo.InvariantCulture)}: " +
                    (max == Most ? $"must be at least {min}" : $"must be {min} to {max}");
        }
        return null;
    }
}

using SnackStall.Frontend;
using SnackStall.Platform;
using SnackStall.Tables;

namespace SnackStall.Profile;

/// <summary>Completing an achievement: its key goes from 0 to 1 once, with the achievement's toast.</summary>
public static class Achievements
{
    public static string Key(int id) => "achievement" + id;

    /// <summary>"成就【name】达成" with the achievement's name from the table; null when the table has no such row.</summary>
    public static string? ToastOf(int id) =>
        LoadAchievementData.getInstance().dbDictionary.TryGetValue(id, out var row) ? "成就【" + row.name + "】达成" : null;

    /// <summary>Writes 1 to "achievement"+id while it reads 0 and shows the toast; returns whether it fired.</summary>
    public static bool Complete(IProfileStore store, int id, string toast, Tips? tips)
    {
        var key = Key(id);
        if (store.GetInt(key) != 0)
            return false;
        store.SetInt(key, 1);
        tips?.ShowTips(toast);
        return true;
    }

    /// <summary>As <see cref="Complete(IProfileStore, int, string, Tips?)"/>, with the toast named by the achievement table.</summary>
    public static bool Complete(IProfileStore store, int id, Tips? tips) => Complete(store, id, ToastOf(id) ?? Key(id), tips);
}

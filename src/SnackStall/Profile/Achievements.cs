using SnackStall.Platform;
using SnackStall.Tables;
using SnackStall.Widgets;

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

    /// <summary>The first achievement, in table order, that is reached and not yet claimed (its key reads 1), or null.</summary>
    public static int? FirstClaimable(IProfileStore store)
    {
        // The keys are built once per table: the gem pill's badge asks every frame.
        var table = LoadAchievementData.getInstance().dbDictionary;
        if (s_keys == null || s_keysFor != table)
        {
            s_keys = table.Keys.Select(id => (id, Key(id))).ToArray();
            s_keysFor = table;
        }
        foreach (var (id, key) in s_keys)
        {
            if (store.GetInt(key) == 1)
                return id;
        }
        return null;
    }

    private static (int Id, string Key)[]? s_keys;
    private static object? s_keysFor;

    /// <summary>As <see cref="Complete(IProfileStore, int, string, Tips?)"/>, with the toast named by the achievement table.</summary>
    public static bool Complete(IProfileStore store, int id, Tips? tips) => Complete(store, id, ToastOf(id) ?? Key(id), tips);
}

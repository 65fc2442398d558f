using SnackStall.Frontend;
using SnackStall.Platform;

namespace SnackStall.Profile;

/// <summary>Completing an achievement: its key goes from 0 to 1 once, with the achievement's toast.</summary>
public static class Achievements
{
    private static readonly string[] Keys = Enumerable.Range(0, 64).Select(i => "achievement" + i).ToArray();

    public static string Key(int id) => id >= 0 && id < Keys.Length ? Keys[id] : "achievement" + id;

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
}

/*
 * Supplies the achievement rows as a map keyed by id. LoadData takes the instance from getInstance
 * and calls the inherited LoadDb, which builds the records through the column set here and files
 * them under IdOf.
 */
using SnackStall.Platform;

namespace SnackStall.Tables;

/// <summary>The 48 achievements.</summary>
public sealed class LoadAchievementData : CsvTable<LoadAchievementData.AchievementData>
{
    private static readonly ContextLocal<LoadAchievementData?> s_instance = new();

    internal static readonly ColumnSet<AchievementData> ColumnSet = new ColumnSet<AchievementData>()
        .Int("id", (r, v) => r.id = v)
        .Text("name", (r, v) => r.name = v)
        .Text("description", (r, v) => r.description = v)
        .Int("chanchanReward", (r, v) => r.chanchanReward = v)
        .Int("completeCount", (r, v) => r.completeCount = v);

    public static LoadAchievementData getInstance() => s_instance.Value ??= new LoadAchievementData();

    internal static void ResetForTests() => s_instance.Value = null;

    internal override ColumnSet<AchievementData> Columns => ColumnSet;

    /// <summary>
    /// Becomes the map key; as LoadDb adds with TryAdd, a second row with the same id is dropped.
    /// </summary>
    internal override int IdOf(AchievementData record) => record.id;

    public sealed class AchievementData
    {
        public int id;
        public string name = "";
        public string description = "";
        public int chanchanReward;
        public int completeCount;
    }
}

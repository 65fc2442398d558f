/*
 * Supplies the playable characters as a map keyed by id, filled by the inherited LoadDb through
 * the column set and IdOf declared here.
 */
using SnackStall.Platform;

namespace SnackStall.Tables;

/// <summary>The playable characters.</summary>
public sealed class LoadPlayerData : CsvTable<LoadPlayerData.PlayerData>
{
    private static readonly ContextLocal<LoadPlayerData?> s_instance = new();

    internal static readonly ColumnSet<PlayerData> ColumnSet = new ColumnSet<PlayerData>()
        .Int("id", (r, v) => r.id = v)
        .Text("name", (r, v) => r.name = v)
        .Text("desc", (r, v) => r.desc = v)
        .Text("caidan", (r, v) => r.caidan = v)
        .Int("buffId", (r, v) => r.buffId = v)
        .Int("type", (r, v) => r.type = v)
        .Int("cost", (r, v) => r.cost = v)
        .Text("unlockDesc", (r, v) => r.unlockDesc = v)
        .Text("iconPath", (r, v) => r.iconPath = v);

    /// <summary>
    /// LoadData's constructor stores what this answers, so components that call it later share the
    /// map that LoadData filled.
    /// </summary>
    public static LoadPlayerData getInstance() => s_instance.Value ??= new LoadPlayerData();

    internal static void ResetForTests() => s_instance.Value = null;

    internal override ColumnSet<PlayerData> Columns => ColumnSet;

    internal override int IdOf(PlayerData record) => record.id;

    public sealed class PlayerData
    {
        public int id;
        public string name = "";
        public string desc = "";
        public string caidan = "";
        /// <summary>
        /// A single whole number, unlike the text buffId of the meal and festival tables, so a
        /// character refers to one buff id.
        /// </summary>
        public int buffId;
        public int type;
        public int cost;
        public string unlockDesc = "";
        public string iconPath = "";
    }
}

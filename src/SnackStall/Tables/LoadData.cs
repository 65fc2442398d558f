using SnackStall.Platform;

namespace SnackStall.Tables;

/// <summary>
/// Fills the eight table singletons when the game scene is created, before any other component reads them.
/// The tables outlive scene reloads, so the texts are read and checked once per process; later scenes find
/// the maps filled and the content report ready.
/// </summary>
public sealed class LoadData : Component
{
    public const string MealPath = "Data/Meal";
    public const string MaterialPath = "Data/Material";
    public const string BuffPath = "Data/Buff";
    public const string EventPath = "Data/Event";
    public const string CrazyPath = "Data/Crazy";
    public const string PlayerPath = "Data/Player";
    public const string CardPath = "Data/Card";
    public const string AchievementPath = "Data/Achievement";

    /// <summary>The asset paths in loading order.</summary>
    public static readonly IReadOnlyList<string> Paths =
        [MealPath, MaterialPath, BuffPath, EventPath, CrazyPath, PlayerPath, CardPath, AchievementPath];

    private static readonly ContextLocal<bool> s_loaded = new();
    private static readonly ContextLocal<ContentReport?> s_report = new();

    public LoadMealData LoadMealData;
    public LoadMaterialData LoadMaterialData;
    public LoadBuffData LoadBuffData;
    public LoadEventlData LoadEventlData;
    public LoadCrazyData LoadCrazyData;
    public LoadPlayerData LoadPlayerData;
    public LoadCardData LoadCardData;
    public LoadAchievementData LoadAchievementData;

    public string? mealFile;
    public string? materialFile;
    public string? buffFile;
    public string? eventFile;
    public string? crazyFile;
    public string? playerFile;
    public string? cardFile;
    public string? achievementFile;

    public LoadData()
    {
        LoadMealData = LoadMealData.getInstance();
        LoadMaterialData = LoadMaterialData.getInstance();
        LoadBuffData = LoadBuffData.getInstance();
        LoadEventlData = LoadEventlData.getInstance();
        LoadCrazyData = LoadCrazyData.getInstance();
        LoadPlayerData = LoadPlayerData.getInstance();
        LoadCardData = LoadCardData.getInstance();
        LoadAchievementData = LoadAchievementData.getInstance();
    }

    /// <summary>The check of the texts read at the first load; null before any load.</summary>
    public static ContentReport? Report => s_report.Value;

    /// <summary>Loads the tables once per process and answers the content report of that load.</summary>
    public static ContentReport Load(IAssets assets, ILog log)
    {
        new LoadData().Fill(assets, log);
        return s_report.Value!;
    }

    public override void Awake() => Fill(Services.Assets, Services.Log);

    /// <summary>
    /// Reads the eight texts in order, fills every table whose map is still empty, and checks the texts.
    /// Runs its work only on the first call in the process.
    /// </summary>
    public void Fill(IAssets assets, ILog log)
    {
        if (s_loaded.Value)
            return;
        s_loaded.Value = true;

        mealFile = assets.LoadText(MealPath);
        materialFile = assets.LoadText(MaterialPath);
        buffFile = assets.LoadText(BuffPath);
        eventFile = assets.LoadText(EventPath);
        crazyFile = assets.LoadText(CrazyPath);
        playerFile = assets.LoadText(PlayerPath);
        cardFile = assets.LoadText(CardPath);
        achievementFile = assets.LoadText(AchievementPath);

        LoadIfEmpty(LoadMealData, mealFile, log);
        LoadIfEmpty(LoadMaterialData, materialFile, log);
        LoadIfEmpty(LoadBuffData, buffFile, log);
        LoadIfEmpty(LoadEventlData, eventFile, log);
        LoadIfEmpty(LoadCrazyData, crazyFile, log);
        LoadIfEmpty(LoadPlayerData, playerFile, log);
        LoadIfEmpty(LoadCardData, cardFile, log);
        LoadIfEmpty(LoadAchievementData, achievementFile, log);

        var texts = new Dictionary<string, string?>
        {
            [MealPath] = mealFile,
            [MaterialPath] = materialFile,
            [BuffPath] = buffFile,
            [EventPath] = eventFile,
            [CrazyPath] = crazyFile,
            [PlayerPath] = playerFile,
            [CardPath] = cardFile,
            [AchievementPath] = achievementFile,
        };
        var report = ContentCheck.Check(path => texts[path]);
        s_report.Value = report;
        foreach (var fault in report.Faults)
            log.Write(LogKind.Error, fault.ToString());
    }

    /// <summary>Forgets the load and empties every table singleton; outside a scope, a test gets one of its own first.</summary>
    internal static void ResetForTests()
    {
        if (GameContext.Current == null)
            GameContext.Enter();
        s_loaded.Value = false;
        s_report.Value = null;
        LoadMealData.ResetForTests();
        LoadMaterialData.ResetForTests();
        LoadBuffData.ResetForTests();
        LoadEventlData.ResetForTests();
        LoadCrazyData.ResetForTests();
        LoadPlayerData.ResetForTests();
        LoadCardData.ResetForTests();
        LoadAchievementData.ResetForTests();
    }

    private static void LoadIfEmpty<T>(CsvTable<T> table, string? text, ILog log) where T : class, new()
    {
        if (table.dbDictionary.Count == 0)
            table.LoadDb(text, log);
    }
}

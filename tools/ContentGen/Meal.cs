namespace ContentGen;

/// <summary>
/// One hand-written meal. <see cref="Buffs"/> is a list of target:buffId pairs such as "0:214|1004:211";
/// <see cref="Themes"/> lists the contest themes (digits 0 to 7) the meal is strong in. Numbers come from <see cref="Formulas"/>.
/// </summary>
internal sealed record Meal(int Id, string Name, string Type, int Tier, string Spend, string Buffs, string BuffDesc, string Desc, string Themes)
{
    public int Dark { get; init; }
    public int Belong { get; init; }
    public string Ex { get; init; } = "0";
    public int Animal { get; init; }
    public int Tofu { get; init; }
    public int Active { get; init; } = 1;
    public string Buffs3 { get; init; } = "0";
    public int[]? Prices { get; init; }
    public float[]? Cycles { get; init; }
    public float? Cycle { get; init; }
}

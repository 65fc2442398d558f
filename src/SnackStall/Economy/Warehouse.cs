using System.Numerics;
using SnackStall.Platform;
using SnackStall.State;
using SnackStall.Tables;

namespace SnackStall.Economy;

/// <summary>
/// The stock list: one row per stored material with its icon and "*count", short from ten thousand on ("*1.2万").
/// Rows are rebuilt as a whole on every refresh, in the warehouse map's order.
/// </summary>
public sealed class Warehouse : Component
{
    public const string Tag = "Warehouse";

    /// <summary>A row: its first child is the icon image, its second the count text.</summary>
    public Template? MaterialPrefab;
    public Node? Content;

    /// <summary>Columns of the strip; the content grows by a row of <see cref="RowHeight"/> per full line.</summary>
    public int Columns = 4;
    public float RowHeight = 64f;

    /// <summary>Bumped on every refresh so the stock list redraws only when something changed.</summary>
    public int Version { get; private set; }

    public override void Start() => Refresh();

    public void Refresh()
    {
        Version++;
        if (Content == null || MaterialPrefab == null || !IsAttached || Node.Scene == null)
            return;
        var stock = PlayerAttribute.getInstance().warehouse;
        // Every sale refreshes the list: while the same materials stand in the same order only the counts change.
        if (!SameMaterials(stock))
            Rebuild(stock);
        var i = 0;
        foreach (var (_, count) in stock)
        {
            var row = _rows[i++];
            if (row.Count != count)
            {
                row.Count = count;
                if (row.Text != null)
                    row.Text.Value = "*" + StockCount.Short(count);
            }
        }
    }

    private sealed class Row(int id, Text? text)
    {
        public int Id { get; } = id;
        public Text? Text { get; } = text;
        public int Count { get; set; } = int.MinValue;
    }

    private readonly List<Row> _rows = new();

    private bool SameMaterials(Dictionary<int, int> stock)
    {
        if (Content == null || _rows.Count != stock.Count || Content.Children.Count != _rows.Count)
            return false;
        var i = 0;
        foreach (var id in stock.Keys)
        {
            if (_rows[i++].Id != id)
                return false;
        }
        return true;
    }

    private void Rebuild(Dictionary<int, int> stock)
    {
        if (Content == null || MaterialPrefab == null)
            return;
        foreach (var child in Content.Children.ToArray())
            child.DestroyNow();
        _rows.Clear();
        var materials = LoadMaterialData.getInstance().dbDictionary;
        foreach (var id in stock.Keys)
        {
            var row = Game.Scene.Instantiate(MaterialPrefab, Content);
            if (row.Child(0)?.GetComponent<Image>() is { } icon && materials.TryGetValue(id, out var m))
            {
                icon.Sprite = m.iconPath;
                icon.Glyph = m.name.Length > 0 ? m.name[..1] : null;
            }
            _rows.Add(new Row(id, row.Child(1)?.GetComponent<Text>()));
        }
        var lines = Math.Max(1, (Content.Children.Count + Columns - 1) / Columns);
        Content.Size = new Vector2(Content.Size.X, lines * RowHeight);
        Content.GetComponent<Widgets.GridLayout>()?.Arrange();
    }
}

/// <summary>
/// The chip beside the stock strip that counts the materials out of its view ("+2"): it stands level with the
/// bottom row while some lie below the view, with the top row once the list is scrolled to its end, and is
/// hidden while every material is in sight.
/// </summary>
public sealed class StockOverflow : Component
{
    public ScrollView? Scroll;
    public Node? Cue;
    public Text? Count;
    public float TopRowY;
    public float BottomRowY;

    private int _shown = -1;
    private bool _below;

    /// <summary>Materials whose chip is not wholly in the strip's view.</summary>
    public int Hidden { get; private set; }

    public override void FrameUpdate(float dt) => Refresh();

    public void Refresh()
    {
        if (Scroll?.Content is not { } content || Cue == null)
            return;
        var hidden = 0;
        var below = false;
        var top = Scroll.Offset - 0.5f;
        var bottom = Scroll.Offset + Scroll.ViewLength + 0.5f;
        foreach (var cell in content.Children)
        {
            if (cell.IsDestroyed || !cell.ActiveSelf)
                continue;
            var along = content.Size.Y / 2f - cell.LocalPosition.Y;
            var half = cell.Size.Y / 2f;
            if (along - half >= top && along + half <= bottom)
                continue;
            hidden++;
            below |= along + half > bottom;
        }
        Hidden = hidden;
        if (hidden == _shown && below == _below)
            return;
        _shown = hidden;
        _below = below;
        Cue.SetActive(hidden > 0);
        Cue.LocalPosition = new Vector3(Cue.LocalPosition.X, below ? BottomRowY : TopRowY, 0);
        if (Count != null)
            Count.Value = "+" + hidden;
    }
}

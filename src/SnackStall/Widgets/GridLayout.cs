using System.Numerics;
using SnackStall.Platform;

namespace SnackStall.Widgets;

/// <summary>Places the node's active children in rows of cells from the top-left corner.</summary>
public sealed class GridLayout : Component, IShapeAware
{
    public Vector2 CellSize = new(200, 200);
    public Vector2 Spacing = new(20, 20);
    public int Columns = 2;

    /// <summary>Columns in the wide shape, where a grid may show more a row; 0 keeps <see cref="Columns"/>.</summary>
    public int WideColumns;

    /// <summary>The cell and the gaps in the wide shape, where they differ from the tall one's.</summary>
    public Vector2? WideCellSize;
    public Vector2? WideSpacing;

    private (Vector2 Cell, Vector2 Spacing, int Columns)? _portrait;

    public void ShapeChanged(Shape shape)
    {
        if (WideColumns <= 0 && WideCellSize == null && WideSpacing == null)
            return;
        _portrait ??= (CellSize, Spacing, Columns);
        var (cell, spacing, columns) = _portrait.Value;
        var wide = shape == Shape.Wide;
        Columns = wide && WideColumns > 0 ? WideColumns : columns;
        CellSize = wide ? WideCellSize ?? cell : cell;
        Spacing = wide ? WideSpacing ?? spacing : spacing;
        Arrange();
    }

    private int _arrangedVersion = -1;
    private int _arrangedActive = int.MinValue;
    private Vector2 _arrangedSize;
    private Vector2 _arrangedCell;
    private Vector2 _arrangedSpacing;
    private int _arrangedColumns;

    /// <summary>Re-arranges only when the tree, the node's size, the grid or the set of shown children changed.</summary>
    public override void FrameUpdate(float dt)
    {
        var active = Platform.Node.ActivityVersion;
        if (_arrangedVersion == Platform.Node.StructureVersion && _arrangedActive == active && _arrangedSize == Node.Size
            && _arrangedCell == CellSize && _arrangedSpacing == Spacing && _arrangedColumns == Columns)
            return;
        Arrange();
        _arrangedVersion = Platform.Node.StructureVersion;
        _arrangedActive = active;
        _arrangedSize = Node.Size;
        _arrangedCell = CellSize;
        _arrangedSpacing = Spacing;
        _arrangedColumns = Columns;
    }

    public void Arrange()
    {
        var width = Columns * CellSize.X + (Columns - 1) * Spacing.X;
        var left = -width / 2f + CellSize.X / 2f;
        var top = Node.Size.Y / 2f - CellSize.Y / 2f;
        var index = 0;
        foreach (var child in Node.Children)
        {
            if (!child.ActiveSelf || child.IsDestroyed)
                continue;
            var column = index % Columns;
            var row = index / Columns;
            child.LocalPosition = new Vector3(left + column * (CellSize.X + Spacing.X), top - row * (CellSize.Y + Spacing.Y), 0);
            index++;
        }
    }
}

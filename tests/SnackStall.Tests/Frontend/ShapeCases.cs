/*
 * Crosses a list of test cases with the two window shapes for xUnit theories, looping over the
 * shapes outside and the cases inside, so the caller's order holds within each shape.
 */
using SnackStall.Platform;

namespace SnackStall.Tests.Frontend;

/// <summary>Theory rows that run each case in both window shapes, the tall one first.</summary>
internal static class ShapeCases
{
    public static TheoryData<Shape, T> Each<T>(params T[] cases)
    {
        var data = new TheoryData<Shape, T>();
        foreach (var shape in new[] { Shape.Portrait, Shape.Wide })
        {
            // Cases a and b give Portrait a, Portrait b, Wide a, Wide b; an empty list gives no
            // rows.
            foreach (var c in cases)
                data.Add(shape, c);
        }
        return data;
    }

    public static TheoryData<Shape, T1, T2, T3> Each<T1, T2, T3>(params (T1, T2, T3)[] cases)
    {
        var data = new TheoryData<Shape, T1, T2, T3>();
        foreach (var shape in new[] { Shape.Portrait, Shape.Wide })
        {
            foreach (var (a, b, c) in cases)
                data.Add(shape, a, b, c);
        }
        return data;
    }
}

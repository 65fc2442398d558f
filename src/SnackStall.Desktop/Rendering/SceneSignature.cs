using SnackStall.Platform;
using Matrix3x2 = System.Numerics.Matrix3x2;

namespace SnackStall.Desktop.Rendering;

/// <summary>
/// A hash of everything the renderer reads from a tree: which nodes show, where (world matrix, size, the
/// pressed look), how opaque, and every image and text setting. Two frames with the same signature draw
/// the same picture, so an idle screen need not be drawn again.
/// </summary>
public static class SceneSignature
{
    public static int Of(Node root, int width, int height)
    {
        var hash = new HashCode();
        hash.Add(width);
        hash.Add(height);
        Add(ref hash, root, Matrix3x2.Identity, 1f);
        return hash.ToHashCode();
    }

    /// <summary>
    /// Adds what the renderer reads from one node (not its children, only their number); false when the node
    /// draws nothing (inactive, zero scale, transparent). <paramref name="world"/> and <paramref name="alpha"/>
    /// come out as its children are placed under.
    /// </summary>
    public static bool AddOwn(ref HashCode hash, Node node, Matrix3x2 parentWorld, ref float alpha, out Matrix3x2 world)
    {
        world = default;
        if (!node.ActiveSelf || node.IsDestroyed)
            return false;
        var scale = node.LocalScale;
        if (scale.X == 0f || scale.Y == 0f)
            return false;
        world = node.LocalMatrix * parentWorld;
        if (node.GetComponent<Button>() is { Pressed: true })
        {
            world = Matrix3x2.CreateScale(Renderer.PressedScale) * world;
            hash.Add(1);
        }
        if (node.GetComponent<CanvasGroup>() is { } group)
        {
            alpha *= Math.Clamp(group.Alpha, 0f, 1f);
            if (alpha <= 0.002f)
                return false;
        }
        hash.Add(world);
        hash.Add(alpha);
        hash.Add(node.Size);
        if (node.GetComponent<Image>() is { Enabled: true } image)
        {
            hash.Add(image.Sprite);
            hash.Add(image.Picture);
            hash.Add(image.Color);
            hash.Add(image.FillAmount);
            hash.Add(image.FillMethod);
            hash.Add(image.FillFromEnd);
            hash.Add(image.CornerRadius);
            hash.Add(image.BorderColor);
            hash.Add(image.BorderWidth);
            hash.Add(image.Shadow);
            hash.Add(image.GradientBottom);
            hash.Add(image.Glyph);
            hash.Add(image.Overlay);
            hash.Add(image.OverlayDark);
        }
        if (node.GetComponent<Text>() is { Enabled: true } text)
        {
            hash.Add(text.Value);
            hash.Add(text.Shown);
            hash.Add(text.Color);
            hash.Add(text.FontSize);
            hash.Add(text.Align);
            hash.Add(text.VAlign);
            hash.Add(text.Wrap);
            hash.Add(text.LineSpacing);
            hash.Add(text.Backdrop);
        }
        if (node.GetComponent<ScrollView>() != null)
            hash.Add(2);
        hash.Add(node.Children.Count);
        return true;
    }

    private static void Add(ref HashCode hash, Node node, Matrix3x2 parentWorld, float alpha)
    {
        if (!AddOwn(ref hash, node, parentWorld, ref alpha, out var world))
            return;
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            Add(ref hash, children[i], world, alpha);
    }
}

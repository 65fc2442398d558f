using SnackStall.Platform;

namespace SnackStall.Frontend;

/// <summary>
/// A scratch card: at creation its picture element shows the card, then a covering of the card's size made from
/// the mask's pixels (alpha kept), taken in row order. The mask needs at least as many pixels as the card.
/// </summary>
public sealed class LotteryTicket : Component
{
    public Picture? scratchTexture;
    public Picture? scratchMask;

    /// <summary>The covering shown over the card, once made.</summary>
    public Picture? Covering { get; private set; }

    public override void Start()
    {
        var image = Node.GetComponent<Image>();
        if (image == null || scratchTexture == null || scratchMask == null)
            return;
        image.Picture = scratchTexture;
        var count = scratchTexture.Width * scratchTexture.Height;
        if (scratchMask.Pixels.Count < count)
        {
            // A short mask would leave part of the card uncovered: keep the plain card and say why.
            Services.Log.Write(LogKind.Error,
                $"scratch mask has {scratchMask.Pixels.Count} pixels, the card {count}; the card stays uncovered");
            return;
        }
        var colours = new Rgba[count];
        for (var i = 0; i < count; i++)
            colours[i] = scratchMask.Pixels[i];
        Covering = new Picture(scratchTexture.Width, scratchTexture.Height, colours);
        image.Picture = Covering;
    }
}

/*
 * Turns a sprite path into a freshly drawn raster: Paint splits the path, picks a drawing method,
 * and that method builds its own Raster and returns it. Drawings are stacks of Fill calls over
 * signed shapes, negative inside and positive outside, so a later fill covers an earlier one and
 * the order of calls is part of the picture. Coordinates are pixels with y growing downwards, and
 * boxes are given by centre and half extents. Nothing drawn is cached or shared between calls.
 * Paint does not fall back to Placeholder by itself; a caller that gets null has to ask for it.
 */
using SnackStall.Platform;
using static SnackStall.Desktop.Sprites.Raster;

namespace SnackStall.Desktop.Sprites;

/// <summary>
/// Draws every sprite the game names. Icons meant to be tinted (star, lock, plus, arrows, circle) are white;
/// the others carry their own colours. Tiles, portraits and cards take a hue from their id, so each
/// meal, material or character keeps one colour across screens; their first character is drawn over
/// them by the renderer (the image's glyph), so no sprite holds text.
/// </summary>
public static class SpritePainter
{
    /// <summary>
    /// The shapes below use literal coordinates centred on 64, so changing this value alone would
    /// resize the canvas and leave the drawings where they are.
    /// </summary>
    public const int TileSize = 128;

    private static readonly Rgba Wood = Rgba.Hex("#8B5A2B");
    private static readonly Rgba WoodLight = Rgba.Hex("#C98A4B");
    private static readonly Rgba Ink = Rgba.Hex("#4A2C1A");
    private static readonly Rgba Cream = Rgba.Hex("#FFF6E5");

    /// <summary>The raster for a sprite path, or null for a path it does not know.</summary>
    public static Raster? Paint(string path)
    {
        var parts = path.Split('/');
        // Every three-part path under Sprites is settled here: an unknown kind returns null at
        // once and never reaches the ui names below. Matching is case-sensitive.
        if (parts.Length == 3 && parts[0] == "Sprites")
        {
            var id = parts[2];
            // The lock arm has to stay above the general meal arm, because the first match wins
            // and "lock" would otherwise be hashed into a coloured tile.
            return parts[1] switch
            {
                "meal" when id == "lock" => Tile(Rgba.Hex("#A39A91"), Rgba.Hex("#8C837A"), Rgba.Hex("#6B635C")),
                "meal" => Tile(Hsv(Hue(id), 0.50f, 0.95f), Hsv(Hue(id), 0.62f, 0.80f), Hsv(Hue(id), 0.70f, 0.52f)),
                "material" => Disc(Hsv(Hue(id), 0.45f, 0.96f), Hsv(Hue(id), 0.58f, 0.80f), Hsv(Hue(id), 0.70f, 0.52f)),
                "player" => Portrait(Hue(id)),
                "card" => Card(Hue(id)),
                _ => null,
            };
        }
        // Only the four-part form gets the dark tile, and its last part is ignored, so all dark
        // meals look the same. "Sprites/meal/dark" has three parts and is coloured above as a meal
        // whose id is "dark".
        if (parts.Length == 4 && parts[0] == "Sprites" && parts[1] == "meal" && parts[2] == "dark")
            return Tile(Rgba.Hex("#2A2230"), Rgba.Hex("#17121C"), Rgba.Hex("#8E44AD"));
        // These names are compared with the whole path, so "ui/star" matches but "Sprites/ui/star"
        // has already returned null.
        return path switch
        {
            "ui/star" => Star(),
            "ui/lock" => Padlock(),
            "ui/plus" => Plus(),
            "ui/arrow-up" => Arrow(0f),
            "ui/arrow-right" => Arrow(90f),
            "ui/arrow-down" => Arrow(180f),
            "ui/arrow-left" => Arrow(270f),
            "ui/coin" => Coin(),
            "ui/chanchan" => Gem(),
            "ui/cookpoint" => Flame(),
            "ui/logo" => Logo(),
            "ui/circle" => Single(Circle(64, 64, 62), Rgba.White),
            "ui/lightbulb" => Bulb(),
            "ui/steam" => Steam(),
            "ui/inspector" => Inspector(),
            "ui/result-win" => Backdrop(Rgba.Hex("#F7C948"), Rgba.Hex("#C8432E"), Rgba.Hex("#FFF2B3")),
            "ui/result-lose" => Backdrop(Rgba.Hex("#5E5560"), Rgba.Hex("#231B26"), Rgba.Hex("#8A8090")),
            _ => null,
        };
    }

    /// <summary>A plain tile for a path nobody drew: visible, but clearly a placeholder.</summary>
    public static Raster Placeholder() => Tile(Rgba.Hex("#C9BBAA"), Rgba.Hex("#B5A693"), Rgba.Hex("#8F806D"));

    /// <summary>A stable hue for an id: numbers step round the colour wheel by the golden angle, names hash.</summary>
    public static float Hue(string id)
    {
        // Neighbouring numbers land far apart: 1 gives 155.508, 2 gives 293.016, and 3 gives
        // 430.524, which wraps to 70.524. Parsing comes first, so "7" and "07" share a hue.
        if (int.TryParse(id, out var n))
            return (n * 137.508f + 18f) % 360f;
        // FNV-1a over the UTF-16 characters, relying on 32-bit wraparound. string.GetHashCode
        // would not do here, since .NET randomises it per process and colours would change between
        // runs. The result is a whole degree from 0 to 359.
        var hash = 2166136261u;
        foreach (var c in id)
            hash = (hash ^ c) * 16777619u;
        return hash % 360u;
    }

    private static Raster Single(Sdf shape, Rgba colour)
    {
        var r = new Raster(TileSize, TileSize);
        r.Fill(shape, colour);
        return r;
    }

    private static void Gloss(Raster r, Sdf within)
    {
        // The circle's centre lies above the canvas, so only its lower arc shows. At height 128
        // the centre is y = -70.4 with radius 128, which ends the highlight at y = 57.6 in the
        // middle and higher towards the sides.
        r.Fill(Intersect(within, Circle(r.Width / 2f, -r.Height * 0.55f, r.Height * 1.0f)), Rgba.White, null, 0.16f);
    }

    /// <summary>A full-bleed backdrop: a vertical gradient with soft rays from the upper middle.</summary>
    private static Raster Backdrop(Rgba top, Rgba bottom, Rgba rays)
    {
        var r = new Raster(TileSize, TileSize * 2);
        // A shape that is -1 everywhere counts as inside at every pixel, so the gradient covers
        // the whole canvas.
        r.Fill((_, _) => -1f, top, bottom);
        for (var k = 0; k < 12; k++)
        {
            // Twelve rays, 30 degrees apart, leave the point (64, 70); k = 3 points straight down.
            var angle = k * MathF.PI / 6f;
            var (dx, dy) = (MathF.Cos(angle), MathF.Sin(angle));
            r.Fill((x, y) =>
            {
                var px = x - 64f;
                var py = y - 70f;
                var along = px * dx + py * dy;
                var across = MathF.Abs(px * dy - py * dx);
                // The half width grows from 2 by 0.12 per pixel travelled, so it is 14 at 100
                // pixels out. Points behind the origin are forced outside; without that test each
                // ray would also grow a stub of about 16 pixels backwards.
                return along < 0f ? 1f : across - 2f - along * 0.12f;
            }, rays, opacity: 0.18f);
        }
        return r;
    }

    private static Raster Tile(Rgba top, Rgba bottom, Rgba rim)
    {
        var r = new Raster(TileSize, TileSize);
        var tile = Box(64, 64, 61, 61, 26);
        r.Fill(tile, top, bottom);
        // The gloss goes between the body and the rim, so the rim stays unglossed. Its box is
        // inset by 7 (54 against 61), the same number the ring takes; change the two together.
        // Disc and Coin pair their numbers the same way, with 6.
        Gloss(r, Box(64, 64, 54, 54, 20));
        r.Fill(Ring(tile, 7), rim);
        return r;
    }

    private static Raster Disc(Rgba top, Rgba bottom, Rgba rim)
    {
        var r = new Raster(TileSize, TileSize);
        var disc = Circle(64, 64, 61);
        r.Fill(disc, top, bottom);
        Gloss(r, Circle(64, 64, 55));
        r.Fill(Ring(disc, 6), rim);
        return r;
    }

    private static Raster Portrait(float hue)
    {
        var r = new Raster(TileSize, TileSize);
        var disc = Circle(64, 64, 62);
        r.Fill(disc, Hsv(hue, 0.32f, 0.98f), Hsv(hue, 0.45f, 0.84f));
        // Shoulders: a soft silhouette under the name's character.
        r.Fill(Intersect(Circle(64, 132, 46), disc), Hsv(hue, 0.50f, 0.70f), null, 0.55f);
        // The thin ink ring must follow the wide cream one, which would otherwise paint over it.
        r.Fill(Ring(disc, 8), Cream);
        r.Fill(Ring(disc, 2), Ink, null, 0.55f);
        return r;
    }

    private static Raster Card(float hue)
    {
        var r = new Raster(160, 224);
        var body = Box(80, 112, 77, 109, 16);
        r.Fill(body, Cream, Rgba.Hex("#F6E6C8"));
        r.Fill(Ring(Box(80, 112, 62, 94, 10), 3), Hsv(hue, 0.55f, 0.80f), null, 0.7f);
        // A corner radius equal to both half extents turns this box into a circle of radius 50.
        r.Fill(Box(80, 112, 50, 50, 50), Hsv(hue, 0.45f, 0.90f), Hsv(hue, 0.60f, 0.75f), 0.9f);
        // The two diamonds mirror each other through the card's centre: 160 - 26 = 134 and 224 -
        // 28 = 196.
        r.Fill(Rotate(Box(26, 28, 8, 8, 2), 26, 28, 45), Hsv(hue, 0.65f, 0.75f));
        r.Fill(Rotate(Box(134, 196, 8, 8, 2), 134, 196, 45), Hsv(hue, 0.65f, 0.75f));
        r.Fill(Ring(body, 6), Hsv(hue, 0.60f, 0.62f));
        return r;
    }

    private static Raster Star()
    {
        var points = new List<(float, float)>();
        for (var i = 0; i < 10; i++)
        {
            // Even steps are the outer tips and odd steps the notches, 36 degrees apart starting
            // straight up at (64, 8). The centre sits at y = 68 because the lower tips reach only
            // about 116.5, which roughly evens the space above and below.
            var radius = i % 2 == 0 ? 60f : 25f;
            var angle = -MathF.PI / 2f + i * MathF.PI / 5f;
            points.Add((64f + radius * MathF.Cos(angle), 68f + radius * MathF.Sin(angle)));
        }
        return Single(Polygon(points, 3f), Rgba.White);
    }

    private static Raster Padlock()
    {
        var r = new Raster(TileSize, TileSize);
        // The box keeps the part of the ring above y = 58; the straight legs start at y = 50 and
        // run down into the body, so no gap opens between them.
        var arc = Intersect(Ring(Circle(64, 48, 32), 12), Box(64, 28, 60, 30));
        var legs = Union(Box(38, 62, 6, 12), Box(90, 62, 6, 12));
        r.Fill(Union(arc, legs), Rgba.White);
        r.Fill(Box(64, 88, 46, 34, 10), Rgba.White);
        // The keyhole is cut last, since a later body fill would close it again.
        r.Cut(Union(Circle(64, 82, 9), Box(64, 96, 4, 12, 2)));
        return r;
    }

    /// <summary>The city inspector: a round badge with a face under a peaked cap and a uniform with a gold badge.</summary>
    private static Raster Inspector()
    {
        var r = new Raster(TileSize, TileSize);
        var disc = Circle(64, 64, 62);
        r.Fill(disc, Rgba.Hex("#DCE6F5"), Rgba.Hex("#AFC2DE"));
        var uniform = Intersect(Circle(64, 136, 50), disc);
        r.Fill(uniform, Rgba.Hex("#2F4E8C"), Rgba.Hex("#1F3566"));
        r.Fill(Polygon(new List<(float, float)> { (52, 88), (76, 88), (64, 104) }, 1f), Rgba.White);
        r.Fill(Circle(84, 104, 6), Rgba.Hex("#F2B134"));
        // From here the layers run face, features, cap, brim, badge. The cap reaches y = 48 and
        // the face starts at y = 38, so drawing the face later would cover the cap.
        r.Fill(Circle(64, 62, 24), Rgba.Hex("#F6D2B0"), Rgba.Hex("#E8B98F"));
        r.Fill(Union(Circle(55, 62, 3), Circle(73, 62, 3)), Ink);
        r.Fill(Box(64, 74, 7, 1.5f, 1.5f), Ink, null, 0.7f);
        r.Fill(Box(64, 36, 30, 12, 8), Rgba.Hex("#2F4E8C"), Rgba.Hex("#1F3566"));
        r.Fill(Box(64, 47, 34, 4, 3), Rgba.Hex("#15264A"));
        r.Fill(Circle(64, 34, 6), Rgba.Hex("#F2B134"));
        r.Fill(Ring(disc, 6), Rgba.Hex("#E8553D"));
        return r;
    }

    private static Raster Plus() => Single(Union(Box(64, 64, 14, 52, 7), Box(64, 64, 52, 14, 7)), Rgba.White);

    private static Raster Arrow(float degrees)
    {
        var up = Polygon(new List<(float, float)>
        {
            (64, 10), (114, 62), (82, 62), (82, 116), (46, 116), (46, 62), (14, 62),
        }, 4f);
        // Turning is clockwise on screen: at 90 degrees the tip moves from (64, 10) to (118, 64).
        return Single(Rotate(up, 64, 64, degrees), Rgba.White);
    }

    private static Raster Coin()
    {
        var r = new Raster(TileSize, TileSize);
        var coin = Circle(64, 64, 60);
        var dark = Rgba.Hex("#B8790F");
        r.Fill(coin, Rgba.Hex("#F9CF5A"), Rgba.Hex("#E09A1E"));
        r.Fill(Ring(Circle(64, 64, 44), 4), dark, null, 0.7f);
        Gloss(r, Circle(64, 64, 54));
        r.Fill(Ring(coin, 6), dark);
        r.Fill(Ring(Box(64, 64, 17, 17, 3), 4), dark);
        // The hole's half size of 13 is the surrounding ring's 17 less its thickness of 4, so the
        // dark frame borders the opening.
        r.Cut(Box(64, 64, 13, 13, 2));
        return r;
    }

    private static Raster Gem()
    {
        var r = new Raster(TileSize, TileSize);
        // The facets below reuse these corner points, so moving one means moving it in each
        // polygon that has it. The base colour stays visible in the two lower side facets.
        var outline = new List<(float, float)> { (36, 20), (92, 20), (118, 50), (64, 116), (10, 50) };
        r.Fill(Polygon(outline), Rgba.Hex("#3FAFAF"));
        r.Fill(Polygon(new List<(float, float)> { (36, 20), (92, 20), (118, 50), (10, 50) }), Rgba.Hex("#9BE2E2"));
        r.Fill(Polygon(new List<(float, float)> { (48, 20), (80, 20), (92, 50), (36, 50) }), Rgba.Hex("#C9F1F1"));
        r.Fill(Polygon(new List<(float, float)> { (36, 50), (92, 50), (64, 116) }), Rgba.Hex("#59C3C3"));
        r.Fill(Ring(Polygon(outline), 4), Rgba.Hex("#1F7A7A"));
        return r;
    }

    private static Raster Flame()
    {
        var r = new Raster(TileSize, TileSize);
        // The triangle's base corners sit on the circle: at y = 70 the circle is about 33.9 wide
        // to each side, giving x near 30 and 98, so the outline joins without a step. The inner
        // flame is matched the same way at y = 84.
        var outer = Union(Circle(64, 82, 36), Polygon(new List<(float, float)> { (30, 70), (64, 6), (98, 70) }));
        r.Fill(outer, Rgba.Hex("#A5D66A"), Rgba.Hex("#5E9A2A"));
        var inner = Union(Circle(64, 90, 18), Polygon(new List<(float, float)> { (47, 84), (64, 46), (81, 84) }));
        r.Fill(inner, Rgba.Hex("#E3F5C4"));
        r.Fill(Ring(outer, 4), Rgba.Hex("#4A7F1F"));
        return r;
    }

    private static Raster Bulb()
    {
        var r = new Raster(TileSize, TileSize);
        var glass = Union(Circle(64, 50, 38), Box(64, 84, 17, 10, 4));
        r.Fill(glass, Rgba.Hex("#FFE98A"), Rgba.Hex("#F2B134"));
        r.Fill(Circle(50, 38, 10), Rgba.White, null, 0.6f);
        r.Fill(Ring(glass, 4), Rgba.Hex("#C98A12"));
        // The fitting is drawn after the glass outline so that it hides the lower edge of the
        // neck.
        r.Fill(Box(64, 102, 18, 12, 4), Rgba.Hex("#9A948C"));
        r.Fill(Box(64, 99, 18, 2), Rgba.Hex("#6E6A64"));
        r.Fill(Box(64, 106, 18, 2), Rgba.Hex("#6E6A64"));
        r.Fill(Box(64, 117, 8, 4, 3), Rgba.Hex("#6E6A64"));
        return r;
    }

    private static Raster Steam()
    {
        var r = new Raster(TileSize, TileSize);
        var strands = new List<Sdf>();
        foreach (var (x0, phase) in new[] { (38f, 0f), (64f, 1.8f), (90f, 3.4f) })
        {
            var previous = (X: x0 + 8f * MathF.Sin(phase), Y: 116f);
            for (var y = 110f; y >= 18f; y -= 6f)
            {
                var next = (X: x0 + 8f * MathF.Sin(y / 14f + phase), Y: y);
                // Strands thicken as they rise: the last argument goes from 6.15 at y = 110 to 8.4
                // at y = 20, the final step.
                strands.Add(Capsule(previous.X, previous.Y, next.X, next.Y, 6f + (116f - y) / 40f));
                previous = next;
            }
        }
        // All segments are merged into one shape before filling, so the 0.85 opacity applies once;
        // filling them singly would show brighter spots where they overlap.
        r.Fill(Union(strands.ToArray()), Rgba.White, null, 0.85f);
        return r;
    }

    private static Raster Logo()
    {
        const int s = 256;
        var r = new Raster(s, s);
        var red = Rgba.Hex("#E8553D");

        // Posts and counter.
        r.Fill(Box(36, 170, 7, 62, 3), Wood);
        r.Fill(Box(220, 170, 7, 62, 3), Wood);
        r.Fill(Box(128, 206, 108, 30, 8), WoodLight, Wood);
        r.Fill(Box(128, 196, 108, 2), Wood, null, 0.6f);
        r.Fill(Box(128, 216, 108, 2), Wood, null, 0.6f);
        r.Fill(Box(128, 206, 40, 14, 4), Cream);

        // A pot with steam on the counter.
        r.Fill(Box(86, 164, 26, 14, 6), Ink);
        r.Fill(Box(86, 150, 30, 4, 2), Ink);
        foreach (var x in new[] { 76f, 96f })
            r.Fill(Capsule(x, 140, x + 6, 124, 4), Rgba.White, null, 0.75f);
        r.Fill(Circle(164, 170, 12), Rgba.Hex("#F2B134"));
        r.Fill(Circle(184, 172, 10), Rgba.Hex("#E8553D"));

        // Awning: stripes with a scalloped edge.
        const int stripes = 8;
        const float left = 20f;
        const float width = 216f / stripes;
        for (var i = 0; i < stripes; i++)
        {
            var colour = i % 2 == 0 ? red : Cream;
            var cx = left + width * (i + 0.5f);
            // Stripes are 27 wide with centres from 33.5 to 222.5. The extra half pixel on each
            // side makes neighbours overlap so nothing shows between them, and the circle at the
            // box's lower edge, y = 120, forms the scallop. The awning comes after the posts and
            // covers their tops.
            r.Fill(Box(cx, 96, width / 2f + 0.5f, 24), colour);
            r.Fill(Circle(cx, 120, width / 2f), colour);
        }
        r.Fill(Box(128, 70, 112, 5, 3), Rgba.Hex("#B23A28"));

        // String lights sagging between the posts.
        var wire = new List<Sdf>();
        (float X, float Y) Sag(float t) => (12f + 232f * t, 34f + 22f * MathF.Sin(t * MathF.PI));
        var last = Sag(0f);
        for (var i = 1; i <= 24; i++)
        {
            var next = Sag(i / 24f);
            wire.Add(Capsule(last.X, last.Y, next.X, next.Y, 1.5f));
            last = next;
        }
        r.Fill(Union(wire.ToArray()), Ink);
        var bulbs = new[] { Rgba.Hex("#FFE066"), Rgba.Hex("#FF9F43"), Rgba.Hex("#FF6B6B") };
        for (var i = 0; i < 7; i++)
        {
            // The half step centres each bulb in its seventh of the wire, so none hangs at an end
            // and the fourth is in the middle. The faint halo is filled before the solid bulb.
            var (x, y) = Sag((i + 0.5f) / 7f);
            var colour = bulbs[i % bulbs.Length];
            r.Fill(Circle(x, y + 9, 14), colour, null, 0.3f);
            r.Fill(Circle(x, y + 9, 7), colour);
        }
        return r;
    }
}

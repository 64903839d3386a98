namespace Kestrel.Content;

/// <summary>
/// Packs sprite images into as few power-of-two pages as it can (at most 2048 pixels a side) with shelf
/// packing, tallest first. Each image gets a one-pixel ring of its own edge pixels so that filtering never
/// reads a neighbour. The same images always give the same pages.
/// </summary>
internal static class AtlasPacker
{
    public const int MaxSize = 2048;
    const int Ring = 1;

    public sealed record Placement(string name, int page, int x, int y, int width, int height);

    public static (List<RgbaImage> pages, List<Placement> placements) Pack(IReadOnlyList<(string name, RgbaImage image)> images)
    {
        foreach (var (name, image) in images)
            if (image.width + 2 * Ring > MaxSize || image.height + 2 * Ring > MaxSize)
                throw new FormatException($"sprite '{name}' ({image.width}x{image.height}) is larger than an atlas page of {MaxSize}x{MaxSize}");

        var order = images.OrderByDescending(i => i.image.height).ThenByDescending(i => i.image.width)
            .ThenBy(i => i.name, StringComparer.Ordinal).ToList();
        var pages = new List<RgbaImage>();
        var placements = new List<Placement>();
        while (order.Count > 0)
        {
            var (w, h, fitted) = ChooseSize(order);
            var page = new RgbaImage(w, h);
            foreach (var (index, x, y) in Shelf(order, w, h))
            {
                var (name, image) = order[index];
                page.Blit(image, x + Ring, y + Ring, Ring);
                placements.Add(new Placement(name, pages.Count, x + Ring, y + Ring, image.width, image.height));
            }
            pages.Add(page);
            order = order.Skip(fitted).ToList();
        }
        return (pages, placements);
    }

    /// <summary>The smallest page that holds all remaining images, else a full page and how many it holds.</summary>
    static (int w, int h, int fitted) ChooseSize(List<(string name, RgbaImage image)> order)
    {
        (int w, int h)? best = null;
        for (int w = 16; w <= MaxSize; w *= 2)
        {
            for (int h = 16; h <= MaxSize; h *= 2)
            {
                if (Shelf(order, w, h).Count() != order.Count) continue;
                if (best is null || w * h < best.Value.w * best.Value.h || (w * h == best.Value.w * best.Value.h && Math.Abs(w - h) < Math.Abs(best.Value.w - best.Value.h)))
                    best = (w, h);
                break;
            }
        }
        if (best is { } b) return (b.w, b.h, order.Count);
        return (MaxSize, MaxSize, Shelf(order, MaxSize, MaxSize).Count());
    }

    /// <summary>Shelf placement of the images in order, stopping at the first that does not fit.</summary>
    static IEnumerable<(int index, int x, int y)> Shelf(List<(string name, RgbaImage image)> order, int w, int h)
    {
        int x = 0, y = 0, shelf = 0;
        for (int i = 0; i < order.Count; i++)
        {
            int cw = order[i].image.width + 2 * Ring, ch = order[i].image.height + 2 * Ring;
            if (cw > w) yield break;
            if (x + cw > w) { x = 0; y += shelf; shelf = 0; }
            if (y + ch > h) yield break;
            yield return (i, x, y);
            x += cw;
            shelf = Math.Max(shelf, ch);
        }
    }
}

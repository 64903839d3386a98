/*
 * Turns a recipe file into straight-alpha RGBA pixels plus sprite settings, using a Skia canvas.
 * Render validates the top level, then calls DrawLayer for each layer in array order, so later
 * layers cover earlier ones. DrawLayer asks Shape for a delegate that draws the geometry and runs
 * it once with a fill paint and once with a stroke paint. Recipe mistakes are thrown as
 * FormatException, and those inside a layer gain the layer's index. No state is kept between
 * calls.
 */
using System.Globalization;
using System.Text.Json;
using SkiaSharp;

namespace Kestrel.Content;

/// <summary>
/// Draws an image from a recipe ("&lt;name&gt;.recipe.json"): a size, sprite settings and layers drawn in order,
/// each a shape (rect, roundrect, ellipse, path, text) with a fill (a colour, or a linear or radial gradient),
/// an optional stroke and an optional drop shadow. Coordinates are pixels from the top left.
/// See docs/content-sources.md for every key.
/// </summary>
internal static class ArtRecipe
{
    /// <summary>
    /// Includes the sprite setting keys, so a key added to SpriteSettings.Keys is accepted in
    /// recipes too.
    /// </summary>
    static readonly string[] TopKeys = ["size", "layers", .. SpriteSettings.Keys];
    /// <summary>
    /// One list covers all shapes, so a key of another shape, such as "radius" on a rect, passes
    /// the check and is not read. A new layer key must be added here before a shape can use it.
    /// </summary>
    static readonly string[] LayerKeys = ["shape", "rect", "radius", "path", "offset", "scale", "text", "font", "package", "size", "at", "align", "fill", "stroke", "shadow"];

    public static (RgbaImage image, SpriteSettings settings) Render(string file)
    {
        using var doc = SourceJson.Load(file);
        var root = SourceJson.Object(doc.RootElement, "a recipe");
        SourceJson.OnlyKeys(root, "the recipe", TopKeys);
        // The fallback [0, 0] fails the range check below, so a missing size gets the same message
        // as a bad one.
        var size = SourceJson.Floats(root, "size", 2, [0, 0]);
        int w = (int)size[0], h = (int)size[1];
        // The casts drop fractions, so comparing back with the floats catches them: 64.5 becomes
        // 64, which differs, and is refused.
        if (w <= 0 || h <= 0 || w > 4096 || h > 4096 || w != size[0] || h != size[1])
            throw new FormatException("\"size\" must be [width, height] in whole pixels from 1 to 4096");
        var settings = SpriteSettings.Read(root);
        // Checked against the size before any drawing is done.
        settings.Check(w, h);

        // Skia draws into premultiplied pixels; they are converted to straight alpha after the
        // last layer.
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            // A missing "layers" is an error, but an empty array is accepted and gives a fully
            // transparent image.
            if (!root.TryGetProperty("layers", out var layers) || layers.ValueKind != JsonValueKind.Array)
                throw new FormatException("\"layers\" must be an array of shapes to draw");
            int i = 0;
            foreach (var layer in layers.EnumerateArray())
            {
                // Adds the position, counted from 0, so the author can find the faulty layer: the
                // third one is reported as "layer 2".
                try { DrawLayer(canvas, SourceJson.Object(layer, "a layer")); }
                catch (FormatException e) { throw new FormatException($"layer {i}: {e.Message}"); }
                i++;
            }
        }
        var image = new RgbaImage(w, h);
        unsafe
        {
            // Pins the managed array so that Skia can write straight into it.
            fixed (byte* p = image.pixels)
            {
                var straight = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
                // The row length w * 4 means four bytes a pixel with no padding, so the array must
                // hold w * h * 4 bytes. ReadPixels also divides the colour by alpha: a stored
                // (128, 0, 0, 128) comes out as (255, 0, 0, 128).
                if (!bitmap.PeekPixels().ReadPixels(straight, (IntPtr)p, w * 4))
                    throw new FormatException("the drawn pixels could not be read back");
            }
        }
        return (image, settings);
    }

    /// <summary>
    /// Draws the fill with its shadow first and the stroke over it, so the stroke's inner half
    /// covers the fill's edge. A layer with neither is checked but draws nothing.
    /// </summary>
    static void DrawLayer(SKCanvas canvas, JsonElement layer)
    {
        SourceJson.OnlyKeys(layer, "a layer", LayerKeys);
        var shape = SourceJson.RequiredText(layer, "shape");
        // The draw delegate captures the native path or font, so these must live until both passes
        // are done; they are released when the method returns or throws.
        using var resources = new Resources();
        var draw = Shape(layer, shape, resources);
        var shadow = layer.TryGetProperty("shadow", out var s) ? s : (JsonElement?)null;

        if (layer.TryGetProperty("fill", out var fill))
        {
            using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
            SetFill(paint, fill);
            // The filter sits on the fill paint only, so the stroke casts no shadow.
            if (shadow is { } sh) paint.ImageFilter = Shadow(sh);
            draw(canvas, paint);
        }
        else if (shadow is not null) throw new FormatException("a shadow needs a fill to cast it");
        if (layer.TryGetProperty("stroke", out var stroke))
        {
            var obj = SourceJson.Object(stroke, "\"stroke\"");
            SourceJson.OnlyKeys(obj, "\"stroke\"", "width", "color");
            using var paint = new SKPaint
            {
                IsAntialias = true,
                Style = SKPaintStyle.Stroke,
                StrokeWidth = (float)(SourceJson.Number(obj, "width") ?? 1),
                Color = ParseColor(SourceJson.RequiredText(obj, "color")),
            };
            draw(canvas, paint);
        }
    }

    /// <summary>Native objects a layer holds while it is drawn.</summary>
    sealed class Resources : IDisposable
    {
        readonly List<IDisposable> m_Items = new();
        public T Keep<T>(T item) where T : IDisposable { m_Items.Add(item); return item; }
        /// <summary>
        /// Released in reverse order, so a font goes before the typeface it was made from.
        /// </summary>
        public void Dispose() { foreach (var i in Enumerable.Reverse(m_Items)) i.Dispose(); }
    }

    /// <summary>
    /// Reads and checks the geometry now and returns a delegate that only draws, so fill and stroke
    /// use exactly the same outline. Native objects go into resources, which the caller must keep
    /// alive while it uses the delegate. A new shape needs a case here and its keys in LayerKeys.
    /// </summary>
    static Action<SKCanvas, SKPaint> Shape(JsonElement layer, string shape, Resources resources)
    {
        switch (shape)
        {
            case "rect":
            {
                var r = Rect(layer);
                return (c, p) => c.DrawRect(r, p);
            }
            case "roundrect":
            {
                var r = Rect(layer);
                var radius = (float)(SourceJson.Number(layer, "radius") ?? throw new FormatException("a roundrect needs \"radius\""));
                return (c, p) => c.DrawRoundRect(r, radius, radius, p);
            }
            case "ellipse":
            {
                var r = Rect(layer);
                return (c, p) => c.DrawOval(r, p);
            }
            case "path":
            {
                var data = SourceJson.RequiredText(layer, "path");
                var path = resources.Keep(SKPath.ParseSvgPathData(data) ?? throw new FormatException($"\"path\" '{data}' is not SVG path data"));
                var scale = (float)(SourceJson.Number(layer, "scale") ?? 1);
                var offset = SourceJson.Floats(layer, "offset", 2, [0, 0]);
                // Scales first and then moves, so the offset is in image pixels and is not scaled:
                // with scale 2 and offset [5, 0], x = 10 lands on 10 * 2 + 5 = 25.
                path.Transform(SKMatrix.CreateScaleTranslation(scale, scale, offset[0], offset[1]));
                return (c, p) => c.DrawPath(path, p);
            }
            case "text":
            {
                var t = Text(layer, resources);
                return (c, p) => c.DrawText(t.text, t.at, t.align, t.font, p);
            }
            default:
                throw new FormatException($"unknown shape '{shape}' (rect, roundrect, ellipse, path or text)");
        }
    }

    sealed record TextRun(string text, SKFont font, SKPoint at, SKTextAlign align);

    static TextRun Text(JsonElement layer, Resources resources)
    {
        var value = SourceJson.RequiredText(layer, "text");
        // Find accepts only paths below a font folder and records the file in the set given to
        // FontLocator.Track, if there is one.
        var fontFile = FontLocator.Find(SourceJson.RequiredText(layer, "font"), SourceJson.Text(layer, "package"));
        var typeface = resources.Keep(SKTypeface.FromFile(fontFile) ?? throw new FormatException($"font file {fontFile} cannot be read"));
        var font = resources.Keep(new SKFont(typeface, (float)(SourceJson.Number(layer, "size") ?? 16)) { Edging = SKFontEdging.Antialias, Subpixel = true });
        // Without this check a missing character would be drawn as the font's placeholder glyph
        // and go unnoticed.
        if (!font.ContainsGlyphs(value))
            throw new FormatException($"font {Path.GetFileName(fontFile)} has no glyphs for some of \"{value}\"");
        // The y value is the text's baseline, not its top, so at the default [0, 0] most letters
        // lie above the image. The x value is the left end, middle or right end, depending on
        // "align".
        var at = SourceJson.Floats(layer, "at", 2, [0, 0]);
        var align = (SourceJson.Text(layer, "align") ?? "left") switch
        {
            "left" => SKTextAlign.Left,
            "center" => SKTextAlign.Center,
            "right" => SKTextAlign.Right,
            var a => throw new FormatException($"\"align\" '{a}' is left, center or right"),
        };
        return new TextRun(value, font, new SKPoint(at[0], at[1]), align);
    }

    static SKRect Rect(JsonElement layer)
    {
        // JSON has no NaN, so a NaN in the first place can only be the fallback and marks a
        // missing "rect".
        var r = SourceJson.Floats(layer, "rect", 4, [float.NaN, 0, 0, 0]);
        if (float.IsNaN(r[0])) throw new FormatException("the shape needs \"rect\": [x, y, width, height]");
        // Takes a width and height, not a second corner: [10, 20, 30, 40] spans x from 10 to 40
        // and y from 20 to 60.
        return SKRect.Create(r[0], r[1], r[2], r[3]);
    }

    /// <summary>
    /// A string is a plain colour; an object selects a gradient. If both "linear" and "radial" are
    /// present, linear is used and radial is not read.
    /// </summary>
    static void SetFill(SKPaint paint, JsonElement fill)
    {
        if (fill.ValueKind == JsonValueKind.String) { paint.Color = ParseColor(fill.GetString()!); return; }
        var obj = SourceJson.Object(fill, "\"fill\"");
        SourceJson.OnlyKeys(obj, "\"fill\"", "linear", "radial");
        if (obj.TryGetProperty("linear", out var lin))
        {
            SourceJson.OnlyKeys(lin, "a linear gradient", "from", "to", "colors", "stops");
            var from = SourceJson.Floats(lin, "from", 2, [0, 0]);
            // Gradient points are image pixels, not fractions of the shape. The default runs from
            // y = 0 to y = 1, and Clamp extends the end colours, so nearly everything shows the
            // last colour unless "to" is set.
            var to = SourceJson.Floats(lin, "to", 2, [0, 1]);
            var (colors, stops) = Gradient(lin);
            paint.Shader = SKShader.CreateLinearGradient(new SKPoint(from[0], from[1]), new SKPoint(to[0], to[1]), colors, stops, SKShaderTileMode.Clamp);
        }
        else if (obj.TryGetProperty("radial", out var rad))
        {
            SourceJson.OnlyKeys(rad, "a radial gradient", "center", "radius", "colors", "stops");
            var c = SourceJson.Floats(rad, "center", 2, [0, 0]);
            var radius = (float)(SourceJson.Number(rad, "radius") ?? throw new FormatException("a radial gradient needs \"radius\""));
            var (colors, stops) = Gradient(rad);
            paint.Shader = SKShader.CreateRadialGradient(new SKPoint(c[0], c[1]), radius, colors, stops, SKShaderTileMode.Clamp);
        }
        else throw new FormatException("\"fill\" is a colour, {\"linear\": …} or {\"radial\": …}");
    }

    static (SKColor[] colors, float[]? stops) Gradient(JsonElement g)
    {
        var colors = (SourceJson.Texts(g, "colors") ?? []).Select(ParseColor).ToArray();
        if (colors.Length < 2) throw new FormatException("a gradient needs \"colors\" with at least two colours");
        // Null stops make Skia space the colours evenly: three colours sit at 0, 0.5 and 1. When
        // given, the stops are read with one number for each colour.
        float[]? stops = null;
        if (g.TryGetProperty("stops", out _)) stops = SourceJson.Floats(g, "stops", colors.Length, []);
        return (colors, stops);
    }

    static SKImageFilter Shadow(JsonElement shadow)
    {
        var obj = SourceJson.Object(shadow, "\"shadow\"");
        SourceJson.OnlyKeys(obj, "\"shadow\"", "offset", "blur", "color");
        var offset = SourceJson.Floats(obj, "offset", 2, [0, 2]);
        var blur = (float)(SourceJson.Number(obj, "blur") ?? 4);
        // Skia wants a standard deviation, taken here as half the blur, so the default 4 gives 2.
        // The filter draws the shape as well as its shadow, so one draw call is enough.
        return SKImageFilter.CreateDropShadow(offset[0], offset[1], blur / 2, blur / 2, ParseColor(SourceJson.Text(obj, "color") ?? "#00000080"));
    }

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public static SKColor ParseColor(string text)
    {
        // The leading '#' is optional.
        var hex = text.StartsWith('#') ? text[1..] : text;
        // The length is tested separately because TryParse would also accept shorter numbers, such
        // as "FFF".
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            throw new FormatException($"'{text}' is not a colour (#RRGGBB or #RRGGBBAA)");
        // Six digits carry no alpha, so they are shifted up and made opaque: 336699 becomes
        // 336699FF.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        // Each cast keeps the lowest eight bits, giving red, green, blue and alpha from the
        // highest byte down.
        return new SKColor((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }
}

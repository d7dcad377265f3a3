/*
 * Turns folders of PNG images into atlas pages and a JSON sprite table, held in memory as bytes by
 * location; nothing is written to disk here. BuildAll walks the source folders and hands each to
 * Build, which ArtFolder also calls directly with the PNGs it drew from SVG. Build reads the
 * images, has AtlasPacker place them, copies them onto blank pages with Blit and describes the
 * result with Table. Sprites and placements are matched by index along this path, so neither list
 * may be reordered alone. Names are sorted ordinally, so the order never depends on the file
 * system or culture.
 */
using System.Text.Json;

namespace ContentBuilder.Atlases;

/// <summary>
/// Packs each folder of PNG images under the content source's "Atlases/" into an atlas: its pages
/// ("Assets/Atlases/{atlas}/page{n}.png") and its sprite table ("Assets/Atlases/{atlas}.json") with
/// every sprite's name, page, region, pivot and borders, and the animations.
/// </summary>
internal static class AtlasBuilder
{
    public const string SourceFolder = "Atlases";
    /// <summary>
    /// Ends with a slash because locations are joined as plain strings, with forward slashes on
    /// every platform; SourceFolder goes through Path.Combine instead.
    /// </summary>
    public const string OutputFolder = "Assets/Atlases/";

    /// <summary>The files of every atlas of the source, by location.</summary>
    public static SortedDictionary<string, byte[]> BuildAll(string sourceRoot, Action<string> progress)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var folder = Path.Combine(sourceRoot, SourceFolder);
        if (!Directory.Exists(folder))
        {
            return files;
        }

        foreach (var atlas in Directory.GetDirectories(folder).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(atlas);
            if (name.StartsWith('.'))
            {
                continue;
            }

            // A folder name on Linux may hold a backslash, and the name becomes part of every
            // location of the atlas.
            if (name.Contains('/') || name.Contains('\\') || name.Length == 0)
            {
                throw new InvalidDataException($"Atlas folder {atlas} has a name that cannot be an atlas name.");
            }

            // The settings lie beside the folder, not in it: "Atlases/ui" is read with
            // "Atlases/ui.json". Inside the folder the file would be rejected by ReadImages as not
            // a PNG.
            var settings = AtlasSettings.Read(atlas + ".json");
            var built = Build(name, atlas, settings);
            foreach (var (location, bytes) in built)
            {
                // Add rather than the indexer, so two atlases producing the same location stop the
                // build instead of one replacing the other.
                files.Add(location, bytes);
            }

            // One of the built files is the table, so three files mean 2 pages.
            progress($"Atlas {name}: {built.Count - 1} pages");
        }

        return files;
    }

    /// <summary>One atlas's pages and table.</summary>
    public static SortedDictionary<string, byte[]> Build(string atlasName, string folder, AtlasSettings settings)
    {
        var images = ReadImages(folder);
        if (images.Count == 0)
        {
            throw new InvalidDataException($"Atlas folder {folder} holds no PNG images.");
        }

        // The body throws at the first name found, so a misspelt or removed sprite in the settings
        // stops the build instead of its pivot or border being silently ignored.
        foreach (var name in settings.Sprites.Keys.Where(n => !images.ContainsKey(n)))
        {
            throw new InvalidDataException($"Atlas settings of {atlasName} name sprite \"{name}\", which has no image in {folder}.");
        }

        // From here on index i means the same sprite in this list and in the placements, in the
        // name order of the sorted images.
        var list = images.Select(i => (i.Key, i.Value.Width, i.Value.Height)).ToList();
        var (placements, pageSizes) = AtlasPacker.Pack(list, settings.Padding, settings.MaxPageSize);
        // Four bytes per pixel, all zero at first, so whatever no sprite or padding covers stays
        // transparent.
        var pages = pageSizes.Select(s => new RgbaImage(s.Width, s.Height, new byte[s.Width * s.Height * 4])).ToList();
        for (var i = 0; i < list.Count; i++)
        {
            Blit(images[list[i].Key], pages[placements[i].Page], placements[i].X, placements[i].Y, settings.Padding);
        }

        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var pageNames = new List<string>();
        for (var p = 0; p < pages.Count; p++)
        {
            var location = $"{OutputFolder}{atlasName}/page{p}";
            // The table names a page without its extension ("Assets/Atlases/ui/page0"), while the
            // file itself is stored with ".png". A page's position in this list is the number the
            // sprites refer to.
            pageNames.Add(location);
            files[location + ".png"] = PngFile.Encode(pages[p]);
        }

        files[OutputFolder + atlasName + ".json"] = Table(atlasName, list, placements, pageNames, settings);
        return files;
    }

    /// <summary>
    /// Keys are paths relative to the folder without the extension: "icons/sword.png" becomes
    /// "icons/sword". A file or subfolder whose name starts with a dot is skipped; anything else
    /// that is not a PNG fails the build.
    /// </summary>
    private static SortedDictionary<string, RgbaImage> ReadImages(string folder)
    {
        var images = new SortedDictionary<string, RgbaImage>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(folder, file).Replace('\\', '/');
            if (relative.Split('/').Any(s => s.StartsWith('.')))
            {
                continue;
            }

            if (!relative.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                throw new InvalidDataException($"Atlas folder {folder} holds {relative}, which is not a PNG image.");
            }

            var image = PngFile.Decode(File.ReadAllBytes(file), file);
            // The extension is matched in any case, so "a.png" and "a.PNG" side by side give the
            // same key and Add throws.
            images.Add(relative[..^4], image);
        }

        return images;
    }

    /// <summary>Copies an image onto a page and fills its padding with its edge pixels.</summary>
    private static void Blit(RgbaImage image, RgbaImage page, int x, int y, int padding)
    {
        // x and y are the corner of the image itself, not of its padding, so the placement must
        // leave that many free pixels on every side. With padding 2, an image 10 wide at x = 2
        // fills page columns 0 to 13.
        for (var row = -padding; row < image.Height + padding; row++)
        {
            // Clamping repeats the nearest edge pixel: rows -2 and -1 both read row 0, and the
            // corners repeat the corner pixel.
            var sourceRow = Math.Clamp(row, 0, image.Height - 1);
            var target = (((y + row) * page.Width) + x - padding) * 4;
            for (var column = -padding; column < image.Width + padding; column++)
            {
                var source = ((sourceRow * image.Width) + Math.Clamp(column, 0, image.Width - 1)) * 4;
                image.Pixels.AsSpan(source, 4).CopyTo(page.Pixels.AsSpan(target));
                target += 4;
            }
        }
    }

    private static byte[] Table(string atlasName, List<(string Name, int Width, int Height)> sprites, Placement[] placements,
        List<string> pages, AtlasSettings settings)
    {
        using var stream = new MemoryStream();
        // The writer's own block ends before the stream is read, because disposing it flushes the
        // buffered JSON.
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("format", 1);
            json.WriteStartArray("pages");
            pages.ForEach(json.WriteStringValue);
            json.WriteEndArray();
            json.WriteStartArray("sprites");
            // Sorts indices rather than sprites, so that i still finds the matching placement.
            var order = Enumerable.Range(0, sprites.Count).OrderBy(i => sprites[i].Name, StringComparer.Ordinal);
            foreach (var i in order)
            {
                var (name, width, height) = sprites[i];
                var own = settings.Sprites.GetValueOrDefault(name);
                json.WriteStartObject();
                json.WriteString("name", name);
                json.WriteNumber("page", placements[i].Page);
                json.WriteNumber("x", placements[i].X);
                json.WriteNumber("y", placements[i].Y);
                json.WriteNumber("width", width);
                json.WriteNumber("height", height);
                // The sprite's own pivot wins, then the atlas-wide one, then the centre. A
                // malformed atlas-wide pivot is therefore reported under the first sprite that
                // falls back to it.
                var pivot = own?.Pivot ?? settings.Pivot ?? [0.5f, 0.5f];
                if (pivot.Length != 2 || !pivot.All(float.IsFinite))
                {
                    throw new InvalidDataException($"Atlas {atlasName}, sprite \"{name}\": a pivot is [x, y].");
                }

                json.WriteStartArray("pivot");
                json.WriteNumberValue(pivot[0]);
                json.WriteNumberValue(pivot[1]);
                json.WriteEndArray();
                if (own?.Border is { } border)
                {
                    // Opposite borders may meet but not overlap: an image 32 wide takes left 16
                    // and right 16, but not 17 and 16. Without a border the property is left out
                    // of the table.
                    if (border.Length != 4 || border.Any(b => b < 0) || border[0] + border[2] > width || border[1] + border[3] > height)
                    {
                        throw new InvalidDataException($"Atlas {atlasName}, sprite \"{name}\": a border is [left, top, right, bottom] within the image's {width} x {height}.");
                    }

                    json.WriteStartArray("border");
                    Array.ForEach(border, b => json.WriteNumberValue(b));
                    json.WriteEndArray();
                }

                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteStartArray("animations");
            foreach (var (name, animation) in settings.Animations.OrderBy(a => a.Key, StringComparer.Ordinal))
            {
                // Frames listed in the settings win, even an empty list, which fails below instead
                // of falling back to numbered sprites.
                var frames = animation.Frames ?? NumberedFrames(name, sprites);
                var unknown = frames.FirstOrDefault(f => !sprites.Exists(s => s.Name == f));
                if (frames.Length == 0 || unknown is not null)
                {
                    throw new InvalidDataException(unknown is null
                        ? $"Atlas {atlasName}, animation \"{name}\": no sprites are named \"{name}_<number>\"; list its frames."
                        : $"Atlas {atlasName}, animation \"{name}\" names sprite \"{unknown}\", which has no image.");
                }

                // The finite check is needed for NaN, for which both comparisons are false.
                if (!float.IsFinite(animation.Fps) || animation.Fps <= 0 || animation.Fps > 1000)
                {
                    throw new InvalidDataException($"Atlas {atlasName}, animation \"{name}\": fps {animation.Fps} is not above 0 and at most 1000.");
                }

                json.WriteStartObject();
                json.WriteString("name", name);
                json.WriteNumber("fps", animation.Fps);
                json.WriteBoolean("loop", animation.Loop);
                json.WriteStartArray("frames");
                Array.ForEach(frames, json.WriteStringValue);
                json.WriteEndArray();
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return stream.ToArray();
    }

    /// <summary>
    /// Collects the sprites named after the animation with a number behind "_" or "/": for "walk",
    /// both "walk_1" and "walk/1" count, while "walk_fast" does not parse and is passed over. An
    /// empty result is left for Table to reject.
    /// </summary>
    private static string[] NumberedFrames(string animation, List<(string Name, int Width, int Height)> sprites)
    {
        var numbered = new List<(int Number, string Name)>();
        foreach (var (name, _, _) in sprites)
        {
            foreach (var prefix in new[] { animation + "_", animation + "/" })
            {
                if (name.StartsWith(prefix, StringComparison.Ordinal) && int.TryParse(name.AsSpan(prefix.Length), out var number))
                {
                    numbered.Add((number, name));
                }
            }
        }

        // Sorted by value, so "walk_2" comes before "walk_10", which name order would reverse. The
        // sort is stable: equal numbers, such as "walk_1" and "walk_01", are all kept, in the
        // order of the sprite list.
        return [.. numbered.OrderBy(n => n.Number).Select(n => n.Name)];
    }
}

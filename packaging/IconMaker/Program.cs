/*
 * Checks the whole command line before touching the disk, then draws one square icon per size and
 * prints its path; bad arguments return 2 with nothing written.
 */
using System.Globalization;
using Concentra.Packaging;
using Concentra.Scenes;

// Usage: IconMaker OUTPUT_FOLDER [SIZE...]. Writes concentra-SIZE.png for each size (default 256 and 64).
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: IconMaker OUTPUT_FOLDER [SIZE...]");
    return 2;
}

var sizes = new List<int>();
foreach (var text in args.Skip(1))
{
    // NumberStyles.None takes digits alone, so "+64" and " 64" are refused; 16 and 1024 themselves
    // pass.
    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var size) || size is < 16 or > 1024)
    {
        Console.Error.WriteLine($"IconMaker: SIZE must be a whole number from 16 to 1024, got \"{text}\"");
        return 2;
    }

    sizes.Add(size);
}

if (sizes.Count == 0)
{
    sizes.AddRange([256, 64]);
}

Directory.CreateDirectory(args[0]);
foreach (var size in sizes)
{
    var path = Path.Combine(args[0], $"concentra-{size.ToString(CultureInfo.InvariantCulture)}.png");
    PngWriter.Write(path, size, size, Icon.Draw(size));
    Console.WriteLine(path);
}

return 0;

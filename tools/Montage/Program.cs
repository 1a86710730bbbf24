/*
 * Loads every input picture, brings them to one pixel format, draws them row by row onto a dark
 * sheet and exports it. The first picture's proportions set the cell height, so a picture of
 * another shape is stretched to fit. The exit code is 2 for bad arguments, 1 for a failed read or
 * write, and 0 on success.
 */
using Raylib_cs;

// montage OUT.png COLUMNS WIDTH IN1.png IN2.png ...: the pictures in a grid, each scaled to WIDTH
// pixels wide, a thin dark gap between them. Raylib's image functions need no window.
if (args.Length < 4 || !int.TryParse(args[1], out int columns) || !int.TryParse(args[2], out int cellW) || columns < 1 || cellW < 16)
{
    Console.Error.WriteLine("usage: montage OUT.png COLUMNS WIDTH IN.png...");
    return 2;
}
var inputs = args.Skip(3).ToArray();
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
var images = new List<Image>();
foreach (var file in inputs)
{
    var img = Raylib.LoadImage(file);
    // A failed load shows up as an empty image, not as an exception.
    if (img.Width == 0)
    {
        Console.Error.WriteLine("cannot read " + file);
        return 1;
    }
    Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
    images.Add(img);
}
int cellH = (int)MathF.Round(cellW * images[0].Height / (float)images[0].Width);
const int gap = 4;
// Rounds up, so a part-filled last row counts: 7 pictures in 3 columns give 9 / 3 = 3 rows.
int rows = (images.Count + columns - 1) / columns;
var sheet = Raylib.GenImageColor(columns * cellW + (columns + 1) * gap, rows * cellH + (rows + 1) * gap, new Color(16, 18, 22, 255));
for (int i = 0; i < images.Count; i++)
{
    var src = images[i];
    var dst = new Rectangle(gap + (i % columns) * (cellW + gap), gap + (i / columns) * (cellH + gap), cellW, cellH);
    Raylib.ImageDraw(ref sheet, src, new Rectangle(0, 0, src.Width, src.Height), dst, Color.White);
    Raylib.UnloadImage(src);
}
bool ok = Raylib.ExportImage(sheet, args[0]);
Raylib.UnloadImage(sheet);
if (!ok) { Console.Error.WriteLine("cannot write " + args[0]); return 1; }
Console.WriteLine($"{args[0]}: {images.Count} pictures, {columns} columns");
return 0;

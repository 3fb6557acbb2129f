using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using StatuePreview;

// Builds every statue model, prints what it holds and how long it took, and writes an OBJ (with
// vertex colours) and a PNG of four views per model, to look at the shapes without a window.
var output = args.Length > 0 ? args[0] : Path.Combine(Path.GetTempPath(), "statues");
Directory.CreateDirectory(output);
var inv = CultureInfo.InvariantCulture;
Console.WriteLine($"{"#",2}  {"name",-20} {"chunks",6} {"tris",6} {"width",6} {"height",6} {"depth",6} {"volume",7} {"min vol",8} {"build ms",9}");
var total = Stopwatch.StartNew();
for (int n = 1; n <= StatueModels.COUNT; n++)
{
    var model = StatueModels.Get(n);
    var size = model.Bounds.Size;
    Console.WriteLine(string.Format(inv, "{0,2}  {1,-20} {2,6} {3,6} {4,6:F2} {5,6:F2} {6,6:F2} {7,7:F2} {8,8:F3} {9,9:F1}",
        n, model.Name, model.Chunks.Count, model.IntactMesh.IndexCount / 3, size.X, size.Y, size.Z, model.Volume,
        model.Chunks.Min(c => c.Volume), model.BuildMilliseconds));
    var stem = Path.Combine(output, $"F_Item_{n}");
    ObjWriter.Write(model.IntactMesh, stem + ".obj");
    Preview.Render(model, stem + ".png");
}
Console.WriteLine($"all models in {total.Elapsed.TotalMilliseconds:F0} ms (building, writing and drawing); files in {output}");

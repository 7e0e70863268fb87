using KernoWorldMaker;
using KernoWorldMaker.Land;

// Writes the sample world's models, pictures and views under content/bundles from content/config/WorldLayout.lua
// (or under the content folder given).
var content = args.Length > 0 ? args[0] : "content";
var layout = WorldLayout.Load(Path.Combine(content, WorldOutputs.LayoutPath));
foreach (var (path, bytes) in WorldOutputs.Build(layout))
{
    var full = Path.Combine(content, "bundles", path);
    Directory.CreateDirectory(Path.GetDirectoryName(full)!);
    File.WriteAllBytes(full, bytes);
    Console.WriteLine($"wrote {full} ({bytes.Length} bytes)");
}

using KernoCharacterMaker;

// Writes the sample hero (content/bundles/models/hero.glb by default, or the path given).
var output = args.Length > 0 ? args[0] : Path.Combine("content", "bundles", "models", "hero.glb");
Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
File.WriteAllBytes(output, HeroModel.Build());
Console.WriteLine($"wrote {output}");

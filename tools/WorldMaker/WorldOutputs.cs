using System.Numerics;
using System.Text;
using KernoWorldMaker.Geometry;
using KernoWorldMaker.Land;
using KernoWorldMaker.Pictures;
using KernoWorldMaker.Views;

namespace KernoWorldMaker;

/// <summary>
/// Everything the world maker writes, by path under the bundle folder: the models, the pictures and the views.
/// It depends only on the layout and this code, so making it again gives the same bytes.
/// </summary>
public static class WorldOutputs
{
    public const string LayoutPath = "config/WorldLayout.lua";
    public const string TextureFolder = "textures/world/";

    public static IReadOnlyDictionary<string, byte[]> Build(WorldLayout layout)
    {
        var field = new HeightField(layout);
        var scatter = new Scatter(field);
        var trees = scatter.Trees(PropMeshes.TreeKinds.Length);
        var rocks = scatter.Rocks(PropMeshes.RockKinds);
        var maps = new GroundMaps(field, scatter, trees, rocks);
        var views = new WorldViews(field, scatter, maps);
        var outputs = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["models/world.glb"] = GlbWriter.Write("World", [.. TerrainMeshes.Build(field), .. PropMeshes.Build(layout)]),
            // The ground the other players walk: the terrain tiles without the lake bed, baked into the navigation mesh.
            ["models/ground.glb"] = GlbWriter.Write("Ground", TerrainMeshes.Build(field).Where(m => m.Name != TerrainMeshes.LakeBedName)),
            ["models/ruins.glb"] = GlbWriter.Write("Ruins", RuinsMeshes.Build(layout.Ruins.Radius)),
            ["views/WorldView.view.json"] = Encoding.UTF8.GetBytes(ViewJson.Write(views.World(trees, rocks))),
            ["views/RuinsView.view.json"] = Encoding.UTF8.GetBytes(ViewJson.Write(views.Ruins())),
        };
        void Picture(string name, Picture picture) => outputs[TextureFolder + name + ".png"] = picture.EncodePng();
        Picture("Grass", SurfacePictures.Grass(256));
        Picture("Meadow", SurfacePictures.Meadow(256));
        Picture("Sand", SurfacePictures.Sand(256));
        Picture("Rock", SurfacePictures.Rock(256));
        Picture("Bark", SurfacePictures.Bark(128));
        Picture("Leaves", SurfacePictures.Leaves(128));
        Picture("Stone", SurfacePictures.Stone(256));
        Picture("Rain", SurfacePictures.Rain(8, 64));
        Picture("WindNoise", new Picture(64, 64).Fill((u, v) => new Vector4(Noise.Fractal(u * 4, v * 4, 2, 4, 97), 0, 0, 1)));
        Picture("Control", maps.Control(256));
        Picture("Lightmap", maps.Lightmap(256));
        var f = 0;
        foreach (var frame in CausticFrames.Build(WorldViews.CausticCount, 128)) Picture($"Caustic{f++}", frame);
        return outputs;
    }
}

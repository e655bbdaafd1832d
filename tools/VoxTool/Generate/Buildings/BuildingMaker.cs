namespace VoxTool.Generate.Buildings;

/// The buildings the car smashes, one kind per level, each drawn in its own file. Each is one model
/// of solid masonry with its details cut into the surface, coloured in bricks of a few close shades
/// so that broken faces read as stone and plaster rather than flat paint. The seed moves proportions
/// and picks among the palettes and details of the kind; the kind's silhouette stays.
internal static class BuildingMaker
{
    // The kinds in level order; a new kind is a file and a line here.
    private static readonly (string name, Func<PaletteBuilder, Random, VoxelCanvas> draw)[] All =
    [
        ("lighthouse", Lighthouse.Draw),
        ("house", House.Draw),
        ("castle", Castle.Draw),
        ("pyramid", Pyramid.Draw),
        ("city", City.Draw),
        ("windmill", Windmill.Draw),
        ("watertower", WaterTower.Draw),
        ("clocktower", ClockTower.Draw),
        ("bridge", Bridge.Draw),
        ("pagoda", Pagoda.Draw),
        ("stadium", Stadium.Draw),
        ("towerblock", TowerBlock.Draw),
    ];

    public static readonly string[] Kinds = [.. All.Select(k => k.name)];

    public static GeneratedModels Make(string kind, int seed)
    {
        int i = Array.IndexOf(Kinds, kind);
        if (i < 0) throw new ArgumentException($"there is no building kind \"{kind}\"; the kinds are {string.Join(", ", Kinds)}", nameof(kind));
        var pal = new PaletteBuilder();
        var canvas = All[i].draw(pal, new Random(seed));
        return new GeneratedModels([canvas], pal);
    }
}

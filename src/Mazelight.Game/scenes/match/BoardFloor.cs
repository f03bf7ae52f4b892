using System.Numerics;
using System.Runtime.CompilerServices;
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Match.Board;

namespace Mazelight.Scenes.Match;

/// <summary>
/// The board's floor, laid at the first frame as one flat quad per 8 × 8 region of cells with the
/// region's slabs painted on it: two triangles a region, whatever the detail, and regions out of view
/// are culled. A region far from the camera shows a picture of one texel a cell, so its joints do not
/// shimmer; when every region is that far (the whole board in view) one quad with all their pictures on
/// one is drawn instead: one draw rather than one a region. The floor belongs to the board, not to the
/// cells: a trap or item cell that replaces a plain one leaves the floor exactly as it was, so the swap
/// never shows where something lies.
/// </summary>
public sealed class BoardFloor : Component
{
    public const int RegionCells = 8;
    const int Patterns = 4;

    /// <summary>Picture detail near the camera: a cell is up to ~130 px at the lowest match camera.</summary>
    const int NearTexels = 32;
    const int NearTexelsLow = 8;

    /// <summary>Beyond this a cell is under about 14 px tall and its joints would be below one pixel.</summary>
    const float FarDistance = 45f;

    readonly List<(MeshRenderer Renderer, Vector3 Centre, Material Near, Material Far)> regions = new();
    readonly Dictionary<Texture, Material> materials = new();
    MeshRenderer? whole;
    bool wholeShown;

    public int RegionCount => regions.Count;

    protected override void Start()
    {
        // Laid already by whoever made it.
        if (regions.Count > 0) return;
        var size = SceneController.Instance?.size ?? GameController.Instance?.currentModeTileCount ?? 0;
        var high = GameController.Instance?.currentQuality != GameController.Quality.low;
        Lay(size, high);
    }

    // Once per board over thousands of items: optimised from the first board of a run, not after dozens.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Lay(int size, bool high)
    {
        var wholePicture = size > RegionCells ? new Texture($"floor-{size}-far", size, size) { Smooth = false } : null;
        for (var rz = 0; rz * RegionCells < size; rz++)
            for (var rx = 0; rx * RegionCells < size; rx++)
            {
                var w = Math.Min(RegionCells, size - rx * RegionCells);
                var d = Math.Min(RegionCells, size - rz * RegionCells);
                var pattern = (int)(BoardPalette.Hash(rx, rz, 77) * Patterns);
                var near = Material(BoardModels.FloorPicture(w, d, pattern, high ? NearTexels : NearTexelsLow));
                var far = Material(BoardModels.FloorPicture(w, d, pattern, 1));
                var o = new SceneObject($"Floor {rx},{rz}", Owner);
                o.Transform.LocalPosition = new Vector3(rx * RegionCells, 0, rz * RegionCells);
                var renderer = o.AddComponent(new MeshRenderer { Mesh = BoardModels.FloorQuad(w, d), Material = near, Ground = true });
                regions.Add((renderer, o.Transform.Position + new Vector3(w / 2f - 1f, 0, d / 2f), near, far));
                // The region's texels in their place on the whole board's picture; its rows run from the far side.
                if (wholePicture != null)
                    for (var z = 0; z < d; z++)
                        for (var x = 0; x < w; x++)
                            wholePicture.SetPixel(rx * RegionCells + x, size - 1 - (rz * RegionCells + z), far.Texture!.GetPixel(x, d - 1 - z));
            }
        if (wholePicture == null) return;
        var all = new SceneObject("Whole floor", Owner);
        whole = all.AddComponent(new MeshRenderer { Mesh = BoardModels.FloorQuad(size, size), Material = Material(wholePicture), Enabled = false, Ground = true });
    }

    /// <summary>Whether the one quad of the whole board is drawn instead of the regions.</summary>
    public bool WholeShown => wholeShown;

    Material Material(Texture picture)
    {
        if (!materials.TryGetValue(picture, out var m)) materials[picture] = m = new Material(picture.Name, Color.White, picture);
        return m;
    }

    protected override void LateUpdate()
    {
        if (World.MainCamera is not { } camera) return;
        var eye = camera.Transform.Position;
        var allFar = whole != null;
        for (var i = 0; i < regions.Count; i++)
        {
            var (renderer, centre, near, far) = regions[i];
            var isFar = Vector3.DistanceSquared(eye, centre) > FarDistance * FarDistance;
            allFar &= isFar;
            var wanted = isFar ? far : near;
            if (!ReferenceEquals(renderer.Material, wanted)) renderer.Material = wanted;
        }
        if (allFar == wholeShown) return;
        wholeShown = allFar;
        whole!.Enabled = allFar;
        for (var i = 0; i < regions.Count; i++) regions[i].Renderer.Enabled = !allFar;
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;
using Mazelight.Core;
using Mazelight.Engine;

namespace Mazelight.Match.Board;

/// <summary>
/// Builds the board of a match: at the first frame the cells, every wall piece, a hunt-and-kill maze,
/// extra passages and the fog; after the start cells are chosen, the ghost's spot and then (called by
/// the turn controller) the trap and item cells. Every random choice goes through the shared
/// generator, in a fixed order, so a seeded test replays a board exactly.
///
/// Where the rules would draw until they succeed, the loops here know first whether success is
/// possible: they place what fits, log the rest and return.
/// </summary>
public sealed class SceneGenerationManager : Component
{
    public static SceneGenerationManager? Instance { get; private set; }

    public TileManager[,] tilesMatrix = new TileManager[0, 0];

    /// <summary>Scene: trap-cell templates; 0 pike, 1 web, 2 poison darts, 3 portal.</summary>
    public List<Template> traps = new();
    public List<Template> trapsLow = new();

    /// <summary>Scene: item-cell templates; 0 heal potion, 1 torch, 2 antidote, 3 null-magic scroll.</summary>
    public List<Template> bonuses = new();
    public List<Template> bonusesLow = new();

    /// <summary>Scene: plain cell templates; the first three are used.</summary>
    public List<Template> tiles = new();
    public List<Template> tilesLow = new();

    public Template? wall;
    public Template? wallLow;

    /// <summary>Scene: the fog plane over the board.</summary>
    public SceneObject? fog;

    public int size = 8;
    public int currentRow;
    public int currentColumn;
    public bool courseComplete;

    const int PlainVariants = 3;

    SceneObject[] cellRows = [];
    SceneObject[] wallRows = [];

    static GameController Game => GameController.Instance ?? throw new InvalidOperationException("The board needs the game controller.");

    bool HighQuality => Game.currentQuality == GameController.Quality.high;

    protected override void Awake()
    {
        if (Instance != null && !Instance.Destroyed && Instance.World == World && Instance != this)
        {
            World.Destroy(Owner);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    // A board laid already (by a tool or a test, step by step) is kept, not laid over.
    protected override void Start()
    {
        if (tilesMatrix.Length == 0) BuildBoard();
    }

    /// <summary>The first frame's work: cells, walls, maze, extra passages and fog.</summary>
    public void BuildBoard()
    {
        size = Game.currentModeTileCount;
        if (size < 1)
        {
            // A level card may carry anything; a board of no cells cannot be walked, so none is built.
            Log.Error($"The match asks for a board of {size} × {size} cells; a board needs at least one cell, so none is built.");
            size = 0;
            tilesMatrix = new TileManager[0, 0];
            if (SceneController.Instance is { } empty) empty.tilesMatrix = tilesMatrix;
            return;
        }
        tilesMatrix = new TileManager[size, size];
        SetFog();
        // The maze is carved on the wall flags before any piece exists; then the border pieces are laid,
        // drawn, and an inner piece is made, hidden, when somebody first asks a cell for it. The same
        // board as laying every piece and destroying the removed ones, without the 20,000 pieces of a
        // big board that nobody ever finds.
        CreateCells();
        HuntAndKill();
        RemoveRandomWalls(Game.currentModeRemoveWallsCount);
        CreatePieces(everyWall: false);
        if (SceneController.Instance is { } scene)
        {
            scene.tilesMatrix = tilesMatrix;
            if (scene.currentLevelID == 0 && size > 1) tilesMatrix[1, 1].tapImage?.SetActive(true);
        }
    }

    public void SetFog()
    {
        if (fog == null) return;
        fog.Transform.Position = new Vector3(size * 0.5f - 1f, 0.04f, size * 0.5f);
        fog.Transform.LocalScale = new Vector3(size / 10f);
    }

    /// <summary>The cells, then every wall piece; inner pieces start hidden, border pieces drawn.</summary>
    public void CreateWall()
    {
        CreateCells();
        CreatePieces(everyWall: true);
    }

    /// <summary>One cell per grid place, each a copy of a plain template drawn at random.</summary>
    // Once per board over thousands of items: optimised from the first board of a run, not after dozens.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void CreateCells()
    {
        var plain = HighQuality ? tiles : tilesLow;
        if (plain.Count < PlainVariants) throw new InvalidOperationException($"The board needs {PlainVariants} plain cell templates.");

        // Cells and pieces hang under one holder per row, so destroying one does not search the whole board.
        // The holders stand at the origin: a local place is the world place.
        var cellsRoot = new SceneObject("Cells");
        var wallsRoot = new SceneObject("Walls");
        cellsRoot.ReserveChildren(size);
        wallsRoot.ReserveChildren(size);
        cellRows = new SceneObject[size];
        wallRows = new SceneObject[size];
        firstOpenRow = 0;
        for (var i = 0; i < size; i++)
        {
            cellRows[i] = new SceneObject("Cells " + i, cellsRoot);
            wallRows[i] = new SceneObject("Walls " + i, wallsRoot);
            // With room for the trap and item cells that join a row before the cells they replace leave it.
            cellRows[i].ReserveChildren(size + size / 4);
        }

        wallTemplate = (HighQuality ? wall : wallLow) ?? throw new InvalidOperationException("The board needs a wall template.");
        edges = new BoardEdges(size, HiddenPiece);
        for (var i = 0; i < size; i++)
            for (var j = 0; j < size; j++)
            {
                var v = GameRandom.Range(0, PlainVariants);
                var o = World.Instantiate(plain[v], cellRows[i]);
                var cell = o.GetComponent<TileManager>() ?? throw new InvalidOperationException($"Cell template '{plain[v].Name}' has no TileManager.");
                tilesMatrix[i, j] = cell;
                o.NameByPlace("Tile", i, j);
                o.Transform.LocalPosition = new Vector3(j, 0, i);
                cell.z = i;
                cell.x = j;
                cell.edges = edges;
            }
    }

    /// <summary>
    /// The border's pieces, drawn, and with <paramref name="everyWall"/> a hidden piece on every inner edge
    /// whose wall stands (right after the cells, every edge of the board). Otherwise inner pieces are made
    /// when first asked for.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void CreatePieces(bool everyWall)
    {
        if (edges == null) return;
        for (var a = 0; a < size; a++)
            for (var e = 0; e < size; e++)
            {
                var cell = tilesMatrix[a, e];
                if (e == 0) Border(cell.leftWall);
                if (e + 1 >= size) Border(cell.rightWall);
                else if (everyWall) _ = cell.rightWall;
                if (a == 0) Border(cell.botWall);
                if (a + 1 >= size) Border(cell.topWall);
                else if (everyWall) _ = cell.topWall;
            }
    }

    static void Border(SceneObject? piece) => piece?.GetComponent<WallManager>()?.SetDrawn(true);

    BoardEdges? edges;
    Template? wallTemplate;

    /// <summary>A hidden piece for an edge: across the rows at (k, 0, z), or along the columns at (k − 1, 0, z) turned.</summary>
    SceneObject? HiddenPiece(bool turned, int z, int k)
    {
        var row = turned ? z : Math.Min(z, size - 1);
        // A board being taken down makes no more pieces.
        if (Destroyed || wallTemplate == null || wallRows[row].IsDestroyed) return null;
        return turned ? Piece(wallTemplate, row, new Vector3(k - 1, 0, z), true, false) : Piece(wallTemplate, row, new Vector3(k, 0, z), false, false);
    }

    // Heading 90°: a piece along the x axis turned to run along z.
    static readonly Quaternion Quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);

    SceneObject Piece(Template template, int row, Vector3 position, bool turned, bool drawn)
    {
        var o = World.Instantiate(template, wallRows[row]);
        o.Transform.LocalPosition = position;
        if (turned) o.Transform.LocalRotation = Quarter;
        if (drawn) o.GetComponent<WallManager>()?.SetDrawn(true);
        return o;
    }

    // ---- the maze ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void HuntAndKill()
    {
        currentRow = 0;
        currentColumn = 0;
        courseComplete = false;
        tilesMatrix[currentRow, currentColumn].visited = true;
        firstOpenRow = 0;
        while (!courseComplete)
        {
            Kill();
            Hunt();
        }
    }

    // Rows below this one hold no unvisited cell: the hunt's scan from [0, 0] would pass them without a find.
    int firstOpenRow;

    /// <summary>A random walk from the current cell through cells not yet visited.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Kill()
    {
        if (!RouteStillAvailable(currentRow, currentColumn)) return;
        do
        {
            switch (GameRandom.Range(1, 5))
            {
                case 1 when CellIsAvailable(currentRow - 1, currentColumn):
                    RemoveWall(currentRow, currentColumn, Side.Bottom);
                    currentRow--;
                    break;
                case 2 when CellIsAvailable(currentRow + 1, currentColumn):
                    RemoveWall(currentRow, currentColumn, Side.Top);
                    currentRow++;
                    break;
                case 3 when CellIsAvailable(currentRow, currentColumn + 1):
                    RemoveWall(currentRow, currentColumn, Side.Right);
                    currentColumn++;
                    break;
                case 4 when CellIsAvailable(currentRow, currentColumn - 1):
                    RemoveWall(currentRow, currentColumn, Side.Left);
                    currentColumn--;
                    break;
            }
            tilesMatrix[currentRow, currentColumn].visited = true;
        } while (RouteStillAvailable(currentRow, currentColumn));
    }

    /// <summary>Finds the next cell to join: the first unvisited one, in scan order, next to a visited one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Hunt()
    {
        courseComplete = true;
        for (var row = firstOpenRow; row < size; row++)
        {
            var open = false;
            for (var column = 0; column < size; column++)
            {
                if (tilesMatrix[row, column].visited) continue;
                open = true;
                if (!CellHasAnAdjacentVisitedCell(row, column)) continue;
                courseComplete = false;
                currentRow = row;
                currentColumn = column;
                DestroyAdjacentWall(row, column);
                tilesMatrix[row, column].visited = true;
                return;
            }
            if (!open && row == firstOpenRow) firstOpenRow++;
        }
    }

    public bool RouteStillAvailable(int row, int column) =>
        row >= 1 && !tilesMatrix[row - 1, column].visited ||
        row < size - 1 && !tilesMatrix[row + 1, column].visited ||
        column > 0 && !tilesMatrix[row, column - 1].visited ||
        column < size - 1 && !tilesMatrix[row, column + 1].visited;

    public bool CellIsAvailable(int row, int column) =>
        row >= 0 && row < size && column >= 0 && column < size && !tilesMatrix[row, column].visited;

    // The top and right looks stop one short of the last row and column; the bottom and left looks
    // reach every cell back to [0, 0], so every cell is still joined.
    public bool CellHasAnAdjacentVisitedCell(int row, int column) =>
        row >= 1 && tilesMatrix[row - 1, column].visited ||
        row < size - 2 && tilesMatrix[row + 1, column].visited ||
        column >= 1 && tilesMatrix[row, column - 1].visited ||
        column < size - 2 && tilesMatrix[row, column + 1].visited;

    /// <summary>Joins a hunted cell to a visited neighbour. Directions: 1 bottom, 2 top, 3 left, 4 right.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void DestroyAdjacentWall(int row, int column)
    {
        // The accepted directions are exactly those CellHasAnAdjacentVisitedCell looks at, so one exists.
        while (true)
        {
            switch (GameRandom.Range(1, 5))
            {
                case 1 when row > 0 && tilesMatrix[row - 1, column].visited:
                    RemoveWall(row, column, Side.Bottom);
                    return;
                case 2 when row < size - 2 && tilesMatrix[row + 1, column].visited:
                    RemoveWall(row, column, Side.Top);
                    return;
                case 3 when column >= 1 && tilesMatrix[row, column - 1].visited:
                    RemoveWall(row, column, Side.Left);
                    return;
                case 4 when column < size - 2 && tilesMatrix[row, column + 1].visited:
                    RemoveWall(row, column, Side.Right);
                    return;
            }
        }
    }

    public static void DestroyWallIfItExists(SceneObject? wall)
    {
        if (wall != null) Destroy(wall);
    }

    enum Side { Bottom, Top, Left, Right }

    /// <summary>Clears the wall flag on both sides of an edge and destroys the piece they share.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void RemoveWall(int row, int column, Side side)
    {
        var cell = tilesMatrix[row, column];
        // Only a piece already made is destroyed: carving never makes one just to remove it.
        switch (side)
        {
            case Side.Bottom:
            {
                var other = tilesMatrix[row - 1, column];
                DestroyWallIfItExists(cell.PeekWall(false, false));
                cell.bot = other.top = false;
                cell.botWall = other.topWall = null;
                break;
            }
            case Side.Top:
            {
                var other = tilesMatrix[row + 1, column];
                DestroyWallIfItExists(cell.PeekWall(false, true));
                cell.top = other.bot = false;
                cell.topWall = other.botWall = null;
                break;
            }
            case Side.Left:
            {
                var other = tilesMatrix[row, column - 1];
                DestroyWallIfItExists(cell.PeekWall(true, false));
                cell.left = other.right = false;
                cell.leftWall = other.rightWall = null;
                break;
            }
            case Side.Right:
            {
                var other = tilesMatrix[row, column + 1];
                DestroyWallIfItExists(cell.PeekWall(true, true));
                cell.right = other.left = false;
                cell.rightWall = other.leftWall = null;
                break;
            }
        }
    }

    /// <summary>Inner walls still standing; the maze leaves (size − 1)² of them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int CountInnerWalls()
    {
        var n = 0;
        for (var row = 0; row < size; row++)
            for (var column = 0; column < size; column++)
            {
                var cell = tilesMatrix[row, column];
                if (row < size - 1 && cell.top) n++;
                if (column < size - 1 && cell.right) n++;
            }
        return n;
    }

    /// <summary>
    /// Opens extra passages: removes <paramref name="iteration"/> inner walls (at least one), but never
    /// more than are standing. Border walls are never removed.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void RemoveRandomWalls(int iteration)
    {
        var wanted = Math.Max(iteration, 1);
        var standing = CountInnerWalls();
        var count = Math.Min(wanted, standing);
        if (count < wanted)
            Log.Warning($"Asked to remove {wanted} inner walls but only {standing} stand; removing {count}.");
        for (var removed = 0; removed < count; removed++)
        {
            // A standing wall is found with a chance of at least 1 in 4·size² per draw; the cap only
            // guards against a broken generator.
            var done = false;
            for (var tries = 0; !done && tries < size * size * 256; tries++)
            {
                var row = GameRandom.Range(0, size);
                var column = GameRandom.Range(0, size);
                var d = GameRandom.Range(1, 5);
                done = TryRemove(row, column, d);
            }
            if (!done) RemoveFirstStanding();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool TryRemove(int row, int column, int d)
    {
        var cell = tilesMatrix[row, column];
        switch (d)
        {
            case 1 when row != 0 && cell.bot:
                RemoveWall(row, column, Side.Bottom);
                return true;
            case 2 when cell.top && row != size - 1:
                RemoveWall(row, column, Side.Top);
                return true;
            case 3 when cell.right && column != size - 1:
                RemoveWall(row, column, Side.Right);
                return true;
            case 4 when column != 0 && cell.left:
                RemoveWall(row, column, Side.Left);
                return true;
        }
        return false;
    }

    void RemoveFirstStanding()
    {
        for (var row = 0; row < size; row++)
            for (var column = 0; column < size; column++)
            {
                if (row < size - 1 && tilesMatrix[row, column].top) { RemoveWall(row, column, Side.Top); return; }
                if (column < size - 1 && tilesMatrix[row, column].right) { RemoveWall(row, column, Side.Right); return; }
            }
    }

    // ---- the ghost's spot ----

    bool IsFree(TileManager cell) => !cell.isTrap && !cell.isBonus && cell.isStartPlayerTile < 0;

    bool GhostMayStart(TileManager cell) => CheckGhostLocation(cell) && IsFree(cell);

    /// <summary>
    /// Places the ghost, and the treasure under it, on a random cell far enough from every hero. When no
    /// cell is far enough, the free cell farthest from the heroes takes it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void CreateGhostSpot()
    {
        var scene = SceneController.Instance;
        var tutorial = scene?.currentLevelID == 0;
        var any = false;
        foreach (var cell in tilesMatrix)
            if (GhostMayStart(cell))
            {
                any = true;
                break;
            }

        TileManager? spot = null;
        for (var tries = 0; any && spot == null && tries < size * size * 64; tries++)
        {
            var row = GameRandom.Range(0, size);
            var column = GameRandom.Range(0, size);
            // The tutorial's ghost always sleeps in the far corner.
            if (tutorial) row = column = size - 1;
            if (GhostMayStart(tilesMatrix[row, column])) spot = tilesMatrix[row, column];
            else if (tutorial) break;
        }
        if (spot == null)
        {
            spot = FarthestFreeCell(scene);
            if (spot == null)
            {
                Log.Error("No cell is free for the ghost: every cell holds a trap, an item or a hero's home.");
                return;
            }
            Log.Warning($"No cell lies {Game.currentModeTileCount - 2} steps from every hero; the ghost starts on {spot}, the farthest free cell.");
        }

        if (scene?.ghost is { } ghost) ghost.Transform.Position = new Vector3(spot.x - 0.5f, 0, spot.z + 0.5f);
        if (scene?.treasure is { } treasure) treasure.Transform.Position = new Vector3(spot.x, 0, spot.z);
        spot.isStartGhostTile = true;
        spot.isCurrentGhostTile = true;
        spot.isCurrentTreasureTile = true;
        var ghostManager = scene?.ghostManager;
        if (ghostManager != null) ghostManager.CurrentTile = spot;
        if (tutorial) ghostManager?.MakeGhostVisible();
        if (Game.currentMode == GameController.GameMode.Easy)
        {
            scene?.ShowTreasure();
            spot.treasureOnTile?.SetActive(true);
            ghostManager?.MakeGhostVisible();
        }
    }

    TileManager? FarthestFreeCell(SceneController? scene)
    {
        TileManager? best = null;
        var bestDistance = -1;
        foreach (var cell in tilesMatrix)
        {
            if (!IsFree(cell)) continue;
            var nearest = int.MaxValue;
            if (scene != null)
                foreach (var hero in scene.playerManager)
                    if (hero.CurrentTile is { } at)
                        nearest = Math.Min(nearest, Math.Abs(at.x - cell.x) + Math.Abs(at.z - cell.z));
            if (nearest > bestDistance)
            {
                bestDistance = nearest;
                best = cell;
            }
        }
        return best;
    }

    /// <summary>True when every hero is at least board − 2 steps away (along rows and columns, through walls).</summary>
    public bool CheckGhostLocation(TileManager tileToCheck)
    {
        var scene = SceneController.Instance;
        if (scene == null) return true;
        var minimum = Game.currentModeTileCount - 2;
        foreach (var hero in scene.playerManager)
        {
            if (hero.CurrentTile is not { } at) continue;
            if (Math.Abs(at.x - tileToCheck.x) + Math.Abs(at.z - tileToCheck.z) < minimum) return false;
        }
        return true;
    }

    // ---- traps and items ----

    bool TakesContents(TileManager cell) => !cell.isTrap && !cell.isBonus && !cell.isStartGhostTile && cell.isStartPlayerTile < 0;

    /// <summary>Replaces <paramref name="iteration"/> free plain cells (at least one) by trap cells of a kind, or of random kinds (−1).</summary>
    public void AddTraps(int iteration, int trapIndex) =>
        AddContents(iteration, trapIndex, traps, trapsLow, "Trap", true);

    /// <summary>Replaces <paramref name="iteration"/> free plain cells (at least one) by item cells of a kind, or of random kinds (−1).</summary>
    public void AddBonuses(int iteration, int bonusIndex) =>
        AddContents(iteration, bonusIndex, bonuses, bonusesLow, "Bonus", false);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void AddContents(int iteration, int index, List<Template> high, List<Template> low, string name, bool isTrap)
    {
        var what = isTrap ? "trap" : "item";
        var kinds = high.Count;
        var templates = HighQuality ? high : low;
        if (kinds == 0 || templates.Count < kinds || index < -1 || index >= kinds)
        {
            Log.Error($"No {what} template {index} among the {templates.Count} of the scene; nothing placed.");
            return;
        }
        var wanted = Math.Max(iteration, 1);
        var free = 0;
        foreach (var cell in tilesMatrix)
            if (TakesContents(cell)) free++;
        var count = Math.Min(wanted, free);
        if (count < wanted) Log.Warning($"Only {free} free cells for {wanted} {what}s; {wanted - count} not placed.");
        var scene = SceneController.Instance;
        for (var placed = 0; placed < count; placed++)
        {
            int k = 0, row = 0, column = 0;
            var found = false;
            for (var tries = 0; !found && tries < size * size * 64; tries++)
            {
                k = GameRandom.Range(0, kinds);
                row = GameRandom.Range(0, size);
                column = GameRandom.Range(0, size);
                found = TakesContents(tilesMatrix[row, column]);
            }
            if (!found && !FirstFree(out row, out column)) return;
            var old = tilesMatrix[row, column];
            var template = templates[index == -1 ? k : index];
            var o = World.Instantiate(template, old.Owner.Parent);
            var cell = o.GetComponent<TileManager>() ?? throw new InvalidOperationException($"Cell template '{template.Name}' has no TileManager.");
            tilesMatrix[row, column] = cell;
            SetTile(cell, old, name, row, column, isTrap, !isTrap);
            if (isTrap && scene != null) scene.currentTrapsCount++;
            Destroy(old.Owner);
        }
    }

    bool FirstFree(out int row, out int column)
    {
        for (row = 0; row < size; row++)
            for (column = 0; column < size; column++)
                if (TakesContents(tilesMatrix[row, column])) return true;
        row = column = 0;
        return false;
    }

    /// <summary>Puts a new cell in an old one's place: name, position, grid place, kind flags, and the old cell's walls.</summary>
    public static void SetTile(TileManager tile, TileManager oldTile, string name, int z, int x, bool isTrap, bool isBonus)
    {
        tile.Owner.NameByPlace(name, z, x);
        tile.Transform.Position = new Vector3(x, 0, z);
        tile.z = z;
        tile.x = x;
        tile.isBonus = isBonus;
        tile.isTrap = isTrap;
        tile.top = oldTile.top;
        tile.bot = oldTile.bot;
        tile.left = oldTile.left;
        tile.right = oldTile.right;
        // On a board both name the same edge slots, so the pieces come along without being made.
        tile.edges = oldTile.edges;
        if (tile.edges != null) return;
        tile.topWall = oldTile.topWall;
        tile.botWall = oldTile.botWall;
        tile.leftWall = oldTile.leftWall;
        tile.rightWall = oldTile.rightWall;
    }
}

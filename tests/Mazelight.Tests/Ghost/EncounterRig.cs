using System.Numerics;
using Mazelight.Engine;
using Mazelight.Match.Board;
using Mazelight.Match.Heroes;
using Mazelight.Tests.Match;
using PlayerClass = Mazelight.Core.GameController.PlayerClass;

namespace Mazelight.Tests.Ghost;

/// <summary>
/// A match on an open board where a test puts the heroes, the ghost and the treasure where it wants
/// them, and plays the ghost's turns and the heroes' steps in small steps.
/// </summary>
public sealed class EncounterRig : IDisposable
{
    public EncounterRig(int size = 8, int heroes = 1, PlayerClass playerClass = PlayerClass.Warrior, int seed = 7, int levelId = 3,
        Action<Mazelight.Core.GameController>? tweak = null, params (int X, int Z)[] homes)
    {
        Match = new MatchRig(seed: seed, size: size, heroes: heroes, playerClass: playerClass, levelId: levelId, tweak: tweak);
        Match.OpenAllWalls();
        Match.Start(homes.Length > 0 ? homes : heroes == 1 ? [(0, 0)] : [(0, 0), (1, 0)]);
    }

    public MatchRig Match { get; }
    public SceneController Sc => Match.Controller;
    public GhostManager Ghost => Sc.ghostManager!;
    public Mazelight.Host.HeadlessHost Host => Match.Host;
    public PlayerManager Hero(int i) => Match.Hero(i);
    public TileManager Cell(int x, int z) => Match.Cell(x, z);

    /// <summary>Moves the ghost's start (and, unless told otherwise, the treasure) to a cell; the ghost stands there.</summary>
    public void PutGhost(int x, int z, bool treasureToo = true)
    {
        foreach (var cell in Sc.tilesMatrix)
        {
            cell.isStartGhostTile = cell.isCurrentGhostTile = false;
            if (treasureToo) cell.isCurrentTreasureTile = false;
        }
        var spot = Cell(x, z);
        spot.isStartGhostTile = spot.isCurrentGhostTile = true;
        Ghost.CurrentTile = spot;
        Sc.ghost!.Transform.Position = spot.Centre;
        if (treasureToo) PutTreasure(x, z);
    }

    /// <summary>The ghost stands on a cell, its start cell staying where it was.</summary>
    public void MoveGhost(int x, int z)
    {
        Ghost.CurrentTile!.isCurrentGhostTile = false;
        var spot = Cell(x, z);
        spot.isCurrentGhostTile = true;
        Ghost.CurrentTile = spot;
        Sc.ghost!.Transform.Position = spot.Centre;
    }

    public void PutTreasure(int x, int z)
    {
        foreach (var cell in Sc.tilesMatrix) cell.isCurrentTreasureTile = false;
        Cell(x, z).isCurrentTreasureTile = true;
        Sc.treasure!.Transform.Position = new Vector3(x, 0, z);
        Sc.treasure.SetActive(true);
    }

    /// <summary>Puts a hero on a cell as if it had walked there; the active hero gets its tap targets there.</summary>
    public void PutHero(int i, int x, int z)
    {
        var hero = Hero(i);
        if (hero.CurrentTile is { } old)
        {
            if (old.isCurrentPlayerTile == i) old.isCurrentPlayerTile = -1;
            old.LightupAdjancedTiles(old, false);
        }
        var cell = Cell(x, z);
        hero.CurrentTile = cell;
        hero.Transform.Position = cell.Centre;
        if (Sc.ActivePlayer == hero && Sc.currentState == GameState.PlayersTurn) cell.LightupAdjancedTiles(cell, true);
    }

    /// <summary>Gives a hero the treasure, as a finished pick-up does.</summary>
    public void GiveTreasure(int i)
    {
        foreach (var cell in Sc.tilesMatrix) cell.isCurrentTreasureTile = false;
        Hero(i).haveTreasure = true;
        Hero(i).MovementRate = PlayerManager.TreasureMovementRate;
        Sc.treasure!.SetActive(true);
        Sc.treasure.Transform.Position = PlayerManager.OutOfView;
    }

    public void Wake(int speed = 1)
    {
        Ghost.isGhostActive = true;
        Ghost.ghostSpeed = speed;
    }

    /// <summary>Starts the ghost's turn as the end of a round does.</summary>
    public void StartGhostTurn()
    {
        Sc.currentState = GameState.GhostTurn;
        Sc.CheckState();
    }

    /// <summary>Runs until the ghost's turn is over and the heroes' round has begun (or the match ended).</summary>
    public void FinishGhostTurn(float maxSeconds = 12f) =>
        Assert.True(Host.RunUntil(() => Sc.currentState is not (GameState.Wait or GameState.GhostTurn), maxSeconds), "the ghost's turn never ended");

    /// <summary>Taps a cell next to the active hero and runs until the step and what it set off are over.</summary>
    public void Walk(int x, int z, float maxSeconds = 8f)
    {
        // What the last turn opened (a tutorial, the ghost's dialog) is read and closed first.
        Match.CloseTutorials();
        Sc.dialogPanel!.SetActive(false);
        Match.Tap(x, z);
        Match.Settle(maxSeconds);
        Assert.True(Host.RunUntil(() => Sc.currentState != GameState.Wait, maxSeconds), "the step's wait never ended");
        Match.CloseTutorials();
        Sc.dialogPanel!.SetActive(false);
    }

    /// <summary>Replaces a cell by a copy of the board's pike-trap template, walls kept.</summary>
    public TileManager PlacePikes(int x, int z)
    {
        var gen = SceneGenerationManager.Instance!;
        var old = Cell(x, z);
        var cell = Match.World.Instantiate(gen.traps[0], old.Owner.Parent).GetComponent<TileManager>()!;
        Sc.tilesMatrix[z, x] = cell;
        SceneGenerationManager.SetTile(cell, old, "Trap", z, x, true, false);
        cell.button?.SetActive(false);
        Component.Destroy(old.Owner);
        Host.Step();
        return cell;
    }

    /// <summary>Blood bursts alive now.</summary>
    public int BloodAlive() => Match.World.FindComponents<ParticleEffect>().Count(e => e.Owner.Parent?.Name == "Blood");

    public void Dispose() => Match.Dispose();
}

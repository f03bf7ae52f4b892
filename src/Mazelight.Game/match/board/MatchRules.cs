using System.Numerics;
using Mazelight.Match.Heroes;

namespace Mazelight.Match.Board;

/// <summary>The sides a hero may step to, as one set.</summary>
[Flags]
public enum Sides
{
    None = 0,
    Top = 1 << (int)Side.Top,
    Left = 1 << (int)Side.Left,
    Bottom = 1 << (int)Side.Bottom,
    Right = 1 << (int)Side.Right,
}

/// <summary>
/// What the player may do on the board and what it does: a tap on a cell, and a step of the active hero
/// to one side. The taps on the board and the keys both come here; the tap targets only show what these
/// rules allow (<see cref="IsOpen"/>), and nothing here reads whether a target or a wall is on screen.
/// </summary>
public sealed class MatchRules
{
    readonly SceneController sc;

    public MatchRules(SceneController sc) => this.sc = sc;

    public static Sides SideSet(Side side) => (Sides)(1 << (int)side);

    static string TapWord(TileManager cell) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"tap {cell.x} {cell.z}");

    /// <summary>The way from <paramref name="cell"/> towards a side is open: a cell lies there and no wall between has been found.</summary>
    public static bool IsOpen(TileManager cell, Side side, TileManager[,] board) =>
        cell.Neighbour(side, board) != null && !cell.HasVisibleWall(side);

    /// <summary>The active hero may act now: its turn is on, it stands on a cell, and no step of it is under way.</summary>
    bool HeroReady(out PlayerManager hero, out TileManager cell)
    {
        hero = null!;
        cell = null!;
        if (sc.currentState != GameState.PlayersTurn || sc.ActivePlayer is not { } h || h.CurrentTile is not { } c) return false;
        // Tap targets are hidden while a step runs; keys and stray taps must not start a second one.
        if (h.isMoving || sc.IsStepInProgress) return false;
        hero = h;
        cell = c;
        return true;
    }

    /// <summary>The active hero may step to that side now (a hidden wall there makes the step a bump).</summary>
    public bool CanStep(Side side) =>
        HeroReady(out var hero, out var cell) && hero.CurrentStep < hero.movementRateAtTheStartOfTurn && IsOpen(cell, side, sc.tilesMatrix);

    /// <summary>Every side the active hero may step to now.</summary>
    public Sides LegalMoves
    {
        get
        {
            var moves = Sides.None;
            for (var side = Side.Top; side <= Side.Right; side++)
                if (CanStep(side)) moves |= SideSet(side);
            return moves;
        }
    }

    /// <summary>Steps the active hero to that side, or bumps it into the hidden wall there.</summary>
    /// <returns>True when the step (or bump) was started.</returns>
    public bool Step(Side side)
    {
        if (!HeroReady(out var hero, out var cell) || !IsOpen(cell, side, sc.tilesMatrix)) return false;
        var target = cell.Neighbour(side, sc.tilesMatrix)!;
        target.currentIndex = sc.currentActivePlayerIndex;
        target.currentPlayer = hero;
        MatchMessages.Show(sc.stateText, "mess_task_panel_player_turn");
        if (hero.CurrentStep >= hero.movementRateAtTheStartOfTurn) return false;
        hero.isMoving = true;
        sc.Accepted("step " + SceneController.SideWord(side));
        sc.CountStep();
        target.StartStepHere(sc, hero);
        return true;
    }

    /// <summary>A tap on a cell: the active hero's home, a step, or the cell for the class's ability, by the turn state.</summary>
    public void Tap(TileManager cell)
    {
        cell.currentIndex = sc.currentActivePlayerIndex;
        cell.currentPlayer = sc.ActivePlayer;
        switch (sc.currentState)
        {
            case GameState.SetPlayersStartPoint:
                var wasHome = cell.isStartPlayerTile >= 0;
                ChooseHome(cell);
                if (!wasHome && cell.isStartPlayerTile >= 0) sc.Accepted(TapWord(cell));
                break;
            case GameState.PlayersTurn when sc.ActivePlayer?.CurrentTile is { } from && TileManager.SideTowards(from, cell) is { } side:
                Step(side);
                break;
            case GameState.UseAbility when HeroAbility.Current.ChoosesCell:
                sc.Accepted(TapWord(cell));
                HeroAbility.Current.ChooseCell(sc, cell);
                break;
        }
    }

    /// <summary>
    /// A key towards a side: a step in the heroes' turn; in the mage's choice, the neighbour on that side
    /// when it is still to be revealed.
    /// </summary>
    public void Towards(Side side)
    {
        if (sc.currentState == GameState.UseAbility)
        {
            if (HeroAbility.Current.ChoosesCell && sc.ActivePlayer?.CurrentTile?.Neighbour(side, sc.tilesMatrix) is { isClairvoyanceUsed: false } next)
                Tap(next);
            return;
        }
        Step(side);
    }

    /// <summary>The active hero's home is the tapped cell (the first tap of each hero).</summary>
    void ChooseHome(TileManager cell)
    {
        if (sc.currentLevelID == 0 && (cell.z != 1 || cell.x != 1) && sc.tilesMatrix.GetLength(0) > 1 &&
            sc.tilesMatrix[1, 1] is { isStartPlayerTile: < 0 } hint)
        {
            hint.OnClick();
            return;
        }
        // Someone's home already: two heroes on one home would leave the second without a cell of its own.
        if (cell.isStartPlayerTile >= 0)
        {
            MatchMessages.Show(sc.stateText, "choose_start_tile");
            return;
        }
        var i = sc.currentActivePlayerIndex;
        var hero = cell.currentPlayer;
        if (hero == null) return;
        hero.playerIndex = i;
        cell.centerVisited = true;
        cell.ChangeLightning();
        hero.SetHome(cell.Owner);
        hero.BackHome();
        if (i < sc.playersSpot.Count) sc.playersSpot[i].Transform.Position = new Vector3(cell.x - 0.5f, -1.5f, cell.z + 0.5f);
        if (sc.currentLevelID == 0) cell.tapImage?.SetActive(false);
        GameplayHelpFunctions.ShowTutorial(sc.challengeInfoPanel, "challengeInfoPanelShown", false, true);
        if (i + 1 < sc.playersCount)
        {
            hero.backgroundIcon?.SetActive(false);
            sc.currentActivePlayerIndex = i + 1;
            sc.Heroes[i + 1].backgroundIcon?.SetActive(true);
            MatchMessages.Show(sc.stateText, "choose_start_tile");
            return;
        }
        SceneGenerationManager.Instance?.CreateGhostSpot();
        sc.CheckState();
        hero.backgroundIcon?.SetActive(false);
        sc.currentActivePlayerIndex = 0;
        foreach (var other in sc.tilesMatrix)
        {
            if (other == null) continue;
            other.button?.SetActive(false);
            TileManager.SetTapPicture(other.button, other.greenTile, 0f);
        }
        var first = sc.Heroes[0].CurrentTile;
        first?.LightupAdjancedTiles(first, true);
        MatchMessages.Show(sc.stateText, "mess_task_panel_player_turn");
        sc.currentState = GameState.StartPlayersTurn;
        sc.CheckState();
    }
}

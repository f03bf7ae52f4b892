using System.Numerics;
using System.Text.Json;
using Mazelight.Engine;
using Mazelight.Match.Board;
using Mazelight.Match.Heroes;
using Mazelight.Presentation.Audio;
using Mazelight.Tests.Match;
using PlayerClass = Mazelight.Core.GameController.PlayerClass;

namespace Mazelight.Tests.Traps;

/// <summary>What a test lays on a cell: one of the four traps or the four items.</summary>
public enum Content { Pikes, Web, Poison, Portal, Potion, Torch, Antidote, Scroll }

/// <summary>
/// A match on an open 8 × 8 board, the ghost asleep in the far corner, with the hero at home on [1, 1] and the contents a test lays on the
/// cells it names, through the board's own cell templates.
/// </summary>
public sealed class TrapRig : IDisposable
{
    public TrapRig(PlayerClass playerClass = PlayerClass.Warrior, int heroes = 1, int seed = 7, Action<Mazelight.Core.GameController>? tweak = null)
    {
        Match = new MatchRig(seed: seed, size: 8, playerClass: playerClass, heroes: heroes, tweak: tweak);
        Match.OpenAllWalls();
        Match.Start(heroes == 1 ? new[] { (1, 1) } : new[] { (1, 1), (4, 1) });
        MoveGhostTo(7, 7);
    }

    /// <summary>Puts the sleeping ghost and its treasure on a cell: in the far corner it stays asleep while the tests play near home.</summary>
    public void MoveGhostTo(int x, int z)
    {
        foreach (var c in Sc.tilesMatrix)
            if (c.isStartGhostTile)
            {
                c.isStartGhostTile = c.isCurrentGhostTile = c.isCurrentTreasureTile = false;
            }
        var cell = Cell(x, z);
        cell.isStartGhostTile = cell.isCurrentGhostTile = cell.isCurrentTreasureTile = true;
        Sc.ghostManager!.CurrentTile = cell;
        Sc.ghost!.Transform.Position = cell.Centre;
        Sc.treasure!.Transform.Position = new Vector3(x, 0, z);
    }

    public MatchRig Match { get; }
    public SceneController Sc => Match.Controller;
    public PlayerManager Hero => Match.Hero(0);
    public Mazelight.Host.HeadlessHost Host => Match.Host;
    public string Status => Match.Status;

    public TileManager Cell(int x, int z) => Match.Cell(x, z);

    /// <summary>Replaces a cell by a copy of the board's template for a trap or an item, walls kept.</summary>
    public TileManager Place(int x, int z, Content content)
    {
        var gen = SceneGenerationManager.Instance!;
        var isTrap = content <= Content.Portal;
        var template = isTrap ? gen.traps[(int)content] : gen.bonuses[(int)content - (int)Content.Potion];
        var old = Cell(x, z);
        var o = Match.World.Instantiate(template, old.Owner.Parent);
        var cell = o.GetComponent<TileManager>()!;
        Sc.tilesMatrix[z, x] = cell;
        SceneGenerationManager.SetTile(cell, old, isTrap ? "Trap" : "Bonus", z, x, isTrap, !isTrap);
        cell.button?.SetActive(false);
        Component.Destroy(old.Owner);
        Match.Host.Step();
        // The tap targets take the new cell in: all of them during the mage's choice, else those round the active hero.
        if (Sc.currentState == GameState.UseAbility) cell.LightupThisTile(true);
        else if (Sc.ActivePlayer?.CurrentTile is { } at) at.LightupAdjancedTiles(at, true);
        return cell;
    }

    /// <summary>Taps a neighbour of the active hero and runs until the step is over, closing what it opened.</summary>
    public void Walk(int x, int z, float maxSeconds = 8f)
    {
        Match.Tap(x, z);
        Match.Settle(maxSeconds);
        Match.CloseTutorials();
    }

    /// <summary>Seeds the shared generator so that the next portal throws the hero to [z, x].</summary>
    public void NextTeleportTo(int x, int z)
    {
        var size = Sc.size;
        for (var seed = 1; seed < 100_000; seed++)
        {
            GameRandom.Seed(seed);
            var row = GameRandom.Range(0, size);
            var column = GameRandom.Range(0, size);
            if (row != z || column != x) continue;
            GameRandom.Seed(seed);
            return;
        }
        throw new InvalidOperationException($"No seed throws the hero to [{z}, {x}].");
    }

    /// <summary>Puts the active hero on a cell as a portal's exit does and starts the step there without walking.</summary>
    public void ArriveByTeleport(TileManager cell)
    {
        Sc.ActivePlayer!.Transform.Position = cell.Centre;
        cell.TeleportPlayer(true);
    }

    /// <summary>Gives the match an audio manager with the hero-move sound, so its pitch can be read.</summary>
    /// <summary>An audio manager with a source for every effect, each with a silent three-second clip; returns the walk's source.</summary>
    public AudioSource WithSound()
    {
        var root = new SceneObject("AudioManager");
        var manager = new AudioManager { synthesizeClips = false };
        foreach (var name in new Mazelight.Presentation.Audio.Synth.SoundLibrary().EffectNames)
        {
            var source = new SceneObject(name, root).AddComponent(new AudioSource { Loop = name == "playerMove" });
            typeof(AudioManager).GetField(name)!.SetValue(manager, source);
        }
        root.AddComponent(manager);
        foreach (var name in new Mazelight.Presentation.Audio.Synth.SoundLibrary().EffectNames)
            manager.SetClip(name, new AudioClip(name, 1000, new short[3000]));
        return manager.playerMove!;
    }

    /// <summary>Whether the sound of that name is playing now (with <see cref="WithSound"/>).</summary>
    public static bool Sounding(string name) => AudioManager.Instance?.SourceOf(name)?.IsPlaying == true;

    /// <summary>The last one-shot animation the hero's model was given.</summary>
    public string? LastAnimation(PlayerManager hero) => hero.currentHeroModel?.GetComponent<Animator>()?.LastTrigger;

    /// <summary>The analytics events of the match so far, each as its name and parameters.</summary>
    public List<(string Name, JsonElement Parameters)> Events()
    {
        var list = new List<(string, JsonElement)>();
        foreach (var line in Match.AnalyticsText.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            using var doc = JsonDocument.Parse(line);
            list.Add((doc.RootElement.GetProperty("name").GetString()!, doc.RootElement.GetProperty("parameters").Clone()));
        }
        return list;
    }

    public int Count(string name, string? trapType = null) =>
        Events().Count(e => e.Name == name && (trapType == null || e.Parameters.TryGetProperty("TrapType", out var t) && t.GetString() == trapType));

    public static bool At(PlayerManager hero, Vector3 point) => At(hero.Transform, point);

    public static bool At(Transform t, Vector3 point) => Vector3.Distance(t.Position, point) < 1e-4f;

    public void Dispose() => Match.Dispose();
}

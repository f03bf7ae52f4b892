/*
 * Ends matches from stores prepared in chosen states and checks the coins, experience, stored keys
 * and visible parts of the end screen. Each test seeds the store through the rig's callback, calls
 * Win or Lose, runs enough simulated time for the star routine to reach the point of interest, and
 * then reads rig.Game, rig.Store and rig.Screen. Payment happens at once while the screen counts
 * up over several seconds, so the two are checked separately. The amounts of an ordinary match
 * come from the rig's constants, and the bonuses and first-win amounts from EndScreenRewards.
 */
using Mazelight.Core;
using Mazelight.Engine;
using Mazelight.Menus;
using Mazelight.Platform;
using Mazelight.Scenes.Match.EndScreen;
using static Mazelight.Menus.EndScreenRewards;
using static Mazelight.Tests.EndScreen.EndScreenRig;

namespace Mazelight.Tests.EndScreen;

/// <summary>What each end of a match pays and records, and what the screen shows of it.</summary>
public sealed class EndScreenRewardTests
{
    /// <summary>
    /// 25 for the second star and 50 for the third, 75 together.
    /// </summary>
    const int Bonuses = SecondStarBonusCoins + ThirdStarBonusCoins;

    /// <summary>One way a match can be won, the store before it, and what it must leave.</summary>
    public sealed record WinCase(string Name, int Level, bool TutorialDone, bool LevelWonBefore, int Score,
        int Coins, int Experience, int Stars, int? BestScore, string[] Buttons, bool ScoreLine, int PopUps)
    {
        /// <summary>
        /// Gives each case a readable name in the test results in place of the record's long list
        /// of values.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The first win ever pays the first-win amounts in place of the match's own. On a level card
    /// the 75 bonus coins come on top, so an ordinary first win pays 40 + 75 = 115. Pop-ups follow
    /// the stars lit and not the coins paid: the one-star first win has none although both bonuses
    /// are paid, and the two-star one has a single pop-up. The tutorial has three stars but no
    /// bonuses, so no pop-ups.
    /// </summary>
    public static readonly TheoryData<WinCase> WinCases = new()
    {
        new WinCase("first win ever, the tutorial", 0, false, false, 0,
            FirstWinCoins, FirstWinExperience, 3, null, ["video", "menu beside"], false, 0),
        new WinCase("the tutorial level once more", 0, true, false, 800,
            0, 0, 3, null, ["menu alone"], false, 0),
        new WinCase("first win of a level, one star", 5, true, false, 50,
            EndScreenRig.Coins + Bonuses, EndScreenRig.ExperienceOnWin, 1, 50, ["video", "menu beside"], true, 0),
        new WinCase("first win of a level, three stars", 5, true, false, 600,
            EndScreenRig.Coins + Bonuses, EndScreenRig.ExperienceOnWin, 3, 600, ["video", "menu beside"], true, 2),
        new WinCase("a later three-star win of a level", 5, true, true, 600,
            EndScreenRig.Coins, EndScreenRig.ExperienceOnWin, 3, 600, ["video", "menu beside"], true, 0),
        new WinCase("first win ever, on a level card", 5, false, false, 200,
            FirstWinCoins + Bonuses, FirstWinExperience, 2, 200, ["video", "menu beside"], false, 1),
    };

    [Theory]
    [MemberData(nameof(WinCases))]
    public void A_win_pays_and_records_what_its_case_earns(WinCase c)
    {
        using var rig = new EndScreenRig(c.Level, development: true, stored: s =>
        {
            if (c.TutorialDone) s.SetString(CompleteTutorialKey, CompleteTutorialValue);
            // A level won before has both bonus keys and its stars stored. One star is seeded so
            // that the rise to three can be seen.
            if (!c.LevelWonBefore) return;
            s.SetInt(SecondStarBonusKey(c.Level), 1);
            s.SetInt(ThirdStarBonusKey(c.Level), 1);
            s.SetInt(StarsKey(c.Level), 1);
        });
        // Has to be attached before the win, because triggers fired earlier would not be counted.
        var popUps = CountPopUps(rig);

        rig.Win(c.Score);
        // Outlasts the star routine, which is over at 3.48 s, so the strip and the pop-up count
        // are final.
        rig.Host.Run(4f);

        Assert.Equal(c.Coins, rig.Game.CoinsCount);
        Assert.Equal(c.Experience, rig.Game.ExperienceAmount);
        // The experience of every case stays below the first level-up, whose reward would
        // otherwise change the coins checked above.
        Assert.Equal(1, rig.Game.CurrentLevel);
        Assert.Equal(c.Stars, rig.Store.GetInt(StarsKey(c.Level)));
        Assert.Equal(EndScreenPictures.Strip(c.Stars), rig.Strip);
        Assert.Equal(CompleteTutorialValue, rig.Store.GetString(CompleteTutorialKey));
        // The first win of a level pays both bonuses whatever its stars; nothing pays them again.
        Assert.Equal(c.Level != 0, rig.Store.HasKey(SecondStarBonusKey(c.Level)) && rig.Store.HasKey(ThirdStarBonusKey(c.Level)));
        // Null means that the key must be missing, which GetInt alone could not tell from a stored
        // 0; the tutorial level keeps no best score.
        Assert.Equal(c.BestScore, rig.Store.HasKey(BestScoreKey(c.Level)) ? rig.Store.GetInt(BestScoreKey(c.Level)) : null);
        Assert.Equal(c.Buttons, rig.VisibleButtons());
        Assert.Equal(c.ScoreLine, rig.Shown(rig.Screen.scoreText));
        // The two texts exclude each other: the leaderboard text is up exactly when the score line
        // is not.
        Assert.Equal(!c.ScoreLine, rig.Shown(rig.Screen.leaderboardText));
        if (c.ScoreLine) Assert.Equal("Score: " + c.Score, TextOf(rig.Screen.scoreText));
        Assert.Equal(c.Coins > 0, rig.Shown(rig.Screen.coinsRewardText));
        Assert.Equal(c.PopUps, popUps());
    }

    /// <summary>
    /// The scores lie on both sides of each threshold: two stars start at 110 and three at 510. A
    /// win below zero still earns one star.
    /// </summary>
    [Theory]
    [InlineData(109, 1)]
    [InlineData(110, 2)]
    [InlineData(509, 2)]
    [InlineData(510, 3)]
    [InlineData(-40, 1)]
    public void A_level_win_earns_its_stars_by_the_score(int score, int stars)
    {
        // With the tutorial done this is an ordinary win; the first win ever would not show the
        // score line that is read below.
        using var rig = new EndScreenRig(5, stored: s => s.SetString(CompleteTutorialKey, CompleteTutorialValue));
        rig.Win(score);
        rig.Host.Run(4f);

        Assert.Equal(stars, rig.Store.GetInt(StarsKey(5)));
        Assert.Equal(EndScreenPictures.Strip(stars), rig.Strip);
        // A score below zero is shown, stored and published as 0.
        Assert.Equal("Score: " + Math.Max(0, score), TextOf(rig.Screen.scoreText));
        Assert.Equal(Math.Max(0, score), rig.Store.GetInt(BestScoreKey(5)));
    }

    [Fact]
    public void A_weaker_win_lowers_neither_the_stars_nor_the_best_score()
    {
        // Stores a better result than the one to come: 120 lies between 110 and 510 and so earns
        // only two stars.
        using var rig = new EndScreenRig(5, stored: s =>
        {
            s.SetString(CompleteTutorialKey, CompleteTutorialValue);
            s.SetInt(StarsKey(5), 3);
            s.SetInt(BestScoreKey(5), 900);
        });
        rig.Win(120);
        rig.Host.Run(4f);

        Assert.Equal(3, rig.Store.GetInt(StarsKey(5)));
        Assert.Equal(900, rig.Store.GetInt(BestScoreKey(5)));
        // What the screen shows is this match's: two stars and its own score.
        Assert.Equal(EndScreenPictures.TwoStar, rig.Strip);
        Assert.Equal("Score: 120", TextOf(rig.Screen.scoreText));
    }

    /// <summary>
    /// A loss on a level pays 12 experience and shows the line for it; a loss in the tutorial pays
    /// nothing and offers only the menu button.
    /// </summary>
    [Theory]
    [InlineData(5, EndScreenRig.ExperienceOnLoss, new[] { "video", "menu beside" }, true)]
    [InlineData(0, 0, new[] { "menu alone" }, false)]
    public void A_loss_pays_only_its_experience_and_records_nothing_else(int level, int experience, string[] buttons, bool expLine)
    {
        using var rig = new EndScreenRig(level, development: true, stored: s => s.SetString(CompleteTutorialKey, CompleteTutorialValue));
        // Worth three stars in a win, so a loss that recorded stars or a best score would be
        // caught below.
        rig.Controller.totalScore = 700;
        rig.Lose();
        rig.Host.Run(2f);

        Assert.Equal(0, rig.Game.CoinsCount);
        Assert.Equal(experience, rig.Game.ExperienceAmount);
        Assert.False(rig.Store.HasKey(StarsKey(level)));
        Assert.False(rig.Store.HasKey(BestScoreKey(level)));
        Assert.False(rig.Store.HasKey(SecondStarBonusKey(level)));
        Assert.Equal("You were defeated", TextOf(rig.Screen.endscreenText));
        Assert.Equal(buttons, rig.VisibleButtons());
        Assert.Equal(expLine, rig.Shown(rig.Screen.experienceRewardPanelOnLose));
        if (expLine) Assert.Equal("Experience +" + experience, TextOf(rig.Screen.experienceRewardPanelOnLose));
        Assert.False(rig.Shown(rig.Screen.coinsRewardText));
        Assert.Equal(EndScreenPictures.NoStar, rig.Strip);
    }

    // Thresholds of the game's settings: 100 to leave level 1, 180 to leave level 2, ... 1400 to leave level 9.
    [Theory]
    [InlineData(true, 1, 100, 2, 160)]
    [InlineData(true, 2, 180, 3, 240)]
    [InlineData(false, 2, 180, 3, 240)]
    [InlineData(true, 9, 1400, 10, 800)]
    [InlineData(true, 10, 5000, 10, 0)]
    public void Reaching_a_player_level_pays_80_coins_per_level_number(bool win, int level, int threshold, int newLevel, int reward)
    {
        // Taken off the threshold so that the match lands exactly on it: at level 2 a win starts
        // from 180 - 30 = 150 and a loss from 180 - 12 = 168.
        var gain = win ? EndScreenRig.ExperienceOnWin : EndScreenRig.ExperienceOnLoss;
        using var rig = new EndScreenRig(5, stored: s =>
        {
            s.SetString(CompleteTutorialKey, CompleteTutorialValue);
            // With both bonuses already paid, the coins at the end are only the match's own and
            // the level-up reward, such as 40 + 160 for reaching level 2 by a win.
            s.SetInt(SecondStarBonusKey(5), 1);
            s.SetInt(ThirdStarBonusKey(5), 1);
            s.SetInt(GameController.CurrentLevelKey, level);
            // Exactly enough with this match's experience.
            s.SetString(GameController.ExperienceAmountKey, "0," + (threshold - gain));
        });
        // A score of 50 earns one star, so no bonus pop-ups mix with the level-up panel.
        if (win) rig.Win(50);
        else rig.Lose();
        rig.Host.Run(1f);

        Assert.Equal(newLevel, rig.Game.CurrentLevel);
        Assert.Equal((win ? EndScreenRig.Coins : 0) + reward, rig.Game.CoinsCount);
        Assert.Equal(reward > 0, rig.Shown(rig.Screen.levelUpPanel));
        // Level 10 is not left even with 5000 experience, so no reward is paid and there is no
        // panel to read or close.
        if (reward == 0) return;
        // Reaching a level uses up its threshold, and the match brought exactly that much.
        Assert.Equal(0, rig.Game.ExperienceAmount);
        Assert.Equal(newLevel.ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Screen.levelUpText!.Value);
        Assert.Equal("+" + reward, rig.Screen.rewardText!.Value);
        rig.Click(rig.Screen.levelUpPanel!.Find("CloseButton"));
        Assert.False(rig.Shown(rig.Screen.levelUpPanel));
    }

    /// <summary>
    /// The checks follow one win along the clock, so the runs below add up: 1.2, 2.0, 2.4 and 3.6
    /// s. Each stops shortly after the event it looks for, and a change to the routine's timing has
    /// to be carried into them.
    /// </summary>
    [Fact]
    public void The_stars_light_one_by_one_and_the_bonuses_pop_up_with_the_second_and_third()
    {
        using var rig = new EndScreenRig(5, stored: s => s.SetString(CompleteTutorialKey, CompleteTutorialValue));
        var popUps = CountPopUps(rig);
        // Hides the Coins constant brought in by the static using, which is why the constant is
        // written with its class name here.
        string Coins() => TextOf(rig.Screen.coinsRewardText);

        // 0 s: all is paid at once (40 + 25 + 50); the first star lights and the shown coins are the match's.
        rig.Win(600);
        Assert.Equal(EndScreenRig.Coins + Bonuses, rig.Game.CoinsCount);
        Assert.True(rig.Shown(rig.Screen.star1));
        Assert.False(rig.Shown(rig.Screen.star2));
        Assert.Equal(EndScreenPictures.OneStar, rig.Strip);
        Assert.Equal("+40", Coins());

        // 1.16 s: the second star, with "+25"; 0.8 s later the coins count it, then the strip shows two.
        rig.Host.Run(1.2f);
        Assert.True(rig.Shown(rig.Screen.star2));
        Assert.Equal((1, "+25"), (popUps(), TextOf(rig.Screen.addCoins)));
        Assert.Equal("+40", Coins());
        // Brings the clock to 2.0 s, just past 1.16 + 0.8 = 1.96 s, when the shown coins go from
        // 40 to 65.
        rig.Host.Run(0.8f);
        Assert.Equal("+65", Coins());
        Assert.Equal(EndScreenPictures.TwoStar, rig.Strip);

        // 2.32 s: the third star with "+50"; at 3.48 s the strip is full and the routine is over.
        rig.Host.Run(0.4f);
        Assert.True(rig.Shown(rig.Screen.star3));
        Assert.Equal((2, "+50"), (popUps(), TextOf(rig.Screen.addCoins)));
        rig.Host.Run(1.2f);
        Assert.Equal("+115", Coins());
        Assert.Equal(EndScreenPictures.ThreeStar, rig.Strip);
        // Counting up on the screen pays nothing more: the balance is still the 115 given at the
        // moment of the win.
        Assert.Equal(EndScreenRig.Coins + Bonuses, rig.Game.CoinsCount);
    }

    [Fact]
    public void The_analytics_get_one_level_end_per_match_with_its_parameters()
    {
        // Each outcome gets a rig of its own, so the second starts with an empty record of events.
        using (var rig = new EndScreenRig(5))
        {
            // The steps are reported as the length of this text, seven characters, and not as its
            // value as a number.
            rig.Controller.stepCounter = "1111111";
            rig.Win(333);
            rig.Host.Step(3);
            Assert.Equal(1, rig.Events.Count(AnalyticsEvents.LevelEnd));
            Assert.Equal(["Win"], rig.Events.Values(AnalyticsEvents.LevelEnd, AnalyticsParameters.Success));
            Assert.Equal(["Level 5"], rig.Events.Values(AnalyticsEvents.LevelEnd, "LevelName"));
            Assert.Equal([333L], rig.Events.Values(AnalyticsEvents.LevelEnd, AnalyticsParameters.Score));
            Assert.Equal([7L], rig.Events.Values(AnalyticsEvents.LevelEnd, "StepsCount"));
            Assert.Equal(["Warrior"], rig.Events.Values(AnalyticsEvents.LevelEnd, AnalyticsParameters.Character));
            // The time depends on the run, so only its type is checked; Single also requires that
            // there is exactly one.
            Assert.IsType<double>(rig.Events.Values(AnalyticsEvents.LevelEnd, "TotalTime").Single());
        }
        using (var rig = new EndScreenRig(5))
        {
            rig.Lose();
            rig.Host.Step(3);
            Assert.Equal(["Lose"], rig.Events.Values(AnalyticsEvents.LevelEnd, AnalyticsParameters.Success));
            // Expects one event whose score reads as null, which differs from having no event at
            // all.
            Assert.Equal(new object?[] { null }, rig.Events.Values(AnalyticsEvents.LevelEnd, AnalyticsParameters.Score));
            Assert.Equal(["Level 5"], rig.Events.Values(AnalyticsEvents.LevelEnd, "LevelName"));
        }
    }

    /// <summary>Counts the "addCoins" triggers of the bonus pop-up from now on.</summary>
    static Func<int> CountPopUps(EndScreenRig rig)
    {
        // Shared by the handler and the returned function, so each call of that function gives the
        // total so far.
        var count = 0;
        var animator = rig.Screen.addCoins!.GetComponent<Animator>()!;
        animator.Triggered += name => count += name == EndScreenManager.AddCoinsTrigger ? 1 : 0;
        return () => count;
    }
}

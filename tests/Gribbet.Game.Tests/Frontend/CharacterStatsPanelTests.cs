/*
 * Clicks through the character buttons in the menu and checks the stats line against a fighter
 * built from the same template. Speed and heavy-attack reach are ratios to a default motor and a
 * default heavy attack, while weight is used as it stands. The test buys nothing, so locked
 * characters must show their figures too.
 */
using System.Globalization;
using Gribbet.Engine;
using Gribbet.FighterKit;

namespace Gribbet.Game.Tests.Frontend;

/// <summary>The character panel tells the characters apart by the figures their fighters are really built with.</summary>
public class CharacterStatsPanelTests
{
    /// <summary>
    /// Rounds to a whole percent, with halves going to the even number: 1.125 becomes 112.5 and
    /// then "112%". The panel has to round the same way for the texts to match.
    /// </summary>
    private static string Percent(float ratio) => MathF.Round(ratio * 100f).ToString("0", CultureInfo.InvariantCulture) + "%";

    [Fact]
    public void Each_character_shows_the_speed_weight_and_reach_of_its_built_fighter_locked_or_not()
    {
        using var g = GameTestWorld.Menu(p => p.SetString("Name", "Tester"));
        g.Step(2);
        // Character 0 plays from the start, so the panel already speaks of it.
        Assert.StartsWith(FighterTemplates.Stats[0].Name + ":", g.Component<Text>("CharacterStatsText").Value);

        var shown = new HashSet<string>();
        for (int c = 0; c < FighterTemplates.Count; c++)
        {
            g.Click("CharacterButton" + c);
            // The line is read before the probe fighter is built, so building it cannot influence
            // the text under test.
            string line = g.Component<Text>("CharacterStatsText").Value;
            Assert.True(g.Ui.IsShown("CharacterStatsText"));

            float speed, weight, reach;
            using (g.World.Enter())
            {
                var fighter = FighterTemplates.Build(c, bot: false);
                var baseMotor = new FighterMotor();
                // A run speed 1.1 times that of a new motor gives 1.1 here and "speed 110%" in the
                // panel.
                speed = fighter.GetComponent<FighterMotor>()!.RunSpeed / baseMotor.RunSpeed;
                weight = fighter.GetComponent<AttackReceiver>()!.Weight;
                reach = fighter.GetComponent<MeleeManager>()!.Heavy.Radius / MeleeAttack.DefaultHeavy().Radius;
                GameObject.Destroy(fighter);
            }
            Assert.Contains("speed " + Percent(speed), line);
            Assert.Contains("weight " + Percent(weight), line);
            Assert.Contains("reach " + Percent(reach), line);
            Assert.StartsWith(CharacterModels.Names[c] + ":", line);
            shown.Add(line);
        }
        // Every character reads differently.
        Assert.Equal(FighterTemplates.Count, shown.Count);
    }
}

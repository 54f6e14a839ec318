/*
 * Checks that the portraits kept in a world's ModelPictures agree with the character models, are
 * made a single time and back the house ads. The worlds start with the pictures already made, so
 * the tests only look them up by name and compare them with freshly built models, counts and ad
 * entries.
 */
using Gribbet.Engine;
using Gribbet.Game;

namespace Gribbet.Game.Tests.Frontend;

/// <summary>The characters' portraits: pictures of their own models, made once per world.</summary>
public sealed class CharacterPortraitTests
{
    [Fact]
    public void Each_portrait_is_its_characters_model_seen_from_the_front_at_its_upper_part()
    {
        using var g = GameTestWorld.Start("Arena2", w => { }, seed: 5);
        var pictures = g.World.Module<ModelPictures>();
        var gs = GameSetup.GS!;
        // Counting distinct names catches two characters that share one picture.
        Assert.Equal(CharacterModels.Count, gs.CharacterImages.Distinct().Count());
        for (int i = 0; i < CharacterModels.Count; i++)
        {
            Assert.Equal(CharacterPortraits.NameOf(i), gs.CharacterImages[i]);
            Assert.True(pictures.TryGet(gs.CharacterImages[i], out var picture), gs.CharacterImages[i]);
            var model = CharacterModels.Build(i, "Probe");
            var parts = model.GetComponentsInChildren<ShapeRenderer>();
            // The sequences are compared in order by kind, colour and size, so a reordered part
            // fails as well; positions are not compared.
            Assert.Equal(parts.Select(s => (s.Kind, s.Color, s.Size)), picture.Shapes.Select(s => (s.Kind, s.Color, s.Size)));
            var (min, max) = ModelPictures.BoundsOf(model);
            // The probe is removed as soon as its bounds are known, so it does not stay in the
            // world while the next character is checked.
            g.World.DestroyImmediate(model);
            var view = picture.View;
            // In front of the face (models face +Z), looking at the upper half of the body.
            Assert.True(view.Eye.Z > max.Z, "the camera stands in front of " + CharacterModels.Names[i]);
            // For a model reaching from 0 to 2 in height, the camera must aim between 1 and 2.
            Assert.InRange(view.Target.Y, min.Y + (max.Y - min.Y) * 0.5f, max.Y);
        }
    }

    [Fact]
    public void Portraits_are_made_once_per_world_and_leave_nothing_behind()
    {
        using var g = GameTestWorld.Start("Arena2", w => { }, seed: 5);
        var pictures = g.World.Module<ModelPictures>();
        int version = pictures.Version;
        CharacterPortraits.Ensure(g.World);
        // A second arena in the same world finds them made.
        g.World.Scenes.LoadImmediately("Arena3");
        g.Step();
        // An unchanged version shows that neither Ensure nor the second arena touched the
        // pictures; the count alone would not reveal one replaced under its own name.
        Assert.Equal(version, pictures.Version);
        Assert.Equal(CharacterModels.Count, pictures.Count);
        Assert.DoesNotContain(g.World.Objects, o => !o.IsDestroyed && (o.Name == "PortraitStudio" || o.Name.StartsWith("Portrait", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_house_ads_of_characters_show_their_portraits()
    {
        using var g = GameTestWorld.Start(GameScenes.MainMenu, w => { }, seed: 5);
        var pictures = g.World.Module<ModelPictures>();
        var characterAds = HouseAds.Creatives().Where(a => a.Picture.StartsWith("portrait_", StringComparison.Ordinal)).ToList();
        // One character has no ad of its own, hence one fewer than the models.
        Assert.Equal(CharacterModels.Count - 1, characterAds.Count);
        Assert.All(characterAds, a => Assert.True(pictures.Contains(a.Picture), a.Picture));
    }
}

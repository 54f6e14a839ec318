using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.Game;

/// <summary>
/// Each character's portrait: its head and upper body as the menu's model shows it, seen a little from the side
/// and above, kept as a model picture named <see cref="NameOf"/> (the scoreboard, the game-over panel and the
/// house ads show it over the slot's or the ad's colour). Made once per world.
/// </summary>
public static class CharacterPortraits
{
    /// <summary>The share of the model's height, from the top, a portrait shows.</summary>
    public const float UpperShare = 0.52f;
    private static readonly Vector3 Towards = new(0.42f, 0.22f, 1f);

    /// <summary>The picture name of a character's portrait: "portrait_" and its name in lower case.</summary>
    public static string NameOf(int character) =>
        "portrait_" + CharacterModels.Names[FighterTemplates.Clamp(character)].ToLowerInvariant().Replace(' ', '_');

    /// <summary>Captures the portraits the world does not have yet.</summary>
    public static void Ensure(World world)
    {
        var pictures = world.Module<ModelPictures>();
        GameObject? studio = null;
        for (int i = 0; i < CharacterModels.Count; i++)
        {
            string name = NameOf(i);
            if (pictures.Contains(name)) continue;
            if (studio == null)
            {
                // An inactive holder: the models never join the world's drawing, animation or updates.
                studio = new GameObject("PortraitStudio");
                studio.SetActive(false);
            }
            var model = CharacterModels.Build(i, "Portrait" + CharacterModels.Names[i], studio.Transform);
            pictures.Capture(name, model, ViewOf(model));
        }
        if (studio != null) world.DestroyImmediate(studio);
    }

    /// <summary>The upper part of the model, framed from the front-right and a little above.</summary>
    public static PictureView ViewOf(GameObject model)
    {
        var (min, max) = ModelPictures.BoundsOf(model);
        float height = max.Y - min.Y;
        var upper = min with { Y = max.Y - height * UpperShare };
        return PictureView.Fit(upper, max, Towards, fieldOfView: 28f, margin: 0.01f);
    }
}

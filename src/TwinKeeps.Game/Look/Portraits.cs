using TwinKeeps.Engine;

namespace TwinKeeps.Game;

/// <summary>Card portraits: every unit model in the player's colours on a soft sky gradient.</summary>
public static class Portraits
{
    /// <summary>The prefix of portrait picture ids: "portrait:archer" is the archer's card portrait.</summary>
    public const string PicturePrefix = "portrait:";

    /// <summary>The picture id of a unit model's portrait.</summary>
    public static string PictureOf(string modelId) => PicturePrefix + modelId;

    /// <summary>Asks the window for a portrait of every unit model.</summary>
    public static void Register()
    {
        foreach (var id in GameModels.UnitIds)
            ModelPictures.Request(new ModelPicture(PictureOf(id), id, Palette.Player, Palette.PlayerLight, Palette.PortraitSkyTop, Palette.PortraitSkyBottom));
    }
}

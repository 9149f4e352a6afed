using TwinKeeps.Engine;

namespace TwinKeeps.Game;

/// <summary>Card portraits: every unit model in the player's colours on a soft sky gradient.</summary>
public static class Portraits
{
    /// <summary>The prefix of portrait picture ids: "portrait:archer" is the archer's card portrait.</summary>
    public const string PicturePrefix = "portrait:";

    /// <summary>The picture id of a unit model's portrait.</summary>
    public static string PictureOf(string modelId) => PicturePrefix + modelId;

    /// <summary>The prefix of the portraits in the red side's colours (the two-player host's cards): "portrait-red:archer".</summary>
    public const string RedPicturePrefix = "portrait-red:";

    /// <summary>The red side's portrait of a portrait picture id ("portrait:archer" gives "portrait-red:archer"); any other id as it is.</summary>
    public static string InRed(string pictureId) =>
        pictureId.StartsWith(PicturePrefix, StringComparison.Ordinal) ? RedPicturePrefix + pictureId[PicturePrefix.Length..] : pictureId;

    /// <summary>Asks the window for a portrait of every unit model.</summary>
    public static void Register()
    {
        foreach (var id in GameModels.UnitIds)
        {
            ModelPictures.Request(new ModelPicture(PictureOf(id), id, Palette.Player, Palette.PlayerLight, Palette.PortraitSkyTop, Palette.PortraitSkyBottom));
            ModelPictures.Request(new ModelPicture(RedPicturePrefix + id, id, Palette.Enemy, Palette.EnemyLight, Palette.PortraitSkyTop, Palette.PortraitSkyBottom));
        }
    }
}

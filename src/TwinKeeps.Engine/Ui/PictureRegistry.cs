using Raylib_cs;

namespace TwinKeeps.Engine;

/// <summary>A texture known by a picture id ("portrait:archer"), with whether it is stored upside down (render targets).</summary>
/// <param name="Texture">The texture.</param>
/// <param name="FlipY">True for textures rendered into a target, which come out upside down.</param>
public readonly record struct PictureEntry(Texture2D Texture, bool FlipY);

/// <summary>
/// Pictures by id for interface images: textures made at start (card portraits rendered from the unit
/// models, backgrounds). Ids that start with "icon:" are drawn from primitives by the icon kit instead.
/// Only a window game holds textures; without a window the registry just stays empty.
/// </summary>
public sealed class PictureRegistry
{
    private readonly Dictionary<string, PictureEntry> pictures = new(StringComparer.Ordinal);

    /// <summary>The registry of a game (created on first use).</summary>
    public static PictureRegistry Of(GameInstance game) => game.GetOrAddService(_ => new PictureRegistry());

    /// <summary>Registers (or replaces) a picture.</summary>
    public void Register(string id, Texture2D texture, bool flipY = false) => pictures[id] = new PictureEntry(texture, flipY);

    /// <summary>Forgets a picture (the caller unloads the texture).</summary>
    public bool Unregister(string id) => pictures.Remove(id);

    /// <summary>True and the entry when a picture with the id is registered.</summary>
    public bool TryGet(string id, out PictureEntry entry) => pictures.TryGetValue(id, out entry);

    /// <summary>True when a picture with the id is registered.</summary>
    public bool Has(string id) => pictures.ContainsKey(id);

    /// <summary>The registered ids.</summary>
    public IEnumerable<string> Ids => pictures.Keys;
}

using Morvane.Engine;

namespace Morvane.Tools.Sprites;

/// <summary>One picture of the game with the atlas it is packed into.</summary>
/// <param name="BlankByDesign">The picture is meant to be empty (for example the first frame of a face
/// rolling in, which lies edge-on); every other picture must show something.</param>
public sealed record SpriteDef(
    string Name, string Atlas, PixelImage Image, Border? Border = null, float[]? Pivot = null, bool BlankByDesign = false);

/// <summary>A second name for a packed picture.</summary>
public sealed record SpriteAlias(string Name, string Target);

/// <summary>Every picture the tools build, by name, in the order they were added.</summary>
public sealed class SpriteSet
{
    private readonly Dictionary<string, SpriteDef> byName = new(StringComparer.Ordinal);
    private readonly List<SpriteDef> sprites = new();
    private readonly List<SpriteAlias> aliases = new();

    public IReadOnlyList<SpriteDef> Sprites => sprites;
    public IReadOnlyList<SpriteAlias> Aliases => aliases;

    public void Add(SpriteDef sprite, string? where = null)
    {
        if (!IsValidName(sprite.Name))
            throw new ArtFormatException(where ?? sprite.Name, $"\"{sprite.Name}\" is not a sprite name (letters, digits and '/' only)");
        if (byName.ContainsKey(sprite.Name) || aliases.Any(a => a.Name == sprite.Name))
            throw new ArtFormatException(where ?? sprite.Name, $"the sprite \"{sprite.Name}\" is defined twice");
        byName[sprite.Name] = sprite;
        sprites.Add(sprite);
    }

    public void AddAlias(string name, string target)
    {
        if (!byName.ContainsKey(target)) throw new InvalidOperationException($"Alias {name} points at the missing sprite {target}.");
        if (byName.ContainsKey(name) || aliases.Any(a => a.Name == name)) throw new InvalidOperationException($"The sprite name {name} is used twice.");
        aliases.Add(new SpriteAlias(name, target));
    }

    public SpriteDef? Find(string name) => byName.GetValueOrDefault(name);

    public SpriteDef Get(string name) =>
        byName.GetValueOrDefault(name) ?? throw new KeyNotFoundException($"No sprite named {name}.");

    public IEnumerable<string> AllNames() => sprites.Select(s => s.Name).Concat(aliases.Select(a => a.Name));

    private static bool IsValidName(string name) =>
        name.Length > 0 && !name.StartsWith('/') && !name.EndsWith('/') && !name.Contains("//")
        && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '/' || c == '_');
}
